namespace Wandbound.Runtime;

/// <summary>A part of a game object. Plain components have no lifecycle hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    /// <summary>The object the component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once attached to an object.</summary>
    public bool IsAttached => gameObject != null;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Requests the destruction of a component at the end of the frame.</summary>
    public static void Destroy(Component target) => target.Engine.RequestDestroy(target);

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Called when the component is attached, before any lifecycle hook: engine systems register it here.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called once the component is destroyed: engine systems forget it here.</summary>
    internal virtual void OnRemoved()
    {
    }
}
