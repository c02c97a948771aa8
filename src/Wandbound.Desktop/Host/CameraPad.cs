using Raylib_cs;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>The camera's part of the gamepad: the right stick and the shoulder buttons.</summary>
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
}
