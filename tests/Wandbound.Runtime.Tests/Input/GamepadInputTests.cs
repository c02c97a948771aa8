/*
 * Checks how gamepad state is folded into VirtualInput: buttons act as named keys, sticks are
 * clamped, and the device used last names the input method. Most tests drive a bare VirtualInput
 * through SetKey and SetStick and read it back at once. The last one needs an Engine, because a
 * tick ends the frame that AnyKeyPressedThisFrame reports on.
 */
using System.Numerics;

namespace Wandbound.Runtime.Tests.Input;

public sealed class GamepadInputTests
{
    [Theory]
    [InlineData("A", "Gamepad.A")]
    [InlineData("start", "Gamepad.Start")]
    [InlineData("DPADLEFT", "Gamepad.DpadLeft")]
    [InlineData("LB", "Gamepad.LB")]
    [InlineData("Z", null)]
    [InlineData("", null)]
    public void Buttons_are_named_as_keys_of_their_own(string button, string? key) => Assert.Equal(key, Gamepad.KeyOf(button));

    [Theory]
    [InlineData("E", InputMethod.Keyboard)]
    [InlineData("Gamepad.X", InputMethod.Gamepad)]
    public void The_last_key_pressed_names_the_input_method(string key, InputMethod method)
    {
        // Starts at Touch, which neither row expects, so the assertion holds only if SetKey itself
        // changed the method.
        var input = new VirtualInput { ActiveInputMethod = InputMethod.Touch };
        input.SetKey(key, true);
        Assert.Equal(method, input.ActiveInputMethod);

        // Holding is not pressing again: a touch since then keeps its word.
        input.ActiveInputMethod = InputMethod.Touch;
        input.SetKey(key, true);
        Assert.Equal(InputMethod.Touch, input.ActiveInputMethod);
    }

    [Fact]
    public void A_stick_outside_the_dead_zone_makes_the_gamepad_the_input_method_and_is_clamped()
    {
        var input = new VirtualInput();
        // This lean is about 0.14 long, inside the dead zone, so the method stays at the Keyboard
        // a new VirtualInput reports.
        input.SetStick(GamepadStick.Right, new Vector2(0.1f, 0.1f));
        Assert.Equal(InputMethod.Keyboard, input.ActiveInputMethod);

        // Each axis is clamped by itself: X drops from 3 to 1 while Y keeps -0.5, which scaling to
        // unit length would have shrunk.
        input.SetStick(GamepadStick.Right, new Vector2(3f, -0.5f));
        Assert.Equal(InputMethod.Gamepad, input.ActiveInputMethod);
        Assert.Equal(new Vector2(1f, -0.5f), input.GetStick(GamepadStick.Right));
        Assert.Equal(Vector2.Zero, input.GetStick(GamepadStick.Left));
    }

    // Leans of the left stick along Y, and whether "up" is held after each.
    [Theory]
    [InlineData(new[] { 0.5f }, new[] { false }, 0)]
    [InlineData(new[] { 0.7f, 0.5f, 0.4f, 0.2f }, new[] { true, true, true, false }, 1)]
    [InlineData(new[] { 0.7f, 0.2f, 0.7f }, new[] { true, false, true }, 2)]
    [InlineData(new[] { -0.9f }, new[] { false }, 0)]
    public void A_lean_of_the_left_stick_holds_its_direction_key_with_some_slack(float[] leans, bool[] held, int presses)
    {
        var input = new VirtualInput();
        var pressed = 0;
        input.KeyPressed += key => pressed += key == Gamepad.LeftStickUp ? 1 : 0;
        for (var i = 0; i < leans.Length; i++)
        {
            // Pressing takes a bigger lean than holding: 0.5 from rest does nothing in the first
            // row, but after 0.7 it keeps the key down until 0.2 releases it.
            input.SetStick(GamepadStick.Left, new Vector2(0, leans[i]));
            Assert.Equal(held[i], input.IsKeyDown(Gamepad.LeftStickUp));
        }

        Assert.Equal(presses, pressed);
        // The press threshold alone decides here because no row eases back from a downward lean;
        // one that did would need its own expected value.
        Assert.Equal(leans[^1] <= -Gamepad.LeanPress, input.IsKeyDown(Gamepad.LeftStickDown));
    }

    [Fact]
    public void A_key_pressed_shows_for_the_frame_it_went_down_in()
    {
        using var engine = new Engine();
        Assert.False(engine.Input.AnyKeyPressedThisFrame);
        engine.Input.SetKey("Gamepad.B", true);
        Assert.True(engine.Input.AnyKeyPressedThisFrame);
        engine.Tick(1.0 / 60);
        Assert.False(engine.Input.AnyKeyPressedThisFrame);
        Assert.True(engine.Input.IsKeyDown("Gamepad.B"));
    }
}
