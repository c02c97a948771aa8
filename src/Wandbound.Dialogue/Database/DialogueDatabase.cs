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

    /// <summary>
    /// What is wrong with a Lua condition written outside the database (a scene's): its syntax error,
    /// or each quest it names by a literal that the database does not have. Empty when it is sound.
    /// </summary>
    public IEnumerable<string> ConditionFaults(string condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (string.IsNullOrWhiteSpace(condition))
        {
            yield break;
        }

        if (LuaEnvironment.SyntaxError("return " + condition) is { } error)
        {
            yield return $"'{condition}' is not valid Lua: {error}";
            yield break;
        }

        foreach (System.Text.RegularExpressions.Match m in DialogueDatabaseReader.QuestCall().Matches(condition))
        {
            var title = m.Groups["title"].Value;
            if (!questsByName.ContainsKey(title))
            {
                yield return $"'{condition}' names the quest '{title}', which is not in the dialogue database";
            }
        }
    }

    public Actor? GetActor(string name) => actorsByName.GetValueOrDefault(name);
}
