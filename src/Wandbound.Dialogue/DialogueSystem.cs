using System.Text.Json.Nodes;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>
/// The dialogue engine of one running game: the database, the Lua state with its variable table
/// and the persistent data. Installed once per engine and reached through <see cref="Of"/>.
/// </summary>
public sealed class DialogueSystem : IFrameService
{
    private readonly Dictionary<string, int> questStates = new(StringComparer.Ordinal);

    private DialogueSystem(Engine engine, DialogueDatabase database)
    {
        Engine = engine;
        Database = database;
        Lua = new LuaEnvironment();
        PersistentData = new PersistentData(this);
        ResetDatabase();
    }

    public Engine Engine { get; }

    public DialogueDatabase Database { get; }

    public LuaEnvironment Lua { get; }

    public VariableTable Variables => Lua.Variables;

    public PersistentData PersistentData { get; }

    /// <summary>Installs a dialogue engine on the game engine (replacing none: a second install returns the first).</summary>
    public static DialogueSystem Install(Engine engine, DialogueDatabase database)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(database);
        if (engine.GetService<DialogueSystem>() is { } existing)
        {
            return existing;
        }

        var system = new DialogueSystem(engine, database);
        engine.SetService(system);
        engine.FrameServices.Add(system);
        return system;
    }

    /// <summary>The dialogue engine installed on a game engine, or null.</summary>
    public static DialogueSystem? Of(Engine? engine) => engine?.GetService<DialogueSystem>();

    /// <summary>The dialogue engine of the game running on this thread, or null.</summary>
    public static DialogueSystem? Current => Of(Engine.CurrentOrNull);

    /// <summary>Returns variables and quests to the database's initial values and clears the records.</summary>
    public void ResetDatabase()
    {
        Variables.ResetTo(Database.InitialVariables);
        questStates.Clear();
        PersistentData.Records.Clear();
    }

    public void OnFrameEnd()
    {
    }

    internal JsonObject SaveQuestStates()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in questStates.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            obj[k] = v;
        }

        return obj;
    }

    internal static void ValidateQuestStates(JsonObject? quests)
    {
        if (quests == null)
        {
            return;
        }

        foreach (var (k, v) in quests)
        {
            if (v is not JsonValue jv || !jv.TryGetValue<int>(out var state) || state is not (1 or 2 or 4 or 8 or 16))
            {
                throw new SaveDataException($"quest '{k}' has no valid state");
            }
        }
    }

    internal void LoadQuestStates(JsonObject? quests)
    {
        questStates.Clear();
        if (quests == null)
        {
            return;
        }

        foreach (var (k, v) in quests)
        {
            questStates[k] = v!.GetValue<int>();
        }
    }
}

/// <summary>Installs the dialogue engine from the content's dialogue database when the persistent root is created.</summary>
public sealed class DialogueSystemController : Behaviour
{
    /// <summary>Folder of the database files under the content root.</summary>
    public string DatabaseFolder { get; set; } = "dialogue";

    protected override void OnCreated()
    {
        if (DialogueSystem.Of(Engine) != null)
        {
            return;
        }

        DialogueDatabase database;
        try
        {
            database = DialogueDatabase.LoadFolder(System.IO.Path.Combine(Engine.Options.ContentRoot, DatabaseFolder));
        }
        catch (DialogueDatabaseException e)
        {
            Log.Error($"The dialogue database was refused: {e.Message}");
            database = DialogueDatabase.Empty;
        }

        DialogueSystem.Install(Engine, database);
    }
}
