using System.Globalization;
using MoonSharp.Interpreter;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>A player response offered by the conversation view.</summary>
public sealed class ConversationResponse
{
    private readonly Localizer localizer;

    internal ConversationResponse(int index, DialogueEntry entry, Localizer localizer)
    {
        Index = index;
        Entry = entry;
        this.localizer = localizer;
    }

    /// <summary>1-based number, the one <see cref="ConversationManager.Choose"/> and the keys 1–9 take.</summary>
    public int Index { get; }

    public DialogueEntry Entry { get; }

    /// <summary>The response's text in the current language.</summary>
    public string Text => localizer.Localize(Entry.Text);
}

/// <summary>
/// What the conversation UI shows: the speaker and line of the current entry, and the player's
/// responses (already filtered by their conditions). With no responses the player continues.
/// Texts are read in the current language each time.
/// </summary>
public sealed class ConversationView
{
    private readonly DialogueSystem dialogue;

    internal ConversationView(DialogueSystem dialogue, Conversation conversation, DialogueEntry? line, IReadOnlyList<ConversationResponse> responses)
    {
        this.dialogue = dialogue;
        Conversation = conversation;
        Line = line;
        Responses = responses;
    }

    public Conversation Conversation { get; }

    /// <summary>The entry being shown; null when the conversation opens straight with responses.</summary>
    public DialogueEntry? Line { get; }

    /// <summary>The speaking actor, if the line names one the database knows.</summary>
    public Actor? Speaker => Line == null ? null : dialogue.Database.GetActor(Line.Actor);

    public string SpeakerName => Line == null ? "" : Speaker is { } a ? dialogue.Localizer.Localize(a.DisplayName) : Line.Actor;

    public string Text => Line == null ? "" : dialogue.Localizer.Localize(Line.Text);

    public IReadOnlyList<ConversationResponse> Responses { get; }

    /// <summary>True when the view waits for Continue rather than a choice.</summary>
    public bool CanContinue => Responses.Count == 0;
}

/// <summary>
/// Runs conversations by title. Reaching an entry runs its script, starts its sequence, fires its
/// events and checks the observers of every dialogue entry; then its links are filtered by their
/// conditions: the first valid line of another actor follows on <see cref="Continue"/>, otherwise the
/// valid player entries are offered as responses; with neither the conversation ends. A chosen
/// response runs like a line and leads straight on. Start and end notifications
/// (<c>OnConversationStart(Transform)</c>, <c>OnConversationEnd(Transform)</c>) go by message to the
/// active objects of the persistent root's tree and to the participants.
/// </summary>
public sealed class ConversationManager
{
    private static readonly string[] NumberKeys = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private readonly DialogueSystem dialogue;
    private readonly HashSet<(string Title, int Entry)> shown = [];
    private Session? session;
    private int viewFrame = -1;

    internal ConversationManager(DialogueSystem dialogue) => this.dialogue = dialogue;

    /// <summary>Raised whenever the view changes; null when a conversation has ended.</summary>
    public event Action<ConversationView?>? ViewChanged;

    /// <summary>Raised after the start notifications, with the conversation's title.</summary>
    public event Action<string>? Started;

    /// <summary>Raised after the end notifications, with the conversation's title.</summary>
    public event Action<string>? Ended;

    /// <summary>Name of the root object whose tree receives the notifications.</summary>
    public string PersistentRootName { get; set; } = "Dialogue Manager";

    /// <summary>
    /// The object whose tree receives the notifications, when set; otherwise the active root named
    /// <see cref="PersistentRootName"/>, or else every root kept across loads.
    /// </summary>
    public GameObject? NotificationRoot { get; set; }

    public bool IsActive => session != null;

    /// <summary>The running conversation, or null.</summary>
    public Conversation? Current => session?.Conversation;

    public Transform? Actor => session?.Actor;

    public Transform? Conversant => session?.Conversant;

    /// <summary>The view of the running conversation, or null.</summary>
    public ConversationView? View { get; private set; }

    /// <summary>Whether the conversation exists and an entry linked from its start has a holding condition.</summary>
    public bool HasValidEntry(string title)
    {
        var c = dialogue.Database.GetConversation(title);
        return c != null && ValidLinks(c, c.Start).Count > 0;
    }

    /// <summary>
    /// Whether the conversation would open with a line not shown before in this game (its first valid
    /// line, or its first valid response when it opens with responses). False for an unknown title or no valid entry.
    /// </summary>
    public bool HasNewOpening(string title)
    {
        var c = dialogue.Database.GetConversation(title);
        if (c == null)
        {
            return false;
        }

        var opening = ValidLinks(c, c.Start);
        var first = opening.FirstOrDefault(static e => !e.IsPlayer) ?? opening.FirstOrDefault();
        return first != null && !shown.Contains((c.Title, first.Id));
    }

