namespace Wandbound.Runtime;

/// <summary>
/// A component with lifecycle hooks and frame tasks.
/// <para>
/// Lifecycle, in order: <see cref="OnCreated"/> once when the component comes into being (object
/// active or not; for scene objects after all fields and references are set); <see cref="OnEnabled"/>
/// whenever it becomes enabled and its object active in the hierarchy; <see cref="OnFirstFrame"/> once,
/// before its first <see cref="OnPhysicsStep"/> or <see cref="OnFrame"/>; then every frame
/// <see cref="OnPhysicsStep"/> (zero or more fixed 0.02 s steps, each followed by the trigger hooks),
/// <see cref="OnFrame"/>; <see cref="OnDisabled"/> when it stops being enabled and active;
/// <see cref="OnDestroyed"/> once, at the end of the frame it was destroyed in (or at once when its
/// scene is unloaded). Frame tasks resume after every <see cref="OnFrame"/> of the frame.
/// </para>
/// <para>
/// Frame order: time and input; finished scene loads; first frames; physics steps; frames; frame
/// tasks; frame services (dialogue engine); destroys. A task ends when its iterator ends or when its
/// host is destroyed or its object deactivated.
/// </para>
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal readonly List<FrameTask> Tasks = [];

    internal HookMask Hooks { get; set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool FirstFramePending { get; set; }

    internal bool CurrentlyEnabled { get; set; }

    /// <summary>Whether the behaviour runs. Changing it runs <see cref="OnEnabled"/> or <see cref="OnDisabled"/> as needed.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsAttached && Created)
            {
                Engine.RefreshEnabled(this);
            }
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAttached && GameObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>Starts a frame task hosted by this behaviour. Its first step runs at once.</summary>
    public FrameTask StartTask(IEnumerator<Wait?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Tasks.Start(this, routine);
    }

    /// <summary>Stops every frame task hosted by this behaviour.</summary>
    public void StopAllTasks()
    {
        foreach (var task in Tasks.ToArray())
        {
            task.Stop();
        }
    }

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnTriggerEntered(Collider other)
    {
    }

    protected internal virtual void OnTriggerStaying(Collider other)
    {
    }

    protected internal virtual void OnTriggerExited(Collider other)
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>The application was paused (<paramref name="paused"/> true) or resumed.</summary>
    protected internal virtual void OnApplicationPaused(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocusLost()
    {
    }

    protected internal virtual void OnApplicationQuitting()
    {
    }
}
