using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>How the player is currently giving input.</summary>
public enum InputMethod
{
    Keyboard,
    Touch,
    Gamepad,
}

/// <summary>
/// The virtual input every control reads: named axes and buttons that the on-screen controls, the
/// keyboard and the gamepad all write. "Pressed this frame" and "released this frame" hold for the
/// frame in which the change happened and clear at its end.
/// </summary>
public sealed class VirtualInput
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysPressedThisFrame = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The right stick's axes, −1 to 1: turning the camera (up is +1).</summary>
    public const string LookHorizontal = "LookHorizontal";

    public const string LookVertical = "LookVertical";

    /// <summary>The shoulder buttons' axis: +1 zooms the camera in, −1 out.</summary>
    public const string Zoom = "Zoom";

    public InputMethod ActiveInputMethod { get; set; } = InputMethod.Keyboard;

    /// <summary>Raised when a host key goes down (after the key state is updated).</summary>
    public event Action<string>? KeyPressed;

    /// <summary>Raised when a host key goes up.</summary>
    public event Action<string>? KeyReleased;

    /// <summary>Mouse motion of this frame, in pixels, made while the right button was held or the mouse captured: it turns the camera.</summary>
    public Vector2 LookDelta { get; private set; }

    /// <summary>Mouse wheel notches of this frame; up (away from the player) is positive.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Whether the right mouse button is held.</summary>
    public bool RightMouseHeld { get; private set; }

    /// <summary>The mouse is captured for turning the camera: the host hides and locks the cursor and keeps it from the UI.</summary>
    public bool MouseCaptured { get; set; }

    /// <summary>Host feed: the mouse moved by <paramref name="pixels"/>; only a drag with the right button or a captured mouse turns the camera.</summary>
    public void MoveMouse(Vector2 pixels)
    {
        if ((RightMouseHeld || MouseCaptured) && float.IsFinite(pixels.X) && float.IsFinite(pixels.Y))
        {
            LookDelta += pixels;
        }
    }

    /// <summary>Host feed: the right mouse button's state.</summary>
    public void SetRightMouse(bool down) => RightMouseHeld = down;

    /// <summary>Host feed: the wheel turned by <paramref name="notches"/>.</summary>
    public void ScrollWheel(float notches)
    {
        if (float.IsFinite(notches))
        {
            WheelDelta += notches;
        }
    }

    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>Sets every axis back to zero.</summary>
    public void ResetAxes()
    {
        foreach (var key in axes.Keys.ToArray())
        {
            axes[key] = 0f;
        }
    }

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.Down;

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.PressedThisFrame;

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.ReleasedThisFrame;

    public void PressButton(string name)
    {
        var b = Button(name);
        if (!b.Down)
        {
            b.Down = true;
            b.PressedThisFrame = true;
        }
    }

    public void ReleaseButton(string name)
    {
        var b = Button(name);
        if (b.Down)
        {
            b.Down = false;
            b.ReleasedThisFrame = true;
        }
    }

    /// <summary>Whether a host key (by its name, such as "Space" or "W") is held.</summary>
    public bool IsKeyDown(string key) => keysDown.Contains(key);

    public bool WasKeyPressedThisFrame(string key) => keysPressedThisFrame.Contains(key);

    /// <summary>Whether any host key went down this frame.</summary>
    public bool AnyKeyPressedThisFrame => keysPressedThisFrame.Count > 0;

    /// <summary>Host feed: a key changed state.</summary>
    public void SetKey(string key, bool down)
    {
        if (down)
        {
            if (keysDown.Add(key))
            {
                keysPressedThisFrame.Add(key);
                KeyPressed?.Invoke(key);
            }
        }
        else if (keysDown.Remove(key))
        {
            KeyReleased?.Invoke(key);
        }
    }

    internal void BeginFrame()
    {
    }

    internal void EndFrame()
    {
        foreach (var b in buttons.Values)
        {
            b.PressedThisFrame = false;
            b.ReleasedThisFrame = false;
        }

        keysPressedThisFrame.Clear();
        LookDelta = Vector2.Zero;
        WheelDelta = 0f;
    }

    private ButtonState Button(string name)
    {
        if (!buttons.TryGetValue(name, out var b))
        {
            b = new ButtonState();
            buttons[name] = b;
        }

        return b;
    }

    private sealed class ButtonState
    {
        public bool Down;
        public bool PressedThisFrame;
        public bool ReleasedThisFrame;
    }
}
