using System.Text.Json;
using System.Text.Json.Nodes;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>A component whose state is saved with the game, keyed by its object path.</summary>
public interface IPersistentData
{
    /// <summary>Writes the component's state into the records.</summary>
    void OnRecordPersistentData(PersistentRecords records);

    /// <summary>Restores the component's state from the records (nothing when it has no record).</summary>
    void OnApplyPersistentData(PersistentRecords records);
}

/// <summary>Recorded object states: text data keyed by object path (and a component's own key).</summary>
public sealed class PersistentRecords
{
    private readonly SortedDictionary<string, string> records = new(StringComparer.Ordinal);

    public int Count => records.Count;

    public IEnumerable<KeyValuePair<string, string>> All => records;

    public void Set(string key, string data) => records[key] = data;

    public bool TryGet(string key, out string data) => records.TryGetValue(key, out data!);

    public void Clear() => records.Clear();
}

/// <summary>A save-data string that does not parse or does not fit the format.</summary>
public sealed class SaveDataException : Exception
{
    public SaveDataException(string message)
        : base(message)
    {
    }

    public SaveDataException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SaveDataException()
    {
    }
}

/// <summary>
/// The game's saved state: the dialogue variables, the quest states and the recorded object states,
/// serialised as one versioned JSON document. Applying a save is data only: it runs no Lua.
/// </summary>
public sealed class PersistentData
{
    public const int FormatVersion = 1;

    /// <summary>The record of the conversation lines shown so far.</summary>
    public const string ShownRecordKey = "@conversations.shown";

    private readonly DialogueSystem dialogue;
    private int unloadSignalFrame;

    internal PersistentData(DialogueSystem dialogue) => this.dialogue = dialogue;

    public PersistentRecords Records { get; } = new();

    /// <summary>Asks every persistent component of the loaded scenes, on active and inactive objects, to record its state.</summary>
    public void Record()
    {
        foreach (var p in Participants())
        {
            p.OnRecordPersistentData(Records);
        }
    }

    /// <summary>
    /// True between <see cref="LevelWillBeUnloaded"/> and the next <see cref="Apply"/>: components that
    /// react to their own destruction (a picked-up item, say) can tell a scene unload from a real loss.
    /// </summary>
    public bool IsUnloadingLevel { get; private set; }

    /// <summary>Raised by <see cref="LevelWillBeUnloaded"/>.</summary>
    public event Action? LevelUnloading;

    /// <summary>Signals that the loaded scenes are about to be unloaded (after a <see cref="Record"/>).</summary>
    public void LevelWillBeUnloaded()
    {
        IsUnloadingLevel = true;
        unloadSignalFrame = dialogue.Engine.FrameCount;
        LevelUnloading?.Invoke();
    }

    /// <summary>Hands the recorded states to the persistent components of the objects now loaded, active or not.</summary>
    public void Apply()
    {
        IsUnloadingLevel = false;
        foreach (var p in Participants())
        {
            p.OnApplyPersistentData(Records);
        }
    }

    /// <summary>Records the loaded objects (unless the caller just did) and returns the whole state as the save-data string.</summary>
    public string GetSaveData(bool recordFirst = true)
    {
        if (recordFirst)
        {
            Record();
        }

        var vars = new JsonObject();
        foreach (var name in dialogue.Variables.Names)
        {
            var v = dialogue.Variables.Get(name);
            switch (v.Type)
            {
                case MoonSharp.Interpreter.DataType.Boolean:
                    vars[name] = JsonValue.Create(v.Boolean);
                    break;
                case MoonSharp.Interpreter.DataType.Number when double.IsFinite(v.Number):
                    vars[name] = JsonValue.Create(v.Number);
                    break;
                case MoonSharp.Interpreter.DataType.String:
                    vars[name] = JsonValue.Create(v.String);
                    break;
                default:
                    // JSON has no NaN or infinity, and a table or function is not data: leaving the
                    // variable out keeps every other value saveable.
                    Log.Warning($"Dialogue: variable '{name}' holds {LuaConvert.ToText(v)}, which a save cannot hold; it is saved without it.");
                    break;
            }
        }

        // Which lines were said, so a character does not start over after a load; not an object's path.
        if (dialogue.Conversations.ShownRecord() is { Length: > 0 } said)
        {
            Records.Set(ShownRecordKey, said);
        }

        var recs = new JsonObject();
        foreach (var (k, v) in Records.All)
        {
            recs[k] = v;
        }

        var doc = new JsonObject
        {
            ["version"] = FormatVersion,
            ["variables"] = vars,
            ["quests"] = dialogue.Quests.Save(),
            ["records"] = recs,
        };
        return doc.ToJsonString();
    }

