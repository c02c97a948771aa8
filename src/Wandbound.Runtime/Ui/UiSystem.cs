using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>What a pointer did.</summary>
public enum PointerAction
{
    Down,
    Move,
    Up,
}

/// <summary>A pointer event from the host, in window pixels.</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position, int PointerId = 0);

/// <summary>
/// Receives the host's pointer events and delivers them at the start of the next frame, so widgets
/// see presses in the frame order like any other input.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<PointerEvent> pending = [];
    private readonly List<IPointerTarget> targets = [];

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Window size in pixels, as the host last reported it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Engine Engine => engine;

    /// <summary>Queues a pointer event for the next frame.</summary>
    public void QueuePointer(PointerEvent e) => pending.Add(e);

    /// <summary>Registers a handler that sees every pointer event (the widget layer).</summary>
    public void AddTarget(IPointerTarget target) => targets.Add(target);

    public void RemoveTarget(IPointerTarget target) => targets.Remove(target);

    internal void DeliverPointerEvents()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var events = pending.ToArray();
        pending.Clear();
        foreach (var e in events)
        {
            foreach (var t in targets.ToArray())
            {
                t.OnPointer(e);
            }
        }
    }
}

/// <summary>Something that handles pointer events (the widget hit testing).</summary>
public interface IPointerTarget
{
    void OnPointer(PointerEvent e);
}
