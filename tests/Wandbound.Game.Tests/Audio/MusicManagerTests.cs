/*
 * Covers how the music manager turns a theme, scene name or chapter number into a clip, and what
 * it does with the one source it plays through. Calls come either through Lua or straight on the
 * manager, and results are read from the source, the log and the alternative_music_state variable.
 * That variable ties the calls together: PlayMusic can set it, and playSceneMusic reads it to
 * choose between a scene_ and an alt_ clip. Further tests cover volume, stopping, restarting, and
 * what is left of a previous game or of a destroyed copy.
 */
using Wandbound.Runtime;
using Theme = Wandbound.Game.MusicManager.MusicTheme;

namespace Wandbound.Game.Tests.Audio;

public sealed class MusicManagerTests
{
    /// <summary>
    /// Theme names match whatever their case. A name starting with alt sets the state even when no
    /// clip is found: altogether is no theme, yet it plays defaultTheme and leaves the state true.
    /// Other names leave the state as it was, so scene_cave with true before still has true after.
    /// </summary>
    [Theory]
    [InlineData("ALT_CAVE", false, "", "alt_cave", true)]
    [InlineData("scene_cave", false, "", "scene_cave", false)]
    [InlineData("scene_cave", true, "", "scene_cave", true)]
    [InlineData("alt_cave", false, "alt_cave", "defaultTheme", true)]
    [InlineData("altogether", false, "", "defaultTheme", true)]
    [InlineData("defaultTheme", false, "", "defaultTheme", false)]
    [InlineData("", false, "", "defaultTheme", false)]
    [InlineData("forest", false, "", "defaultTheme", false)]
    [InlineData("menu", false, "menu", "defaultTheme", false)]
    public void Lua_PlayMusic_resolves_the_name_falling_back_to_the_default_theme(string name, bool altBefore, string unassigned, string clip, bool altAfter)
    {
        // An empty text in the row means that every clip is assigned.
        using var w = new AudioWorld(unassigned: unassigned.Length > 0 ? [unassigned] : null);
        GameVariables.set("alternative_music_state", altBefore);

        w.Lua($"PlayMusic('{name}')");

        Assert.Equal(clip, w.Playing);
        Assert.True(w.MusicSource!.Loop);
        Assert.Equal(altAfter, w.AlternativeState);
    }

    /// <summary>
    /// The table maps scene names to differently named clips: Sumumetsa gives scene_forest, or
    /// alt_forest in the alternative state, and Riimulehto gives alt_grove.
    /// </summary>
    [Theory]
    [InlineData("Courtyard", false, "scene_courtyard")]
    [InlineData("Courtyard", true, "alt_courtyard")]
    [InlineData("Indoors", true, "alt_indoors")]
    [InlineData("Sumumetsa", false, "scene_forest")]
    [InlineData("Sumumetsa", true, "alt_forest")]
    [InlineData("Riimulehto", true, "alt_grove")]
    [InlineData("Cave", false, "scene_cave")]
    [InlineData("Magicisle", true, "alt_isle")]
    public void Scene_music_follows_the_table_and_the_alternative_state(string scene, bool alternative, string clip)
    {
        using var w = new AudioWorld();
        GameVariables.set("alternative_music_state", alternative);
        // Taken after the setup, so that only lines logged by the call itself are compared.
        var from = w.LineCount;

        w.Music.playSceneMusic(scene);

        Assert.Equal(clip, w.Playing);
        Assert.Equal(
            [$"<color=cyan>Starting music for scene: {scene}</color>", $"<color=cyan>Music theme: '{clip}'</color>", $"<color=cyan>Playing clip: {clip}</color>"],
            w.LinesSince(from));
    }