    /// <summary>
    /// Replaces variables, quest states and records with those of a save-data string, then hands the
    /// records to the persistent components of the objects now loaded (<see cref="Apply"/>). The empty
    /// text (an empty save entry, or only blanks) holds no game: nothing is applied and nothing
    /// changes. A string that does not parse or fit the format throws <see cref="SaveDataException"/>
    /// and changes nothing.
    /// </summary>
    /// <returns>True when a save was applied, false for the empty text.</returns>
    public bool ApplySaveData(string saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        if (string.IsNullOrWhiteSpace(saveData))
        {
            return false;
        }

        if (!StrictJson.TryParse(saveData, out var parsed, out var fault))
        {
            throw new SaveDataException($"save data does not parse: {fault}");
        }

        var doc = parsed as JsonObject ?? throw new SaveDataException("save data is not a JSON object");

        if (doc["version"] is not JsonValue ver || !ver.TryGetValue<int>(out var version) || version != FormatVersion)
        {
            throw new SaveDataException($"save data has no supported version (expected {FormatVersion})");
        }

        var vars = new List<KeyValuePair<string, object?>>();
        if (doc["variables"] is not JsonObject varObj)
        {
            throw new SaveDataException("save data has no 'variables' object");
        }

        foreach (var (name, node) in varObj)
        {
            if (node == null)
            {
                // No value is a missing one: the database's initial value stands, as it does when the
                // save is taken again (a save never holds null), so a save applies the same twice.
                continue;
            }

            vars.Add(new(name, node switch
            {
                JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.GetValue<bool>(),
                // 1e309 reads as infinity, which no variable of the game can hold.
                JsonValue v when StrictJson.TryGetFinite(v, out var number) => number,
                JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                _ => throw new SaveDataException($"variable '{name}' holds neither a boolean, a number nor a text"),
            }));
        }

        var records = new List<KeyValuePair<string, string>>();
        if (doc["records"] is JsonObject recObj)
        {
            foreach (var (k, v) in recObj)
            {
                records.Add(new(k, v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : throw new SaveDataException($"record '{k}' is not a text")));
            }
        }
        else if (doc["records"] != null)
        {
            throw new SaveDataException("save data's 'records' is not an object");
        }

        var quests = doc["quests"] as JsonObject;
        if (doc["quests"] != null && quests == null)
        {
            throw new SaveDataException("save data's 'quests' is not an object");
        }

        QuestLog.Validate(quests);

        // Everything checked: now replace. The database's initial values go first, so a variable added
        // to the database after the save was taken reads its initial value instead of nil.
        dialogue.Variables.ResetTo(dialogue.Database.InitialVariables.Concat(vars));
        dialogue.Quests.Load(quests);
        Records.Clear();
        foreach (var (k, v) in records)
        {
            Records.Set(k, v);
        }

        dialogue.Conversations.RestoreShown(Records.TryGet(ShownRecordKey, out var said) ? said : null);
        Apply();
        return true;
    }

    /// <summary>
    /// <see cref="ApplySaveData"/> for callers that go on either way: a refused string logs one error
    /// line (with <paramref name="source"/>, say the preference key) and returns false, changing nothing.
    /// The empty text returns true: there was nothing to apply.
    /// </summary>
    public bool TryApplySaveData(string saveData, string source = "save data")
    {
        ArgumentNullException.ThrowIfNull(saveData);
        try
        {
            ApplySaveData(saveData);
            return true;
        }
        catch (SaveDataException e)
        {
            Log.Error($"Dialogue: {source} was refused, nothing was applied: {e.Message}");
            return false;
        }
    }

    /// <summary>Drops the records and the unloading flag (a reset of the game's state).</summary>
    internal void Reset()
    {
        Records.Clear();
        IsUnloadingLevel = false;
    }

    /// <summary>
    /// A save signals an unload before every scene change, but also when the game is merely paused:
    /// when no load follows by the end of the frame, the level stays and so must the flag's meaning.
    /// </summary>
    internal void OnFrameEnd()
    {
        if (IsUnloadingLevel && dialogue.Engine.Scenes.PendingLoads == 0 && unloadSignalFrame < dialogue.Engine.FrameCount)
        {
            IsUnloadingLevel = false;
        }
    }

    private List<IPersistentData> Participants()
    {
        var list = new List<IPersistentData>();
        foreach (var scene in dialogue.Engine.Scenes.AllScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                // Inactive objects too: a gate switched off by the story keeps its state.
                list.AddRange(root.GetComponentsInChildren<IPersistentData>(includeInactive: true));
            }
        }

        return list;
    }
}
