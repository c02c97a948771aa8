using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>What a pointer did.</summary>
public enum PointerAction
{
    Down,
    Move,
    Up,
}

/// <summary>A pointer event from the host, in canvas units (see <see cref="UiSystem.ScreenToCanvas"/>).</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position, int PointerId = 0);

/// <summary>
/// The UI layer: canvases, hit testing and keyboard focus. Pointer events and navigation commands are
/// queued and delivered at the start of the next frame, so widgets see them in the frame order like
/// any other input. The topmost widget under a pointer gets its press: canvases by sort order, within
/// a canvas the one drawn last; only objects active in the hierarchy take part.
/// <para>
/// Canvas units: the window is 1280×720 units at the reference size and scales uniformly with it; the
/// canvas always covers the whole window, so a wider window shows more units across, a taller one more
/// units down, and widgets anchored to an edge stay at that edge.
/// </para>
/// </summary>
public sealed class UiSystem
{
    /// <summary>The window size the UI is laid out for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Pointer id of the mouse.</summary>
    public const int MousePointer = 0;

    /// <summary>Pointer id used by <see cref="Click(GameObject)"/>, <see cref="Press(GameObject)"/> and <see cref="Release(GameObject)"/>.</summary>
    public const int ScriptedPointer = -1;

    private static readonly string[] CancelNames = ["Close", "Back", "No"];

    private readonly Engine engine;
    private readonly List<Command> pending = [];
    private readonly List<IPointerTarget> targets = [];
    private readonly List<Canvas> canvases = [];
    private readonly Dictionary<int, PointerState> pointers = [];
    private Vector2 screenSize = ReferenceResolution;
    private float textScale = 1f;

    internal UiSystem(Engine engine) => this.engine = engine;

    private enum CommandKind
    {
        Pointer,
        Move,
        Confirm,
        Back,
    }

    public Engine Engine => engine;

