/*
 * Keeps the settings view in step with the game variables for graphics, volume, music and sound
 * effects. Opening the view paints the buttons and indicators from those variables; after that,
 * each action changes the engine or audio state, writes the variable and repaints just its own
 * group. Graphics and volume are levels from 0 to 4 that share one pair of step methods, which
 * take the engine change as a delegate, while music and effects are on/off pairs. The actions look
 * their groups up by name under the persistent root, so the object names must match the strings
 * used here.
 */
using System.Globalization;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

public static partial class UIManager
{
    /// <summary>
    /// Both keys are read and written through GameVariables, and the step methods receive them as
    /// arguments, so one routine serves either level.
    /// </summary>
    private const string GraphicsVariable = "Grafiikka_taso";
    private const string VolumeVariable = "Volume_taso";

    /// <summary>The global listener volume, moved relative to where it is (the runtime keeps it within 0–1).</summary>
    private static float ListenerVolume
    {
        // A compound assignment such as += 0.25f reads here and writes back below. Five levels are
        // four steps of 0.25 apart, so a listener at 0.5 on level 2 goes to 0.75 on level 3.
        get => AudioListener.Volume;
        set => AudioListener.Volume = value;
    }

    /// <summary>Opens the settings panel with its buttons and indicators set from the variables.</summary>
    public static void openSettings()
    {
        var graphics = GameVariables.getInt(GraphicsVariable);
        var volume = GameVariables.getInt(VolumeVariable);
        // OpenPanel leaves the menu buttons up for this one panel, which is why they are hidden
        // further down, once the view is set.
        var view = OpenPanel("SettingsView");

        var quality = Find(view, "Grafiikkavalinta");
        // Both ways back every time the view opens: a level changed since the last time may have left
        // one hidden.
        Find(quality, "QualityDown").SetActive(graphics != 0);
        Find(quality, "QualityUp").SetActive(graphics != 4);

        ShowIndicator(quality, "Graphics", graphics);

        var toggles = Find(view, "AudioAsetukset");
        var music = GameVariables.getBool("Musiikki_toggle");
        // Each button is named for what it does, not for the present state: with music on,
        // MusicOff is the one offered.
        Find(toggles, "MusicOff").SetActive(music);
        Find(toggles, "MusicOn").SetActive(!music);
        var sfx = GameVariables.getBool("SFX_toggle");
        Find(toggles, "SFXOff").SetActive(sfx);
        Find(toggles, "SFXOn").SetActive(!sfx);

        // Unlike the quality buttons, the volume buttons come back every time the view opens.
        var audio = Find(view, "Audiotaso");
        audio.SetActive(true);
        Find(audio, "VolumeUp").SetActive(true);
        Find(audio, "VolumeDown").SetActive(true);
        if (GameVariables.getInt(VolumeVariable) == 0)
        {
            Find(audio, "VolumeDown").SetActive(false);
        }

        if (GameVariables.getInt(VolumeVariable) == 4)
        {
            Find(audio, "VolumeUp").SetActive(false);
        }

        ShowIndicator(audio, "Audio", volume);
        hideMainmenuButtons();
        // Runs last, when the groups already match the variables; a view without the component
        // simply skips it.
        view.GetComponent<SettingsPages>()?.Open();
    }

    /// <summary>Sets the quality level and "Grafiikka_taso" together (the settings' quality slider), with the view's buttons and indicator.</summary>
    internal static void SetQuality(int level)
    {
        // Clamping comes first so that the engine, the variable and the indicator all get the same
        // level.
        level = Math.Clamp(level, QualitySettings.MinLevel, QualitySettings.MaxLevel);
        Engine.Current.Quality.SetLevel(level, applyExpensiveChanges: false);
        GameVariables.set(GraphicsVariable, level);
        var controls = SettingsGroup("Grafiikkavalinta");
        Find(controls, "QualityDown").SetActive(level > 0);
        Find(controls, "QualityUp").SetActive(level < 4);
        ShowIndicator(controls, "Graphics", level);
        GameSettings.StoreQuality(Engine.Current);
    }

    public static void qualityUp()
    {
        // The delegate runs only if the stored level can still rise, so the engine's level is not
        // raised from 4.
        StepUp(GraphicsVariable, "Grafiikkavalinta", "QualityUp", "QualityDown", "Graphics", () => Engine.Current.Quality.IncreaseLevel(applyExpensiveChanges: false));
        GameSettings.StoreQuality(Engine.Current);
    }

    public static void qualityDown()
    {
        StepDown(GraphicsVariable, "Grafiikkavalinta", "QualityUp", "QualityDown", "Graphics", () => Engine.Current.Quality.DecreaseLevel(applyExpensiveChanges: false));
        GameSettings.StoreQuality(Engine.Current);
    }

    /// <summary>
    /// The listener moves by a step instead of being set from the level, so any difference between
    /// the two carries over until the runtime's limit is reached.
    /// </summary>
    public static void volumeUp() => StepUp(VolumeVariable, "Audiotaso", "VolumeUp", "VolumeDown", "Audio", () => ListenerVolume += 0.25f);

