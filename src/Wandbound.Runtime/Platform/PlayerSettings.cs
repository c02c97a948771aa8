using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wandbound.Runtime;

/// <summary>How the game window is shown.</summary>
public enum WindowMode
{
    Windowed,
    Borderless,
    Fullscreen,
}

/// <summary>
/// The player's own settings of this machine (window, frame pacing, volumes, camera, keys, language),
/// kept in the preference store under <see cref="PreferenceKey"/> as a versioned JSON object, apart
/// from the save entry. They are read once at start, before the first frame, and written whole
/// whenever <see cref="Save"/> is called. A broken or mistyped entry gives the defaults and one
/// warning; it is never half applied.
/// </summary>
public sealed class PlayerSettings
{
    public const string PreferenceKey = "settings";
    public const int CurrentVersion = 1;

    /// <summary>The frame caps offered; 0 is the monitor's rate, -1 no cap.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 120, 144, -1];

    public const int MonitorRate = 0;
    public const int Unlimited = -1;

    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;

    /// <summary>Window or full-screen size in pixels; 0×0 is the default (1280×720 windowed, the monitor's mode full screen).</summary>
    public int ResolutionWidth { get; set; }

    public int ResolutionHeight { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>One of <see cref="FrameCaps"/>.</summary>
    public int FrameCap { get; set; } = MonitorRate;

    /// <summary>Graphics quality 0–4, or null for the game's default.</summary>
    public int? Quality { get; set; }

    /// <summary>0–1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>0–1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>0–1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>UI scale in percent, 100–150.</summary>
    public int UiScalePercent { get; set; } = 100;

    /// <summary>Multiplier of the camera's turning speed, 0.1–3.</summary>
    public float CameraSensitivity { get; set; } = 1f;

    public bool InvertY { get; set; }

    /// <summary>"fi", "sv" or "en" once the player chose one in the game; null before (each start then follows the system locale).</summary>
    public string? Language { get; set; }

    /// <summary>Whether the quest tracker shows during play.</summary>
    public bool ShowQuestTracker { get; set; } = true;

    /// <summary>Action name → key name, for the actions the player rebound (others keep their defaults).</summary>
    public Dictionary<string, string> KeyBindings { get; } = new(StringComparer.Ordinal);

    /// <summary>Raised after <see cref="Save"/> so that the host and the game apply what changed.</summary>
    public event Action? Changed;

    /// <summary>Reads the settings entry; a missing one is the defaults, a broken one the defaults and one warning.</summary>
    public static PlayerSettings Load(PreferenceStore preferences, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(logger);
        var node = preferences.GetNode(PreferenceKey);
        if (node == null)
        {
            logger.Info("No settings stored yet: using the defaults.");
            return new PlayerSettings();
        }

        if (TryParse(node, out var settings, out var fault))
        {
            return settings;
        }

        logger.Warning($"The stored settings could not be used ({fault}): using the defaults.");
        return new PlayerSettings();
    }

    /// <summary>Parses a settings object; unknown members are ignored, out-of-range numbers clamped.</summary>
    public static bool TryParse(JsonNode? node, out PlayerSettings settings, out string fault)
    {
        settings = new PlayerSettings();
        fault = "";
        try
        {
            if (node is not JsonObject obj)
            {
                fault = "not an object";
                return false;
            }

            var version = Int(obj, "version") ?? throw new FormatException("no version");
            if (version != CurrentVersion)
            {
                fault = $"unknown version {version}";
                return false;
            }

            var s = settings;
            if (Text(obj, "windowMode") is { } mode)
            {
                s.WindowMode = Enum.TryParse<WindowMode>(mode, ignoreCase: true, out var m) && Enum.IsDefined(m) && !int.TryParse(mode, out _)
                    ? m
                    : throw new FormatException($"windowMode \"{mode}\"");
            }

            s.ResolutionWidth = Math.Clamp(Int(obj, "resolutionWidth") ?? 0, 0, 16384);
            s.ResolutionHeight = Math.Clamp(Int(obj, "resolutionHeight") ?? 0, 0, 16384);
            s.VSync = Bool(obj, "vsync") ?? s.VSync;
            if (Int(obj, "frameCap") is { } cap)
            {
                s.FrameCap = FrameCaps.Contains(cap) ? cap : throw new FormatException($"frameCap {cap}");
            }

            s.Quality = Int(obj, "quality") is { } q ? Math.Clamp(q, QualitySettings.MinLevel, QualitySettings.MaxLevel) : null;
            s.MasterVolume = Math.Clamp(Float(obj, "masterVolume") ?? 1f, 0f, 1f);
            s.MusicVolume = Math.Clamp(Float(obj, "musicVolume") ?? 1f, 0f, 1f);
            s.EffectsVolume = Math.Clamp(Float(obj, "effectsVolume") ?? 1f, 0f, 1f);
            s.UiScalePercent = Math.Clamp(Int(obj, "uiScale") ?? 100, 100, 150);
            s.CameraSensitivity = Math.Clamp(Float(obj, "cameraSensitivity") ?? 1f, 0.1f, 3f);
            s.InvertY = Bool(obj, "invertY") ?? false;
            if (Text(obj, "language") is { } language)
            {
                s.Language = language is "fi" or "sv" or "en" ? language : throw new FormatException($"language \"{language}\"");
            }

            s.ShowQuestTracker = Bool(obj, "showQuestTracker") ?? true;
            if (obj["keys"] is { } keys)
            {
                if (keys is not JsonObject bindings)
                {
                    throw new FormatException("keys is not an object");
                }

                foreach (var (action, key) in bindings)
                {
                    s.KeyBindings[action] = key is JsonValue v && v.TryGetValue<string>(out var name) && name.Length is > 0 and <= 64
                        ? name
                        : throw new FormatException($"key of {action}");
                }
            }

            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
        {
            settings = new PlayerSettings();
            fault = e.Message;
            return false;
        }
    }

    /// <summary>The settings as the JSON object that <see cref="TryParse"/> reads.</summary>
    public JsonObject ToJson()
    {
        var keys = new JsonObject();
        foreach (var (action, key) in KeyBindings.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            keys[action] = key;
        }

        var obj = new JsonObject
        {
            ["version"] = CurrentVersion,
            ["windowMode"] = WindowMode.ToString(),
            ["resolutionWidth"] = ResolutionWidth,
            ["resolutionHeight"] = ResolutionHeight,
            ["vsync"] = VSync,
            ["frameCap"] = FrameCap,
            ["masterVolume"] = MasterVolume,
            ["musicVolume"] = MusicVolume,
            ["effectsVolume"] = EffectsVolume,
            ["uiScale"] = UiScalePercent,
            ["cameraSensitivity"] = CameraSensitivity,
            ["invertY"] = InvertY,
            ["showQuestTracker"] = ShowQuestTracker,
            ["keys"] = keys,
        };
        if (Quality is { } q)
        {
            obj["quality"] = q;
        }

        if (Language != null)
        {
            obj["language"] = Language;
        }

        return obj;
    }

    /// <summary>Writes the settings to the preference store (atomically, with the rest of the file) and raises <see cref="Changed"/>.</summary>
    public void Save(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetNode(PreferenceKey, ToJson());
        Changed?.Invoke();
    }

    /// <summary>The language of a locale name ("fi_FI.UTF-8", "sv-SE"): fi → Finnish, sv → Swedish, anything else English.</summary>
    public static string LanguageFromLocale(string? locale)
    {
        var code = (locale ?? "").Split('_', '-', '.', '@')[0].ToLowerInvariant();
        return code switch
        {
            "fi" => "fi",
            "sv" => "sv",
            _ => "en",
        };
    }

    /// <summary>
    /// The system's locale name: the POSIX locale variables in their order of precedence, else the
    /// user's locale on Windows, else the process culture (the runtime may run culture-invariant).
    /// </summary>
    public static string SystemLocale()
    {
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value && value is not ("C" or "POSIX"))
            {
                return value;
            }
        }

        if (OperatingSystem.IsWindows())
        {
            var buffer = new char[85];
            var length = NativeMethods.GetUserDefaultLocaleName(buffer, buffer.Length);
            if (length > 1)
            {
                return new string(buffer, 0, length - 1);
            }
        }

        return CultureInfo.CurrentUICulture.Name;
    }

