using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Owns the one save slot: the preference entry <see cref="gamesave_key"/> holding the dialogue
/// engine's save-data string. Saves when asked (<see cref="saveOnExit"/>) and when the application is
/// paused, loses focus or quits — but only at a quiet moment of play: "gameon" true, no conversation
/// and no scene load under way, and never while a single chapter is played, which is no part of the
/// story. The entry is only ever replaced whole by an accepted save, which first keeps the entry it
/// replaces under <see cref="backupKey"/>.
/// </summary>
public sealed class GameSaver : Behaviour
{
    public const string DefaultKey = "game_save";

    /// <summary>Where the saver lives, beside the persistent root.</summary>
    public const string ObjectPath = "/GameSaver";

    /// <summary>The preference key of the save entry.</summary>
    public string gamesave_key { get; set; } = DefaultKey;

    public const string BackupSuffix = ".backup";

    /// <summary>The preference key of the save before the last one.</summary>
    public string backupKey => gamesave_key + BackupSuffix;

    /// <summary>The save entry: the last accepted save-data string, or the empty text.</summary>
    public string getSavedata() => Engine.Preferences.GetString(gamesave_key);

    /// <summary>The save the last accepted one replaced, or the empty text.</summary>
    public string getBackupdata() => Engine.Preferences.GetString(backupKey);

    /// <summary>
    /// The engine's saver; null when there is none, with one warning line saying what
    /// <paramref name="without"/> it is not done (silence would look like a save to whoever asked).
    /// </summary>
    public static GameSaver? Of(Engine engine, string without)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var saver = engine.FindByPath(ObjectPath)?.GetComponent<GameSaver>();
        if (saver == null)
        {
            engine.Logger.Warning("No GameSaver at " + ObjectPath + ": " + without + ".");
        }

