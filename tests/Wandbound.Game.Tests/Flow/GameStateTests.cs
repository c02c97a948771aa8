/*
 * Checks the small rules the flows are built on: how chapter and scene names are formed, the
 * "gameon" switch, reading variables, and the flags at the start. Tests that touch variables or
 * flags create a GameWorld first, since the static helpers work on it; the pure text helpers need
 * none.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Flow;

public sealed class GameStateTests
{
    public enum Theme
    {
        defaultTheme,
        intro,
        scene_courtyard,
    }

    /// <summary>
    /// Null builds a database without the variable, which counts as chapter 1. Numbers outside 1 to
    /// 4 give an empty name, leaving just "Courtyard_".
    /// </summary>
    [Theory]
    [InlineData(null, "Chapter_1", "Courtyard_Chapter_1")]
    [InlineData(3, "Chapter_3", "Courtyard_Chapter_3")]
    [InlineData(5, "", "Courtyard_")]
    [InlineData(0, "", "Courtyard_")]
    public void Chapter_names_follow_the_chapter_variable(int? chapter, string chapterName, string courtyardScene)
    {
        using var world = new GameWorld(chapter == null ? "variables:\n  other: 1\n" : $"variables:\n  current_chapter: {chapter}\n");
        Assert.Equal(chapterName, GameStateMethods.getCurrentChapterName());
        Assert.Equal(courtyardScene, GameStateMethods.getChapterSceneName("Courtyard_Base"));
    }

    [Fact]
    public void The_chapter_scene_follows_a_change_of_chapter_at_once()
    {
        using var world = new GameWorld("variables:\n  current_chapter: 3\n");
        // Changed after the world is built with 3, so a name remembered from the start would be
        // caught.
        GameVariables.set("current_chapter", 4);
        Assert.Equal("Riimulehto_Chapter_4", GameStateMethods.getChapterSceneName(GameStateMethods.chapterStartScenes[4]));
    }

    /// <summary>
    /// The suffix is dropped however often it occurs, and a name without it is returned as it is.
    /// </summary>
    [Theory]
    [InlineData("Riimulehto_Base", "Riimulehto")]
    [InlineData("Courtyard", "Courtyard")]
    [InlineData("A_Base_Base", "A")]
    public void Raw_scene_names_drop_the_base_suffix(string baseScene, string raw) =>
        Assert.Equal(raw, GameStateMethods.getRawSceneName(baseScene));

    [Theory]
    [InlineData(true, "<color=yellow>gameon 'True'</color>")]
    [InlineData(false, "<color=yellow>gameon 'False'</color>")]
    public void Game_on_switch_logs_then_writes_the_variable(bool on, string line)
    {
        using var world = new GameWorld();
        // Starts from the opposite value, so the switch has to write it.
        GameVariables.set("gameon", !on);
        GameStateMethods.gameOnToggle(on);
        Assert.Equal(line, world.Lines[^1]);
        Assert.Equal(on, GameVariables.getBool("gameon"));
    }

    /// <summary>
    /// "1" is the numeric value of intro, which .NET's own enum parsing would accept; here only
    /// names count, and spaces are not trimmed.
    /// </summary>
    [Theory]
    [InlineData("INTRO", Theme.intro)]
    [InlineData("Scene_Courtyard", Theme.scene_courtyard)]
    [InlineData("intro ", Theme.defaultTheme)]
    [InlineData("1", Theme.defaultTheme)]
    [InlineData("", Theme.defaultTheme)]
    [InlineData("nothing", Theme.defaultTheme)]
    public void ToEnum_accepts_member_names_in_any_case_only(string text, Theme expected) =>
        Assert.Equal(expected, HelperFunctions.ToEnum(text, Theme.defaultTheme));

    [Fact]
    public void Unwritten_variables_read_as_empty_values_and_numbers_keep_one_value()
    {
        using var world = new GameWorld();
        Assert.False(GameVariables.getBool("Peli_pelattu"));
        Assert.False(GameVariables.getBool("Chapter1_cleared"));
        Assert.False(GameVariables.exists("Hyppy_sallittu"));
        // Stored as a float and read as an int, then the other way round.
        GameVariables.set("Volume_taso", 3.0f);
        Assert.Equal(3, GameVariables.getInt("Volume_taso"));
        GameVariables.set("Volume_taso", 3);
        Assert.Equal(3.0f, GameVariables.getFloat("Volume_taso"));
    }

    [Fact]
    public void Flags_start_cleared_with_magic_allowed()
    {
        using var world = new GameWorld();
        Assert.False(GameStateMethods.isSceneLoadingHappening());
        Assert.False(GameStateMethods.isPlayerWithinMagicTrigger());
        Assert.False(GameStateMethods.isMagicButtonPushed());
        Assert.True(GameStateMethods.isMagicAllowed());
        Assert.Equal([1, 2, 3, 4], GameStateMethods.chapterDict.Keys.Order());
        // Chapter 5 has no starting place.
        Assert.False(GameStateMethods.chapterStartSpawns.ContainsKey(5));
    }
}
