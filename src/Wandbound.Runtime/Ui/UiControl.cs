namespace Wandbound.Runtime;

/// <summary>
/// A widget that takes pointer input: buttons, sliders and the on-screen controls. Only an active,
/// enabled and <see cref="Interactable"/> control is hit; the pointer that pressed it keeps it until it
/// is lifted, wherever it moves.
/// </summary>
public abstract class UiControl : Behaviour
{
    private bool interactable = true;

    private protected UiControl()
    {
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value && IsAttached)
            {
                Engine.Ui.Forget(this);
                if (IsPressed)
                {
                    CancelPress();
                }
            }
        }
    }

    /// <summary>Held down by a pointer now (for the host's pressed look).</summary>
    public bool IsPressed { get; private protected set; }

    /// <summary>A pointer is over it and it would receive a press there (for the host's hover look).</summary>
    public bool IsHovered => IsAttached && Engine.Ui.IsHovered(this);

    internal bool CanReceive => Interactable && IsActiveAndEnabled;

    internal abstract void PointerDown(PointerEvent e, RectF rect);

    internal virtual void PointerDrag(PointerEvent e, RectF rect)
    {
    }

    /// <summary>The pressing pointer was lifted; <paramref name="over"/> when it was lifted over this control.</summary>
    internal abstract void PointerUp(PointerEvent e, RectF rect, bool over);

    /// <summary>The press ends without a release (the control went away): drop any held state.</summary>
    internal abstract void CancelPress();

    protected internal sealed override void OnDisabled()
    {
        Engine.Ui.Forget(this);
        if (IsPressed)
        {
            CancelPress();
        }
    }

    private protected void Raise(List<EventBinding> bindings, Action? handlers, string what)
    {
        foreach (var binding in bindings.ToArray())
        {
            if (binding == null)
            {
                continue;
            }

            try
            {
                binding.Invoke();
            }
            catch (Exception ex)
            {
                Engine.Logger.Error($"{what} of '{Transform.Path}' → {binding}: {ex.Message}");
            }
        }

        // Each subscriber on its own: one that fails is logged and the others still hear the event.
        foreach (var handler in handlers?.GetInvocationList() ?? [])
        {
            var h = (Action)handler;
            Engine.GuardHandler(h, h);
        }
    }
}

/// <summary>
/// A button: <see cref="OnPress"/> when a pointer goes down on it, <see cref="OnRelease"/> when that
/// pointer is lifted, and <see cref="OnClick"/> when it is lifted over the same button.
/// Keyboard and gamepad reach it through <see cref="UiSystem.MoveFocus"/> and <see cref="UiSystem.Confirm"/>.
/// </summary>
public sealed class UiButton : UiControl
{
    public List<EventBinding> OnClick { get; set; } = [];

    public List<EventBinding> OnPress { get; set; } = [];

    public List<EventBinding> OnRelease { get; set; } = [];

    /// <summary>The button <see cref="UiSystem.Back"/> activates among the visible ones (a dialog's "No" or "Close").</summary>
    public bool Cancel { get; set; }

    /// <summary>The keyboard and gamepad focus is on this button (for the host's highlight).</summary>
    public bool IsFocused => IsAttached && Engine.Ui.Focused == this;

    public event Action? Clicked;

    public event Action? Pressed;

    public event Action? Released;

    /// <summary>Activates the button as a full tap would (press, release, click), without a pointer.</summary>
    public void Submit()
    {
        if (!CanReceive)
        {
            return;
        }

        Raise(OnPress, Pressed, "OnPress");
        Raise(OnRelease, Released, "OnRelease");
        Raise(OnClick, Clicked, "OnClick");
    }

    internal override void PointerDown(PointerEvent e, RectF rect)
    {
        IsPressed = true;
        Raise(OnPress, Pressed, "OnPress");
    }

    internal override void PointerUp(PointerEvent e, RectF rect, bool over)
    {
        IsPressed = false;
        Raise(OnRelease, Released, "OnRelease");
        if (over)
        {
            Raise(OnClick, Clicked, "OnClick");
        }
    }

    internal override void CancelPress() => IsPressed = false;
}

/// <summary>
/// A horizontal slider from <see cref="Min"/> (left) to <see cref="Max"/> (right), set by pressing and
/// dragging along it. A change of <see cref="Value"/> calls the <see cref="OnValueChanged"/> bindings:
/// a binding with an argument gets that argument, one without gets the new value.
/// </summary>
public sealed class UiSlider : UiControl
{
    private float value;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, kept within the range.</summary>
    public float Value
    {
        get => Constrain(value);
        set
        {
            var old = Value;
            this.value = value;
            if (Value != old && IsAttached && Created)
            {
                Notify();
            }
        }
    }

    /// <summary>Where the value sits in the range, 0–1.</summary>
    public float NormalizedValue => Max > Min ? (Value - Min) / (Max - Min) : 0f;

    public List<EventBinding> OnValueChanged { get; set; } = [];

    public event Action<float>? ValueChanged;

    /// <summary>Sets the value without calling the bindings (for code that mirrors a setting it just loaded).</summary>
    public void SetValueWithoutNotify(float newValue) => value = newValue;

    internal override void PointerDown(PointerEvent e, RectF rect)
    {
        IsPressed = true;
        Follow(e, rect);
    }

    internal override void PointerDrag(PointerEvent e, RectF rect) => Follow(e, rect);

    internal override void PointerUp(PointerEvent e, RectF rect, bool over) => IsPressed = false;

    internal override void CancelPress() => IsPressed = false;

    private void Follow(PointerEvent e, RectF rect)
    {
        var t = rect.Width > 0 ? Math.Clamp((e.Position.X - rect.X) / rect.Width, 0f, 1f) : 0f;
        Value = Min + ((Max - Min) * t);
    }

    private float Constrain(float v)
    {
        if (Max >= Min)
        {
            v = Math.Clamp(v, Min, Max);
        }

        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Notify()
    {
        var current = Value;
        foreach (var binding in OnValueChanged.ToArray())
        {
            if (binding == null)
            {
                continue;
            }

            try
            {
                if (binding.Argument != null)
                {
                    binding.Invoke();
                }
                else
                {
                    UiSystem.InvokeWithValue(binding, current);
                }
            }
            catch (Exception ex)
            {
                Engine.Logger.Error($"OnValueChanged of '{Transform.Path}' → {binding}: {ex.Message}");
            }
        }

        foreach (var handler in ValueChanged?.GetInvocationList() ?? [])
        {
            var h = (Action<float>)handler;
            Engine.GuardHandler(h, () => h(current));
        }
    }
}
