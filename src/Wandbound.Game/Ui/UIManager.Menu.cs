using Wandbound.Runtime;

namespace Wandbound.Game;

public static partial class UIManager
{
    /// <summary>The fourteen menu buttons in the order they are hidden, then the title menu's settings button.</summary>
    private static readonly string[] MenuButtons =
    [
        "Uusi", "Uusi_alt", "Uusi_alt2", "SuljeMenu", "SuljeMenu_alt", "Jatka", "Quitbutton", "Quitbutton_alt",
        "DebugMenu", "Kieli", "Kieli_alt", "Lukuvalinta", "Lukuvalinta_alt", "Mukautus", "Mukautus_alt", "Tehtavat",
    ];

    /// <summary>
    /// The menu layouts: which of the thirteen layout buttons each situation shows, in the columns
    /// menubutton, blockchapter, singlechapter, title before and title after the game was played through.
    /// </summary>
    private static readonly (string Button, bool[] Shown)[] Layouts =
    [
        ("Uusi", [true, false, false, true, false]),
        ("Uusi_alt", [false, true, false, false, false]),
        ("Uusi_alt2", [false, false, true, false, true]),
        ("Jatka", [false, false, false, true, false]),
        ("Lukuvalinta", [true, false, false, true, false]),
        ("Lukuvalinta_alt", [false, false, true, false, true]),
        ("Kieli", [true, true, true, false, false]),
        ("Kieli_alt", [false, false, false, true, true]),
        ("Mukautus", [true, true, true, false, false]),
        ("SuljeMenu", [true, false, false, false, false]),
        ("SuljeMenu_alt", [false, true, false, false, false]),
        ("Quitbutton", [true, true, true, false, false]),
        ("Quitbutton_alt", [false, false, false, true, true]),
    ];

    private static readonly (string Variable, string Marker)[] Markers =
    [
        ("Chapter1_cleared", "Chapter1Clear"),
        ("Chapter2_cleared", "Chapter2Clear"),
        ("Chapter3_cleared", "Chapter3Clear"),
        ("Peli_pelattu", "GameFinished"),
    ];

    /// <summary>
    /// Shows the main menu in the layout for <paramref name="caller"/> ("menubutton", "blockchapter",
    /// "singlechapter"; anything else is the title menu). <paramref name="gamefinished"/> has no effect:
    /// the finished marker follows "Peli_pelattu".
    /// </summary>
    public static void showMainmenu(string? caller, bool gamefinished)
    {
        _ = gamefinished;
        lastCaller = caller;
        var canvas = Child("MainmenuCanvas");
        canvas.SetActive(true);

        int column;
        if (caller == "menubutton")
        {
            column = 0;
        }
        else if (caller == "singlechapter")
        {
            column = 2;
        }
        else if (caller == "blockchapter")
        {
            column = 1;
        }
        else
        {
            column = GameVariables.getBool("Peli_pelattu") ? 4 : 3;
        }

        foreach (var (button, shown) in Layouts)
        {
            Find(canvas, button).SetActive(shown[column]);
        }

        // The title menu's own way to the settings, beside the layouts above.
        FindOrNull(canvas, "Mukautus_alt")?.SetActive(column >= 3);
        PlaceQuestLogButton(canvas, column);
        OfferContinue(Find(canvas, "Jatka"));

        // The markers follow the variables: a new game that reset them takes them down again.
        foreach (var (variable, marker) in Markers)
        {
            Find(canvas, marker).SetActive(GameVariables.getBool(variable));
        }

        ToggleAudioListener.enableAudioListener();
    }

    /// <summary>
    /// Continue without a save entry would start a game without its intro and character choice: the
    /// button stays in its place, cannot be pressed and says why.
    /// </summary>
    private static void OfferContinue(GameObject jatka)
    {
        var saved = GameSaver.savedEntry(Engine.Current) != "";
        if (jatka.GetComponent<UiButton>() is { } button)
        {
            button.Interactable = saved;
        }

        if (jatka.GetComponent<UiText>() is { } text)
        {
            text.Key = saved ? "menu.continue" : "menu.continue.nosave";
        }
    }

    /// <summary>
    /// The in-game menu's way to the quest log: first in the story's menu, where the top row is free,
    /// and last in a single chapter's, under Quit; never in the title menu.
    /// </summary>
    private static void PlaceQuestLogButton(GameObject canvas, int column)
    {
        if (FindOrNull(canvas, "Tehtavat") is not { } button)
        {
            return;
        }

        button.SetActive(column is 0 or 1);
        if (button.GetComponent<UiRect>() is { } rect)
        {
            rect.Offset = new System.Numerics.Vector2(0, column == 1 ? 236 : 608);
        }
    }

    public static void hideMainmenu() => Hide("MainmenuCanvas");

    /// <summary>Hides every menu button and leaves the canvas and the markers up.</summary>
    private static void hideMainmenuButtons()
    {
        foreach (var button in MenuButtons)
        {
            Hide("MainmenuCanvas/" + button);
        }
    }

    /// <summary>Closes the confirmation dialog, whatever panel it shows, and brings the menu back in its last layout.</summary>
    public static void hideConfirmationDialog()
    {
        Hide("ConfirmationDialog");
        showMainmenu(lastCaller, false);
    }
}
