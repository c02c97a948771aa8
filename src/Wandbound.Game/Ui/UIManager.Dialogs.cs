using Wandbound.Runtime;

namespace Wandbound.Game;

public static partial class UIManager
{
    /// <summary>The panels of the confirmation dialog, in the order they are closed.</summary>
    private static readonly string[] Panels = ["ConfirmNewGame", "ConfirmExit", "ChapterSelect", "ControlSelect", "SettingsView"];

    private static readonly string[] LanguageCodes = ["fi", "sv", "en"];

    public static void showConfirmationDialogForNewgame() => OpenPanel("ConfirmNewGame");

    public static void showConfirmationDialogForQuit() => OpenPanel("ConfirmExit");

    public static void showChapterSelect() => OpenPanel("ChapterSelect");

    public static void showControlSelect() => OpenPanel("ControlSelect");

    /// <summary>Opens the language selection with a button for each code in <paramref name="languages"/>.</summary>
    public static void showLanguageSelection(List<string> languages)
    {
        ArgumentNullException.ThrowIfNull(languages);
        var panel = Child("LanguageSelection");
        if (!panel.ActiveSelf)
        {
            panel.SetActive(true);
        }

        foreach (var code in LanguageCodes)
        {
            Find(panel, code).SetActive(languages.Contains(code, StringComparer.Ordinal));
        }

        hideMainmenuButtons();
    }

    public static void hideLanguageSelection()
    {
        Hide("LanguageSelection");
        showMainmenu(lastCaller, false);
    }

    /// <summary>
    /// Shows the confirmation dialog on one panel (the others closed) and hides the menu buttons; the
    /// settings panel's own set-up is left to <see cref="openSettings"/>, which opens it this way.
    /// </summary>
    private static GameObject OpenPanel(string chosen)
    {
        var dialog = Child("ConfirmationDialog");
        dialog.SetActive(true);
        var background = Find(dialog, "ConfirmationBackground");
        foreach (var panel in Panels)
        {
            if (panel != chosen)
            {
                Find(background, panel).SetActive(false);
            }
        }

        var shown = Find(background, chosen);
        if (chosen == "ControlSelect")
        {
            Find(shown, "Control0").SetActive(false);
        }

        shown.SetActive(true);
        if (chosen != "SettingsView")
        {
            hideMainmenuButtons();
        }

        return shown;
    }
}
