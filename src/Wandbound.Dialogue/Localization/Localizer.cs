namespace Wandbound.Dialogue;

/// <summary>A text in the game's three languages; a missing language falls back to Finnish.</summary>
public sealed class LocalizedText
{
    public LocalizedText(string? fi = null, string? sv = null, string? en = null)
    {
        Fi = fi ?? "";
        Sv = sv ?? "";
        En = en ?? "";
    }

    public string Fi { get; }

    public string Sv { get; }

    public string En { get; }

    /// <summary>The empty text.</summary>
    public static LocalizedText Empty { get; } = new();

    public bool IsEmpty => Fi.Length == 0 && Sv.Length == 0 && En.Length == 0;

    /// <summary>
    /// The text in <paramref name="language"/> ("fi", "sv", "en"); when that one is missing, Finnish;
    /// when Finnish is missing too, whichever language has a text.
    /// </summary>
    public string Get(string language)
    {
        var text = language switch
        {
            "sv" => Sv,
            "en" => En,
            _ => Fi,
        };
        if (text.Length > 0)
        {
            return text;
        }

        if (Fi.Length > 0)
        {
            return Fi;
        }

        return En.Length > 0 ? En : Sv;
    }

    public override string ToString() => Get(Localizer.DefaultLanguage);
}

/// <summary>
/// The current language of the dialogue engine and the lookup of localised texts: those of the
/// database (lines, actor names, quests) and the keyed texts of its <c>texts</c> table.
/// </summary>
public sealed class Localizer
{
    public const string DefaultLanguage = "fi";

    /// <summary>The languages the game ships, in menu order.</summary>
    public static IReadOnlyList<string> Languages { get; } = ["fi", "sv", "en"];

    private readonly Func<DialogueDatabase> database;
    private string language = DefaultLanguage;

    internal Localizer(Func<DialogueDatabase> database) => this.database = database;

    /// <summary>Raised after the language has changed.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>"fi" (the default), "sv" or "en". Setting another value logs a warning and keeps the language.</summary>
    public string Language
    {
        get => language;
        set
        {
            var code = (value ?? "").Trim().ToLowerInvariant();
            if (!Languages.Contains(code))
            {
                Wandbound.Runtime.Log.Warning($"Dialogue: unknown language '{value}'; keeping '{language}'.");
                return;
            }

            if (code == language)
            {
                return;
            }

            language = code;
            LanguageChanged?.Invoke(code);
        }
    }

    /// <summary>The text in the current language, falling back to Finnish.</summary>
    public string Localize(LocalizedText? text) => text?.Get(language) ?? "";

    /// <summary>The text of a key of the database's <c>texts</c> table; an unknown key is returned as it is.</summary>
    public string Localize(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return database().Texts.TryGetValue(key, out var text) ? text.Get(language) : key;
    }

    /// <summary>Whether the database has a text under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => database().Texts.ContainsKey(key);
}
