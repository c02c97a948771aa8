/*
 * Drives the settings view of a MenuWorld through UIManager's static steps or through clicks, then
 * checks that the game variable, the value behind it and the visible buttons agree. Each test
 * builds its own world, sets the variables first and opens the view after that, because opening
 * reads them. The variables, the listener volume and the current music and effects states are
 * static, so a test sets the ones it depends on itself. ActiveIndicator reads back which of the
 * five level marks is lit.
 */
using Wandbound.Dialogue;

namespace Wandbound.Game.Tests.Ui;

public sealed class SettingsTests
{
    /// <summary>
    /// Object paths of the three groups under the settings view. Button names are appended to them,
    /// and so are the indicator prefixes: Quality + "/Graphics" and level 4 give the path ending in
    /// Graphics4.
    /// </summary>
    private const string Quality = MenuWorld.Settings + "/Grafiikkavalinta";
    private const string Audio = MenuWorld.Settings + "/Audiotaso";
    private const string Toggles = MenuWorld.Settings + "/AudioAsetukset";

    // At a bound the button is hidden; the operations are called as a binding would.
    private static readonly Dictionary<string, Action> Steps = new()
    {
        ["QualityUp"] = UIManager.qualityUp,
        ["QualityDown"] = UIManager.qualityDown,
        ["VolumeUp"] = UIManager.volumeUp,
        ["VolumeDown"] = UIManager.volumeDown,
    };

    /// <summary>
    /// Levels run from 0 to 4. QualityUp from 3 gives 4, hides the up button and lights indicator
    /// 4; QualityUp from 4 stays at 4 and expects -1, meaning that a step against a bound leaves no
    /// indicator lit.
    /// </summary>
    [Theory]
    [InlineData("QualityUp", 3, 4, false, true, 4)]
    [InlineData("QualityUp", 4, 4, false, true, -1)]
    [InlineData("QualityUp", 0, 1, true, true, 1)]
    [InlineData("QualityDown", 1, 0, true, false, 0)]
    [InlineData("QualityDown", 0, 0, true, false, -1)]
    [InlineData("QualityDown", 4, 3, true, true, 3)]
    public void Quality_steps_move_the_platform_level_with_the_variable_within_the_bounds(string button, int start, int level, bool upShown, bool downShown, int indicator)
    {
        using var world = new MenuWorld();
        // The engine's level and the variable start equal, so the two checks after the step show
        // that both moved and not just one.
        world.Engine.Quality.SetLevel(start);
        GameVariables.set("Grafiikka_taso", start);
        UIManager.openSettings();

        Steps[button]();

        Assert.Equal(level, GameVariables.getInt("Grafiikka_taso"));
        Assert.Equal(level, world.Engine.Quality.Level);
        // Fails only when the level changed and that change was marked expensive. In the rows that
        // stay at a bound, level equals start and the flag does not matter.
        Assert.False(world.Engine.Quality.LastChangeExpensive && level != start);
        Assert.Equal(upShown, world.Flag(Quality + "/QualityUp"));
        Assert.Equal(downShown, world.Flag(Quality + "/QualityDown"));
        Assert.Equal(indicator, ActiveIndicator(world, Quality + "/Graphics"));
    }

    /// <summary>
    /// The new volume is counted from the current volume and not from the level: 0.6 at level 3
    /// becomes 0.85 at level 4, where a quarter per level would have given 1. Down from 0 stays at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("VolumeDown", 1, 0.25f, 0, 0f, true, false, 0)]
    [InlineData("VolumeUp", 2, 0.5f, 3, 0.75f, true, true, 3)]
    [InlineData("VolumeUp", 3, 0.6f, 4, 0.85f, false, true, 4)]
    [InlineData("VolumeDown", 0, 0f, 0, 0f, true, false, -1)]
    public void Volume_steps_move_the_listener_volume_by_quarters_from_where_it_is(string button, int start, float volume, int level, float newVolume, bool upShown, bool downShown, int indicator)
    {
        using var world = new MenuWorld();
        MenuWorld.ListenerVolume = volume;
        GameVariables.set("Volume_taso", start);
        UIManager.openSettings();

        Steps[button]();

        Assert.Equal(level, GameVariables.getInt("Volume_taso"));
        // Compared to four decimal places, as a float sum such as 0.6 + 0.25 need not be exact.
        Assert.Equal(newVolume, MenuWorld.ListenerVolume, 4);
        Assert.Equal(upShown, world.Flag(Audio + "/VolumeUp"));
        Assert.Equal(downShown, world.Flag(Audio + "/VolumeDown"));
        Assert.Equal(indicator, ActiveIndicator(world, Audio + "/Audio"));
    }

