namespace Wandbound.Dialogue;

/// <summary>A character of the database: its name (what entries refer to) and its shown name.</summary>
public sealed class Actor
{
    internal Actor(string name, LocalizedText displayName, bool isPlayer)
    {
        Name = name;
        DisplayName = displayName;
        IsPlayer = isPlayer;
    }

    public string Name { get; }

    /// <summary>The name shown as the speaker; the plain name where the database gives none.</summary>
    public LocalizedText DisplayName { get; }

    /// <summary>Entries spoken by the player are the player's responses.</summary>
    public bool IsPlayer { get; }
}

/// <summary>A quest of the database with its initial state and localised name and description.</summary>
public sealed class QuestDefinition
{
    internal QuestDefinition(string title, QuestState initialState, LocalizedText name, LocalizedText description)
    {
        Title = title;
        InitialState = initialState;
        Name = name;
        Description = description;
    }

    public string Title { get; }

    public QuestState InitialState { get; }

    public LocalizedText Name { get; }

    public LocalizedText Description { get; }

    /// <summary>What to do next, in order: the first step whose condition holds is shown; none, the description.</summary>
    public IReadOnlyList<QuestStep> Steps { get; internal init; } = [];

    /// <summary>The chapter the quest belongs to, for the quest log; 0 for every chapter.</summary>
    public int Chapter { get; internal init; }

    /// <summary>
    /// Nothing of the story waits for it: left unfinished when its chapter ends, it is missed
    /// (abandoned) rather than carried on into the next chapter.
    /// </summary>
    public bool Optional { get; internal init; }
}

/// <summary>One step of a quest: shown while its Lua condition holds (empty holds) and no earlier step's does.</summary>
public sealed record QuestStep(string Condition, LocalizedText Text);

/// <summary>An operation of a standalone asset object bound to a dialogue entry.</summary>
public sealed record DialogueEvent(string Target, string Method, string? Argument)
{
    public override string ToString() => $"{Target}.{Method}({Argument})";
}

/// <summary>One node of a conversation: a line, a player response, or the start node.</summary>
public sealed class DialogueEntry
{
    internal DialogueEntry(int id, string actor, LocalizedText text)
    {
        Id = id;
        Actor = actor;
        Text = text;
    }

    public int Id { get; }

    /// <summary>Name of the speaking actor.</summary>
    public string Actor { get; }

    public LocalizedText Text { get; }

    /// <summary>Lua expression; empty holds.</summary>
    public string Condition { get; internal set; } = "";

    /// <summary>Where the entry is written, "file:line" (empty for entries made in code).</summary>
    public string Origin { get; internal set; } = "";

    /// <summary>Lua statements run when the entry is reached.</summary>
    public string Script { get; internal set; } = "";

    /// <summary>Sequencer commands started when the entry is reached.</summary>
    public string Sequence { get; internal set; } = "";

    public IReadOnlyList<DialogueEvent> Events { get; internal set; } = [];

    /// <summary>Ids of the entries that may follow, in order of preference.</summary>
    public IReadOnlyList<int> Links { get; internal set; } = [];

    /// <summary>True when the actor is the player: the entry is offered as a response.</summary>
    public bool IsPlayer { get; internal set; }
}

/// <summary>A conversation by title; its first entry is the start node, which shows nothing and links to the opening entries.</summary>
public sealed class Conversation
{
    private readonly Dictionary<int, DialogueEntry> byId = [];

    internal Conversation(string title, string actor, string conversant, IReadOnlyList<DialogueEntry> entries)
    {
        Title = title;
        Actor = actor;
        Conversant = conversant;
        Entries = entries;
        foreach (var e in entries)
        {
            byId.TryAdd(e.Id, e);
        }
    }

    public string Title { get; }

    /// <summary>Name of the conversation's actor (usually the player).</summary>
    public string Actor { get; }

    /// <summary>Name of the other participant; entries without an actor are spoken by it.</summary>
    public string Conversant { get; }

    public IReadOnlyList<DialogueEntry> Entries { get; }

    public DialogueEntry Start => Entries[0];

    public DialogueEntry? GetEntry(int id) => byId.GetValueOrDefault(id);
}
