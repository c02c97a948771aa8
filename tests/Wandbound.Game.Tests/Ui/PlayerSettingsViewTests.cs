/*
 * Tests the settings view from the click on a control to the three places it can reach: the
 * running engine, the game's variables and the stored preferences. Open brings up the view through
 * the title menu and picks a page, a click or key changes a setting, and Stored parses what was
 * written. Reading the preferences rather than the live settings is what tells a kept change from
 * one that would be lost at exit. The last tests go the other way and check how settings are
 * applied when a game starts.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Ui;

/// <summary>The settings view's pages of the player's own settings, the title menu's way there, and Continue without a save.</summary>
public sealed class PlayerSettingsViewTests
{
    private const string Pages = MenuWorld.Settings;

    /// <summary>
    /// Goes in by the title menu's own button, so the way there is exercised as well. The view
    /// opens on the general page, so only the other pages need a click on their tab, whose object
    /// is named "Tab" plus the page's name.
    /// </summary>
    private static SettingsPages Open(MenuWorld world, string page)
    {
        UIManager.showMainmenu("gamestart", false);
        world.Click(MenuWorld.Menu + "/Mukautus_alt");
        var pages = world.Object(Pages).GetComponent<SettingsPages>()!;
        if (page != SettingsPages.General)
        {
            world.Click(Pages + "/Tab" + page);
        }

        return pages;
    }

    /// <summary>
    /// Parses the settings entry of the preferences and fails with the parser's own message if it
    /// can't be read. It can only be called after something was stored.
    /// </summary>
    private static PlayerSettings Stored(MenuWorld world)
    {
        Assert.True(PlayerSettings.TryParse(world.Engine.Preferences.GetNode(PlayerSettings.PreferenceKey), out var stored, out var fault), fault);
        return stored;
    }

    /// <summary>
    /// The release gets a frame of its own, so the next call with the same key is seen as a new
    /// press.
    /// </summary>
    private static void Key(MenuWorld world, string key)
    {
        world.Engine.Input.SetKey(key, true);
        world.Frames(1);
        world.Engine.Input.SetKey(key, false);
        world.Frames(1);
    }

    [Theory]
    [InlineData("gamestart", true)]
    [InlineData("menubutton", false)]
    [InlineData("blockchapter", false)]
    public void The_title_menu_offers_the_settings_beside_the_layout_of_the_in_game_menu(string caller, bool titleButton)
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu(caller, false);
        // Exactly one of the two settings buttons is on: the _alt one in the title menu, the plain
        // one in the in-game layouts.
        Assert.Equal(titleButton, world.Flag(MenuWorld.Menu + "/Mukautus_alt"));
        Assert.Equal(!titleButton, world.Flag(MenuWorld.Menu + "/Mukautus"));

        world.Click(MenuWorld.Menu + (titleButton ? "/Mukautus_alt" : "/Mukautus"));

        Assert.True(world.Shown(Pages));
        // Opening the view turns the menu's buttons off, and it starts on the general page with
        // the key page hidden.
        Assert.False(world.Flag(MenuWorld.Menu + "/Mukautus_alt"));
        Assert.True(world.Shown(Pages + "/Grafiikkavalinta"));
        Assert.False(world.Shown(Pages + "/PageKeys"));
    }

    [Theory]
    [InlineData("", false, "menu.continue.nosave")]
    [InlineData("{\"version\":1}", true, "menu.continue")]
    public void Continue_is_offered_only_with_a_save_entry(string save, bool usable, string text)
    {
        using var world = new MenuWorld();
        world.Engine.Preferences.SetString("game_save", save);
        UIManager.showMainmenu("gamestart", false);

        // The button stays visible either way. Without a save it can't be pressed and its text key
        // changes to say why.
        Assert.True(world.Flag(MenuWorld.Menu + "/Jatka"));
        Assert.Equal(usable, world.Object(MenuWorld.Menu + "/Jatka").GetComponent<UiButton>()!.Interactable);
        Assert.Equal(text, world.Object(MenuWorld.Menu + "/Jatka").GetComponent<UiText>()!.Key);
    }

    [Fact]
    public void Continue_without_a_save_starts_nothing_even_when_called_directly()
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu("gamestart", false);

        // Calling the handler skips the disabled button, so the check for a save has to be in
        // jatkaPelia itself as well.
        world.Object(MenuWorld.Root).GetComponent<MenuButtonHandler>()!.jatkaPelia();
        // A few frames pass so that a scene load, had one been asked for, would have shown up in
        // the log.
        world.Frames(3);

        Assert.True(world.Shown(MenuWorld.Menu));
        Assert.Contains("Continue: there is no saved game yet.", world.Lines);
        Assert.DoesNotContain(world.Lines, l => l.Contains("Loading new scene", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Master")]
    [InlineData("Music")]
    [InlineData("Effects")]
    public void A_volume_step_applies_to_the_output_at_once_and_is_stored(string row)
    {
        using var world = new MenuWorld();
        Open(world, SettingsPages.Sound);

        world.Click(Pages + "/PageSound/" + row + "/Down");

        var audio = world.Engine.Audio;
        var stored = Stored(world);
        // Picks the engine's volume and the stored one for the clicked row, with Effects as the
        // remaining case. Both must be 0.95 after one step, which the label shows as 95 %.
        var (applied, kept) = row switch
        {
            "Master" => (audio.MasterVolume, stored.MasterVolume),
            "Music" => (audio.MusicVolume, stored.MusicVolume),
            _ => (audio.EffectsVolume, stored.EffectsVolume),
        };
        Assert.Equal(0.95f, applied, 4);
        Assert.Equal(0.95f, kept, 4);
        Assert.Equal("95 %", world.Object(Pages + "/PageSound/" + row + "/Value").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_slider_drag_applies_at_once_and_is_stored_when_it_is_let_go()
    {
        using var world = new MenuWorld();
        Open(world, SettingsPages.Display);
        var slider = world.Object(Pages + "/PageDisplay/TextSize/Slider");
        var rect = UiSystem.RectOf(slider);

        // The press lands one pixel inside the right edge, which is close enough to the end to
        // give the largest size, 150 percent or a scale of 1.5.
        world.Engine.Ui.QueuePointer(new PointerEvent(PointerAction.Down, new System.Numerics.Vector2(rect.X + rect.Width - 1, rect.Center.Y)));
        world.Frames(1);
        Assert.Equal(1.5f, world.Engine.Ui.TextScale, 3);
        // Nothing is stored while the pointer is held, so a drag does not write the preferences at
        // each value it passes.
        Assert.Null(world.Engine.Preferences.GetNode("settings"));

        world.Engine.Ui.QueuePointer(new PointerEvent(PointerAction.Up, new System.Numerics.Vector2(rect.X + rect.Width - 1, rect.Center.Y)));
        world.Frames(2);
        Assert.Equal(150, Stored(world).UiScalePercent);
    }

    [Fact]
    public void The_quality_slider_moves_the_level_the_variable_and_the_general_page_together()
    {
        using var world = new MenuWorld();
        // Starting from 2, two steps up must end at 4 in the engine, in the variable and in the
        // stored settings alike.
        GameVariables.set("Grafiikka_taso", 2);
        Open(world, SettingsPages.Display);

        world.Click(Pages + "/PageDisplay/Quality/Up");
        world.Click(Pages + "/PageDisplay/Quality/Up");

        Assert.Equal(4, world.Engine.Quality.Level);
        Assert.Equal(4, GameVariables.getInt("Grafiikka_taso"));
        Assert.Equal(4, Stored(world).Quality);
        // Level 4 is the top, so the general page takes its up button away and shows the picture
        // for that level.
        Assert.False(world.Flag(Pages + "/Grafiikkavalinta/QualityUp"));
        Assert.True(world.Flag(Pages + "/Grafiikkavalinta/Graphics4"));
    }

    [Fact]
    public void The_quality_buttons_of_the_general_page_store_the_level_too()
    {
        using var world = new MenuWorld();
        GameVariables.set("Grafiikka_taso", 2);
        Open(world, SettingsPages.General);

        world.Click(Pages + "/Grafiikkavalinta/QualityDown");

        // One step down from 2. The general page has its own buttons for the level, and they must
        // store it just as the slider does.
        Assert.Equal(1, Stored(world).Quality);
    }

    [Theory]
    [InlineData("Borderless", WindowMode.Borderless)]
    [InlineData("Fullscreen", WindowMode.Fullscreen)]
    [InlineData("Windowed", WindowMode.Windowed)]
    public void A_window_mode_is_stored_and_announced(string button, WindowMode mode)
    {
        using var world = new MenuWorld();
        Open(world, SettingsPages.Display);
        var announced = 0;
        // The counter is attached after the view is open, so only the click is counted. One click
        // must raise the event once, not once per changed value.
        world.Engine.Settings.Changed += () => announced++;

        world.Click(Pages + "/PageDisplay/WindowMode/" + button);

        Assert.Equal(mode, Stored(world).WindowMode);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void The_resolution_steps_through_the_hosts_modes_and_stops_at_the_ends()
    {
        using var world = new MenuWorld();
        // The modes are set before the view opens, so the page has the host's list to step
        // through.
        world.Engine.Display.Modes = [new(1280, 720), new(1600, 900), new(1920, 1080)];
        Open(world, SettingsPages.Display);

        world.Click(Pages + "/PageDisplay/Resolution/Up");
        Assert.Equal((1600, 900), (Stored(world).ResolutionWidth, Stored(world).ResolutionHeight));
        world.Click(Pages + "/PageDisplay/Resolution/Up");
        // The second step reaches 1920 by 1080 and this third one has nowhere to go, so the size
        // stays there instead of wrapping round to the first mode.
        world.Click(Pages + "/PageDisplay/Resolution/Up");
        Assert.Equal((1920, 1080), (Stored(world).ResolutionWidth, Stored(world).ResolutionHeight));
        Assert.Equal("1920×1080", world.Object(Pages + "/PageDisplay/Resolution/Value").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_frame_cap_and_vsync_are_stored_for_the_host()
    {
        using var world = new MenuWorld();
        Open(world, SettingsPages.Display);

        world.Click(Pages + "/PageDisplay/FrameCap/Up");
        world.Click(Pages + "/PageDisplay/VSync/Switch");

        // The first step up from the default sets a cap of 30, and one click on the switch turns
        // vertical sync off.
        Assert.Equal(30, Stored(world).FrameCap);
        Assert.False(Stored(world).VSync);
    }

    [Fact]
    public void A_language_chosen_in_the_settings_or_the_selection_is_stored()
    {
        // Both extra languages are enabled in the database because the test needs buttons for sv
        // and en.
        using var world = new MenuWorld("variables:\n  current_chapter: 1\n  sv_enabled: true\n  en_enabled: true\n");
        Open(world, SettingsPages.General);
        world.Click(Pages + "/PageGeneral/Language/sv");
        Assert.Equal("sv", world.Dialogue.Language);
        Assert.Equal("sv", Stored(world).Language);

        // The view has to close first, since the menu's language button is off while it is open.
        world.Click(Pages + "/Close");
        world.Click(MenuWorld.Menu + "/Kieli_alt");
        world.Click(MenuWorld.Root + "/LanguageSelection/en");
        Assert.Equal("en", Stored(world).Language);
    }

    // Jump's default is Space, Magic's E: a key of another action swaps, Escape cancels, a reserved key is refused.
    [Theory]
    [InlineData("K", "K", "E", false, false)]
    [InlineData("E", "E", "Space", true, false)]
    [InlineData("Escape", "Space", "E", false, false)]
    [InlineData("Enter", "Space", "E", false, true)]
    [InlineData("Up", "Space", "E", false, true)]
    public void A_key_binding_takes_the_next_key(string pressed, string jump, string magic, bool swapNote, bool refusedNote)
    {
        using var world = new MenuWorld();
        var pages = Open(world, SettingsPages.Keys);

        world.Click(Pages + "/PageKeys/Jump/Key");
        // The click only arms the binding. The next key goes to the waiting action instead of
        // working the menu.
        Assert.Equal(InputActions.Jump, pages.CapturingAction);
        Key(world, pressed);

        Assert.Null(pages.CapturingAction);
        Assert.Equal(jump, InputActions.KeyFor(world.Engine.Settings, InputActions.Jump));
        Assert.Equal(magic, InputActions.KeyFor(world.Engine.Settings, InputActions.Magic));
        // A swap is told to the player by a note. With E, Jump takes E and Magic gets Space in
        // return, so no action is left without a key.
        Assert.Equal(swapNote, pages.Note.Contains("was on", StringComparison.Ordinal));
        Assert.Equal(refusedNote, pages.Note.Contains("is kept for", StringComparison.Ordinal));
        // The key was the binding's: the view is still open and the focus did not move.
        Assert.True(world.Shown(Pages + "/PageKeys"));
        // Up and Enter would otherwise move the focus or press a button, so an empty focus shows
        // that the binding took the key for itself.
        Assert.Null(world.Engine.Ui.Focused);
        // An action without an entry is on its default, so a cancelled or refused key may leave
        // the table with nothing for Jump.
        Assert.Equal(jump, world.Engine.Settings.KeyBindings.GetValueOrDefault(InputActions.Jump, "Space"));
    }

    [Fact]
    public void A_stored_binding_back_at_its_default_is_dropped_and_the_defaults_come_back_whole()
    {
        using var world = new MenuWorld();
        var pages = Open(world, SettingsPages.Keys);
        world.Click(Pages + "/PageKeys/MoveForward/Key");
        Key(world, "I");
        Assert.Equal("I", Stored(world).KeyBindings[InputActions.MoveForward]);
        Assert.Equal("I", world.Object(Pages + "/PageKeys/MoveForward/Key").GetComponent<UiText>()!.Text);

        world.Click(Pages + "/PageKeys/ResetKeys");

        // Defaults are kept as missing entries, so a reset leaves the stored table empty instead
        // of filled with the default keys.
        Assert.Empty(Stored(world).KeyBindings);
        Assert.Equal("W", world.Object(Pages + "/PageKeys/MoveForward/Key").GetComponent<UiText>()!.Text);
        Assert.Null(pages.CapturingAction);
    }

    [Fact]
    public void Escape_outside_a_binding_still_closes_the_view()
    {
        using var world = new MenuWorld();
        Open(world, SettingsPages.Keys);

        // No action is waiting for a key, so Escape keeps its usual meaning and closes the whole
        // dialog.
        Key(world, "Escape");

        Assert.False(world.Flag(MenuWorld.Root + "/ConfirmationDialog"));
    }

    [Fact]
    public void Every_button_of_every_page_is_reached_by_the_focus_keys_from_the_first()
    {
        using var world = new MenuWorld();
        Open(world, SettingsPages.General);
        var ui = world.Engine.Ui;
        foreach (var page in SettingsPages.Pages)
        {
            // The tab is opened before the buttons are collected, because the list has to be that
            // of the page now showing.
            world.Click(Pages + "/Tab" + page);
            var buttons = ui.NavigableButtons();
            // A breadth-first search over the focus moves: it starts at the first button, tries
            // the four directions from each button found and queues the new ones. It ends because
            // a button is queued only the first time it is reached.
            var reached = new HashSet<UiButton> { buttons[0] };
            var queue = new Queue<UiButton>(reached);
            while (queue.TryDequeue(out var from))
            {
                foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1)])
                {
                    // The focus is put back before each direction, since the move before may have
                    // carried it to another button.
                    ui.Focused = from;
                    ui.MoveFocus(dx, dy);
                    world.Frames(1);
                    if (ui.Focused is { } to && reached.Add(to))
                    {
                        queue.Enqueue(to);
                    }
                }
            }

            // The message names the page and the paths of the buttons the search missed, which
            // shows where the layout leaves a gap.
            Assert.True(buttons.All(reached.Contains), page + ": not reached " + string.Join(", ", buttons.Where(b => !reached.Contains(b)).Select(b => b.Transform.Path)));
        }
    }

    /// <summary>
    /// The command line wins over the stored setting, and that over the locale. A locale is read by
    /// its language part, so fi_FI.UTF-8 gives fi, and one the game has no language for, such as
    /// de_DE, gives en.
    /// </summary>
    [Theory]
    [InlineData(null, null, "fi_FI.UTF-8", "fi", "the system locale")]
    [InlineData(null, null, "sv_SE", "sv", "the system locale")]
    [InlineData(null, null, "de_DE.UTF-8", "en", "the system locale")]
    [InlineData(null, "sv", "fi_FI", "sv", "the stored setting")]
    [InlineData("en", "sv", "fi_FI", "en", "the command line")]
    public void The_language_of_a_start_is_the_command_lines_then_the_stored_then_the_locales(string? commandLine, string? stored, string locale, string language, string source)
    {
        using var world = new MenuWorld();
        world.Engine.Settings.Language = stored;

        GameSettings.ApplyAtStart(world.Engine, commandLine, locale);

        Assert.Equal(language, LanguageManager.startupLanguage);
        Assert.Contains(world.Lines, l => l.Contains($"language {language} from {source}", StringComparison.Ordinal));
        // Only a choice in the game is stored.
        Assert.Equal(stored, world.Engine.Settings.Language);
        // Applying a language at start writes nothing, so a locale or command line used once does
        // not become the player's lasting setting.
        Assert.Null(world.Engine.Preferences.GetNode("settings"));
    }

    [Fact]
    public void The_stored_settings_are_applied_at_start()
    {
        using var world = new MenuWorld();
        // The values are set in the live settings alone, so the engine's quality, volumes and text
        // scale can follow only through ApplyAtStart.
        var s = world.Engine.Settings;
        (s.Quality, s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.UiScalePercent) = (4, 0.5f, 0.25f, 0.75f, 130);

        GameSettings.ApplyAtStart(world.Engine, null, "C");

        Assert.Equal(4, world.Engine.Quality.Level);
        Assert.Equal((0.5f, 0.25f, 0.75f), (world.Engine.Audio.MasterVolume, world.Engine.Audio.MusicVolume, world.Engine.Audio.EffectsVolume));
        // The percentage becomes a factor: 130 gives a text scale of 1.3.
        Assert.Equal(1.3f, world.Engine.Ui.TextScale, 3);
    }
}
