using System.Globalization;
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the persistent root: the quest log, the chapter's quests under way and done with their
/// descriptions, on its own canvas "QuestLogCanvas" built when created. The quest log key (J as bound)
/// or the gamepad's Back opens it from play and the in-game menu's button from the menu; the same key,
/// B, Escape or its Close button close it, back to where it was opened. While it is open the pupil
/// stands still and the game UI is down, as with the menu.
/// </summary>
public sealed class QuestLogView : Behaviour
{
    public const string CanvasName = "QuestLogCanvas";

    /// <summary>Quests the panel has room for; the rest are left out.</summary>
    public const int Rows = 7;

    private static readonly Color Gold = new(0.949f, 0.757f, 0.306f);
    private static readonly Color Light = new(0.957f, 0.933f, 0.863f);
    private static readonly Color Dim = new(0.79f, 0.765f, 0.9f);

    private readonly List<(GameObject Row, UiText Name, UiText Description)> rows = [];
    private GameObject canvas = null!;
    private UiText empty = null!;
    private bool fromMenu;
    private int closedAt = -10;

    /// <summary>The log's canvas (active while it is open).</summary>
    public GameObject Canvas => canvas;

    public bool IsOpen => canvas is { ActiveSelf: true };

    /// <summary>What the log lists now, one "name: description" a quest, under way first; empty when closed.</summary>
    public IReadOnlyList<string> Lines =>
        IsOpen ? rows.Where(static r => r.Row.ActiveSelf).Select(static r => r.Name.Text + ": " + r.Description.Text).ToList() : [];

