/*
 * Keeps the object tree in step with its behaviours: it finds objects, attaches components,
 * switches objects on and off, moves them between scenes and destroys them. Hooks hang on two
 * flags: Created, set just before OnCreated, and CurrentlyEnabled, which RefreshEnabled compares
 * with the wanted state so that a hook runs only on a change. A built tree enters through
 * Introduce and a single component through AddComponent. Destruction is queued by RequestDestroy
 * and carried out by ProcessDestroyRequests, while DestroyNow acts at once. Anything that adds or
 * removes a behaviour here also sets snapshotDirty.
 */
namespace Wandbound.Runtime;

public sealed partial class Engine
{
    /// <summary>Finds an active object by its path from a root ("/A/B"); inactive objects are not found.</summary>
    public GameObject? FindByPath(string path)
    {
        // Empty parts are dropped, so "/A/B", "A/B" and "A//B" all search for A, then B.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var scene in Scenes.AllScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                // Roots may share a name: if the rest of the path fails under one, the search goes
                // on to the next.
                if (root.Name == parts[0] && root.ActiveInHierarchy && Descend(root.Transform, parts, 1) is { } found)
                {
                    return found.GameObject;
                }
            }
        }

        return null;
    }

    /// <summary>Finds an object by path whether it is active or not.</summary>
    public GameObject? FindByPathIncludingInactive(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var scene in Scenes.AllScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == parts[0] && root.Transform.FindDescendant(string.Join('/', parts.Skip(1))) is { } found)
                {
                    return found.GameObject;
                }
            }
        }

        return null;
    }

    /// <summary>Finds an active object by plain name, depth first through the loaded scenes.</summary>
    public GameObject? FindByName(string name)
    {
        foreach (var scene in Scenes.AllScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (FindActive(root, name) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>All active objects carrying the tag.</summary>
    public IReadOnlyList<GameObject> FindWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var scene in Scenes.AllScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                CollectTagged(root, tag, result);
            }
        }

        return result;
    }

    /// <summary>Every live behaviour of a type, active or not.</summary>
    public IEnumerable<T> AllBehaviours<T>()
        where T : Behaviour
    {
        // Runs lazily, interleaved with the caller's loop over the live collection; copy the
        // result first if the loop body creates or destroys behaviours.
        foreach (var b in behaviours)
        {
            if (b is T t && !b.IsDestroyed)
            {
                yield return t;
            }
        }
    }

    internal void AddComponent(GameObject owner, Component component, bool runHooks)
    {
        // The scene builder attaches components before their fields are set; anything else attached is a mistake.
        if (component.IsAttached && (component.GameObject != owner || owner.Components.Contains(component)))
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.GameObject.Name}'.");
        }

        // The owner must be set first, because OnAttached and the hooks may reach Engine and
        // Transform through it. With runHooks false the behaviour is registered but stays
        // uncreated until Introduce takes it up.
        component.Attach(owner);
        owner.AddComponentInternal(component);
        component.OnAttached();
        if (component is Behaviour b)
        {
            b.Hooks = HookCache.For(b.GetType());
            behaviours.Add(b);
            snapshotDirty = true;
            if (runHooks)
            {
                // Set before RefreshEnabled, which enables nothing uncreated. A behaviour that
                // sets Enabled to false inside OnCreated therefore gets neither OnEnabled nor
                // OnDisabled.
                b.Created = true;
                Guard(b, static x => x.OnCreated());
                RefreshEnabled(b);
            }
        }
    }

    /// <summary>Brings a freshly built tree to life: flags, then every OnCreated, then every OnEnabled.</summary>
    internal void Introduce(IReadOnlyList<GameObject> roots)
    {
        // Holds the behaviours found before any hook runs, so hooks may change the tree without
        // disturbing these loops; the IsDestroyed checks skip those destroyed meanwhile.
        var all = new List<Behaviour>();
        foreach (var root in roots)
        {
            SetFlags(root, root.ActiveSelf, all);
        }

        foreach (var b in all)
        {
            if (!b.IsDestroyed)
            {
                b.Created = true;
                Guard(b, static x => x.OnCreated());
            }
        }

        foreach (var b in all)
        {
            if (!b.IsDestroyed)
            {
                RefreshEnabled(b);
            }
        }

        // Passes the combined state down: under an inactive root, a child with ActiveSelf true
        // still gets false. Behaviours of inactive objects are collected too, so they receive
        // OnCreated now and OnEnabled only once activated.
        static void SetFlags(GameObject obj, bool active, List<Behaviour> all)
        {
            obj.SetActiveInHierarchySilently(active);
            foreach (var c in obj.Components)
            {
                if (c is Behaviour b)
                {
                    all.Add(b);
                }
            }

            foreach (var child in obj.Transform.Children)
            {
                SetFlags(child.GameObject, active && child.GameObject.ActiveSelf, all);
            }
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        var should = b.Created && !b.IsDestroyed && b.Enabled && b.GameObject.ActiveInHierarchy;
        if (should == b.CurrentlyEnabled)
        {
            return;
        }

        // Stored before the hook runs, so a nested call from inside the hook compares against the
        // new state and doesn't repeat it.
        b.CurrentlyEnabled = should;
        if (should)
        {
            // Queues the first frame once: switching off and on again before it has run finds
            // FirstFramePending set and adds no second entry.
            if (!b.Started && !b.FirstFramePending)
            {
                b.FirstFramePending = true;
                firstFramePending.Add(b);
            }

            Guard(b, static x => x.OnEnabled());
        }
        else
        {
            Guard(b, static x => x.OnDisabled());
        }
    }

    /// <summary>
    /// Works from the top down, stopping at objects whose state doesn't change. When a parent is
    /// activated, a child with ActiveSelf false is already inactive, so its whole subtree is left
    /// alone. A parent's hooks run before its children's flags change, unlike in Introduce, where
    /// the flags of the whole tree are set first.
    /// </summary>
    internal void ApplyActiveState(GameObject obj, bool active)
    {
        if (obj.IsDestroyed || obj.ActiveInHierarchy == active)
        {
            return;
        }

        obj.SetActiveInHierarchySilently(active);
        if (!active)
        {
            TaskScheduler.StopTasksOf(obj);
        }

        // Iterates copies here and below, because the hooks may add components or move children.
        foreach (var c in obj.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                RefreshEnabled(b);
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            ApplyActiveState(child.GameObject, active && child.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Only the scene's root list is handled here; for an object with a parent this does nothing.
    /// </summary>
    internal void Detach(GameObject obj)
    {
        if (obj.Transform.Parent == null)
        {
            obj.Scene.RemoveRoot(obj);
        }
    }

    internal void Attach(GameObject obj, Transform? parent)
    {
        var scene = parent == null ? Scenes.ActiveScene : parent.GameObject.Scene;
        if (parent == null)
        {
            // A root keeps the scene it was in unless that scene is gone.
            scene = obj.Scene.IsLoaded ? obj.Scene : Scenes.ActiveScene;
            scene.AddRoot(obj);
        }

        // The whole subtree follows, so a branch moved under a parent in another scene belongs to
        // that scene throughout.
        SetScene(obj, scene);
    }

    internal static void SetScene(GameObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.Children)
        {
            SetScene(child.GameObject, scene);
        }
    }

    internal void RequestDestroy(object target)
    {
        destroyRequests.Add(target);
    }

    internal void ProcessDestroyRequests()
    {
        if (destroyRequests.Count == 0)
        {
            return;
        }

        // Copied and cleared first, so a request made by a hook during this pass waits for the
        // next one. A target queued twice is skipped the second time by its IsDestroyed check.
        var requests = destroyRequests.ToArray();
        destroyRequests.Clear();
        foreach (var r in requests)
        {
            switch (r)
            {
                case GameObject g:
                    DestroyNow(g);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }
    }

    /// <summary>Destroys an object and its tree at once.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // The passes run in order over the whole tree: stop tasks and disable, then OnDestroyed,
        // then unlink, then mark. During the hooks, objects of this tree are thus still linked and
        // not yet marked destroyed.
        var all = new List<GameObject>();
        Gather(obj, all);
        foreach (var g in all)
        {
            TaskScheduler.StopTasksOf(g);
            foreach (var c in g.Components.ToArray())
            {
                if (c is Behaviour { CurrentlyEnabled: true } b)
                {
                    b.CurrentlyEnabled = false;
                    Guard(b, static x => x.OnDisabled());
                }
            }
        }

        foreach (var g in all)
        {
            foreach (var c in g.Components.ToArray())
            {
                // A behaviour whose OnCreated never ran gets no OnDestroyed either.
                if (c is Behaviour b && b.Created)
                {
                    Guard(b, static x => x.OnDestroyed());
                }
            }
        }

        // Only the top object is unlinked; the links inside the destroyed tree are left as they
        // are.
        if (obj.Transform.Parent is { } parent)
        {
            parent.RemoveChildInternal(obj.Transform);
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }

        foreach (var g in all)
        {
            g.IsDestroyed = true;
            g.SetActiveInHierarchySilently(false);
            foreach (var c in g.Components)
            {
                MarkDestroyed(c);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            // Tasks are stopped for this behaviour alone, as its object and the other components
            // live on.
            b.StopAllTasks();
            if (b.CurrentlyEnabled)
            {
                b.CurrentlyEnabled = false;
                Guard(b, static x => x.OnDisabled());
            }

            if (b.Created)
            {
                Guard(b, static x => x.OnDestroyed());
            }
        }

        MarkDestroyed(c);
        c.GameObject.RemoveComponentInternal(c);
    }

    /// <summary>
    /// Shared end of both destroy paths; the early return keeps OnRemoved to one call per
    /// component.
    /// </summary>
    private void MarkDestroyed(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.IsDestroyed = true;
        c.OnRemoved();
        if (c is Behaviour b)
        {
            behaviours.Remove(b);
            snapshotDirty = true;
        }
    }

    /// <summary>
    /// Lists parents before their children, which makes the destroy hooks run in that order.
    /// </summary>
    private static void Gather(GameObject obj, List<GameObject> all)
    {
        all.Add(obj);
        foreach (var child in obj.Transform.Children)
        {
            Gather(child.GameObject, all);
        }
    }

    /// <summary>
    /// Matches parts[index] among the children of an object that already matched, and backtracks.
    /// For "/A/B/C" with two children named B, a first B without a C yields null and the loop tries
    /// the second.
    /// </summary>
    private static Transform? Descend(Transform from, string[] parts, int index)
    {
        if (index == parts.Length)
        {
            return from;
        }

        foreach (var child in from.Children)
        {
            if (child.GameObject.Name == parts[index] && child.GameObject.ActiveInHierarchy && Descend(child, parts, index + 1) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindActive(GameObject obj, string name)
    {
        // An inactive object hides its whole subtree from the search.
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.Children)
        {
            if (FindActive(child.GameObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(GameObject obj, string tag, List<GameObject> result)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // A match doesn't end the descent, so a tagged parent and its tagged child are both
        // listed, parent first.
        if (obj.Tag == tag)
        {
            result.Add(obj);
        }

        foreach (var child in obj.Transform.Children)
        {
            CollectTagged(child.GameObject, tag, result);
        }
    }
}
