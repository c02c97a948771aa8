namespace Wandbound.Dialogue;

/// <summary>
/// The dialogue database: variables with initial values, actors, quests, keyed texts and conversations.
/// Loaded from the YAML files of a folder and validated whole: titles, links, actor names, event names,
/// sequences and every Lua chunk. A database with any fault is refused with all of its faults (a <see cref="Wandbound.Runtime.ContentException"/>).
/// </summary>
public sealed class DialogueDatabase
{
    internal readonly List<KeyValuePair<string, object?>> variables = [];
    internal readonly Dictionary<string, Actor> actorsByName = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, QuestDefinition> questsByName = new(StringComparer.Ordinal);
    internal readonly List<QuestDefinition> questOrder = [];
    internal readonly Dictionary<string, Conversation> conversationsByName = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LocalizedText> textsByName = new(StringComparer.Ordinal);

    /// <summary>Initial values of the dialogue variables in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> InitialVariables => variables;

    public IReadOnlyDictionary<string, Actor> Actors => actorsByName;

    /// <summary>Quests in file order.</summary>
    public IReadOnlyList<QuestDefinition> Quests => questOrder;

    public IReadOnlyDictionary<string, Conversation> Conversations => conversationsByName;

    public IReadOnlyDictionary<string, LocalizedText> Texts => textsByName;

    /// <summary>Loads every *.yaml file of a folder, in name order.</summary>
    public static DialogueDatabase LoadFolder(string folder) => DialogueDatabaseReader.LoadFolder(folder);

    /// <summary>Parses one database text (tests and tools).</summary>
    public static DialogueDatabase Parse(string fileName, string yaml) => DialogueDatabaseReader.Load([(fileName, yaml)]);

    /// <summary>Parses and merges several database texts, in the given order.</summary>
    public static DialogueDatabase Load(IEnumerable<(string FileName, string Yaml)> files) => DialogueDatabaseReader.Load(files);

    /// <summary>An empty database.</summary>
    public static DialogueDatabase Empty => new();

    public bool HasVariable(string name) => variables.Any(v => v.Key == name);

    public Conversation? GetConversation(string title) => conversationsByName.GetValueOrDefault(title);

    public QuestDefinition? GetQuest(string title) => questsByName.GetValueOrDefault(title);

    public Actor? GetActor(string name) => actorsByName.GetValueOrDefault(name);
}
