using Raylib_cs;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>The camera's part of the keyboard and gamepad: the right stick, the shoulder buttons and the capture key.</summary>
internal static class CameraPad
{
    private static bool stickMoved;
    private static bool zooming;

    /// <summary>The right stick turns the camera while deflected past its dead zone; the shoulders zoom (right in, left out).</summary>
    public static void Poll(VirtualInput input)
    {
        var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
        var y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
        var moved = (x * x) + (y * y) > 0.04f;
        if (moved || stickMoved)
        {
            input.SetAxis(VirtualInput.LookHorizontal, moved ? x : 0f);
            input.SetAxis(VirtualInput.LookVertical, moved ? y : 0f);
        }

        stickMoved = moved;
        var zoom = (Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1) ? 1f : 0f);
        if (zoom != 0f || zooming)
        {
            input.SetAxis(VirtualInput.Zoom, zoom);
        }

        zooming = zoom != 0f;
    }

    /// <summary>The key bound to capturing the mouse reaches the virtual input by its name, whichever key it is.</summary>
    public static void PollCaptureKey(Engine engine, (KeyboardKey Key, string Name)[] polled)
    {
        var name = InputActions.KeyFor(engine.Settings, InputActions.CameraCapture);
        foreach (var (_, polledName) in polled)
        {
            if (string.Equals(polledName, name, StringComparison.OrdinalIgnoreCase))
            {
                return;
            }
        }

        if (Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var key) && !int.TryParse(name, out _))
        {
            engine.Input.SetKey(name, Raylib.IsKeyDown(key));
        }
    }
}