    /// <summary>Window size in pixels, as the host last reported it.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set => screenSize = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
    }

    /// <summary>Window pixels per canvas unit: the window fits the reference resolution with the same aspect.</summary>
    public float ScaleFactor => MathF.Min(screenSize.X / ReferenceResolution.X, screenSize.Y / ReferenceResolution.Y);

    /// <summary>
    /// The player's text size, 1 to 1.5: the host draws every text this much larger, as far as the text
    /// still fits its rect (a text that would not fit is drawn at its own size).
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = Math.Clamp(float.IsNaN(value) ? 1f : value, 1f, 1.5f);
    }

    /// <summary>The size of every canvas in canvas units (at least the reference resolution along one axis).</summary>
    public Vector2 CanvasSize => screenSize / ScaleFactor;

    /// <summary>Turns the texts' localisation keys into the current language; set by the dialogue engine.</summary>
    public ILocalizer? Localizer { get; set; }

    /// <summary>The button the keyboard and gamepad act on, or null.</summary>
    public UiButton? Focused { get; set; }

    /// <summary>Raised by <see cref="Back"/> when the visible buttons have none to cancel with.</summary>
    public event Action? BackRequested;

    /// <summary>Active, enabled canvases in drawing order: lowest sort order first, equal orders in hierarchy order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            var active = canvases.Where(static c => c.IsActiveAndEnabled).ToList();
            if (active.Count < 2)
            {
                return active;
            }

            var order = active.ToDictionary(c => c, c => HierarchyKey(c.GameObject));
            active.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : CompareKeys(order[a], order[b]));
            return active;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 windowPixels) => windowPixels / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasUnits) => canvasUnits * ScaleFactor;

    /// <summary>Queues a pointer event (in canvas units) for the next frame.</summary>
    public void QueuePointer(PointerEvent e) => pending.Add(new Command(CommandKind.Pointer, e, default));

    /// <summary>Registers a handler that sees every pointer event after the widgets have.</summary>
    public void AddTarget(IPointerTarget target) => targets.Add(target);

    public void RemoveTarget(IPointerTarget target) => targets.Remove(target);

    /// <summary>The nearest canvas at or above an object, or null when it is on none.</summary>
    public static Canvas? CanvasOf(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <summary>An object's rectangle in canvas units: its <see cref="UiRect"/>, else its parent's area (a canvas covers the window).</summary>
    public static RectF RectOf(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            return canvas.Rect;
        }

        return obj.GetComponent<UiRect>() is { } rect ? rect.Rect : ParentRect(obj);
    }

    /// <summary>The topmost object under a point that takes pointers (an interactable control or a covering image), or null.</summary>
    public GameObject? ObjectAt(Vector2 point)
    {
        var layers = Canvases;
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var objects = layers[i].VisibleObjects();
            for (var j = objects.Count - 1; j >= 0; j--)
            {
                var obj = objects[j];
                if (TakesPointer(obj) && RectOf(obj).Contains(point))
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary>The control a press at this point reaches: that of the topmost object there, or of its nearest ancestor with one.</summary>
    public UiControl? ControlAt(Vector2 point)
    {
        var hit = ObjectAt(point);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() != null)
            {
                return null;
            }

            if (ActiveControl(t.GameObject) is { } control)
            {
                return control.Interactable ? control : null;
            }
        }

        return null;
    }

    /// <summary>Queues a press and release at the centre of the widget, as a pointer would make them: a widget covered by another does not get it.</summary>
    public void Click(GameObject widget)
    {
        Press(widget);
        Release(widget);
    }

    /// <summary>Queues a pointer going down at the centre of the widget.</summary>
    public void Press(GameObject widget) => QueuePointer(new PointerEvent(PointerAction.Down, RectOf(widget).Center, ScriptedPointer));

    /// <summary>Queues the scripted pointer being lifted at the centre of the widget.</summary>
    public void Release(GameObject widget) => QueuePointer(new PointerEvent(PointerAction.Up, RectOf(widget).Center, ScriptedPointer));

    /// <summary>Clicks the active object at a path; false when there is none.</summary>
    public bool Click(string path) => WithObject(path, Click);

    public bool Press(string path) => WithObject(path, Press);

    public bool Release(string path) => WithObject(path, Release);

    /// <summary>Queues a focus move to the nearest visible button in a direction (X right, Y down), or to the first one when none has focus.</summary>
    public void MoveFocus(int dx, int dy) => pending.Add(new Command(CommandKind.Move, default, new Vector2(dx, dy)));

    /// <summary>Queues activating the focused button (the first visible one gets focus when none has it).</summary>
    public void Confirm() => pending.Add(new Command(CommandKind.Confirm, default, default));

    /// <summary>
    /// Queues activating the visible cancel button: the one marked <see cref="UiButton.Cancel"/>, else one named
    /// "Close", "Back" or "No"; when there is none <see cref="BackRequested"/> is raised.
    /// </summary>
    public void Back() => pending.Add(new Command(CommandKind.Back, default, default));

    /// <summary>
    /// The buttons keyboard focus moves over: the interactable buttons of the topmost canvas that has
    /// any which a pointer at their centre would reach, in drawing order.
    /// </summary>
    public IReadOnlyList<UiButton> NavigableButtons()
    {
        var layers = Canvases;
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var found = new List<UiButton>();
            foreach (var obj in layers[i].VisibleObjects())
            {
                if (obj.GetComponent<UiButton>() is { CanReceive: true } button && ControlAt(RectOf(obj).Center) == button)
                {
                    found.Add(button);
                }
            }

            if (found.Count > 0)
            {
                return found;
            }
        }

        return [];
    }

    internal bool IsHovered(UiControl control)
    {
        foreach (var state in pointers.Values)
        {
            if (state.Hovered == control)
            {
                return control.CanReceive;
            }
        }

        return false;
    }

    internal static RectF ParentRect(GameObject obj)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.Rect;
            }

            if (t.GameObject.GetComponent<UiRect>() is { } rect)
            {
                return rect.Rect;
            }
        }

        var size = obj.Engine.Ui.CanvasSize;
        return new RectF(0, 0, size.X, size.Y);
    }

    /// <summary>Calls a binding's method with a value of the event (a slider's value) in place of an argument.</summary>
    internal static void InvokeWithValue(EventBinding binding, object value)
    {
        if (binding.TargetAsset is { } asset)
        {
            if (Messaging.Pick(asset.GetType(), binding.Method, value) is { } m)
            {
                Messaging.Invoke(asset, m, value);
            }

            return;
        }

        if (binding.TargetObject is not { IsDestroyed: false } target)
        {
            Log.Warning($"Event binding to '{binding.Target}.{binding.Method}' has no target any more.");
            return;
        }

        foreach (var c in target.Components)
        {
            if (Messaging.Pick(c.GetType(), binding.Method, value) is { } m)
            {
                Messaging.Invoke(c, m, value);
                return;
            }
        }
    }

    internal void Register(Canvas canvas) => canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>A control went away: pointers holding or hovering it let go, and it loses focus.</summary>
    internal void Forget(UiControl control)
    {
        foreach (var state in pointers.Values)
        {
            if (state.Captured == control)
            {
                state.Captured = null;
            }

            if (state.Hovered == control)
            {
                state.Hovered = null;
            }
        }

        if (Focused == control)
        {
            Focused = null;
        }
    }

    internal void DeliverPointerEvents()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var commands = pending.ToArray();
        pending.Clear();
        foreach (var command in commands)
        {
            try
            {
                switch (command.Kind)
                {
                    case CommandKind.Pointer:
                        Deliver(command.Pointer);
                        foreach (var t in targets.ToArray())
                        {
                            t.OnPointer(command.Pointer);
                        }

                        break;
                    case CommandKind.Move:
                        Navigate(command.Direction);
                        break;
                    case CommandKind.Confirm:
                        ConfirmNow();
                        break;
                    case CommandKind.Back:
                        BackNow();
                        break;
                }
            }
            catch (Exception e)
            {
                engine.Logger.Error($"UI input failed: {e}");
            }
        }
    }

    private static bool TakesPointer(GameObject obj) =>
        ActiveControl(obj) is { Interactable: true } || obj.GetComponent<UiImage>() is { Blocks: true };

    private static UiControl? ActiveControl(GameObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is UiControl { IsActiveAndEnabled: true } control)
            {
                return control;
            }
        }

        return null;
    }

    private static List<int> HierarchyKey(GameObject obj)
    {
        var key = new List<int>();
        var t = obj.Transform;
        for (; t.Parent != null; t = t.Parent)
        {
            key.Add(IndexOf(t.Parent.Children, t));
        }

        var root = t.GameObject;
        key.Add(IndexOf(root.Scene.RootObjects, root));
        var sceneIndex = 0;
        foreach (var scene in root.Engine.Scenes.AllScenes)
        {
            if (scene == root.Scene)
            {
                break;
            }

            sceneIndex++;
        }

        key.Add(sceneIndex);
        key.Reverse();
        return key;
    }

    private static int IndexOf<T>(IReadOnlyList<T> list, T item)
        where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
            {
                return i;
            }
        }

        return -1;
    }

    private static int CompareKeys(List<int> a, List<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] != b[i])
            {
                return a[i].CompareTo(b[i]);
            }
        }

        return a.Count.CompareTo(b.Count);
    }

    private bool WithObject(string path, Action<GameObject> action)
    {
        if (engine.FindByPath(path) is not { } obj)
        {
            return false;
        }

        action(obj);
        return true;
    }

    private void Deliver(PointerEvent e)
    {
        if (!pointers.TryGetValue(e.PointerId, out var state))
        {
            state = new PointerState();
            pointers[e.PointerId] = state;
        }

        if (state.Captured is { CanReceive: false } gone)
        {
            state.Captured = null;
            if (gone.IsPressed)
            {
                gone.CancelPress();
            }
        }

        var under = ControlAt(e.Position);
        switch (e.Action)
        {
            case PointerAction.Down:
                state.Hovered = under;
                if (state.Captured is { } stale)
                {
                    // A second press without a lift (a lost up event): end the first one.
                    state.Captured = null;
                    stale.PointerUp(e, RectOf(stale.GameObject), over: false);
                }

                state.Captured = under;
                under?.PointerDown(e, RectOf(under.GameObject));
                break;
            case PointerAction.Move:
                state.Hovered = under;
                if (state.Captured is { } dragged)
                {
                    dragged.PointerDrag(e, RectOf(dragged.GameObject));
                }

                break;
            case PointerAction.Up:
                state.Hovered = e.PointerId == MousePointer ? under : null;
                if (state.Captured is { } held)
                {
                    state.Captured = null;
                    held.PointerUp(e, RectOf(held.GameObject), over: under == held);
                }

                break;
        }
    }

    private void Navigate(Vector2 direction)
    {
        var buttons = NavigableButtons();
        if (buttons.Count == 0)
        {
            return;
        }

        if (Focused is not { } current || !buttons.Contains(current))
        {
            Focused = buttons[0];
            return;
        }

        if (direction == Vector2.Zero)
        {
            return;
        }

        var dir = Vector2.Normalize(direction);
        var from = RectOf(current.GameObject).Center;
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == current)
            {
                continue;
            }

            var d = RectOf(b.GameObject).Center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f)
            {
                continue;
            }

            // Sideways distance counts double, so the button straight ahead beats a closer one off to the side.
            var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var score = along + (2 * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        if (best != null)
        {
            Focused = best;
        }
    }

    private void ConfirmNow()
    {
        var buttons = NavigableButtons();
        if (Focused is { } current && buttons.Contains(current))
        {
            current.Submit();
        }
        else if (buttons.Count > 0)
        {
            Focused = buttons[0];
        }
    }

    private void BackNow()
    {
        var buttons = NavigableButtons();
        var cancel = buttons.FirstOrDefault(static b => b.Cancel);
        foreach (var name in CancelNames)
        {
            cancel ??= buttons.FirstOrDefault(b => b.GameObject.Name == name);
        }

        if (cancel != null)
        {
            cancel.Submit();
        }
        else
        {
            BackRequested?.Invoke();
        }
    }

    private readonly record struct Command(CommandKind Kind, PointerEvent Pointer, Vector2 Direction);

    private sealed class PointerState
    {
        public UiControl? Captured;
        public UiControl? Hovered;
    }
}

/// <summary>Something that handles pointer events besides the widgets.</summary>
public interface IPointerTarget
{
    void OnPointer(PointerEvent e);
}