    public static void volumeDown() => StepDown(VolumeVariable, "Audiotaso", "VolumeUp", "VolumeDown", "Audio", () => ListenerVolume -= 0.25f);

    public static void turnMusicOff()
    {
        GameVariables.set("Musiikki_toggle", false);
        AudioStatic.getMusicManager()?.adjustVolume(0f);
        var toggles = SettingsGroup("AudioAsetukset");
        Find(toggles, "MusicOff").SetActive(false);
        Find(toggles, "MusicOn").SetActive(true);
        // The static state is kept apart from the manager's volume: turning music on stores 1 here
        // but sets the volume to 0.5. It is written even when there is no music manager.
        MusicManager.currentMusicState = 0f;
    }

    public static void turnMusicOn()
    {
        GameVariables.set("Musiikki_toggle", true);
        AudioStatic.getMusicManager()?.adjustVolume(0.5f);
        var toggles = SettingsGroup("AudioAsetukset");
        Find(toggles, "MusicOff").SetActive(true);
        Find(toggles, "MusicOn").SetActive(false);
        MusicManager.currentMusicState = 1f;
    }

    public static void turnSfxOff()
    {
        GameVariables.set("SFX_toggle", false);
        AudioStatic.getSFXManager()?.adjustSfxVolume(0f);
        var toggles = SettingsGroup("AudioAsetukset");
        Find(toggles, "SFXOff").SetActive(false);
        Find(toggles, "SFXOn").SetActive(true);
        // This name is looked up under the audio manager object, not among the view's buttons,
        // though the two are spelled alike.
        EnableSequenceTrigger("SFXOff");
        SFXManager.currentSFXState = 0f;
    }

    public static void turnSfxOn()
    {
        GameVariables.set("SFX_toggle", true);
        AudioStatic.getSFXManager()?.adjustSfxVolume(1f);
        var toggles = SettingsGroup("AudioAsetukset");
        Find(toggles, "SFXOff").SetActive(true);
        Find(toggles, "SFXOn").SetActive(false);
        EnableSequenceTrigger("SFXOn");
        SFXManager.currentSFXState = 1f;
    }

    /// <summary>Raises a level 0–3 by one (applying it first), then sets the buttons and the indicator.</summary>
    private static void StepUp(string variable, string group, string up, string down, string prefix, Action apply)
    {
        var level = GameVariables.getInt(variable);
        if (level is >= 0 and <= 3)
        {
            apply();
            // Written before the checks below, which read the variable again and so see the new
            // level. From 3 it becomes 4: up is hidden and down is shown.
            GameVariables.set(variable, level + 1);
        }

        var controls = SettingsGroup(group);
        if (GameVariables.getInt(variable) == 4)
        {
            Find(controls, up).SetActive(false);
        }

        if (GameVariables.getInt(variable) >= 1)
        {
            Find(controls, down).SetActive(true);
        }

        ShowIndicator(controls, prefix, level + 1);
    }

    /// <summary>Lowers a level 1–4 by one (applying it first), then sets the buttons and the indicator.</summary>
    private static void StepDown(string variable, string group, string up, string down, string prefix, Action apply)
    {
        var level = GameVariables.getInt(variable);
        // Also feeds the indicator at the end. From level 1 it is 0, so down is hidden, up is
        // shown and the indicator ending in 0 lights.
        var lowered = level - 1;
        if (level is >= 1 and <= 4)
        {
            apply();
            GameVariables.set(variable, lowered);
        }

        var controls = SettingsGroup(group);
        if (GameVariables.getInt(variable) == 0)
        {
            Find(controls, down).SetActive(false);
        }

        if (GameVariables.getInt(variable) <= 3)
        {
            Find(controls, up).SetActive(true);
        }

        ShowIndicator(controls, prefix, lowered);
    }

    /// <summary>Leaves only the indicator prefix+level active; with no such indicator, none.</summary>
    private static void ShowIndicator(GameObject group, string prefix, int level)
    {
        // Clearing all five first means the previous level need not be known. Each of them must
        // exist, since Find throws on a missing child, whereas the lookup after the loop tolerates
        // a level outside 0 to 4.
        for (var i = 0; i <= 4; i++)
        {
            Find(group, prefix + i.ToString(CultureInfo.InvariantCulture)).SetActive(false);
        }

        FindOrNull(group, prefix + level.ToString(CultureInfo.InvariantCulture))?.SetActive(true);
    }

    /// <summary>
    /// Walks down from the root by child name, so the group is found even while the dialog is
    /// inactive; a missing name on the way throws.
    /// </summary>
    private static GameObject SettingsGroup(string group) => Child("ConfirmationDialog", "ConfirmationBackground", "SettingsView", group);

    private static void EnableSequenceTrigger(string child)
    {
        var trigger = Find(Child("AudioManager"), child).GetComponent<SequenceTrigger>()
            ?? throw new InvalidOperationException("'" + child + "' of the audio manager object has no SequenceTrigger.");
        // Off first: enabling an enabled trigger runs nothing, and the chime is wanted every time.
        trigger.Enabled = false;
        trigger.Enabled = true;
    }
}
