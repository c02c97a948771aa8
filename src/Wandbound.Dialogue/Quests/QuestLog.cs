using System.Text.Json.Nodes;
using MoonSharp.Interpreter;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>State of a quest; flags so that callers can ask for several states at once.</summary>
[Flags]
public enum QuestState
{
    Unassigned = 1,
    Active = 2,
    Success = 4,
    Failure = 8,
    Abandoned = 16,
}

/// <summary>
/// The quest states of the running game, starting from the database's initial states. Lua scripts use
/// <c>SetQuestState(title, "active")</c> and <c>CurrentQuestState(title)</c> (which returns the
/// lower-case state name). A quest the database does not know is unassigned until set.
/// </summary>
public sealed class QuestLog
{
    private readonly DialogueSystem dialogue;
    private readonly Dictionary<string, QuestState> states = new(StringComparer.Ordinal);

    internal QuestLog(DialogueSystem dialogue) => this.dialogue = dialogue;

    /// <summary>Raised after a quest's state changed: title and new state.</summary>
    public event Action<string, QuestState>? StateChanged;

    /// <summary>Titles of every quest with a state, database quests first in file order.</summary>
    public IReadOnlyList<string> Titles =>
        dialogue.Database.Quests.Select(static q => q.Title)
            .Concat(states.Keys.Where(k => dialogue.Database.GetQuest(k) == null).Order(StringComparer.Ordinal))
            .ToList();

    public QuestState GetState(string title) => states.TryGetValue(title, out var s) ? s : QuestState.Unassigned;

    /// <summary>Whether the quest is in one of the <paramref name="mask"/> states.</summary>
    public bool IsInState(string title, QuestState mask) => (GetState(title) & mask) != 0;

    /// <summary>Sets a quest's state (exactly one state) and updates the tracker.</summary>
    public void SetState(string title, QuestState state)
    {
        ArgumentException.ThrowIfNullOrEmpty(title);
        if (!IsSingleState(state))
        {
            throw new ArgumentException($"'{state}' is not one quest state.", nameof(state));
        }

        if (GetState(title) == state && states.ContainsKey(title))
        {
            return;
        }

        states[title] = state;
        dialogue.QuestTracker.UpdateTracker();
        StateChanged?.Invoke(title, state);
    }

    /// <summary>
    /// Every optional quest of chapters 1 to <paramref name="throughChapter"/> still under way is missed
    /// (abandoned): its chapter is over and its things cannot be found any more, so it leaves the
    /// tracker. Returns the titles it missed, in database order.
    /// </summary>
    public IReadOnlyList<string> MissOptional(int throughChapter)
    {
        var missed = dialogue.Database.Quests
            .Where(q => q.Optional && q.Chapter > 0 && q.Chapter <= throughChapter && GetState(q.Title) == QuestState.Active)
            .Select(static q => q.Title)
            .ToList();
        foreach (var title in missed)
        {
            states[title] = QuestState.Abandoned;
            StateChanged?.Invoke(title, QuestState.Abandoned);
        }

        if (missed.Count > 0)
        {
            dialogue.QuestTracker.UpdateTracker();
        }

        return missed;
    }

    /// <summary>The quest's name in the current language (its title when the database has none).</summary>
    public string GetName(string title) =>
        dialogue.Database.GetQuest(title) is { } q ? dialogue.Localizer.Localize(q.Name) : title;

    public string GetDescription(string title) =>
        dialogue.Database.GetQuest(title) is { } q ? dialogue.Localizer.Localize(q.Description) : "";

    /// <summary>"unassigned", "active", "success", "failure", "abandoned" (any case) to a state.</summary>
    public static bool TryParseState(string? name, out QuestState state)
    {
        state = (name ?? "").Trim().ToLowerInvariant() switch
        {
            "unassigned" => QuestState.Unassigned,
            "active" => QuestState.Active,
            "success" => QuestState.Success,
            "failure" => QuestState.Failure,
            "abandoned" => QuestState.Abandoned,
            _ => 0,
        };
        return state != 0;
    }

    public static string StateName(QuestState state) => state.ToString().ToLowerInvariant();

    internal static bool IsSingleState(QuestState s) => s is QuestState.Unassigned or QuestState.Active or QuestState.Success or QuestState.Failure or QuestState.Abandoned;

    internal void Reset()
    {
        states.Clear();
        foreach (var q in dialogue.Database.Quests)
        {
            states[q.Title] = q.InitialState;
        }

        dialogue.QuestTracker.UpdateTracker();
    }

    internal void RegisterLuaFunctions(LuaEnvironment lua)
    {
        lua.RegisterCallback("SetQuestState", args =>
        {
            var title = args.Count > 0 ? LuaConvert.ToText(args[0]) : "";
            var name = args.Count > 1 ? LuaConvert.ToText(args[1]) : "";
            if (title.Length == 0 || !TryParseState(name, out var state))
            {
                Log.Error($"Dialogue: SetQuestState('{title}', '{name}'): expected a quest title and one of unassigned, active, success, failure, abandoned.");
                return DynValue.Nil;
            }

            SetState(title, state);
            return DynValue.Nil;
        });
        lua.RegisterCallback("CurrentQuestState", args =>
            DynValue.NewString(StateName(GetState(args.Count > 0 ? LuaConvert.ToText(args[0]) : ""))));
    }

