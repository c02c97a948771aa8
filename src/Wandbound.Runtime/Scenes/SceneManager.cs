namespace Wandbound.Runtime;

/// <summary>Loads scenes from content/scenes/NAME.yaml and keeps track of the loaded ones.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<Scene> loaded = [];
    private readonly List<SceneLoad> pending = [];
    private int nextHandle = 1;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        PersistentScene = new Scene("KeepAcrossLoads", 0);
        ActiveScene = new Scene("Untitled", nextHandle++);
        loaded.Add(ActiveScene);
    }

    /// <summary>The scene loaded last in single mode (or the start scene).</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The loaded scenes, in load order, without the persistent one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Loaded scenes, then the persistent one.</summary>
    public IEnumerable<Scene> AllScenes
    {
        get
        {
            foreach (var s in loaded)
            {
                yield return s;
            }

            yield return PersistentScene;
        }
    }

    /// <summary>Loads still in progress.</summary>
    public int PendingLoads => pending.Count;

    public string SceneDirectory => Path.Combine(engine.Options.ContentRoot, "scenes");

    /// <summary>True if a scene file of that name exists.</summary>
    public bool SceneExists(string name) => IsValidName(name) && File.Exists(ScenePath(name));

    /// <summary>
    /// Starts loading a scene. The load completes on a later frame; a scene that does not exist logs an
    /// error and completes as failed.
    /// </summary>
    public SceneLoad LoadAsync(string name, LoadMode mode)
    {
        var load = new SceneLoad(name, mode) { RequestedFrame = engine.FrameCount };
        pending.Add(load);
        if (!SceneExists(name))
        {
            load.Error = $"Scene '{name}' couldn't be loaded: there is no scene file '{name}.yaml' in '{SceneDirectory}'.";
            engine.Logger.Error(load.Error);
            load.State = SceneLoadState.Ready;
            return load;
        }

        var path = ScenePath(name);
        var registry = ComponentRegistry.Shared;
        var prefabs = Path.Combine(engine.Options.ContentRoot, "prefabs");
        if (engine.Options.LoadScenesOffThread)
        {
            load.Parse = Task.Run(() => SceneDefinition.LoadCached(path, registry, prefabs));
        }

        return load;
    }

    /// <summary>
    /// Parses scene files on a worker thread ahead of their loads, so the frame that loads them finds
    /// them ready. Unknown names are skipped; faults are reported when the scene is really loaded.
    /// </summary>
    public Task Preload(IEnumerable<string> names)
    {
        var paths = names.Where(SceneExists).Select(ScenePath).ToArray();
        var registry = ComponentRegistry.Shared;
        var prefabs = Path.Combine(engine.Options.ContentRoot, "prefabs");
        return Task.Run(() =>
        {
            foreach (var path in paths)
            {
                try
                {
                    SceneDefinition.LoadCached(path, registry, prefabs);
                }
                catch (ContentException)
                {
                }
            }
        });
    }

    /// <summary>
    /// Builds a scene's objects in this engine and destroys them again at once, without waking them:
    /// run on a throwaway engine on a worker, it compiles and caches what a first load of the scene
    /// would otherwise do on the frame. False when the scene is missing or faulty (its real load reports it).
    /// </summary>
    public bool Rehearse(string name)
    {
        if (!SceneExists(name))
        {
            return false;
        }

        SceneDefinition definition;
        try
        {
            definition = SceneDefinition.LoadCached(ScenePath(name), ComponentRegistry.Shared, Path.Combine(engine.Options.ContentRoot, "prefabs"));
        }
        catch (ContentException)
        {
            return false;
        }

        List<GameObject> roots;
        try
        {
            roots = SceneBuilder.Build(engine, definition, new Scene(name, nextHandle++));
        }
        catch (ContentException)
        {
            return false;
        }

        foreach (var root in roots)
        {
            engine.DestroyNow(root);
        }

        return true;
    }

    /// <summary>
    /// Reads and builds a scene file without loading it and returns every fault as "file:line: …": the
    /// format, the objects and fields, and the names its components give (materials, clips,
    /// conversations). The built objects never join a scene; check in an engine of its own.
    /// </summary>
    public IReadOnlyList<string> Check(string name)
    {
        var faults = new List<string>();
        var path = ScenePath(name);
        try
        {
            var definition = SceneDefinition.Parse(File.ReadAllText(path), path, ComponentRegistry.Shared, PrefabDirectory);
            SceneBuilder.Build(engine, definition, new Scene(name, -1), faults);
        }
        catch (ContentException e)
        {
            faults.Add(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add($"{name}.yaml:0: cannot be read: {e.Message}");
        }

        return faults;
    }

    /// <summary>Reads a prefab file on its own and returns its format faults.</summary>
    public IReadOnlyList<string> CheckPrefab(string name)
    {
        try
        {
            SceneDefinition.ParsePrefab(name, ComponentRegistry.Shared, PrefabDirectory);
            return [];
        }
        catch (ContentException e)
        {
            return [e.Message];
        }
    }

    private string PrefabDirectory => Path.Combine(engine.Options.ContentRoot, "prefabs");

    /// <summary>Keeps a root object and its tree across single-mode loads.</summary>
    public void Keep(GameObject root)
    {
        if (root.Transform.Parent != null)
        {
            engine.Logger.Warning($"Only root objects can be kept across scene loads; '{root.Name}' has a parent.");
            return;
        }

        if (root.Scene == PersistentScene)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        Engine.SetScene(root, PersistentScene);
    }

    /// <summary>Activates finished loads in the order they were started.</summary>
    internal void ActivateFinishedLoads()
    {
        while (pending.Count > 0)
        {
            var load = pending[0];
            if (load.RequestedFrame >= engine.FrameCount)
            {
                // Never complete a load in the frame that asked for it.
                return;
            }

            if (load.State == SceneLoadState.Parsing)
            {
                if (load.Parse == null)
                {
                    try
                    {
                        load.Definition = SceneDefinition.LoadCached(ScenePath(load.SceneName), ComponentRegistry.Shared, Path.Combine(engine.Options.ContentRoot, "prefabs"));
                        load.State = SceneLoadState.Ready;
                    }
                    catch (ContentException e)
                    {
                        Fail(load, e.Message);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Fail(load, $"Scene '{load.SceneName}' could not be read: {e.Message}");
                    }
                }
                else if (load.Parse.IsCompleted)
                {
                    if (load.Parse.IsCompletedSuccessfully)
                    {
                        load.Definition = load.Parse.Result;
                        load.State = SceneLoadState.Ready;
                    }
                    else
                    {
                        var e = load.Parse.Exception?.InnerException;
                        Fail(load, e is ContentException ? e.Message : $"Scene '{load.SceneName}' could not be read: {e?.Message}");
                    }
                }
                else
                {
                    return;
                }
            }

            pending.RemoveAt(0);
            if (load.State == SceneLoadState.Failed)
            {
                continue;
            }

            if (load.Definition == null)
            {
                load.State = SceneLoadState.Failed;
                continue;
            }

            Activate(load);
        }
    }

    private void Activate(SceneLoad load)
    {
        var scene = new Scene(load.SceneName, nextHandle++);
        List<GameObject> roots;
        try
        {
            roots = SceneBuilder.Build(engine, load.Definition!, scene);
        }
        catch (ContentException e)
        {
            Fail(load, e.Message);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A component that cannot be made from these fields: the scene is refused, the game goes on.
            Fail(load, $"{Path.GetFileName(load.Definition!.File)}:0: the scene could not be built: {e.GetType().Name}: {e.Message}");
            return;
        }

        if (load.Mode == LoadMode.Single)
        {
            foreach (var old in loaded.ToArray())
            {
                Unload(old);
            }

            ActiveScene = scene;
        }

        loaded.Add(scene);
        foreach (var root in roots)
        {
            scene.AddRoot(root);
        }

        load.Scene = scene;
        load.State = SceneLoadState.Done;
        engine.Introduce(roots);
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            engine.DestroyNow(root);
        }

        scene.IsLoaded = false;
        loaded.Remove(scene);
    }

    private void Fail(SceneLoad load, string message)
    {
        load.State = SceneLoadState.Failed;
        load.Error = message;
        engine.Logger.Error(message);
    }

    private string ScenePath(string name) => Path.Combine(SceneDirectory, name + ".yaml");

    // A scene name is a plain file name: no folders, no way out of the scene folder.
    private static bool IsValidName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";
}
