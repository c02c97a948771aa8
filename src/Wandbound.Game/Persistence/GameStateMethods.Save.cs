using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

public static partial class GameStateMethods
{
    /// <summary>Saves through the <see cref="GameSaver"/> on "/GameSaver", if it is safe to: the one way the game asks for a save.</summary>
    public static void saveGame() => GameSaver.Of(Engine.Current, "the game was not saved")?.saveOnExit();

    /// <summary>Records the persistent data of every loaded object, then signals that the level will be unloaded.</summary>
    public static void persistObjects()
    {
        if (DialogueSystem.Current is { } dialogue)
        {
            dialogue.PersistentData.Record();
            dialogue.PersistentData.LevelWillBeUnloaded();
        }
    }

    /// <summary>Records the states of the loaded objects in memory, before their place is left.</summary>
    internal static void recordPlace() => DialogueSystem.Current?.PersistentData.Record();

    /// <summary>The dialogue engine's current save-data string (the empty text before it exists).</summary>
    public static string getPersistedData() => DialogueSystem.Current?.PersistentData.GetSaveData() ?? "";
}