    internal JsonObject Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in states.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            obj[k] = (int)v;
        }

        return obj;
    }

    internal static void Validate(JsonObject? quests)
    {
        if (quests == null)
        {
            return;
        }

        foreach (var (k, v) in quests)
        {
            if (v is not JsonValue jv || !jv.TryGetValue<int>(out var state) || !IsSingleState((QuestState)state))
            {
                throw new SaveDataException($"quest '{k}' has no valid state");
            }
        }
    }

    /// <summary>Replaces the states with those saved; quests missing from the save take their initial state.</summary>
    internal void Load(JsonObject? quests)
    {
        states.Clear();
        foreach (var q in dialogue.Database.Quests)
        {
            states[q.Title] = q.InitialState;
        }

        if (quests != null)
        {
            foreach (var (k, v) in quests)
            {
                states[k] = (QuestState)v!.GetValue<int>();
            }
        }

        dialogue.QuestTracker.UpdateTracker();
    }
}

/// <summary>One line of the quest tracker: the quest and what to do next (its current step, else its description).</summary>
public sealed record TrackedQuest(string Title, string Name, string Description, QuestState State)
{
    /// <summary>The current step's text in the current language; the description when no step holds.</summary>
    public string Step { get; init; } = Description;
}

/// <summary>
/// The quest tracker's model: the active quests with their names and current steps in the current
/// language. The steps follow variables as well as quest states, so <see cref="RefreshSteps"/> looks
/// again whenever something may have moved on (a conversation ended, a while passed).
/// </summary>
public sealed class QuestTracker
{
    private readonly DialogueSystem dialogue;
    private readonly HashSet<string> failedConditions = new(StringComparer.Ordinal);
    private List<TrackedQuest> entries = [];

    internal QuestTracker(DialogueSystem dialogue) => this.dialogue = dialogue;

    /// <summary>Raised after the tracker's lines were rebuilt.</summary>
    public event Action? Changed;

    public IReadOnlyList<TrackedQuest> Entries => entries;

    /// <summary>Rebuilds the lines from the quest log (after a state or language change).</summary>
    public void UpdateTracker()
    {
        entries = Build();
        Changed?.Invoke();
    }

    /// <summary>Rebuilds the lines only when a step moved on since the last build; true when it did.</summary>
    public bool RefreshSteps()
    {
        var now = Build();
        if (now.SequenceEqual(entries))
        {
            return false;
        }

        entries = now;
        Changed?.Invoke();
        return true;
    }

    /// <summary>The step of a quest to show now, in the current language (its description when no step holds).</summary>
    public string CurrentStep(string title)
    {
        var quests = dialogue.Quests;
        if (dialogue.Database.GetQuest(title) is not { } quest)
        {
            return quests.GetDescription(title);
        }

        foreach (var step in quest.Steps)
        {
            if (Holds(title, step.Condition))
            {
                return dialogue.Localizer.Localize(step.Text);
            }
        }

        return quests.GetDescription(title);
    }

    private List<TrackedQuest> Build()
    {
        var quests = dialogue.Quests;
        return quests.Titles
            .Where(t => quests.GetState(t) == QuestState.Active)
            .Select(t => new TrackedQuest(t, quests.GetName(t), quests.GetDescription(t), QuestState.Active) { Step = CurrentStep(t) })
            .ToList();
    }

    // A step whose condition fails to run counts as not holding; it is reported once, not at every look.
    private bool Holds(string title, string condition)
    {
        try
        {
            return dialogue.Lua.IsTrue(condition);
        }
        catch (InterpreterException e)
        {
            if (failedConditions.Add(condition))
            {
                Log.Error($"Dialogue: a step of quest '{title}' could not be checked ({condition}): {e.DecoratedMessage ?? e.Message}");
            }

            return false;
        }
    }
}

/// <summary>The alert being shown and its remaining time.</summary>
public sealed class Alert
{
    internal Alert(string text, double seconds)
    {
        Text = text;
        Seconds = seconds;
        TimeLeft = seconds;
    }

    public string Text { get; }

    /// <summary>How long the alert shows in all.</summary>
    public double Seconds { get; }

    /// <summary>Game time left before the alert goes.</summary>
    public double TimeLeft { get; internal set; }
}

/// <summary>Short messages on the game UI ("Quest updated"); a new alert replaces the shown one.</summary>
public sealed class AlertManager
{
    private readonly Engine engine;

    internal AlertManager(Engine engine) => this.engine = engine;

    /// <summary>The alert being shown, or null.</summary>
    public Alert? Current { get; private set; }

    /// <summary>Raised when an alert is shown (or null when it is cleared).</summary>
    public event Action<Alert?>? Changed;

    /// <summary>Shows an alert for <paramref name="seconds"/> of game time and logs it.</summary>
    public void Show(string text, double seconds = 4)
    {
        ArgumentNullException.ThrowIfNull(text);
        Current = new Alert(text, Math.Max(0, seconds));
        engine.Logger.Info($"Alert: {text}");
        Changed?.Invoke(Current);
    }

    public void Clear()
    {
        if (Current != null)
        {
            Current = null;
            Changed?.Invoke(null);
        }
    }

    internal void Update(double dt)
    {
        if (Current == null)
        {
            return;
        }

        Current.TimeLeft -= dt;
        if (Current.TimeLeft <= 1e-9)
        {
            Clear();
        }
    }
}
