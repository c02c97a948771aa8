using System.Globalization;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The player's settings (<see cref="Engine.Settings"/>) as the game applies them: at start before the
/// first frame, and at once when the settings view changes one. The game's own level variables
/// ("Grafiikka_taso", "Volume_taso" and the music and effects toggles) stay with the saved game; the
/// stored volumes scale the output on top of them.
/// </summary>
public static class GameSettings
{
    /// <summary>
    /// Applies quality, volumes and text size, and picks the language of this run: the command line's,
    /// else the stored choice, else the system locale's (fi, sv, else en). Only the player's explicit
    /// choice is ever stored, so the command line and the locale are used for this run alone.
    /// </summary>
    public static void ApplyAtStart(Engine engine, string? commandLineLanguage, string? systemLocale = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var settings = engine.Settings;
        if (settings.Quality is { } quality)
        {
            engine.Quality.SetLevel(quality);
            GameState.Of(engine).startupQuality = engine.Quality.Level;
        }

        ApplyVolumes(engine);
        ApplyTextSize(engine);
        string language, source;
        if (commandLineLanguage is { Length: > 0 })
        {
            (language, source) = (commandLineLanguage, "the command line");
        }
        else if (settings.Language is { } stored)
        {
            (language, source) = (stored, "the stored setting");
        }
        else
        {
            var locale = systemLocale ?? PlayerSettings.SystemLocale();
            (language, source) = (PlayerSettings.LanguageFromLocale(locale), $"the system locale '{locale}'");
        }

        GameState.Of(engine).startupLanguage = language;
        engine.Logger.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"Settings applied: window {settings.WindowMode}, quality {engine.Quality.Level}, master {Percent(settings.MasterVolume)} %, music {Percent(settings.MusicVolume)} %, effects {Percent(settings.EffectsVolume)} %, text {settings.UiScalePercent} %, keys {Bindings(settings)}; language {language} from {source}."));
    }

    /// <summary>
    /// When the persistent root arrives: a stored quality level is also the game's level variable, so
    /// the settings view's quality buttons start from the level in use (a continued game then sets
    /// both from its save, a new game writes the variable from the level).
    /// </summary>
    public static void ApplyToVariables(Engine engine)
    {
        if (GameState.Of(engine).startupQuality is { } level && DialogueSystemPresent(engine))
        {
            GameVariables.set("Grafiikka_taso", level);
        }
    }

    public static void ApplyVolumes(Engine engine)
    {
        var s = engine.Settings;
        engine.Audio.MasterVolume = s.MasterVolume;
        engine.Audio.MusicVolume = s.MusicVolume;
        engine.Audio.EffectsVolume = s.EffectsVolume;
    }

    public static void ApplyTextSize(Engine engine) => engine.Ui.TextScale = engine.Settings.UiScalePercent / 100f;

    /// <summary>Writes the settings to the preference store now (and lets the host apply what it owns).</summary>
    public static void Save(Engine engine) => engine.Settings.Save(engine.Preferences);

    /// <summary>The key of a rebindable action (<see cref="InputActions"/>) for this player.</summary>
    public static string KeyFor(Engine engine, string action) => InputActions.KeyFor(engine.Settings, action);

    /// <summary>Remembers the player's own choice of language for the next starts.</summary>
    public static void StoreLanguage(Engine engine, string language)
    {
        if (language is not ("fi" or "sv" or "en") || engine.Settings.Language == language)
        {
            return;
        }

        engine.Settings.Language = language;
        Save(engine);
    }

    /// <summary>Remembers the quality level the player set, for the next starts.</summary>
    public static void StoreQuality(Engine engine)
    {
        if (engine.Settings.Quality == engine.Quality.Level)
        {
            return;
        }

        engine.Settings.Quality = engine.Quality.Level;
        Save(engine);
    }

    private static bool DialogueSystemPresent(Engine engine) => Wandbound.Dialogue.DialogueSystem.Of(engine) != null;

    private static string Bindings(PlayerSettings settings) =>
        settings.KeyBindings.Count == 0
            ? "default"
            : string.Join(", ", settings.KeyBindings.OrderBy(static p => p.Key, StringComparer.Ordinal).Select(static p => p.Key + "=" + p.Value));

    private static int Percent(float v) => (int)MathF.Round(v * 100);
}