    private static JsonValue? Value(JsonObject obj, string name) => obj[name] switch
    {
        null => null,
        JsonValue v => v,
        _ => throw new FormatException($"{name} is not a value"),
    };

    private static int? Int(JsonObject obj, string name)
    {
        if (Value(obj, name) is not { } v)
        {
            return null;
        }

        return Number(v) is { } d && d == Math.Floor(d) && Math.Abs(d) < int.MaxValue
            ? (int)d
            : throw new FormatException($"{name} is not a whole number");
    }

    private static float? Float(JsonObject obj, string name)
    {
        if (Value(obj, name) is not { } v)
        {
            return null;
        }

        return Number(v) is { } d ? (float)d : throw new FormatException($"{name} is not a number");
    }

    /// <summary>
    /// A finite number, whether the value was read from text or made in memory (an object just built
    /// by <see cref="ToJson"/> holds ints and floats, which do not read back as double directly).
    /// </summary>
    private static double? Number(JsonValue v) =>
        v.GetValueKind() == JsonValueKind.Number
        && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
        && double.IsFinite(d)
            ? d
            : null;

    private static bool? Bool(JsonObject obj, string name)
    {
        if (Value(obj, name) is not { } v)
        {
            return null;
        }

        return v.TryGetValue<bool>(out var b) ? b : throw new FormatException($"{name} is not true or false");
    }

    private static string? Text(JsonObject obj, string name)
    {
        if (Value(obj, name) is not { } v)
        {
            return null;
        }

        return v.TryGetValue<string>(out var s) ? s : throw new FormatException($"{name} is not a text");
    }
}

internal static class NativeMethods
{
    // A classic import: the source-generated kind needs unsafe code in this assembly for one call at start.
#pragma warning disable SYSLIB1054, CA1838
    [System.Runtime.InteropServices.DllImport("kernel32.dll", CharSet = System.Runtime.InteropServices.CharSet.Unicode)]
    internal static extern int GetUserDefaultLocaleName([System.Runtime.InteropServices.Out] char[] buffer, int length);
#pragma warning restore SYSLIB1054, CA1838
}