    [Fact]
    public void Scene_music_without_its_alternative_clip_keeps_the_scene_theme_where_PlayMusic_falls_back_to_the_default()
    {
        using var w = new AudioWorld(unassigned: ["alt_cave"]);
        GameVariables.set("alternative_music_state", true);

        // The two routes differ when alt_cave is missing: the scene route steps back to
        // scene_cave, while PlayMusic goes to defaultTheme.
        w.Music.playSceneMusic("Cave");
        Assert.Equal("scene_cave", w.Playing);

        w.Lua("PlayMusic('alt_cave')");
        Assert.Equal("defaultTheme", w.Playing);
    }

    [Fact]
    public void An_unknown_scene_or_chapter_logs_its_error_and_the_music_goes_on()
    {
        using var w = new AudioWorld();
        w.Music.playMusicLoop(Theme.menu);
        w.Frames(30);
        var position = w.MusicSource!.Time;
        var from = w.LineCount;

        // Scene names are case-sensitive, unlike the names given to PlayMusic: Courtyard is known
        // and courtyard is not.
        w.Music.playSceneMusic("courtyard");
        // Chapters 1 to 5 have music, so 0 and 6 are the nearest numbers outside the range.
        w.Music.playCutsceneMusic(0);
        w.Music.playCutsceneMusic(6);

        Assert.Equal(
            [
                "<color=cyan>Starting music for scene: courtyard</color>",
                "Like totally wrong scene name received at MusicManager. Got: courtyard",
                "Chapter number out of bounds for cutscene musics. Got: 0",
                "Chapter number out of bounds for cutscene musics. Got: 6",
            ],
            w.LinesSince(from));
        Assert.Equal("menu", w.Playing);
        // No frame has run since the position was read at about 0.5 s, so it must match exactly; a
        // restart would have put it at 0.
        Assert.Equal(position, w.MusicSource.Time);
        Assert.Equal(LogLevel.Error, w.World.Engine.Logger.Lines[^1].Level);
    }

    [Theory]
    [InlineData(1, "intro")]
    [InlineData(2, "cutscene12")]
    [InlineData(3, "cutscene23")]
    [InlineData(4, "cutscene34")]
    [InlineData(5, "ending")]
    public void Cutscene_music_by_chapter(int chapter, string clip)
    {
        using var w = new AudioWorld();
        w.Music.playCutsceneMusic(chapter);
        Assert.Equal(clip, w.Playing);
    }

    [Fact]
    public void The_same_scene_twice_runs_the_whole_play_routine_again()
    {
        using var w = new AudioWorld();
        w.Music.playSceneMusic("Courtyard");
        w.Frames(60);
        // After 60 frames the 4 s clip stands near 1 s, which makes the return to 0 below visible.
        Assert.True(w.MusicSource!.Time > 0.9);
        var from = w.LineCount;

        w.Music.playSceneMusic("Courtyard");

        // The three lines are those for the scene, the theme and the clip, so asking for the scene
        // already playing is not skipped.
        Assert.Equal(3, w.LinesSince(from).Count);
        Assert.Equal(0, w.MusicSource.Time);
        Assert.Equal("scene_courtyard", w.Playing);
    }

    [Fact]
    public void Once_plays_without_the_theme_line_and_ends()
    {
        using var w = new AudioWorld();
        var from = w.LineCount;
        w.Music.playMusicOnce(Theme.outro);

        // Only the clip line appears; playMusicLoop logs a theme line before it.
        Assert.Equal(["<color=cyan>Playing clip: outro</color>"], w.LinesSince(from));
        Assert.False(w.MusicSource!.Loop);
        // 245 frames are about 4.08 s, just past the end of the 4 s clip, which does not loop.
        w.Frames(4 * 60 + 5);
        Assert.Null(w.Playing);
    }

