using System.Reflection;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The menus' calls into the saver on "/GameSaver" and the player on "/Player", made by message so
/// the menus work (and do nothing) in scenes without them.
/// </summary>
internal static class GameLinks
{
    private const string DefaultSaveKey = "game_save";

    /// <summary>Saves the game through the saver, which decides whether a save may be taken.</summary>
    public static void saveGame()
    {
        if (GameObject.FindByPath("/GameSaver") is { } saver)
        {
            saver.SendMessage("saveOnExit");
        }
        else
        {
            // As every other way of saving says: silence here would look like a save.
            Log.Warning("No GameSaver at /GameSaver: the game was not saved.");
        }
    }

    public static void stopPlayerMovement() => GameObject.FindByPath("/Player")?.SendMessage("stopPlayerMovement");

    public static void allowPlayerMovement() => GameObject.FindByPath("/Player")?.SendMessage("allowPlayerMovement");

    /// <summary>The save entry: the preference text under the saver's key ("game_save" unless the scene sets another); the empty text when there is none.</summary>
    public static string savedGame()
    {
        var key = DefaultSaveKey;
        if (GameObject.FindByPath("/GameSaver")?.GetComponent("GameSaver") is { } saver)
        {
            var type = saver.GetType();
            var value = type.GetField("gamesave_key", BindingFlags.Public | BindingFlags.Instance)?.GetValue(saver)
                ?? type.GetProperty("gamesave_key", BindingFlags.Public | BindingFlags.Instance)?.GetValue(saver);
            if (value is string { Length: > 0 } text)
            {
                key = text;
            }
        }

        // An entry that is no text is a broken save, not none: it reads as its JSON, so the menu offers
        // Continue (which names the fault) and a new game asks before it replaces it.
        var prefs = Engine.Current.Preferences;
        if (!prefs.HasKey(key))
        {
            return "";
        }

        return prefs.GetNode(key) switch
        {
            System.Text.Json.Nodes.JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => v.GetValue<string>(),
            { } other => other.ToJsonString(),
            null => "null",
        };
    }
}
