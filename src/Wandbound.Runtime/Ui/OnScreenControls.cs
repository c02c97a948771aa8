using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>
/// A touch stick: dragging from it writes the virtual axes (right and up positive, length at most 1)
/// and makes touch the active input method; lifting the finger sets the axes back to zero.
/// </summary>
public sealed class OnScreenJoystick : UiControl
{
    public string HorizontalAxis { get; set; } = "Horizontal";

    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>How far the knob travels for a full deflection, in canvas units; 0 uses half the rect's smaller side.</summary>
    public float Radius { get; set; }

    /// <summary>The stick's deflection now: X right, Y up, length at most 1.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>Where the knob is drawn relative to the rect's centre, in canvas units (Y down).</summary>
    public Vector2 KnobOffset { get; private set; }

    /// <summary>The knob's travel in canvas units for a given rect.</summary>
    public float RadiusIn(RectF rect) => Radius > 0 ? Radius : MathF.Min(rect.Width, rect.Height) / 2f;

    internal override void PointerDown(PointerEvent e, RectF rect)
    {
        IsPressed = true;
        Follow(e, rect);
    }

    internal override void PointerDrag(PointerEvent e, RectF rect) => Follow(e, rect);

    internal override void PointerUp(PointerEvent e, RectF rect, bool over) => CancelPress();

    internal override void CancelPress()
    {
        IsPressed = false;
        Value = Vector2.Zero;
        KnobOffset = Vector2.Zero;
        Engine.Input.SetAxis(HorizontalAxis, 0f);
        Engine.Input.SetAxis(VerticalAxis, 0f);
    }

    private void Follow(PointerEvent e, RectF rect)
    {
        var radius = RadiusIn(rect);
        var delta = radius > 0 ? (e.Position - rect.Center) / radius : Vector2.Zero;
        if (delta.LengthSquared() > 1f)
        {
            delta = Vector2.Normalize(delta);
        }

        KnobOffset = delta * radius;
        Value = new Vector2(delta.X, -delta.Y);
        Engine.Input.SetAxis(HorizontalAxis, Value.X);
        Engine.Input.SetAxis(VerticalAxis, Value.Y);
        Engine.Input.ActiveInputMethod = InputMethod.Touch;
    }
}

/// <summary>An on-screen button that holds a virtual input button (such as "Jump") down while it is pressed.</summary>
public sealed class OnScreenButton : UiControl
{
    /// <summary>The virtual button it presses.</summary>
    public string ButtonName { get; set; } = "";

    internal override void PointerDown(PointerEvent e, RectF rect)
    {
        IsPressed = true;
        if (ButtonName.Length > 0)
        {
            Engine.Input.PressButton(ButtonName);
        }
    }

    internal override void PointerUp(PointerEvent e, RectF rect, bool over) => CancelPress();

    internal override void CancelPress()
    {
        IsPressed = false;
        if (ButtonName.Length > 0)
        {
            Engine.Input.ReleaseButton(ButtonName);
        }
    }
}