    [Theory]
    [InlineData(0, 2, true, true)]
    [InlineData(4, 2, true, true)]
    [InlineData(2, 0, true, false)]
    [InlineData(2, 4, false, true)]
    public void Reopening_the_view_shows_the_buttons_of_the_level_as_it_is_now(int before, int after, bool upShown, bool downShown)
    {
        using var world = new MenuWorld();
        GameVariables.set("Grafiikka_taso", before);
        GameVariables.set("Volume_taso", before);
        UIManager.openSettings();
        UIManager.hideConfirmationDialog();

        // The variables change between the two openings without a step, so the second opening has
        // to read them again to pass. Going from 0 to 2 must also put out indicator 0, or
        // ActiveIndicator would find two and throw.
        GameVariables.set("Grafiikka_taso", after);
        GameVariables.set("Volume_taso", after);
        UIManager.openSettings();

        Assert.Equal((upShown, downShown), (world.Flag(Quality + "/QualityUp"), world.Flag(Quality + "/QualityDown")));
        Assert.Equal((upShown, downShown), (world.Flag(Audio + "/VolumeUp"), world.Flag(Audio + "/VolumeDown")));
        Assert.Equal(after, ActiveIndicator(world, Quality + "/Graphics"));
        Assert.Equal(after, ActiveIndicator(world, Audio + "/Audio"));
        Assert.False(world.Flag(MenuWorld.Menu + "/Mukautus"));
    }

    [Fact]
    public void The_effects_on_chime_plays_every_time_effects_are_switched_on()
    {
        using var world = new MenuWorld();
        GameVariables.set("SFX_toggle", false);
        UIManager.openSettings();

        for (var i = 0; i < 3; i++)
        {
            // A frame of a sixtieth of a second runs after each click, so switching on and
            // switching off never share a frame.
            world.Click(Toggles + "/SFXOn");
            world.Engine.Tick(1.0 / 60);
            world.Click(Toggles + "/SFXOff");
            world.Engine.Tick(1.0 / 60);
        }

        // Each switch on runs the trigger's sequence again: three chimes.
        Assert.Equal(3, world.Lines.Count(l => l == "Trying to play sound: item_pickup"));
    }

    [Fact]
    public void The_toggles_show_the_opposite_button_write_the_variables_and_the_mirrors()
    {
        using var world = new MenuWorld();
        GameVariables.set("Musiikki_toggle", true);
        GameVariables.set("SFX_toggle", false);
        UIManager.openSettings();
        // The order is MusicOff, MusicOn, SFXOff, SFXOn. Music is on, so its off button shows;
        // effects are off, so their on button shows.
        Assert.Equal((true, false, false, true), (world.Flag(Toggles + "/MusicOff"), world.Flag(Toggles + "/MusicOn"), world.Flag(Toggles + "/SFXOff"), world.Flag(Toggles + "/SFXOn")));

        world.Click(Toggles + "/MusicOff");
        Assert.False(GameVariables.getBool("Musiikki_toggle"));
        Assert.Equal(0f, MusicManager.currentMusicState);
        Assert.Equal(0f, Music(world).musicVolume);
        world.Click(Toggles + "/MusicOn");
        Assert.True(GameVariables.getBool("Musiikki_toggle"));
        // The component's volume returns to 0.5 while the static state returns to 1: the two agree
        // only at 0.
        Assert.Equal(0.5f, Music(world).musicVolume);
        Assert.Equal(1f, MusicManager.currentMusicState);
        Assert.Equal((true, false), (world.Flag(Toggles + "/MusicOff"), world.Flag(Toggles + "/MusicOn")));

        var onTrigger = world.Object(MenuWorld.Root + "/AudioManager/SFXOn").GetComponent<SequenceTrigger>()!;
        var offTrigger = world.Object(MenuWorld.Root + "/AudioManager/SFXOff").GetComponent<SequenceTrigger>()!;
        // Both triggers have to start disabled, otherwise the later checks could not show that the
        // clicks enable them.
        Assert.False(onTrigger.Enabled || offTrigger.Enabled);
        world.Click(Toggles + "/SFXOn");
        Assert.True(GameVariables.getBool("SFX_toggle"));
        Assert.Equal(1f, SFXManager.currentSFXState);
        Assert.True(onTrigger.Enabled);
        world.Click(Toggles + "/SFXOff");
        Assert.Equal(0f, SFXManager.currentSFXState);
        Assert.Equal(0f, world.Object(MenuWorld.Root + "/AudioManager").GetComponent<SFXManager>()!.sfxVolume);
        // The on trigger is still enabled after switching off, so Enabled does not tell which
        // button was clicked last.
        Assert.True(onTrigger.Enabled && offTrigger.Enabled);
    }

    /// <summary>
    /// Looks the component up on each call; if AudioManager had none, the caller's member access
    /// would throw and fail the test.
    /// </summary>
    private static MusicManager Music(MenuWorld world) => world.Object(MenuWorld.Root + "/AudioManager").GetComponent<MusicManager>()!;

    /// <summary>The one active indicator of a group (prefix + level), -1 for none; fails when several are active.</summary>
    private static int ActiveIndicator(MenuWorld world, string prefix) =>
        Enumerable.Range(0, 5).Where(i => world.Flag(prefix + i)).DefaultIfEmpty(-1).Single();
}