    /// <summary>
    /// Starts a conversation (ending a running one first). The start notifications are delivered
    /// before this returns. False, with a warning, when the title is unknown or no entry is valid.
    /// </summary>
    public bool Start(string title, Transform? actor = null, Transform? conversant = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        var c = dialogue.Database.GetConversation(title);
        if (c == null)
        {
            Log.Warning($"Dialogue: conversation '{title}' is not in the database.");
            return false;
        }

        var opening = ValidLinks(c, c.Start);
        if (opening.Count == 0)
        {
            Log.Warning($"Dialogue: conversation '{title}' has no valid entry.");
            return false;
        }

        if (session != null)
        {
            End(session);
        }

        foreach (var entry in c.Entries)
        {
            foreach (var ev in entry.Events)
            {
                if (!dialogue.Events.IsRegistered(ev.Target, ev.Method))
                {
                    Log.Warning($"Dialogue: entry {entry.Id} of conversation '{title}' calls {ev.Target}.{ev.Method}, which is not registered.");
                }
            }
        }

        var s = new Session(c, actor, conversant);
        session = s;
        Notify("OnConversationStart", s);
        if (session != s)
        {
            return true;
        }

        Started?.Invoke(title);
        if (session == s)
        {
            LeadOn(s, c.Start, fromStart: true, opening);
        }

        return true;
    }

    /// <summary>Goes on to the next line, or ends the conversation after the last. Does nothing while responses are offered.</summary>
    public void Continue()
    {
        var s = session;
        if (s == null || s.Responses.Count > 0)
        {
            return;
        }

        if (s.Next != null)
        {
            RunEntry(s, s.Next);
        }
        else
        {
            End(s);
        }
    }

    /// <summary>Picks response <paramref name="index1Based"/> of the view.</summary>
    public void Choose(int index1Based)
    {
        var s = session;
        if (s == null)
        {
            return;
        }

        if (index1Based < 1 || index1Based > s.Responses.Count)
        {
            Log.Warning($"Dialogue: conversation '{s.Conversation.Title}' offers no response {index1Based}.");
            return;
        }

        RunEntry(s, s.Responses[index1Based - 1].Entry);
    }

    /// <summary>Ends the running conversation (with its end notifications).</summary>
    public void Stop()
    {
        if (session != null)
        {
            End(session);
        }
    }

    /// <summary>Keys "Enter" (continue) and "1".."9" (choose), pressed this frame.</summary>
    internal void HandleKeys(VirtualInput input)
    {
        var s = session;
        // A key pressed in the frame the line appeared was meant for something else.
        if (s == null || viewFrame >= dialogue.Engine.FrameCount)
        {
            return;
        }

        if (s.Responses.Count == 0)
        {
            if (input.WasKeyPressedThisFrame("Enter"))
            {
                Continue();
            }

            return;
        }

        for (var i = 0; i < NumberKeys.Length && i < s.Responses.Count; i++)
        {
            if (input.WasKeyPressedThisFrame(NumberKeys[i]))
            {
                Choose(i + 1);
                return;
            }
        }
    }

    private void RunEntry(Session s, DialogueEntry entry)
    {
        var c = s.Conversation;
        shown.Add((c.Title, entry.Id));
        s.Line = entry;
        s.Next = null;
        s.Responses = [];
        if (!string.IsNullOrWhiteSpace(entry.Script))
        {
            try
            {
                dialogue.Lua.Run(entry.Script);
            }
            catch (InterpreterException e)
            {
                Log.Error($"Dialogue: the script of entry {entry.Id} in conversation '{c.Title}' failed: {e.DecoratedMessage ?? e.Message}");
            }
        }

        if (!string.IsNullOrWhiteSpace(entry.Sequence))
        {
            dialogue.Sequencer.Play(entry.Sequence);
        }

        foreach (var ev in entry.Events)
        {
            dialogue.Events.Invoke(ev);
        }

        if (session != s)
        {
            return;
        }

        dialogue.Observers.Check(LuaWatchFrequency.EveryDialogueEntry);
        if (session == s)
        {
            LeadOn(s, entry, fromStart: false, ValidLinks(c, entry));
        }
    }

