namespace Wandbound.Runtime;

/// <summary>A loaded scene: a name and its root objects in file order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The root objects, in file order; objects created later come after them.</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>A root object by name, active or not.</summary>
    public GameObject? FindRoot(string name) => roots.Find(r => r.Name == name);

    public override string ToString() => Name;

    internal void AddRoot(GameObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadMode
{
    /// <summary>Replaces every loaded scene; only objects kept across loads survive. The new scene becomes active.</summary>
    Single,

    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>Progress of an asynchronous scene load.</summary>
public enum SceneLoadState
{
    /// <summary>The file is being read and checked.</summary>
    Parsing,

    /// <summary>Read and checked; its objects are created at the next frame.</summary>
    Ready,

    /// <summary>Its objects exist.</summary>
    Done,

    /// <summary>The scene does not exist or was refused; nothing of it was created.</summary>
    Failed,
}

/// <summary>An asynchronous scene load. Done (or failed) on a later frame, never at once.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, LoadMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadMode Mode { get; }

    public SceneLoadState State { get; internal set; } = SceneLoadState.Parsing;

    /// <summary>True once the load has completed, successfully or not.</summary>
    public bool IsDone => State is SceneLoadState.Done or SceneLoadState.Failed;

    public bool Failed => State == SceneLoadState.Failed;

    /// <summary>Why the load failed, if it did.</summary>
    public string? Error { get; internal set; }

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; internal set; }

    internal SceneDefinition? Definition { get; set; }

    internal int RequestedFrame { get; init; }

    internal Task<SceneDefinition>? Parse { get; set; }
}
