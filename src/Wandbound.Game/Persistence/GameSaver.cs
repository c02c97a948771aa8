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

    /// <summary>The preference key of the save entry.</summary>
    public string gamesave_key { get; set; } = DefaultKey;

    public const string BackupSuffix = ".backup";

    /// <summary>The preference key of the save before the last one.</summary>
    public string backupKey => gamesave_key + BackupSuffix;

    /// <summary>The save entry: the last accepted save-data string, or the empty text.</summary>
    public string getSavedata() => Engine.Preferences.GetString(gamesave_key);

    /// <summary>The save the last accepted one replaced, or the empty text.</summary>
    public string getBackupdata() => Engine.Preferences.GetString(backupKey);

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
        return dialogue == null || dialogue.PersistentData.TryApplySaveData(getSavedata(), $"the save entry '{gamesave_key}'");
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
        if (dialogue == null || string.IsNullOrWhiteSpace(entry))
        {
            return "";
        }

        if (dialogue.PersistentData.TryApplySaveData(entry, $"the save entry '{gamesave_key}'"))
        {
            return entry;
        }

        var backup = getBackupdata();
        if (string.IsNullOrWhiteSpace(backup))
        {
            return null;
        }

        Log.Warning($"The save entry '{gamesave_key}' cannot be applied: continuing from the save before it ('{backupKey}').");
        return dialogue.PersistentData.TryApplySaveData(backup, $"the backup entry '{backupKey}'") ? backup : null;
    }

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
            // The store writes (atomically, flushed) on every change.
            prefs.SetString(gamesave_key, "");
            Log.Info("Created Stash entry for '" + gamesave_key + "'");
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
            var previous = getSavedata();
            if (!string.IsNullOrWhiteSpace(previous) && previous != data)
            {
                Engine.Preferences.SetString(backupKey, previous);
            }

            Engine.Preferences.SetString(gamesave_key, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Save failed, the previous save is kept: {e.Message}");
            return false;
        }

        if (!IsOnDisk(data, out var problem))
        {
            Log.Error($"Save failed, the previous save is kept: {problem}");
            return false;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>SAVE Stash for '{0}'</color>", gamesave_key));
        Log.Info("Data: " + data);
        return true;
    }

    // The store reports a failed write only in the log; a save is accepted once the file holds it.
    private bool IsOnDisk(string data, out string problem)
    {
        problem = "";
        var path = Engine.Preferences.FilePath;
        if (path == null)
        {
            return true;
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj
                && obj[gamesave_key] is JsonValue v && v.TryGetValue<string>(out var stored) && stored == data)
            {
                return true;
            }

            problem = $"{path} does not hold the new entry '{gamesave_key}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = $"{path} could not be read back: {e.Message}";
        }

        return false;
    }
}
