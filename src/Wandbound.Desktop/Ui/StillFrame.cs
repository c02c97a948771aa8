using Wandbound.Runtime;

namespace Wandbound.Desktop.Ui;

/// <summary>
/// Tells whether the next picture would be the one already on screen, so that a paced window need
/// not draw it again: on software OpenGL an idle menu costs most of a core to redraw sixty times a
/// second. Only a screen without a 3D view counts (menus, slides), and only when its widgets are the
/// kinds the canvas painter knows and everything it reads of them is as it was. Whatever this misses
/// (an uncovered window, a look the painter gains later) is put right by a full redraw at least every
/// <see cref="RefreshSeconds"/>.
/// </summary>
internal sealed class StillFrame
{
    public const double RefreshSeconds = 0.25;

    private int? shown;
    private double shownAt;

    /// <summary>True when the picture drawn last still holds at <paramref name="now"/> (seconds); false means draw, and the drawn picture is then taken as shown.</summary>
    public bool Holds(Engine engine, int width, int height, double now)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var fingerprint = Fingerprint(engine, width, height);
        if (fingerprint is { } f && f == shown && now - shownAt < RefreshSeconds)
        {
            return true;
        }

        shown = fingerprint;
        shownAt = now;
        return false;
    }

    /// <summary>The screen's content is gone (the window was minimised): the next frame is drawn.</summary>
    public void Forget() => shown = null;

    /// <summary>What the painters would draw, hashed; null when it cannot be told (a 3D view, a widget of an unknown kind).</summary>
    internal static int? Fingerprint(Engine engine, int width, int height)
    {
        if (Camera.Main(engine) != null)
        {
            return null;
        }

        var hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        hash.Add(engine.Ui.TextScale);
        foreach (var canvas in engine.Ui.Canvases)
        {
            foreach (var obj in canvas.VisibleObjects())
            {
                hash.Add(obj);
                hash.Add(UiSystem.RectOf(obj));
                foreach (var c in obj.Components)
                {
                    if (!Add(ref hash, c))
                    {
                        return null;
                    }
                }
            }
        }

        return hash.ToHashCode();
    }

    /// <summary>Adds what the canvas painter reads of a component; false for a widget it is not known to draw.</summary>
    private static bool Add(ref HashCode hash, Component c)
    {
        switch (c)
        {
            case UiImage image:
                hash.Add(image.IsActiveAndEnabled);
                hash.Add(image.Picture);
                hash.Add(image.Overlay);
                hash.Add(image.Color);
                hash.Add(image.PreserveAspect);
                return true;
            case UiText text:
                hash.Add(text.IsActiveAndEnabled);
                hash.Add(text.DisplayText);
                hash.Add(text.Color);
                hash.Add(text.FontSize);
                hash.Add(text.Alignment);
                hash.Add(text.WordWrap);
                return true;
            case UiControl control:
                hash.Add(control.IsActiveAndEnabled);
                hash.Add(control.Interactable);
                hash.Add(control.IsPressed);
                hash.Add(control.IsHovered);
                switch (control)
                {
                    case UiButton button:
                        hash.Add(button.IsFocused);
                        return true;
                    case UiSlider slider:
                        hash.Add(slider.NormalizedValue);
                        return true;
                    case OnScreenJoystick stick:
                        hash.Add(stick.KnobOffset);
                        hash.Add(stick.Radius);
                        return true;
                    case OnScreenButton:
                        return true;
                    default:
                        return false;
                }

            default:
                // Layout is in the rect; other behaviours are not drawn.
                return true;
        }
    }
}
