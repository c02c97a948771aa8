using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>The keys and gamepad buttons that move a focus and confirm, shared by the menus and the conversation view.</summary>
internal static class MenuKeys
{
    /// <summary>The direction pressed this frame (X right, Y down), or (0, 0): one direction a frame, up first.</summary>
    public static (int X, int Y) Direction(VirtualInput input, PlayerSettings settings)
    {
        if (!input.AnyKeyPressedThisFrame)
        {
            return (0, 0);
        }

        if (Pressed(input, "Up", InputActions.KeyFor(settings, InputActions.MoveForward), Gamepad.DpadUp, Gamepad.LeftStickUp))
        {
            return (0, -1);
        }

        if (Pressed(input, "Down", InputActions.KeyFor(settings, InputActions.MoveBack), Gamepad.DpadDown, Gamepad.LeftStickDown))
        {
            return (0, 1);
        }

        if (Pressed(input, "Left", InputActions.KeyFor(settings, InputActions.MoveLeft), Gamepad.DpadLeft, Gamepad.LeftStickLeft))
        {
            return (-1, 0);
        }

        return Pressed(input, "Right", InputActions.KeyFor(settings, InputActions.MoveRight), Gamepad.DpadRight, Gamepad.LeftStickRight) ? (1, 0) : (0, 0);
    }

    public static bool ConfirmPressed(VirtualInput input) => input.WasKeyPressedThisFrame("Enter") || input.WasKeyPressedThisFrame(Gamepad.A);

    private static bool Pressed(VirtualInput input, params string[] keys)
    {
        foreach (var key in keys)
        {
            if (input.WasKeyPressedThisFrame(key))
            {
                return true;
            }
        }

        return false;
    }
}