        return saver;
    }

    /// <summary>
    /// The save entry as the title menu sees it: the text under the saver's key, the empty text when
    /// there is none. An entry that is no text is a broken save, not none: it reads as its JSON, so the
    /// menu offers Continue (which names the fault) and a new game asks before it replaces it.
    /// </summary>
    public static string savedEntry(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var key = Of(engine, "the save entry is read under '" + DefaultKey + "'")?.gamesave_key is { Length: > 0 } own ? own : DefaultKey;
        var prefs = engine.Preferences;
        if (!prefs.HasKey(key))
        {
            return "";
        }

        return prefs.GetNode(key) switch
        {
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            { } other => other.ToJsonString(),
            null => "null",
        };
    }

    /// <summary>Saves if it is safe to; true when the entry now holds the current state.</summary>
    public bool saveOnExit()
    {
        Log.Info("Exit button, chapter or scene change. Trying to save.");
        return save();
    }

    /// <summary>Resets the dialogue engine's state in memory; the save entry keeps the last save.</summary>
    public void clearSavedata()
    {
        Log.Info("Save data cleared.");
        DialogueSystem.Of(Engine)?.ResetDatabase();
    }

    /// <summary>
    /// Applies the save entry to the dialogue engine. The empty entry applies nothing; a broken one is
    /// refused with an error line and changes nothing. False only when the entry was refused.
    /// </summary>
    public bool applySavedata()
    {
        var dialogue = DialogueSystem.Of(Engine);
        if (dialogue == null)
        {
            return true;
        }

        var source = $"the save entry '{gamesave_key}'";
        if (EntryKindFault() is { } fault)
        {
            // A number or an object there is no save and no "never saved" either: somebody broke it.
            Log.Error($"Dialogue: {source} was refused, nothing was applied: {fault}");
            return false;
        }

        return Applied(dialogue, dialogue.PersistentData.TryApplySaveData(getSavedata(), source));
    }

    /// <summary>
    /// Applies the save entry for a continue; an entry that cannot be applied gives way to its backup,
    /// with a warning, rather than to a fresh game. Returns the text applied (the empty text when there
    /// is no game to continue), or null when neither could be applied.
    /// </summary>
    public string? applyForContinue()
    {
        var dialogue = DialogueSystem.Of(Engine);
        var entry = getSavedata();
        var kindFault = EntryKindFault();
        if (dialogue == null || (kindFault == null && string.IsNullOrWhiteSpace(entry)))
        {
            return "";
        }

        var source = $"the save entry '{gamesave_key}'";
        if (kindFault != null)
        {
            Log.Error($"Dialogue: {source} was refused, nothing was applied: {kindFault}");
        }
        else if (Applied(dialogue, dialogue.PersistentData.TryApplySaveData(entry, source)))
        {
            return entry;
        }

        var backup = getBackupdata();
        if (string.IsNullOrWhiteSpace(backup))
        {
            return null;
        }

        Log.Warning($"The save entry '{gamesave_key}' cannot be applied: continuing from the save before it ('{backupKey}').");
        return Applied(dialogue, dialogue.PersistentData.TryApplySaveData(backup, $"the backup entry '{backupKey}'")) ? backup : null;
    }

    /// <summary>
    /// A save taken before optional quests ended with their chapter may still carry one of an earlier
    /// chapter as under way: it is missed now, as it would have been when that chapter ended.
    /// </summary>
    private static bool Applied(DialogueSystem dialogue, bool applied)
    {
        if (applied)
        {
            ChangeChapter.MissOptionalQuests(dialogue, GameVariables.getInt("current_chapter") - 1);
        }

        return applied;
    }

    /// <summary>Why the entry is not a text, or null when it is one (or missing).</summary>
    private string? EntryKindFault()
    {
        var prefs = Engine.Preferences;
        if (!prefs.HasKey(gamesave_key))
        {
            return null;
        }

        var kind = prefs.GetNode(gamesave_key) is { } node ? node.GetValueKind() : JsonValueKind.Null;
        return kind == JsonValueKind.String ? null : $"the entry holds {KindName(kind)}, not a save text";
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    protected override void OnCreated()
    {
        GameObject.KeepAcrossSceneLoads(GameObject);
        if (string.IsNullOrWhiteSpace(gamesave_key))
        {
            Log.Warning($"GameSaver on {Transform.Path} has no save key; using '{DefaultKey}'.");
            gamesave_key = DefaultKey;
        }

        var prefs = Engine.Preferences;
        if (!prefs.HasKey(gamesave_key))
        {
            // The store writes (atomically, flushed) on every change, and names a failed write itself.
            if (prefs.SetString(gamesave_key, ""))
            {
                Log.Info("Created Stash entry for '" + gamesave_key + "'");
            }
        }
    }

    protected override void OnApplicationPaused(bool paused)
    {
        if (paused)
        {
            Log.Info("Application paused. Trying to save.");
            save();
        }
    }

    protected override void OnApplicationFocusLost()
    {
        Log.Info("Application focus lost. Trying to save.");
        save();
    }

    protected override void OnApplicationQuitting()
    {
        Log.Info("Application quits. Trying to save.");
        save();
    }

    private bool save()
    {
        var dialogue = DialogueSystem.Of(Engine);
        // Mid-load, objects of the new scene have not yet taken their recorded states: recording
        // them then would overwrite the records with fresh-scene defaults.
        if (dialogue == null || !GameVariables.getBool("gameon") || dialogue.Conversations.IsActive
            || GameStateMethods.isSceneLoadingHappening() || Engine.Scenes.PendingLoads > 0)
        {
            Log.Info("Not safe, didn't save.");
            return false;
        }

        if (GameStateMethods.isSingleChapterMode())
        {
            // A chapter played from the chapter select is no part of the story: Continue resumes the story.
            Log.Info("A single chapter is played: the story's save is kept as it was.");
            return false;
        }

        string data;
        try
        {
            GameStateMethods.persistObjects();
            // Just recorded: serialise without walking the objects a second time.
            data = dialogue.PersistentData.GetSaveData(recordFirst: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Save failed, the previous save is kept: {e.Message}");
            return false;
        }

        // The entry it replaces stays as the backup; a backup that cannot be written fails the save too.
        var previous = getSavedata();
        string? problem = null;
        if ((!string.IsNullOrWhiteSpace(previous) && previous != data && !Engine.Preferences.TrySetString(backupKey, previous, out problem))
            || !Engine.Preferences.TrySetString(gamesave_key, data, out problem))
        {
            Log.Error($"Save failed, the previous save is kept: {problem}");
            return false;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>SAVE Stash for '{0}'</color>", gamesave_key));
        // The save text is long and the player's own; it goes to player.log, not the console.
        Log.InfoToFileOnly("Data: " + data);
        return true;
    }
}
