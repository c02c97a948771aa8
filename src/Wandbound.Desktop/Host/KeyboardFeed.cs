using System.Numerics;
using Raylib_cs;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// Maps the keyboard and the first gamepad onto the virtual input, once a frame: every key under its
/// name (<see cref="KeyNames"/>), so whatever key a player binds reaches the game; the gamepad's
/// buttons as the keys of <see cref="Gamepad"/> and its sticks as the input's sticks.
/// </summary>
internal sealed class KeyboardFeed
{
    private static readonly (GamepadButton Button, string Key)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, Gamepad.A), (GamepadButton.RightFaceRight, Gamepad.B),
        (GamepadButton.RightFaceLeft, Gamepad.X), (GamepadButton.RightFaceUp, Gamepad.Y),
        (GamepadButton.MiddleRight, Gamepad.Start), (GamepadButton.MiddleLeft, Gamepad.Back),
        (GamepadButton.LeftTrigger1, Gamepad.LB), (GamepadButton.RightTrigger1, Gamepad.RB),
        (GamepadButton.LeftFaceUp, Gamepad.DpadUp), (GamepadButton.LeftFaceDown, Gamepad.DpadDown),
        (GamepadButton.LeftFaceLeft, Gamepad.DpadLeft), (GamepadButton.LeftFaceRight, Gamepad.DpadRight),
    ];

    // Keys that went down since the last poll, whether or not they are still down.
    private readonly HashSet<int> pressedSincePoll = [];
    private bool padSeen;

    public void Poll(Engine engine)
    {
        var input = engine.Input;
        pressedSincePoll.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            pressedSincePoll.Add(key);
        }

        foreach (var (key, name) in KeyNames.All)
        {
            // A tap shorter than a frame is up again by the time the state is read: it is held for this
            // one frame (and so pressed), and released at the next poll.
            input.SetKey(name, Raylib.IsKeyDown(key) || pressedSincePoll.Contains((int)key));
        }

        if (Raylib.IsGamepadAvailable(0))
        {
            padSeen = true;
            foreach (var (button, key) in PadButtons)
            {
                input.SetKey(key, Raylib.IsGamepadButtonDown(0, button));
            }

            // Raylib's Y axes point down; the game's point up.
            input.SetStick(GamepadStick.Left, Gamepad.Filtered(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))));
            input.SetStick(GamepadStick.Right, Gamepad.Filtered(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY))));
            CameraPad.Poll(input);
        }
        else if (padSeen)
        {
            // Unplugged: nothing stays held.
            padSeen = false;
            foreach (var (_, key) in PadButtons)
            {
                input.SetKey(key, false);
            }

            input.SetStick(GamepadStick.Left, Vector2.Zero);
            input.SetStick(GamepadStick.Right, Vector2.Zero);
        }
    }
}
