/*
 * Checks that VirtualInput sums mouse and wheel motion over a frame, and that mouse motion counts
 * as look input only while the right button is held or the mouse is captured. Button and capture
 * state must be set before the motion is fed in, and the sums read before a tick clears them.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Input;

public sealed class LookInputTests
{
    [Theory]
    // right button held, mouse captured: whether the motion turns the camera
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Mouse_motion_is_look_input_only_in_a_right_drag_or_while_captured(bool rightHeld, bool captured, bool looks)
    {
        var input = new VirtualInput { MouseCaptured = captured };
        input.SetRightMouse(rightHeld);
        input.MoveMouse(new Vector2(3, -2));
        input.MoveMouse(new Vector2(1, 1));
        Assert.Equal(looks ? new Vector2(4, -1) : Vector2.Zero, input.LookDelta);
    }

    [Fact]
    public void Look_and_wheel_motion_last_one_frame_and_nonsense_is_dropped()
    {
        using var engine = new Engine();
        var input = engine.Input;
        input.SetRightMouse(true);
        input.MoveMouse(new Vector2(5, 0));
        // One NaN component drops the whole motion, so its Y of 1 is not added either.
        input.MoveMouse(new Vector2(float.NaN, 1));
        input.ScrollWheel(2);
        input.ScrollWheel(float.PositiveInfinity);
        Assert.Equal(new Vector2(5, 0), input.LookDelta);
        Assert.Equal(2f, input.WheelDelta);
        engine.Tick(1.0 / 60);
        Assert.Equal(Vector2.Zero, input.LookDelta);
        Assert.Equal(0f, input.WheelDelta);
        Assert.True(input.RightMouseHeld);
    }
}
