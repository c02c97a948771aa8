using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the game UI canvas: when the pupil has played a while without getting anywhere (no quest
/// moved, no new line of a conversation), a short line at the top names the next step of the
/// chapter's quest under way. Only play time counts (never a conversation, a slideshow, a menu or
/// the quest log, and the game clock, so a script sees the same every run); after a hint the next
/// one waits longer.
/// </summary>
public sealed class StuckHint : Behaviour
{
    /// <summary>Seconds of play without progress before the first hint.</summary>
    public float firstAfter = 180;

    /// <summary>Seconds of play after a hint before another, if still nothing has moved.</summary>
    public float repeatAfter = 300;

    /// <summary>The text with "{0}" where the step goes.</summary>
    public string text = "hint.stuck";

    public float seconds = 6;

    private DialogueSystem? dialogue;
    private double idle;
    private bool hinted;
    private Alert? shown;

    /// <summary>Seconds of play since the last progress (or the last hint).</summary>
    public double Idle => idle;

    /// <summary>Starts the count again: something moved on.</summary>
    public void Progressed()
    {
        idle = 0;
        hinted = false;
    }

    protected override void OnFrame()
    {
        if (dialogue == null)
        {
            if (DialogueSystem.Of(Engine) is not { } d)
            {
                return;
            }

            dialogue = d;
            d.Quests.StateChanged += OnQuestChanged;
            d.Conversations.ViewChanged += OnLine;
            d.QuestTracker.Changed += Progressed;
        }

        if (!Playing(dialogue))
        {
            Withdraw();
            return;
        }

        idle += Engine.FrameDeltaTime;
        if (idle < (hinted ? repeatAfter : firstAfter) || dialogue.Alerts.Current != null)
        {
            return;
        }

        idle = 0;
        if (NextStep(dialogue) is { } step)
        {
            hinted = true;
            dialogue.Alerts.Show(Line(dialogue.Localizer.Localize(text), step), seconds);
            shown = dialogue.Alerts.Current;
        }
    }

    // The canvas goes down for the menu and the quest log: the hint goes with it.
    protected override void OnDisabled() => Withdraw();

    protected override void OnDestroyed()
    {
        if (dialogue != null)
        {
            dialogue.Quests.StateChanged -= OnQuestChanged;
            dialogue.Conversations.ViewChanged -= OnLine;
            dialogue.QuestTracker.Changed -= Progressed;
        }
    }

    private void OnQuestChanged(string title, QuestState state) => Progressed();

    /// <summary>A hint on screen when play stops (a conversation begins) is taken down: it is for play only.</summary>
    private void Withdraw()
    {
        if (shown != null && dialogue != null && dialogue.Alerts.Current == shown)
        {
            dialogue.Alerts.Clear();
        }

        shown = null;
    }

    private void OnLine(ConversationView? view)
    {
        if (view != null)
        {
            Progressed();
        }
    }

    private bool Playing(DialogueSystem d) =>
        !d.Conversations.IsActive && PlayerReach.InPlay && GameVariables.getBool("gameon")
        && Engine.FindByPathIncludingInactive(UIManager.RootPath + "/CutsceneCanvas") is not { ActiveSelf: true }
        && Engine.FindByPath(UIManager.RootPath + "/MainmenuCanvas") == null
        && Engine.FindByPath(UIManager.RootPath + "/ConfirmationDialog") == null
        && !QuestLogView.TakesKeys(Engine);

    // A text whose braces went wrong in an edit still gives the step, never an exception mid-frame.
    private static string Line(string template, string step)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, step);
        }
        catch (FormatException)
        {
            return step;
        }
    }

    /// <summary>The step of the first quest of the story under way in this chapter, else of any quest under way; null with none.</summary>
    private static string? NextStep(DialogueSystem d)
    {
        var entries = d.QuestTracker.Entries;
        if (entries.Count == 0)
        {
            return null;
        }

        // The story's own step first: an optional find is no way out of being stuck.
        var chapter = GameVariables.getInt("current_chapter");
        var own = entries.FirstOrDefault(q => d.Database.GetQuest(q.Title) is { Optional: false } def && def.Chapter == chapter)
            ?? entries.FirstOrDefault(q => d.Database.GetQuest(q.Title)?.Chapter == chapter)
            ?? entries[0];
        return own.Step.Length > 0 ? own.Step : null;
    }
}
