/*
 * Builds rows of widgets under its own object and ties them to the settings through closures: one
 * reads the current value into the widget, another writes the player's choice. Open builds
 * everything once; after that ShowPage only switches objects on and off, and Refresh runs the
 * stored readers. Changed either saves at once or leaves a dirty mark that OnFrame or OnDisabled
 * turns into a save. Key binding has its own cycle: BeginCapture subscribes to the input,
 * OnKeyPressed settles the result and EndCapture unsubscribes. Open has to come first, since the
 * tabs, the pages and the note do not exist before it.
 */
using System.Globalization;
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the settings view: the player's own settings of this machine beside the game's four, on pages
/// behind a row of tabs. "General" is the view's own groups (quality, volume level, music and effects
/// on or off) and the language; that row and the pages "Display", "Sound", "Camera" and "Keys" are
/// built here the first time the view opens.
/// Every widget is a button or a slider with buttons beside it, so the keyboard and the gamepad reach
/// all of it through the UI's focus. A change applies at once and is written to the preference store
/// (a slider's when it is let go).
/// </summary>
public sealed class SettingsPages : Behaviour
{
    /// <summary>
    /// These names do several jobs: dictionary key, object name ("TabSound", "PageSound"),
    /// lower-cased end of the tab's text key ("settings.tab.sound") and the tab's fallback label.
    /// Renaming one changes all of these together.
    /// </summary>
    public const string General = "General";
    public const string Display = "Display";
    public const string Sound = "Sound";
    public const string Camera = "Camera";
    public const string Keys = "Keys";

    /// <summary>The tabs in their order on screen.</summary>
    public static readonly IReadOnlyList<string> Pages = [General, Display, Sound, Camera, Keys];

    /// <summary>The view's own groups, which make up the general page.</summary>
    private static readonly string[] GeneralGroups = ["Grafiikkavalinta", "Audiotaso", "AudioAsetukset"];

