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
/// keyboard and the gamepad all write. Outside physics steps "pressed this frame" and "released this
/// frame" hold for the frame in which the change happened and clear at its end. Inside a physics
/// step they mean "since the last physics step" and hold for the first step after the change only:
/// a press is seen by exactly one step whatever the frame rate, and one in a frame without a step
/// waits for the next.
/// </summary>
public sealed class VirtualInput
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysPressedThisFrame = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysPressedForStep = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysPressedInStep = new(StringComparer.OrdinalIgnoreCase);
    private bool inPhysicsStep;
    private Vector2 leftStick;
    private Vector2 rightStick;

    /// <summary>The right stick's axes, −1 to 1: turning the camera (up is +1).</summary>
    public const string LookHorizontal = "LookHorizontal";

    public const string LookVertical = "LookVertical";

    /// <summary>The shoulder buttons' axis: +1 zooms the camera in, −1 out.</summary>
    public const string Zoom = "Zoom";

    /// <summary>How the player gave input last: a key sets the keyboard, a gamepad button or stick the gamepad.</summary>
    public InputMethod ActiveInputMethod { get; set; } = InputMethod.Keyboard;

    /// <summary>Raised when a host key goes down (after the key state is updated).</summary>
    public event Action<string>? KeyPressed;

    /// <summary>Raised when a host key goes up.</summary>
    public event Action<string>? KeyReleased;

    /// <summary>Runs a subscriber of the key events; the engine puts its guard here so one failing handler is logged and the rest still run.</summary>
    internal Action<Delegate, Action>? HandlerGuard { get; set; }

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

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && (inPhysicsStep ? b.PressedInStep : b.PressedThisFrame);

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && (inPhysicsStep ? b.ReleasedInStep : b.ReleasedThisFrame);

    public void PressButton(string name)
    {
        var b = Button(name);
        if (!b.Down)
        {
            b.Down = true;
            b.PressedThisFrame = true;
            b.PressedForStep = true;
        }
    }

    public void ReleaseButton(string name)
    {
        var b = Button(name);
        if (b.Down)
        {
            b.Down = false;
            b.ReleasedThisFrame = true;
            b.ReleasedForStep = true;
        }
    }

    /// <summary>Whether a host key (by its name, such as "Space" or "W") is held.</summary>
    public bool IsKeyDown(string key) => keysDown.Contains(key);

    public bool WasKeyPressedThisFrame(string key) => inPhysicsStep ? keysPressedInStep.Contains(key) : keysPressedThisFrame.Contains(key);

    /// <summary>Whether any key (the gamepad's included) went down this frame: most frames none does.</summary>
    public bool AnyKeyPressedThisFrame => (inPhysicsStep ? keysPressedInStep : keysPressedThisFrame).Count > 0;

    /// <summary>Host feed: a key changed state.</summary>
    public void SetKey(string key, bool down)
    {
        if (down)
        {
            if (keysDown.Add(key))
            {
                keysPressedThisFrame.Add(key);
                keysPressedForStep.Add(key);
                ActiveInputMethod = Gamepad.IsPadKey(key) ? InputMethod.Gamepad : InputMethod.Keyboard;
                Raise(KeyPressed, key);
            }
        }
        else if (keysDown.Remove(key))
        {
            Raise(KeyReleased, key);
        }
    }

    /// <summary>A gamepad stick, as the host or a script last set it (X right, Y up).</summary>
    public Vector2 GetStick(GamepadStick stick) => stick == GamepadStick.Left ? leftStick : rightStick;

    /// <summary>Host feed: a stick's position, each axis clamped to −1…1. The left stick also holds its lean keys.</summary>
    public void SetStick(GamepadStick stick, Vector2 value)
    {
        value = Vector2.Clamp(value, -Vector2.One, Vector2.One);
        if (Gamepad.Filtered(value) != Vector2.Zero)
        {
            ActiveInputMethod = InputMethod.Gamepad;
        }

        if (stick == GamepadStick.Right)
        {
            rightStick = value;
            return;
        }

        leftStick = value;
        Lean(Gamepad.LeftStickUp, value.Y);
        Lean(Gamepad.LeftStickDown, -value.Y);
        Lean(Gamepad.LeftStickRight, value.X);
        Lean(Gamepad.LeftStickLeft, -value.X);
    }

    internal void BeginFrame()
    {
    }

    /// <summary>A physics step starts: it sees the changes made since the previous step, and the next step sees only newer ones.</summary>
    internal void BeginPhysicsStep()
    {
        inPhysicsStep = true;
        foreach (var b in buttons.Values)
        {
            b.PressedInStep = b.PressedForStep;
            b.ReleasedInStep = b.ReleasedForStep;
            b.PressedForStep = false;
            b.ReleasedForStep = false;
        }

        keysPressedInStep.Clear();
        keysPressedInStep.UnionWith(keysPressedForStep);
        keysPressedForStep.Clear();
    }

    internal void EndPhysicsStep() => inPhysicsStep = false;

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

    private void Raise(Action<string>? handlers, string key)
    {
        if (handlers == null)
        {
            return;
        }

        if (HandlerGuard is not { } guard)
        {
            handlers(key);
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            var h = (Action<string>)handler;
            guard(h, () => h(key));
        }
    }

    // A lean holds its key past the press threshold and lets go below the release one, so a stick
    // resting near the threshold does not flicker.
    private void Lean(string key, float amount)
    {
        if (amount >= Gamepad.LeanPress)
        {
            SetKey(key, true);
        }
        else if (amount < Gamepad.LeanRelease)
        {
            SetKey(key, false);
        }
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

        // Changes waiting for the next physics step, and the ones the running step sees.
        public bool PressedForStep;
        public bool ReleasedForStep;
        public bool PressedInStep;
        public bool ReleasedInStep;
    }
}
