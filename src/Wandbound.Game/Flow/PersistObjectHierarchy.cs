using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Keeps its root object across scene loads and lets it exist only once: a later copy is destroyed.</summary>
public sealed class PersistObjectHierarchy : Behaviour
{
    /// <summary>The kept copy of this engine's game.</summary>
    public static PersistObjectHierarchy? instance
    {
        get => GameState.Current.persistentRoot;
        set => GameState.Current.persistentRoot = value;
    }

    protected override void OnCreated()
    {
        var where = "Instance '" + GameObject.Name + "' in scene '" + Engine.Scenes.ActiveScene.Name + "'";
        if (instance == null)
        {
            Log.Info(where + " IS NULL.");
            instance = this;
            GameObject.KeepAcrossSceneLoads(GameObject);
        }
        else if (instance != this)
        {
            Log.Info(where + " IS DESTROYED.");
            GameObject.Destroy(GameObject);
        }
    }
}
