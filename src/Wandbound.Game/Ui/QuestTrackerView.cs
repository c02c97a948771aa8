using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the game UI canvas: the active quests with what to do next (the quest tracker's lines), in a box
/// at the left under the alerts, clear of the talk prompt and the conversation panel at the bottom.
/// Built as the child "QuestTracker" when created; hidden while the player has turned it off in the
/// settings, while a slideshow runs and when no quest is active.
/// </summary>
public sealed class QuestTrackerView : Behaviour
{
    /// <summary>How many quests the box has room for; more are left out.</summary>
    public const int Slots = 4;

    private const float Width = 380f;
    private const float NameSize = 22f;
    private const float StepSize = 20f;

    /// <summary>The quest name's gold, the same as the talk prompt's.</summary>
    public static readonly Color NameColor = new(0.949f, 0.757f, 0.306f);

    private static readonly Color StepColor = new(0.957f, 0.933f, 0.863f);

    private readonly List<(GameObject Slot, UiText Name, UiText Step)> slots = [];
    private GameObject box = null!;
    private DialogueSystem? dialogue;
    private IReadOnlyList<TrackedQuest>? shown;
    private float shownScale = 1f;
    private double nextLook;

    /// <summary>The box object (active while it shows).</summary>
    public GameObject Box => box;

    /// <summary>What the box shows now, one "name: step" a quest; empty when hidden.</summary>
    public IReadOnlyList<string> Lines =>
        box is { ActiveSelf: true } && shown != null ? shown.Take(Slots).Select(static q => q.Name + ": " + q.Step).ToList() : [];

    protected override void OnCreated()
    {
        box = UiBuild.Child(GameObject, "QuestTracker");
        box.AddComponent(new UiRect
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = Vector2.Zero,
            Size = new Vector2(Width, 60f),
            Offset = new Vector2(20f, 110f),
        });
        // Information only: clicks go through it to the world and the buttons.
        box.AddComponent(new UiImage { Color = new Color(0.04f, 0.05f, 0.09f, 0.7f), BlocksPointer = false });
        for (var i = 0; i < Slots; i++)
        {
            var slot = UiBuild.Child(box, "Quest" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            slot.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(Width - 24f, 60f) });
            var name = Text(slot, "Name", NameSize, NameColor);
            var step = Text(slot, "Step", StepSize, StepColor);
            slots.Add((slot, name, step));
        }

        box.SetActive(false);
    }

    protected override void OnEnabled() => Refresh(force: true);

    protected override void OnFrame()
    {
        // Steps follow variables too (the frog's lesson, the well): a look now and then catches them.
        if (Engine.Time >= nextLook)
        {
            nextLook = Engine.Time + 0.5;
            dialogue?.QuestTracker.RefreshSteps();
        }

        Refresh(force: false);
    }

    protected override void OnDestroyed()
    {
        if (dialogue != null)
        {
            dialogue.QuestTracker.Changed -= OnChanged;
        }
    }

    private void OnChanged() => shown = null;

    private void Refresh(bool force)
    {
        if (dialogue == null && DialogueSystem.Of(Engine) is { } d)
        {
            dialogue = d;
            d.QuestTracker.Changed += OnChanged;
            force = true;
        }

        if (box == null || dialogue == null)
        {
            return;
        }

        var entries = dialogue.QuestTracker.Entries;
        if (force || shown == null || shownScale != Engine.Ui.TextScale)
        {
            Render(entries);
        }

        var visible = Engine.Settings.ShowQuestTracker && entries.Count > 0
            && Engine.FindByPathIncludingInactive(UIManager.RootPath + "/CutsceneCanvas") is not { ActiveSelf: true };
        if (box.ActiveSelf != visible)
        {
            box.SetActive(visible);
        }
    }

    private void Render(IReadOnlyList<TrackedQuest> entries)
    {
        shown = entries;
        // The settings' text size makes the letters bigger: the lines are laid out for it.
        var scale = shownScale = Engine.Ui.TextScale;
        var y = 12f;
        for (var i = 0; i < slots.Count; i++)
        {
            var (slot, name, step) = slots[i];
            if (i >= entries.Count)
            {
                slot.SetActive(false);
                continue;
            }

            name.Text = entries[i].Name;
            step.Text = entries[i].Step;
            var nameHeight = (NameSize * scale) + 6f;
            var stepHeight = UiBuild.WrappedLines(entries[i].Step, Width - 24f, StepSize * scale) * ((StepSize * scale) + 4f);
            var height = nameHeight + stepHeight;
            var rect = slot.GetComponent<UiRect>()!;
            rect.Offset = new Vector2(12f, y);
            rect.Size = new Vector2(Width - 24f, height);
            name.GetComponent<UiRect>()!.Size = new Vector2(Width - 24f, nameHeight - 2f);
            var stepRect = step.GetComponent<UiRect>()!;
            stepRect.Offset = new Vector2(0f, nameHeight);
            stepRect.Size = new Vector2(Width - 24f, stepHeight);
            slot.SetActive(true);
            y += height + 10f;
        }

        box.GetComponent<UiRect>()!.Size = new Vector2(Width, y + 2f);
    }

    private static UiText Text(GameObject parent, string name, float size, Color color)
    {
        var obj = UiBuild.Child(parent, name);
        obj.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(Width - 24f, size + 4f) });
        return obj.AddComponent(new UiText { FontSize = size, Color = color, Alignment = TextAlignment.TopLeft, WordWrap = true });
    }
}
