/*
 * Drives a slider, an on-screen joystick and an on-screen button with synthetic input and checks
 * the values, axes and virtual buttons that result. The tests place widgets through UiFixture,
 * whose default 1280 by 720 window makes canvas units and window pixels coincide. Pointer events
 * and presses are queued, so a Step must run before their effects are asserted; setting a slider's
 * value or hiding an object takes effect without one.
 */
using System.Numerics;

namespace Wandbound.Runtime.Tests.Ui;

public sealed class ControlTests
{
    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes()
    {
        using var f = new UiFixture();
        var go = UiFixture.Box(f.Canvas("UI"), "Volume", 100, 100, 400, 40);
        var slider = go.AddComponent(new UiSlider { Min = 0, Max = 10, Value = 5 });
        slider.OnValueChanged.Add(EventBinding.To(f.Receiver, "Volume"));
        slider.OnValueChanged.Add(EventBinding.To(f.Receiver, "Hit", "changed"));
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        // The track spans x 100 to 500, so x 200 gives (200 - 100) / 400 of the range 0 to 10,
        // which is 2.5.
        f.Pointer(PointerAction.Down, 200, 120);
        // This move leaves the box vertically but keeps x, so the drag goes on and the unchanged
        // value is not reported again.
        f.Pointer(PointerAction.Move, 200, 300);
        // Far past the right end the value clamps to 10, and the release at the same place adds no
        // report.
        f.Pointer(PointerAction.Move, 900, 120);
        f.Pointer(PointerAction.Up, 900, 120);
        f.Step();

        Assert.Equal(10, slider.Value);
        Assert.Equal([2.5f, 10f], seen);
        // Both bindings run for one change before the next change is handled, in the order they
        // were added.
        Assert.Equal(["volume 2.5", "changed", "volume 10", "changed"], f.UiRecorder.Calls);
    }

    [Theory]
    [InlineData(0, 10, false, 12, 10)]
    [InlineData(0, 10, false, -3, 0)]
    [InlineData(0, 10, true, 6.6f, 7)]
    [InlineData(-1, 1, false, 0.25f, 0.25f)]
    public void Slider_value_stays_in_range(float min, float max, bool whole, float set, float expected)
    {
        using var f = new UiFixture();
        var slider = UiFixture.Box(f.Canvas("UI"), "S", 0, 0, 100, 20).AddComponent(new UiSlider { Min = min, Max = max, WholeNumbers = whole });

        slider.Value = set;

        Assert.Equal(expected, slider.Value, 4);
    }

    // Joystick centred at (200, 500) with a travel of 100 units.
    [Theory]
    [InlineData(50, 0, 0.5f, 0f)]
    [InlineData(0, -100, 0f, 1f)]
    [InlineData(300, 0, 1f, 0f)]
    [InlineData(-100, 100, -0.7071f, -0.7071f)]
    public void Joystick_drag_writes_the_axes_and_release_resets_them(float dx, float dy, float horizontal, float vertical)
    {
        using var f = new UiFixture();
        var go = UiFixture.Box(f.Canvas("Touch"), "Stick", 100, 400, 200, 200);
        var stick = go.AddComponent<OnScreenJoystick>();
        var input = f.Engine.Input;

        f.Pointer(PointerAction.Down, 200, 500, id: 3);
        // Screen y grows downwards while the vertical axis grows upwards, so dy -100 gives +1. The
        // diagonal (-100, 100) is 141.4 long and is cut back to 100, leaving -0.7071 on both axes.
        f.Pointer(PointerAction.Move, 200 + dx, 500 + dy, id: 3);
        f.Step();

        Assert.Equal(horizontal, input.GetAxis("Horizontal"), 3);
        Assert.Equal(vertical, input.GetAxis("Vertical"), 3);
        Assert.Equal(InputMethod.Touch, input.ActiveInputMethod);
        // The small margin absorbs float rounding when the offset is scaled back to the travel.
        Assert.True(stick.KnobOffset.Length() <= 100.001f);

        f.Pointer(PointerAction.Up, 200 + dx, 500 + dy, id: 3);
        f.Step();

        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, stick.KnobOffset);
    }

    [Fact]
    public void Joystick_hidden_mid_drag_lets_go_of_the_axes()
    {
        using var f = new UiFixture();
        var go = UiFixture.Box(f.Canvas("Touch"), "Stick", 100, 400, 200, 200);
        go.AddComponent<OnScreenJoystick>();

        // Pressing off centre deflects the stick without any move: 80 of 100 units gives 0.8.
        f.Pointer(PointerAction.Down, 280, 500, id: 1);
        f.Step();
        Assert.Equal(0.8f, f.Engine.Input.GetAxis("Horizontal"), 3);

        go.SetActive(false);

        // No Step runs after hiding, so the axis has to be reset by the deactivation itself.
        Assert.Equal(0f, f.Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void On_screen_button_holds_its_virtual_button()
    {
        using var f = new UiFixture();
        var jump = UiFixture.Box(f.Canvas("Touch"), "Jump", 1100, 500, 120, 120);
        jump.AddComponent(new OnScreenButton { ButtonName = "Jump" });
        var input = f.Engine.Input;
        var pressedInFrame = false;
        var probe = new GameObject("Probe").AddComponent<FrameProbe>();
        // The press edge is sampled inside the frame, and |= keeps it if a later frame reads
        // false.
        probe.OnEachFrame = () => pressedInFrame |= input.GetButtonDown("Jump");

        f.Ui.Press(jump);
        f.Step();
        Assert.True(pressedInFrame);
        Assert.True(input.GetButton("Jump"));

        f.Step(3);
        Assert.True(input.GetButton("Jump"));

        f.Ui.Release(jump);
        f.Step();
        Assert.False(input.GetButton("Jump"));
    }

    public sealed class FrameProbe : Behaviour
    {
        public Action? OnEachFrame { get; set; }

        protected internal override void OnFrame() => OnEachFrame?.Invoke();
    }
}
