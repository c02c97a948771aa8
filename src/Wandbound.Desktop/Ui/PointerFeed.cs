using System.Numerics;
using Raylib_cs;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Ui;

/// <summary>
/// Turns raylib's mouse and touch points into the engine's pointer events, in canvas units. Call once
/// a frame before <see cref="Engine.Tick"/>. The mouse is pointer 0; touch point n is pointer n + 1.
/// </summary>
internal static class PointerFeed
{
    private static readonly Dictionary<int, Vector2> Touches = [];
    private static readonly List<int> Lifted = [];
    private static bool mouseDown;
    private static Vector2 lastMouse = new(float.NaN);
    private static bool cursorHidden;

    public static void Poll(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var ui = engine.Ui;
        ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // Window systems report a held mouse button as a touch point too; a touch counts only while the mouse is up.
        var buttonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var touchCount = buttonDown || mouseDown ? 0 : Raylib.GetTouchPointCount();
        PollTouches(ui, touchCount);
        var captured = PollLook(engine.Input);
        if (touchCount == 0)
        {
            // A captured mouse turns the camera only: its hidden pointer clicks nothing.
            if (captured)
            {
                PollMouse(ui, false, move: false);
            }
            else
            {
                PollMouse(ui, buttonDown);
            }
        }
    }

    /// <summary>
    /// The right button, the mouse's motion and the wheel go to the camera's look input, never to the
    /// UI, so a right drag leaves left clicks alone. The cursor hides while the game captures the mouse.
    /// </summary>
    private static bool PollLook(VirtualInput input)
    {
        if (input.MouseCaptured != cursorHidden)
        {
            cursorHidden = input.MouseCaptured;
            if (cursorHidden)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
            }

            // The jump to the window's middle is no motion of the player's.
            _ = Raylib.GetMouseDelta();
            return cursorHidden;
        }

        input.SetRightMouse(Raylib.IsMouseButtonDown(MouseButton.Right));
        input.MoveMouse(Raylib.GetMouseDelta());
        input.ScrollWheel(Raylib.GetMouseWheelMove());
        return cursorHidden;
    }

    private static void PollMouse(UiSystem ui, bool down, bool move = true)
    {
        var position = move ? ui.ScreenToCanvas(Raylib.GetMousePosition()) : lastMouse;
        if (move && position != lastMouse)
        {
            lastMouse = position;
            ui.QueuePointer(new PointerEvent(PointerAction.Move, position, UiSystem.MousePointer));
        }

        if (down != mouseDown)
        {
            mouseDown = down;
            ui.QueuePointer(new PointerEvent(down ? PointerAction.Down : PointerAction.Up, position, UiSystem.MousePointer));
        }
    }

    private static void PollTouches(UiSystem ui, int count)
    {
        Lifted.Clear();
        Lifted.AddRange(Touches.Keys);
        for (var i = 0; i < count; i++)
        {
            var id = Math.Abs(Raylib.GetTouchPointId(i)) + 1;
            var position = ui.ScreenToCanvas(Raylib.GetTouchPosition(i));
            Lifted.Remove(id);
            if (!Touches.TryGetValue(id, out var last))
            {
                ui.QueuePointer(new PointerEvent(PointerAction.Down, position, id));
            }
            else if (last != position)
            {
                ui.QueuePointer(new PointerEvent(PointerAction.Move, position, id));
            }

            Touches[id] = position;
        }

        foreach (var id in Lifted)
        {
            ui.QueuePointer(new PointerEvent(PointerAction.Up, Touches[id], id));
            Touches.Remove(id);
        }
    }
}