    /// <summary>While the log is open, and in the frame it closed: its keys are its own, so the menu does not act on them too.</summary>
    public static bool TakesKeys(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var log in engine.AllBehaviours<QuestLogView>())
        {
            if (log.IsOpen || log.closedAt >= engine.FrameCount - 1)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The in-game menu's button: the log over a hidden menu, which comes back when it closes.</summary>
    public void openQuestLog()
    {
        if (GameObject.FindByPath(UIManager.RootPath + "/MainmenuCanvas") != null)
        {
            fromMenu = true;
            UIManager.hideMainmenu();
        }
        else
        {
            fromMenu = false;
            PlayerStateMethods.stopPlayerMovement();
            UIManager.hideGameUI();
        }

        Fill();
        canvas.SetActive(true);
        Engine.Ui.Focused = null;
        Engine.Logger.Info("Quest log opened.");
    }

    public void closeQuestLog()
    {
        if (!IsOpen)
        {
            return;
        }

        canvas.SetActive(false);
        closedAt = Engine.FrameCount;
        Engine.Logger.Info("Quest log closed.");
        if (fromMenu)
        {
            UIManager.showMainmenu(UIManager.lastCaller, false);
        }
        else
        {
            PlayerStateMethods.allowPlayerMovement();
            UIManager.showGameUI();
        }
    }

    protected override void OnCreated()
    {
        canvas = UiBuild.Child(GameObject, CanvasName);
        canvas.AddComponent(new Wandbound.Runtime.Canvas { SortOrder = 35 });
        var shade = UiBuild.Child(canvas, "Shade");
        shade.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        shade.AddComponent(new UiImage { Color = new Color(0.02f, 0.02f, 0.05f, 0.6f) });
        var panel = UiBuild.Child(canvas, "Panel");
        panel.AddComponent(new UiRect { Size = new Vector2(900, 600) });
        panel.AddComponent(new UiImage { Color = new Color(0.11f, 0.125f, 0.25f, 0.95f) });
        Label(UiBuild.Placed(panel, "Title", new Vector2(40, 20), new Vector2(820, 50)), "questlog.title", 36, Gold, TextAlignment.Center);
        for (var i = 0; i < Rows; i++)
        {
            var row = UiBuild.Placed(panel, "Quest" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(50, 0), new Vector2(800, 60));
            var name = Label(UiBuild.Placed(row, "Name", Vector2.Zero, new Vector2(800, 28)), "", 24, Gold, TextAlignment.TopLeft);
            var description = Label(UiBuild.Placed(row, "Description", new Vector2(24, 30), new Vector2(776, 26)), "", 20, Light, TextAlignment.TopLeft);
            rows.Add((row, name, description));
        }

        empty = Label(UiBuild.Placed(panel, "Empty", new Vector2(50, 250), new Vector2(800, 40)), "questlog.empty", 24, Dim, TextAlignment.Center);
        var close = UiBuild.Placed(panel, "Close", new Vector2(310, 530), new Vector2(280, 50));
        close.AddComponent(new UiImage { Color = new Color(0.15f, 0.17f, 0.3f, 0.9f) });
        var button = close.AddComponent(new UiButton { Cancel = true });
        button.Clicked += closeQuestLog;
        Label(close, "dialog.close", 26, Light, TextAlignment.Center);
        canvas.SetActive(false);
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (!input.AnyKeyPressedThisFrame || SettingsPages.TakesKeys(Engine))
        {
            return;
        }

        var key = GameSettings.KeyFor(Engine, InputActions.QuestLog);
        if (IsOpen)
        {
            if (input.WasKeyPressedThisFrame(key) || input.WasKeyPressedThisFrame("Escape") || input.WasKeyPressedThisFrame(Gamepad.B) || input.WasKeyPressedThisFrame(Gamepad.Back))
            {
                closeQuestLog();
                return;
            }

            var (dx, dy) = MenuKeys.Direction(input, Engine.Settings);
            if (dx != 0 || dy != 0)
            {
                Engine.Ui.MoveFocus(dx, dy);
            }
            else if (MenuKeys.ConfirmPressed(input))
            {
                Engine.Ui.Confirm();
            }

            return;
        }

        if ((input.WasKeyPressedThisFrame(key) || input.WasKeyPressedThisFrame(Gamepad.Back)) && MayOpenFromPlay())
        {
            openQuestLog();
        }
    }

    // In play only: not in a menu, a conversation, a slideshow or a load.
    private bool MayOpenFromPlay() =>
        PlayerReach.InPlay
        && GameObject.FindByPath(UIManager.RootPath + "/GameUICanvas/MenuButton") != null
        && DialogueSystem.Of(Engine) is { Conversations.IsActive: false }
        && GameObject.FindByPath(UIManager.RootPath + "/CutsceneCanvas") == null;

    /// <summary>
    /// The quests of this chapter (a quest of no chapter belongs to every one): under way first, then
    /// done, then the optional ones of this chapter and those before it that were missed.
    /// </summary>
    private void Fill()
    {
        var listed = new List<(string Name, string Description, bool Done)>();
        if (DialogueSystem.Of(Engine) is { } dialogue)
        {
            var chapter = GameVariables.getInt("current_chapter");
            var quests = dialogue.Quests;
            var ofChapter = quests.Titles.Where(t => dialogue.Database.GetQuest(t) is not { Chapter: > 0 } q || q.Chapter == chapter).ToList();
            foreach (var title in ofChapter.Where(t => quests.GetState(t) == QuestState.Active))
            {
                listed.Add((quests.GetName(title), dialogue.QuestTracker.CurrentStep(title), false));
            }

            var done = Localized("questlog.done", "done");
            foreach (var title in ofChapter.Where(t => quests.GetState(t) is QuestState.Success or QuestState.Failure))
            {
                listed.Add((quests.GetName(title) + "  (" + done + ")", quests.GetDescription(title), true));
            }

            // An optional quest its chapter ended without: not finished, and no longer to be done.
            var missed = Localized("questlog.missed", "missed");
            foreach (var title in quests.Titles.Where(t => quests.GetState(t) == QuestState.Abandoned && dialogue.Database.GetQuest(t) is { Optional: true } q && q.Chapter <= chapter))
            {
                listed.Add((quests.GetName(title) + "  (" + missed + ")", quests.GetDescription(title), true));
            }
        }

        var y = 90f;
        for (var i = 0; i < rows.Count; i++)
        {
            var (row, name, description) = rows[i];
            row.SetActive(i < listed.Count);
            if (i >= listed.Count)
            {
                continue;
            }

            name.Text = listed[i].Name;
            description.Text = listed[i].Description;
            // A done quest reads quieter than one under way.
            name.Color = listed[i].Done ? Dim : Gold;
            var scale = Engine.Ui.TextScale;
            var nameHeight = (24 * scale) + 6;
            var descriptionHeight = UiBuild.WrappedLines(listed[i].Description, 776, 20 * scale) * ((20 * scale) + 4);

            // What does not fit above the close button is left out.
            if (y + nameHeight + descriptionHeight > 520)
            {
                for (var j = i; j < rows.Count; j++)
                {
                    rows[j].Row.SetActive(false);
                }

                break;
            }

            row.GetComponent<UiRect>()!.Offset = new Vector2(50, y);
            row.GetComponent<UiRect>()!.Size = new Vector2(800, nameHeight + descriptionHeight);
            name.GetComponent<UiRect>()!.Size = new Vector2(800, nameHeight);
            var descriptionRect = description.GetComponent<UiRect>()!;
            descriptionRect.Offset = new Vector2(24, nameHeight);
            descriptionRect.Size = new Vector2(776, descriptionHeight);
            y += nameHeight + descriptionHeight + 10;
        }

        empty.GameObject.SetActive(listed.Count == 0);
    }

    private string Localized(string key, string fallback) => Engine.Ui.Localizer?.Localize(key) ?? fallback;

    private static UiText Label(GameObject obj, string key, float size, Color color, TextAlignment alignment) =>
        obj.AddComponent(new UiText { Key = key, FontSize = size, Color = color, Alignment = alignment, WordWrap = true });
}