    [Fact]
    public void The_music_volume_holds_across_theme_changes_and_returns_without_a_restart()
    {
        using var w = new AudioWorld();
        w.Music.playMusicLoop(Theme.menu);
        w.Music.adjustVolume(0);
        w.Frames(30);

        Assert.Equal("menu", w.Playing);
        // At volume 0 the clip goes on playing but is missing from Heard, so silence must not be
        // taken for a stop.
        Assert.Empty(w.Engine.Audio.Heard);

        w.Music.playSceneMusic("Courtyard");
        w.Frames(30);
        Assert.Equal("scene_courtyard", w.Playing);
        // The new theme starts at the volume set earlier; choosing a theme does not put it back to
        // full.
        Assert.Empty(w.Engine.Audio.Heard);

        var position = w.MusicSource!.Time;
        w.Music.adjustVolume(0.5f);
        // Raising the volume must leave the position alone, so the music returns in the middle of
        // the clip and not at its start.
        Assert.Equal(position, w.MusicSource.Time);
        Assert.Equal(0.5f, Assert.Single(w.Engine.Audio.Heard).Volume);
    }

    [Fact]
    public void Without_any_clip_the_source_is_left_empty_and_nothing_starts()
    {
        // Leaves every clip slot empty, the default theme's included, so no fallback has anything
        // to play.
        var all = typeof(MusicManager).GetFields().Where(f => f.FieldType == typeof(AudioClip)).Select(f => f.Name).ToArray();
        using var w = new AudioWorld(unassigned: all);
        w.Music.adjustVolume(0.2f);
        var from = w.LineCount;

        w.Music.playMusicLoop(Theme.intro);

        Assert.Equal(["<color=cyan>Music theme: 'intro'</color>", "<color=cyan>Playing clip: (none)</color>"], w.LinesSince(from));
        Assert.Null(w.MusicSource!.Clip);
        Assert.Empty(w.Engine.Audio.Voices);
        // The volume set before the call survives a play that found no clip.
        Assert.Equal(0.2f, w.MusicSource.Volume);
    }

    [Fact]
    public void Stop_before_any_music_only_makes_the_source_and_afterwards_keeps_the_clip()
    {
        using var w = new AudioWorld();
        w.Music.stopMusic();
        // Stopping creates the source if there is none yet, so it needs no earlier play call.
        Assert.NotNull(w.MusicSource);
        Assert.Null(w.MusicSource!.Clip);
        Assert.Equal("/Dialogue Manager/AudioManager/Music Object", w.MusicSource.GameObject.Transform.Path);

        w.Music.playMusicLoop(Theme.ending);
        w.Music.stopMusic();
        Assert.Null(w.Playing);
        // Stopping ends playback but leaves the clip on the source, so a clip being set does not
        // mean that music is playing; Playing checks IsPlaying for that reason.
        Assert.Equal("ending", w.MusicSource.Clip!.Name);
        // Two stops and one play have all used the same child object.
        Assert.Single(w.Manager!.Transform.Children, c => c.GameObject.Name == "Music Object");
    }

    [Fact]
    public void A_music_object_of_an_earlier_game_is_not_reused()
    {
        // The inner block disposes the first game before the second is built, so a reference kept
        // from it would point into a disposed engine.
        using (var first = new AudioWorld())
        {
            first.Music.playMusicLoop(Theme.menu);
        }

        // No reset between the two: the music object of the first game went with its engine.
        using var w = new AudioWorld();
        w.Music.playMusicLoop(Theme.intro);
        Assert.Equal("intro", w.Playing);
        Assert.Equal(w.Engine, w.MusicSource!.Engine);
    }

    [Fact]
    public void A_copy_of_the_managers_destroyed_at_birth_leaves_the_functions_to_the_live_ones()
    {
        using var w = new AudioWorld();
        var copy = new GameObject("Copy");
        copy.AddComponent<MusicManager>();
        copy.AddComponent<SFXManager>();
        // The copy's managers must not take the Lua functions away with them when they are
        // destroyed; the two calls below have to reach the managers of w.
        GameObject.Destroy(copy);
        w.Frames(1);

        w.Lua("PlayMusic('menu'); PlaySound('teleport')");

        Assert.Equal("menu", w.Playing);
        Assert.Equal(["teleport"], w.OneShots);
    }
}
