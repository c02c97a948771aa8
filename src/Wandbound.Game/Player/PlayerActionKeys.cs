using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the player root: the keyboard and gamepad act through the on-screen controls. The jump key
/// (Space unless rebound) or the gamepad's A press the shown jump button's handler, the magic key (E)
/// or X the shown magic button's (so a key casts exactly as a touch does, and only when the button is
/// offered); the move keys (WASD) and the arrows write the virtual axes unless the on-screen stick is
/// being dragged.
/// </summary>
public sealed class PlayerActionKeys : Behaviour
{
    private const string ButtonGroup = "/Dialogue Manager/GameButtons/MagicMenu";

    private readonly HashSet<string> jumpKeysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> magicKeysHeld = new(StringComparer.OrdinalIgnoreCase);
    private VirtualInput? input;
    private Action? releaseJump;
    private Action? releaseMagic;
    private JumpScript? fallbackJump;
    private MagicButtonHandler? fallbackMagic;
    private bool keysMoved;

    protected override void OnEnabled()
    {
        input = Engine.Input;
        input.KeyPressed += OnKeyPressed;
        input.KeyReleased += OnKeyReleased;
    }

    protected override void OnDisabled()
    {
        if (input != null)
        {
            input.KeyPressed -= OnKeyPressed;
            input.KeyReleased -= OnKeyReleased;
        }

        ReleaseAll();
    }

    protected override void OnDestroyed() => OnDisabled();

    protected override void OnFrame()
    {
        var keys = Engine.Input;
        var h = Axis(keys, GameSettings.KeyFor(Engine, InputActions.MoveRight), "Right") - Axis(keys, GameSettings.KeyFor(Engine, InputActions.MoveLeft), "Left");
        var v = Axis(keys, GameSettings.KeyFor(Engine, InputActions.MoveForward), "Up") - Axis(keys, GameSettings.KeyFor(Engine, InputActions.MoveBack), "Down");
        var held = h != 0f || v != 0f;
        if (StickDragged())
        {
            keysMoved = false;
            return;
        }

        // Keys write the axes while held and zero them once on release; otherwise the axes are
        // left to whoever else writes them (a script, the gamepad's stick).
        if (held || keysMoved)
        {
            keys.SetAxis("Horizontal", h);
            keys.SetAxis("Vertical", v);
            if (held)
            {
                keys.ActiveInputMethod = InputMethod.Keyboard;
            }
        }

        keysMoved = held;
    }

    private static float Axis(VirtualInput keys, string key, string arrow) => keys.IsKeyDown(key) || keys.IsKeyDown(arrow) ? 1f : 0f;

    private static GameObject? Shown(string name) => GameObject.FindByPath(ButtonGroup + "/" + name);

    private bool StickDragged()
    {
        foreach (var stick in Engine.AllBehaviours<OnScreenJoystick>())
        {
            if (stick.IsPressed)
            {
                return true;
            }
        }

        return false;
    }

    private void OnKeyPressed(string key)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (IsKeyOf(InputActions.Jump, "Gamepad.A", key) && jumpKeysHeld.Add(key) && jumpKeysHeld.Count == 1)
        {
            releaseJump = PressJump();
        }
        else if (IsKeyOf(InputActions.Magic, "Gamepad.X", key) && magicKeysHeld.Add(key) && magicKeysHeld.Count == 1)
        {
            releaseMagic = PressMagic();
        }
    }

    private void OnKeyReleased(string key)
    {
        if (jumpKeysHeld.Remove(key) && jumpKeysHeld.Count == 0)
        {
            releaseJump?.Invoke();
            releaseJump = null;
        }
        else if (magicKeysHeld.Remove(key) && magicKeysHeld.Count == 0)
        {
            releaseMagic?.Invoke();
            releaseMagic = null;
        }
    }

    private void ReleaseAll()
    {
        jumpKeysHeld.Clear();
        magicKeysHeld.Clear();
        releaseJump?.Invoke();
        releaseMagic?.Invoke();
        releaseJump = null;
        releaseMagic = null;
    }

    /// <summary>
    /// Presses the jump button on screen as a touch would (its handler, else its press bindings);
    /// without the on-screen controls, our own handler while jumping is allowed. Returns the release.
    /// </summary>
    private Action? PressJump()
    {
        if ((Shown("JumpButtonR") ?? Shown("JumpButtonL")) is { } shown)
        {
            if (shown.GetComponent<JumpScript>() is { } handler)
            {
                handler.SetDownState();
                return handler.SetUpState;
            }

            return PressBindings(shown);
        }

        if (HasButtonGroup() || !GameVariables.getBool("Hyppy_sallittu"))
        {
            return null;
        }

        var own = fallbackJump ??= GameObject.AddComponent<JumpScript>();
        own.SetDownState();
        return own.SetUpState;
    }

    private Action? PressMagic()
    {
        if ((Shown("MagicButtonR") ?? Shown("MagicButtonL")) is { } shown)
        {
            if (shown.GetComponent<MagicButtonHandler>() is { } handler)
            {
                handler.SetDownState();
                return handler.SetUpState;
            }

            return PressBindings(shown);
        }

        if (HasButtonGroup() || !GameVariables.getBool("Taikominen_opittu"))
        {
            return null;
        }

        var own = fallbackMagic ??= GameObject.AddComponent<MagicButtonHandler>();
        own.SetDownState();
        return own.SetUpState;
    }

    private static Action? PressBindings(GameObject shown)
    {
        if (shown.GetComponent<UiButton>() is not { } button)
        {
            return null;
        }

        foreach (var binding in button.OnPress)
        {
            binding.Invoke();
        }

        return () =>
        {
            foreach (var binding in button.OnRelease)
            {
                binding.Invoke();
            }
        };
    }

    private bool HasButtonGroup() => Engine.FindByPathIncludingInactive(ButtonGroup) != null;

    /// <summary>The player's key of the action, or its fixed gamepad button.</summary>
    private bool IsKeyOf(string action, string gamepadButton, string key) =>
        string.Equals(key, GameSettings.KeyFor(Engine, action), StringComparison.OrdinalIgnoreCase)
        || string.Equals(key, gamepadButton, StringComparison.OrdinalIgnoreCase);
}
