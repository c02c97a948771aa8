using System.Diagnostics.CodeAnalysis;

namespace Wandbound.Runtime;

/// <summary>
/// An object of the scene hierarchy: a name, a tag, an active flag, a transform and components.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates an active root object in the active scene of the engine running on this thread.</summary>
    public GameObject(string name)
        : this(Engine.Current, name, scene: null, introduce: true)
    {
    }

    internal GameObject(Engine engine, string name, Scene? scene, bool introduce)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Scene = scene ?? engine.Scenes.ActiveScene;
        if (introduce)
        {
            Scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
    }

    /// <summary>The engine that owns the object.</summary>
    public Engine Engine { get; }

    public string Name { get; set; }

    /// <summary>A label for lookups by kind ("Player", "MainCamera"); "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (that of its root).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Whether the object (a root) is kept when a scene is loaded in single mode.</summary>
    public bool KeepAcrossLoads => Transform.Root.GameObject.Scene == Engine.Scenes.PersistentScene;

    /// <summary>Finds an active object by its path ("/Dialogue Manager/AudioManager"); inactive objects are not found.</summary>
    public static GameObject? FindByPath(string path) => Engine.Current.FindByPath(path);

    /// <summary>Finds an active object by its plain name anywhere in the loaded scenes.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindByName(name);

    /// <summary>All active objects with the tag.</summary>
    public static IReadOnlyList<GameObject> FindWithTag(string tag) => Engine.Current.FindWithTag(tag);

    /// <summary>Requests the destruction of an object at the end of the frame.</summary>
    public static void Destroy(GameObject target) => target.Engine.RequestDestroy(target);

    /// <summary>Keeps a root object (and its tree) across single-mode scene loads.</summary>
    public static void KeepAcrossSceneLoads(GameObject target) => target.Engine.Scenes.Keep(target.Transform.Root.GameObject);

    /// <summary>Makes the object active or inactive; repeating the current state does nothing.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component of a type with a parameterless constructor.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Engine.AddComponent(this, component, runHooks: true);
        return component;
    }

    /// <summary>Adds a component created elsewhere (its fields already set).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        Engine.AddComponent(this, component, runHooks: true);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>Finds a component by its type's name ("GameStateManager").</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c.GetType().Name == typeName)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>Components of a type on this object and its descendants, in depth-first order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Calls the public method <paramref name="methodName"/> on every component that has one; no receiver is required.</summary>
    public void SendMessage(string methodName, object? argument = null) => Messaging.Send(this, methodName, argument);

    public override string ToString() => Name;

    internal void AddComponentInternal(Component component) => components.Add(component);

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    internal void SetActiveInHierarchySilently(bool value) => ActiveInHierarchy = value;

    /// <summary>Recomputes the hierarchy flag for this subtree and runs the enable/disable hooks that follow.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        Engine.ApplyActiveState(this, parentActive && activeSelf);
    }

    private static void Collect<T>(GameObject obj, List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in obj.components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Collect(child.GameObject, result, includeInactive);
        }
    }
}