    /// <summary>Keys with a fixed use elsewhere (menus, answers, full screen): never given to an action.</summary>
    private static readonly HashSet<string> ReservedKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "Escape", "Enter", "KpEnter", "Up", "Down", "Left", "Right", "F11",
        "1", "2", "3", "4", "5", "6", "7", "8", "9",
    };

    /// <summary>
    /// Panel is the resting colour of every button and Chosen marks the open tab and the selected
    /// option; both are repainted from state, so no button remembers that it is selected.
    /// </summary>
    private static readonly Color Panel = new(0.15f, 0.17f, 0.3f, 0.9f);
    private static readonly Color Chosen = new(0.55f, 0.42f, 0.16f, 0.95f);
    private static readonly Color TextColor = new(0.957f, 0.933f, 0.863f);
    private static readonly Color Dim = new(0.79f, 0.765f, 0.9f);

    /// <summary>
    /// Filled by NewPage under the page's name. An empty dictionary is also how Open knows that
    /// nothing is built yet.
    /// </summary>
    private readonly Dictionary<string, GameObject> pages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> tabs = new(StringComparer.Ordinal);
    /// <summary>
    /// One closure or more for each kind of widget, added only while building. They pull values
    /// from the settings, so a change made through one widget shows in the others without the
    /// widgets knowing each other.
    /// </summary>
    private readonly List<Action> refreshers = [];
    /// <summary>
    /// Kept so that OnFrame can tell whether any slider is still held before it saves.
    /// </summary>
    private readonly List<UiSlider> sliders = [];
    private UiText? note;
    /// <summary>
    /// The input object that OnKeyPressed is subscribed to, set only during a capture. It is
    /// remembered so that the unsubscribing reaches the same object as the subscribing.
    /// </summary>
    private VirtualInput? listening;
    /// <summary>
    /// Frame in which a capture last consumed a key. It starts at -10 so that the test in TakesKeys
    /// fails even at frame 0, where it compares with -1.
    /// </summary>
    private int keysTakenAt = -10;
    /// <summary>
    /// True while a changed setting is applied but not yet saved.
    /// </summary>
    private bool dirty;

    /// <summary>The page shown.</summary>
    public string Page { get; private set; } = General;

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? CapturingAction { get; private set; }

    /// <summary>The last note shown under the pages (a swapped or refused key), or "".</summary>
    public string Note => note?.Text ?? "";

    /// <summary>
    /// While a key binding waits for its key, and in the frame that key came: the key is the binding's,
    /// so the menus do not also act on it (Escape closing the view, arrows moving the focus).
    /// </summary>
    public static bool TakesKeys(Engine engine)
    {
        foreach (var pages in engine.AllBehaviours<SettingsPages>())
        {
            // The frame after the key counts too, so a menu that looks at its input one frame
            // later is still held back. A key taken in frame 100 gives true in frames 100 and 101
            // and false from 102.
            if (pages.CapturingAction != null || pages.keysTakenAt >= engine.FrameCount - 1)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Builds the pages on first use, shows the general page and the current values.</summary>
    public void Open()
    {
        if (pages.Count == 0)
        {
            Build();
        }

        // Reopening starts clean: no capture left waiting, no old note, and the general page
        // whatever was shown last.
        EndCapture();
        SetNote("");
        ShowPage(General);
    }

    /// <summary>Shows one page (by its name in <see cref="Pages"/>); the tab buttons call it.</summary>
    public void ShowPage(string page)
    {
        // An unknown name changes nothing, not even a running capture.
        if (!Pages.Contains(page))
        {
            return;
        }

        // Changing the page cancels a waiting binding; otherwise the next key would be bound while
        // its row is out of sight.
        EndCapture();
        Page = page;
        foreach (var group in GeneralGroups)
        {
            // These groups belong to the view and are not in the pages dictionary, so they are
            // switched separately. A group that is not found is skipped.
            Transform.FindChild(group)?.GameObject.SetActive(page == General);
        }

        foreach (var (name, obj) in pages)
        {
            obj.SetActive(name == page);
        }

        foreach (var (name, tab) in tabs)
        {
            tab.GetComponent<UiImage>()!.Color = name == page ? Chosen : Panel;
        }

        // Values may have changed elsewhere since the page was last seen, so they are read again
        // on every switch.
        Refresh();
    }

    /// <summary>Waits for the next key to bind it to <paramref name="action"/>; Escape cancels.</summary>
    public void BeginCapture(string action)
    {
        // Ends an earlier capture first, so pressing a second key button moves the waiting to that
        // action and the handler is never subscribed twice.
        EndCapture();
        CapturingAction = action;
        listening = Engine.Input;
        listening.KeyPressed += OnKeyPressed;
        SetNote(Localized("settings.keys.press", "Press a key for the action (Esc cancels)."));
        // Makes the waiting action's button show "…" in place of its key.
        Refresh();
    }

    protected override void OnFrame()
    {
        // A slider writes once it is let go, not at every step of a drag.
        if (dirty && !sliders.Exists(static s => s.IsPressed))
        {
            dirty = false;
            GameSettings.Save(Engine);
        }
    }

    protected override void OnDisabled()
    {
        // A hidden view must not go on listening for keys, and a slider change not yet written is
        // saved here because OnFrame may not run again to do it.
        EndCapture();
        if (dirty)
        {
            dirty = false;
            GameSettings.Save(Engine);
        }
    }

    /// <summary>
    /// Every path refreshes the widgets; only the save differs. An immediate save also clears the
    /// dirty mark, because it writes the pending changes along with the new one.
    /// </summary>
    private void Changed(bool now)
    {
        if (now)
        {
            dirty = false;
            GameSettings.Save(Engine);
        }
        else
        {
            dirty = true;
        }

        Refresh();
    }

    private void Refresh()
    {
        foreach (var refresh in refreshers)
        {
            refresh();
        }
    }

    /// <summary>
    /// Decides what a key means for the waiting action: cancel, refuse, bind or swap. The action is
    /// copied to a local first, because TakeKey clears CapturingAction before the binding is made.
    /// </summary>
    private void OnKeyPressed(string key)
    {
        if (CapturingAction is not { } action)
        {
            return;
        }

        // Pad buttons other than Start and B are ignored and the capture goes on waiting for a
        // keyboard key.
        if (key.StartsWith("Gamepad.", StringComparison.Ordinal))
        {
            // A pad has no keys to give; Start or B leaves the binding as it was.
            if (key is "Gamepad.Start" or "Gamepad.B")
            {
                TakeKey();
                SetNote("");
            }

            return;
        }

        // Runs before the key is judged, so Escape and reserved keys are also marked as taken and
        // do not act on the menus. A refused key ends the capture as well: the player has to press
        // the row's button again.
        TakeKey();
        if (key == "Escape")
        {
            SetNote("");
            return;
        }

        if (ReservedKeys.Contains(key))
        {
            SetNote(Format("settings.keys.reserved", "{0} is kept for the menus and conversations; the binding is unchanged.", KeyLabel(key)));
            return;
        }

        var settings = Engine.Settings;
        // Read before anything is bound, since the action that loses its key receives this one.
        var old = InputActions.KeyFor(settings, action);
        string? other = null;
        foreach (var (name, _) in InputActions.Defaults)
        {
            // Case is ignored, as in Bind and in the reserved set. If more than one other action
            // had the key, the last in the order of the defaults would be the one swapped.
            if (name != action && string.Equals(InputActions.KeyFor(settings, name), key, StringComparison.OrdinalIgnoreCase))
            {
                other = name;
            }
        }

        // With action A on E and action B on Q, pressing Q for A stores Q for A and then E for B.
        // Neither is left without a key and the two do not share one.
        Bind(settings, action, key);
        if (other != null)
        {
            Bind(settings, other, old);
            SetNote(Format("settings.keys.swapped", "{0} was on {1}: it takes {2}.", ActionLabel(other), KeyLabel(key), KeyLabel(old)));
        }
        else
        {
            SetNote("");
        }

        Engine.Logger.Info($"Key binding: {action} = {key}{(other != null ? $", {other} = {old}" : "")}.");
        // TakeKey has already refreshed once, but before the binding was stored; this second
        // refresh shows the new key on both rows.
        Changed(now: true);
    }

    private void TakeKey()
    {
        // The frame is noted before the capture ends, so TakesKeys stays true across the change
        // from waiting to taken.
        keysTakenAt = Engine.FrameCount;
        EndCapture();
        Refresh();
    }

    /// <summary>
    /// May be called with no capture running, and then does nothing of note; callers use it freely
    /// as a reset.
    /// </summary>
    private void EndCapture()
    {
        if (listening != null)
        {
            listening.KeyPressed -= OnKeyPressed;
            listening = null;
        }

        CapturingAction = null;
    }

    /// <summary>Stores a binding; one back at its default is dropped, so a later change of defaults reaches it.</summary>
    private static void Bind(PlayerSettings settings, string action, string key)
    {
        // First throws for an action missing from the defaults, so only actions listed there may
        // be bound.
        var fallback = InputActions.Defaults.First(d => d.Action == action).DefaultKey;
        if (string.Equals(fallback, key, StringComparison.OrdinalIgnoreCase))
        {
            settings.KeyBindings.Remove(action);
        }
        else
        {
            settings.KeyBindings[action] = key;
        }
    }

    private void ResetKeys()
    {
        // Without this, a capture begun before the reset would still bind the next key.
        EndCapture();
        Engine.Settings.KeyBindings.Clear();
        SetNote("");
        Engine.Logger.Info("Key bindings back to the defaults.");
        Changed(now: true);
    }

    /// <summary>
    /// Does nothing before Build has created the note.
    /// </summary>
    private void SetNote(string text)
    {
        if (note != null)
        {
            note.Text = text;
        }
    }

    // ---- building ----

    private void Build()
    {
        for (var i = 0; i < Pages.Count; i++)
        {
            var page = Pages[i];
            // The five tabs stand at x = -400, -200, 0, 200 and 400; 190 wide, they leave gaps of
            // 10. The page variable is declared inside the loop, so each click handler keeps its
            // own page.
            var tab = Button(GameObject, "Tab" + page, new Vector2(-400 + (200 * i), -240), new Vector2(190, 46), "settings.tab." + page.ToLowerInvariant(), page, () => ShowPage(page));
            tabs[page] = tab;
        }

        note = Text(GameObject, "Note", new Vector2(0, 215), new Vector2(960, 40), "", "", 22, Dim);
        BuildDisplay(NewPage(Display));
        BuildSound(NewPage(Sound));
        BuildGeneral(NewPage(General));
        BuildCamera(NewPage(Camera));
        BuildKeys(NewPage(Keys));
    }

    /// <summary>
    /// New pages are left active; the ShowPage call at the end of Open hides all but the chosen
    /// one.
    /// </summary>
    private GameObject NewPage(string name)
    {
        var page = new GameObject("Page" + name);
        page.Transform.SetParent(Transform, keepWorld: false);
        page.AddComponent<UiRect>().Size = new Vector2(1000, 420);
        pages[name] = page;
        return page;
    }

    private void BuildDisplay(GameObject page)
    {
        // The closures below keep this settings object, so the widgets follow Engine.Settings only
        // as long as it stays the same instance.
        var s = Engine.Settings;
        Options(page, "WindowMode", -150, "settings.window", "Window", [
            ("Windowed", "settings.window.windowed", "Windowed", () => s.WindowMode == WindowMode.Windowed, () => SetWindowMode(WindowMode.Windowed)),
            ("Borderless", "settings.window.borderless", "Borderless", () => s.WindowMode == WindowMode.Borderless, () => SetWindowMode(WindowMode.Borderless)),
            ("Fullscreen", "settings.window.fullscreen", "Full screen", () => s.WindowMode == WindowMode.Fullscreen, () => SetWindowMode(WindowMode.Fullscreen)),
        ]);
        Stepper(page, "Resolution", -85, "settings.resolution", "Resolution", () => ResolutionLabel(), StepResolution);
        Toggle(page, "VSync", -20, "settings.vsync", "Vsync", () => s.VSync, () =>
        {
            s.VSync = !s.VSync;
            Changed(now: true);
        });
        Stepper(page, "FrameCap", 45, "settings.framecap", "Frame cap", () => FrameCapLabel(s.FrameCap), StepFrameCap);
        // The level also indexes QualitySettings.Names for the fallback label, so the names must
        // cover the range from MinLevel to MaxLevel. With saveOnRelease false, each new level is
        // saved at once, even during a drag.
        Slider(page, "Quality", 110, "settings.quality", "Graphics", QualitySettings.MinLevel, QualitySettings.MaxLevel, 1, () => Engine.Quality.Level, v => UIManager.SetQuality((int)v), v => Localized("settings.quality" + ((int)v).ToString(CultureInfo.InvariantCulture), QualitySettings.Names[(int)v]), saveOnRelease: false);
        Slider(page, "TextSize", 175, "settings.textsize", "Text size", 100, 150, 5, () => s.UiScalePercent, v =>
        {
            s.UiScalePercent = (int)v;
            GameSettings.ApplyTextSize(Engine);
        }, v => Percent(v));
    }

    private void BuildSound(GameObject page)
    {
        var s = Engine.Settings;
        // Volumes are stored as fractions and shown as percentages. The rounding in the getter
        // matters: 0.35 times 100 may miss 35 by a float error, and Apply compares the result
        // exactly to see whether anything changed.
        Slider(page, "Master", -130, "settings.master", "Master volume", 0, 100, 5, () => MathF.Round(s.MasterVolume * 100), v =>
        {
            s.MasterVolume = v / 100f;
            GameSettings.ApplyVolumes(Engine);
        }, v => Percent(v));
        Slider(page, "Music", -50, "settings.musicvolume", "Music volume", 0, 100, 5, () => MathF.Round(s.MusicVolume * 100), v =>
        {
            s.MusicVolume = v / 100f;
            GameSettings.ApplyVolumes(Engine);
        }, v => Percent(v));
        Slider(page, "Effects", 30, "settings.effectsvolume", "Effects volume", 0, 100, 5, () => MathF.Round(s.EffectsVolume * 100), v =>
        {
            s.EffectsVolume = v / 100f;
            GameSettings.ApplyVolumes(Engine);
        }, v => Percent(v));
        Text(page, "Hint", new Vector2(0, 110), new Vector2(900, 60), "settings.sound.hint", "Music and effects on or off, and the game's own volume level, are on the general page.", 20, Dim);
    }

    /// <summary>Beside the view's own groups: the language and whether the quest tracker shows in play.</summary>
    private void BuildGeneral(GameObject page)
    {
        var languages = new List<(string, string, string, Func<bool>, Action)>();
        foreach (var (code, label) in (ReadOnlySpan<(string, string)>)[("fi", "Suomi"), ("sv", "Svenska"), ("en", "English")])
        {
            // The empty text key leaves each language under its own name, whatever language is in
            // use. The code doubles as the button's object name, which the lookup below depends
            // on.
            languages.Add((code, "", label, () => CurrentLanguage() == code, () => ChooseLanguage(code)));
        }

        Options(page, "Language", 150, "menu.language", "Language", languages);
        var s = Engine.Settings;
        Toggle(page, "QuestTracker", 215, "settings.questtracker", "Quests on screen", () => s.ShowQuestTracker, () =>
        {
            s.ShowQuestTracker = !s.ShowQuestTracker;
            Changed(now: true);
        });

        // As in the language selection: the languages the database enables.
        var row = page.Transform.FindChild("Language")!;
        // Checked at every refresh, so a language enabled after the pages were built still gets
        // its button. Finnish has no such switch and stays visible.
        refreshers.Add(() =>
        {
            row.FindChild("sv")!.GameObject.SetActive(GameVariables.getBool("sv_enabled"));
            row.FindChild("en")!.GameObject.SetActive(GameVariables.getBool("en_enabled"));
        });
    }

    private void BuildCamera(GameObject page)
    {
        var s = Engine.Settings;
        // The stored value is a factor from 0.1 to 3, shown as 10 to 300 %.
        Slider(page, "Sensitivity", -130, "settings.sensitivity", "Camera sensitivity", 10, 300, 10, () => MathF.Round(s.CameraSensitivity * 100), v => s.CameraSensitivity = v / 100f, v => Percent(v));
        Toggle(page, "InvertY", -50, "settings.inverty", "Invert Y", () => s.InvertY, () =>
        {
            s.InvertY = !s.InvertY;
            Changed(now: true);
        });
    }

    private void BuildKeys(GameObject page)
    {
        var actions = InputActions.Defaults;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i].Action;
            // The first six actions go left and the rest right, 62 apart: index 7 lands at x =
            // 250, y = -170 + 62 = -108.
            var column = i < 6 ? -250f : 250f;
            var y = -170f + (62 * (i % 6));
            var row = Row(page, action, new Vector2(column, y), new Vector2(480, 56));
            Text(row, "Label", new Vector2(-120, 0), new Vector2(230, 50), "settings.action." + action, action, 24, TextColor, TextAlignment.Left);
            var button = Button(row, "Key", new Vector2(120, 0), new Vector2(220, 50), "", "", () => BeginCapture(action));
            var text = button.GetComponent<UiText>()!;
            refreshers.Add(() => text.Text = CapturingAction == action ? "…" : KeyLabel(GameSettings.KeyFor(Engine, action)));
        }

        // Takes the sixth place of the right column, exactly where the key button of index 11
        // would be, so the page has room for eleven actions.
        Button(page, "ResetKeys", new Vector2(370, -170 + (62 * 5)), new Vector2(220, 50), "settings.keys.reset", "Default keys", ResetKeys);
    }

    private void SetWindowMode(WindowMode mode)
    {
        Engine.Settings.WindowMode = mode;
        // The refresh also updates the resolution row, whose default size depends on the window
        // mode.
        Changed(now: true);
    }

    private void StepResolution(int step)
    {
        var s = Engine.Settings;
        var modes = Engine.Display.Modes;
        if (modes.Count == 0)
        {
            return;
        }

        var current = Resolution();
        var index = -1;
        for (var i = 0; i < modes.Count; i++)
        {
            if (modes[i] == current)
            {
                index = i;
            }
        }

        // A size missing from the list enters it from one end: up picks the first mode, down the
        // last. Otherwise the step stops at the ends, so with three modes index 2 stays 2 on a
        // further step up.
        index = index < 0 ? (step > 0 ? 0 : modes.Count - 1) : Math.Clamp(index + step, 0, modes.Count - 1);
        (s.ResolutionWidth, s.ResolutionHeight) = (modes[index].Width, modes[index].Height);
        Changed(now: true);
    }

    /// <summary>The size in use: the stored one, else the default of the window mode.</summary>
    private Resolution Resolution()
    {
        var s = Engine.Settings;
        // Both sides must be positive; a single stored side does not count.
        if (s.ResolutionWidth > 0 && s.ResolutionHeight > 0)
        {
            return new Resolution(s.ResolutionWidth, s.ResolutionHeight);
        }

        return s.WindowMode == WindowMode.Windowed ? new Resolution(1280, 720) : Engine.Display.Native;
    }

    private string ResolutionLabel() => Resolution().ToString();

    private void StepFrameCap(int step)
    {
        var s = Engine.Settings;
        var caps = PlayerSettings.FrameCaps;
        // A cap that is not in the list counts as the first: up then gives the second entry, down
        // the first.
        var index = Math.Max(0, IndexOf(caps, s.FrameCap));
        s.FrameCap = caps[Math.Clamp(index + step, 0, caps.Count - 1)];
        Changed(now: true);
    }

    /// <summary>
    /// The monitor's rate is added in brackets only when it is known to be above zero.
    /// </summary>
    private string FrameCapLabel(int cap) => cap switch
    {
        PlayerSettings.MonitorRate => Localized("settings.framecap.monitor", "Monitor rate") + (Engine.Display.RefreshRate > 0 ? $" ({Engine.Display.RefreshRate.ToString(CultureInfo.InvariantCulture)})" : ""),
        PlayerSettings.Unlimited => Localized("settings.framecap.unlimited", "Unlimited"),
        _ => cap.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Without a dialogue system this is "", which matches no code, so no language button is
    /// highlighted.
    /// </summary>
    private string CurrentLanguage() => Wandbound.Dialogue.DialogueSystem.Of(Engine)?.Language ?? "";

    private void ChooseLanguage(string code)
    {
        if (GameObject.FindByPath(UIManager.RootPath)?.GetComponent<LanguageManager>() is { } manager)
        {
            manager.selectLanguage(code);
        }

        // Stored even when no LanguageManager was found. The highlight follows the dialogue
        // system's language, not this stored code.
        GameSettings.StoreLanguage(Engine, code);
        Refresh();
    }

    // ---- widgets ----

    private static GameObject Row(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        // Every widget object starts here. The offset's y grows downwards: the tabs at -240 stand
        // above the note at 215.
        var row = new GameObject(name);
        row.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = row.AddComponent<UiRect>();
        rect.Size = size;
        rect.Offset = at;
        return row;
    }

    private GameObject Labelled(GameObject page, string name, float y, string labelKey, string label)
    {
        var row = Row(page, name, new Vector2(0, y), new Vector2(960, 56));
        Text(row, "Label", new Vector2(-330, 0), new Vector2(300, 50), labelKey, label, 26, TextColor, TextAlignment.Left);
        return row;
    }

    private void Options(GameObject page, string name, float y, string labelKey, string label, IReadOnlyList<(string Name, string Key, string Text, Func<bool> Chosen, Action Choose)> options)
    {
        var row = Labelled(page, name, y, labelKey, label);
        for (var i = 0; i < options.Count; i++)
        {
            var option = options[i];
            // Buttons are 195 apart and 185 wide, so three options stand at x = -60, 135 and 330.
            var button = Button(row, option.Name, new Vector2(-60 + (195 * i), 0), new Vector2(185, 50), option.Key, option.Text, option.Choose);
            var image = button.GetComponent<UiImage>()!;
            refreshers.Add(() => image.Color = option.Chosen() ? Chosen : Panel);
        }
    }

    private void Stepper(GameObject page, string name, float y, string labelKey, string label, Func<string> value, Action<int> step)
    {
        var row = Labelled(page, name, y, labelKey, label);
        Button(row, "Down", new Vector2(-110, 0), new Vector2(56, 50), "", "<", () => step(-1));
        var text = Text(row, "Value", new Vector2(95, 0), new Vector2(330, 50), "", "", 26, TextColor);
        Button(row, "Up", new Vector2(300, 0), new Vector2(56, 50), "", ">", () => step(1));
        refreshers.Add(() => text.Text = value());
    }

    private void Toggle(GameObject page, string name, float y, string labelKey, string label, Func<bool> on, Action flip)
    {
        var row = Labelled(page, name, y, labelKey, label);
        // The button starts without text; its refresher writes on or off from the setting itself,
        // so the label cannot drift from the value.
        var button = Button(row, "Switch", new Vector2(0, 0), new Vector2(276, 50), "", "", flip);
        var text = button.GetComponent<UiText>()!;
        refreshers.Add(() => text.Text = on() ? Localized("settings.on", "On") : Localized("settings.off", "Off"));
    }

    /// <summary>A slider between − and + buttons (the buttons are what keyboard and gamepad focus reach), with its value beside.</summary>
    private void Slider(GameObject page, string name, float y, string labelKey, string label, float min, float max, float step, Func<float> get, Action<float> set, Func<float, string> show, bool saveOnRelease = true)
    {
        var row = Labelled(page, name, y, labelKey, label);
        var sliderObject = Row(row, "Slider", new Vector2(95, 0), new Vector2(280, 36));
        var slider = sliderObject.AddComponent<UiSlider>();
        // The range is set before Apply is subscribed, so an event raised during this set-up
        // cannot write a setting.
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = true;
        sliders.Add(slider);
        var refreshing = false;
        void Apply(float v)
        {
            // Snaps to the step and then to the range: with a step of 5, 63 becomes 13 × 5 = 65,
            // and + at a maximum of 100 gives 105, cut back to 100. That equals the current value,
            // so the next test stops it without a save.
            v = Math.Clamp(MathF.Round(v / step) * step, min, max);
            if (refreshing || v == get())
            {
                return;
            }

            set(v);
            // While the slider is held this only marks the change for OnFrame to save; the buttons
            // beside it save at once. The refresh inside also moves the handle to the snapped
            // value.
            Changed(now: !saveOnRelease || !slider.IsPressed);
        }

        slider.ValueChanged += Apply;
        Button(row, "Down", new Vector2(-110, 0), new Vector2(56, 50), "", "–", () => Apply(get() - step));
        Button(row, "Up", new Vector2(300, 0), new Vector2(56, 50), "", "+", () => Apply(get() + step));
        var text = Text(row, "Value", new Vector2(420, 0), new Vector2(150, 50), "", "", 24, Dim);
        refreshers.Add(() =>
        {
            // Anything the slider raises while its handle is being moved here is dropped by Apply,
            // so showing a value is never mistaken for the player changing it.
            refreshing = true;
            slider.SetValueWithoutNotify(get());
            refreshing = false;
            text.Text = show(get());
        });
    }

    private static GameObject Button(GameObject parent, string name, Vector2 at, Vector2 size, string key, string text, Action click)
    {
        // Image, button and label share one object, which is why callers can fetch the UiImage or
        // UiText straight from the returned object.
        var obj = Row(parent, name, at, size);
        obj.AddComponent<UiImage>().Color = Panel;
        obj.AddComponent<UiButton>().Clicked += click;
        Label(obj, key, text, 24, TextColor, TextAlignment.Center);
        return obj;
    }

    private static UiText Text(GameObject parent, string name, Vector2 at, Vector2 size, string key, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.Center) =>
        Label(Row(parent, name, at, size), key, text, fontSize, color, alignment);

    private static UiText Label(GameObject obj, string key, string text, float fontSize, Color color, TextAlignment alignment)
    {
        var label = obj.AddComponent<UiText>();
        label.Key = key;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        // Translated texts may be longer than the fallback, so a label with a key may wrap.
        // Without a key only a starting text over 24 characters does; the choice is not made again
        // when the text changes.
        label.WordWrap = key.Length > 0 || text.Length > 24;
        return label;
    }

    // ---- texts ----

    private string Localized(string key, string fallback) => Engine.Ui.Localizer?.Localize(key) ?? fallback;

    private string Format(string key, string fallback, params object[] args)
    {
        var template = Localized(key, fallback);
        try
        {
            // A translation with a broken or too high placeholder, such as {3} with three
            // arguments, throws here; the built-in English text is used instead, so a bad
            // translation cannot stop a key binding halfway.
            return string.Format(CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, fallback, args);
        }
    }

    private string ActionLabel(string action) => Localized("settings.action." + action, action);

    /// <summary>A key name as the player reads it: "LeftShift" → "Left Shift", "Kp5" → "Keypad 5".</summary>
    internal static string KeyLabel(string key)
    {
        // Strips the prefix and labels the rest by the same rules, so "KpEnter" becomes "Keypad
        // Enter". The length test keeps a bare "Kp" from turning into "Keypad" with nothing after
        // it.
        if (key.StartsWith("Kp", StringComparison.Ordinal) && key.Length > 2)
        {
            return "Keypad " + KeyLabel(key[2..]);
        }

        var label = new System.Text.StringBuilder();
        for (var i = 0; i < key.Length; i++)
        {
            // A space goes only between a lower-case and an upper-case letter, so "PageUp" is
            // split while "F11" stays whole.
            if (i > 0 && char.IsUpper(key[i]) && char.IsLower(key[i - 1]))
            {
                label.Append(' ');
            }

            label.Append(key[i]);
        }

        return label.ToString();
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut 34.99 down to 34.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Gives the first match, or -1 when the value is absent; StepFrameCap turns that -1 into 0.
    /// </summary>
    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }

        return -1;
    }
}
