using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The language on the persistent root: offers the languages the database enables, sets the dialogue
/// engine's language, and lets the UI texts' keys read the database's texts in that language.
/// </summary>
public sealed class LanguageManager : Behaviour
{
    private bool languageSelected;

    /// <summary>A language to start in (the command line's), applied when the persistent root is created.</summary>
    public static string? startupLanguage
    {
        get => GameState.Current.startupLanguage;
        set => GameState.Current.startupLanguage = value;
    }

    public void selectLanguage(string languageCode)
    {
        if (DialogueSystem.Current is { } dialogue)
        {
            dialogue.Language = languageCode;
        }

        languageSelected = true;
    }

    /// <summary>"fi", then "sv" and "en" where "sv_enabled" and "en_enabled" say so; logs the codes.</summary>
    public List<string> languagesActivated()
    {
        var codes = new List<string> { "fi" };
        if (GameVariables.getBool("sv_enabled"))
        {
            codes.Add("sv");
        }

        if (GameVariables.getBool("en_enabled"))
        {
            codes.Add("en");
        }

        Log.Info(string.Join(",", codes));
        return codes;
    }

    public bool isLanguageSelected() => languageSelected;

    protected override void OnCreated()
    {
        if (DialogueSystem.Of(Engine) is not { } dialogue)
        {
            return;
        }

        Engine.Ui.Localizer = new DatabaseTexts(dialogue.Localizer);
        if (GameState.Of(Engine).startupLanguage is { Length: > 0 } language)
        {
            dialogue.Language = language;
        }

        GameSettings.ApplyToVariables(Engine);
    }

    /// <summary>The database's keyed texts for UI texts; a key it lacks stays the text's own fallback.</summary>
    private sealed class DatabaseTexts(Localizer localizer) : ILocalizer
    {
        public string? Localize(string key) => localizer.HasKey(key) ? localizer.Localize(key) : null;
    }
}