    // After an entry (or the start node): the next line, the responses, or the end.
    private void LeadOn(Session s, DialogueEntry from, bool fromStart, List<DialogueEntry> valid)
    {
        var next = valid.FirstOrDefault(static e => !e.IsPlayer);
        var responses = next == null ? valid.Where(static e => e.IsPlayer).ToList() : [];
        if (next != null && (fromStart || from.IsPlayer))
        {
            RunEntry(s, next);
            return;
        }

        if (next == null && responses.Count == 0 && (fromStart || from.IsPlayer))
        {
            End(s);
            return;
        }

        s.Next = next;
        s.Responses = responses.Select((e, i) => new ConversationResponse(i + 1, e, dialogue.Localizer)).ToList();
        SetView(new ConversationView(dialogue, s.Conversation, fromStart ? null : from, s.Responses));
    }

    /// <summary>A new game: no line has been shown yet.</summary>
    internal void ForgetShown() => shown.Clear();

    /// <summary>The lines shown so far, for the save: one "id&lt;tab&gt;title" a line.</summary>
    internal string ShownRecord() =>
        string.Join('\n', shown.OrderBy(static e => e.Title, StringComparer.Ordinal).ThenBy(static e => e.Entry).Select(static e => e.Entry.ToString(CultureInfo.InvariantCulture) + "\t" + e.Title));

    /// <summary>The lines shown in a saved game; a line that does not read is skipped with a warning (the worst is a line said twice).</summary>
    internal void RestoreShown(string? record)
    {
        shown.Clear();
        if (string.IsNullOrEmpty(record))
        {
            return;
        }

        var skipped = 0;
        foreach (var line in record.Split('\n'))
        {
            var tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab > 0 && int.TryParse(line.AsSpan(0, tab), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && tab < line.Length - 1)
            {
                shown.Add((line[(tab + 1)..], id));
            }
            else
            {
                skipped++;
            }
        }

        if (skipped > 0)
        {
            Log.Warning($"Dialogue: {skipped} line(s) of the saved record of lines shown do not read and are skipped.");
        }
    }

    private List<DialogueEntry> ValidLinks(Conversation c, DialogueEntry from)
    {
        var result = new List<DialogueEntry>();
        foreach (var id in from.Links)
        {
            if (c.GetEntry(id) is { } e && ConditionHolds(c, e))
            {
                result.Add(e);
            }
        }

        return result;
    }

    private bool ConditionHolds(Conversation c, DialogueEntry e)
    {
        try
        {
            return dialogue.Lua.IsTrue(e.Condition);
        }
        catch (InterpreterException ex)
        {
            Log.Error($"Dialogue: the condition of entry {e.Id} in conversation '{c.Title}' failed, so the entry is skipped: {ex.DecoratedMessage ?? ex.Message}");
            return false;
        }
    }

    private void End(Session s)
    {
        if (session != s)
        {
            return;
        }

        session = null;
        SetView(null);
        dialogue.Observers.Check(LuaWatchFrequency.EndOfConversation);
        Notify("OnConversationEnd", s);
        Ended?.Invoke(s.Conversation.Title);
    }

    private void SetView(ConversationView? view)
    {
        View = view;
        viewFrame = dialogue.Engine.FrameCount;
        ViewChanged?.Invoke(view);
    }

    private void Notify(string message, Session s)
    {
        var receivers = new List<GameObject>();
        var roots = NotificationRoot is { IsDestroyed: false } r ? [r] : FindRoots();
        foreach (var root in roots)
        {
            CollectActive(root, receivers);
        }

        foreach (var t in new[] { s.Actor, s.Conversant })
        {
            if (t != null && !t.GameObject.IsDestroyed && !receivers.Contains(t.GameObject))
            {
                receivers.Add(t.GameObject);
            }
        }

        var argument = s.Actor ?? s.Conversant ?? roots.FirstOrDefault()?.Transform;
        foreach (var obj in receivers)
        {
            if (!obj.IsDestroyed)
            {
                obj.SendMessage(message, argument);
            }
        }
    }

    private List<GameObject> FindRoots()
    {
        var scenes = dialogue.Engine.Scenes;
        foreach (var scene in scenes.AllScenes)
        {
            if (scene.RootObjects.FirstOrDefault(o => o.Name == PersistentRootName && o.ActiveInHierarchy) is { } named)
            {
                return [named];
            }
        }

        return scenes.PersistentScene.RootObjects.ToList();
    }

    private static void CollectActive(GameObject obj, List<GameObject> into)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        into.Add(obj);
        foreach (var child in obj.Transform.Children)
        {
            CollectActive(child.GameObject, into);
        }
    }

    private sealed class Session(Conversation conversation, Transform? actor, Transform? conversant)
    {
        public Conversation Conversation { get; } = conversation;

        public Transform? Actor { get; } = actor;

        public Transform? Conversant { get; } = conversant;

        public DialogueEntry? Line { get; set; }

        public DialogueEntry? Next { get; set; }

        public List<ConversationResponse> Responses { get; set; } = [];
    }
}
