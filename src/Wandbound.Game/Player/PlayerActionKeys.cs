using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the player root: the keyboard and gamepad act as the on-screen controls do. The jump key or
/// the gamepad's A press the shown jump button's handler, the magic key or X the shown magic
/// button's (so a key casts exactly as a touch does, and only when the button is offered). In the
/// desktop scheme no button is drawn, and the keys follow what the buttons' showing stands for:
/// jumping allowed, magic learned, the game UI up. Within reach of a character the magic key talks,
/// unless a spell target is in reach too. The movement keys (as bound) and the arrows write the
/// virtual axes, else the gamepad's left stick, unless the on-screen stick is being dragged.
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
        var settings = Engine.Settings;
        var h = Axis(keys, InputActions.KeyFor(settings, InputActions.MoveRight), "Right") - Axis(keys, InputActions.KeyFor(settings, InputActions.MoveLeft), "Left");
        var v = Axis(keys, InputActions.KeyFor(settings, InputActions.MoveForward), "Up") - Axis(keys, InputActions.KeyFor(settings, InputActions.MoveBack), "Down");
        var held = h != 0f || v != 0f;
        if (!held && Gamepad.Filtered(keys.GetStick(GamepadStick.Left)) is var stick && stick != Vector2.Zero)
        {
            (h, v) = (stick.X, stick.Y);
            held = true;
        }

        if (StickDragged())
        {
            keysMoved = false;
            return;
        }

        // Keys and the stick write the axes while held and zero them once on release; otherwise the
        // axes are left to whoever else writes them (a script).
        if (held || keysMoved)
        {
            keys.SetAxis("Horizontal", h);
            keys.SetAxis("Vertical", v);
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

    private bool IsJumpKey(string key) =>
        string.Equals(key, Gamepad.A, StringComparison.OrdinalIgnoreCase) || string.Equals(key, InputActions.KeyFor(Engine.Settings, InputActions.Jump), StringComparison.OrdinalIgnoreCase);

    private bool IsMagicKey(string key) =>
        string.Equals(key, Gamepad.X, StringComparison.OrdinalIgnoreCase) || string.Equals(key, InputActions.KeyFor(Engine.Settings, InputActions.Magic), StringComparison.OrdinalIgnoreCase);

    private void OnKeyPressed(string key)
    {
        // In a conversation A and Enter answer, and the pupil listens: no jump or cast once it ends.
        if (!IsActiveAndEnabled || Wandbound.Dialogue.DialogueSystem.Of(Engine) is { Conversations.IsActive: true })
        {
            return;
        }

        if (IsJumpKey(key) && jumpKeysHeld.Add(key) && jumpKeysHeld.Count == 1)
        {
            releaseJump = PressJump();
        }
        else if (IsMagicKey(key) && magicKeysHeld.Add(key) && magicKeysHeld.Count == 1)
        {
            releaseMagic = Talk() ? null : PressMagic();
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

    /// <summary>Starts the conversation of the character in reach, when that is what the key does here.</summary>
    private bool Talk() => PlayerReach.Action(Engine) == ReachAction.Talk && PlayerReach.Talkable(Engine) is { } starter && starter.Ask();

    /// <summary>
    /// Presses the jump button on screen as a touch would (its handler, else its press bindings).
    /// Without a shown button: nothing in a touch layout; in the desktop scheme, or without the
    /// on-screen controls, our own handler while jumping is allowed. Returns the release.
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

        if (!OwnHandlerMayAct() || !GameVariables.getBool("Hyppy_sallittu"))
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

        if (!OwnHandlerMayAct() || !GameVariables.getBool("Taikominen_opittu"))
        {
            return null;
        }

        var own = fallbackMagic ??= GameObject.AddComponent<MagicButtonHandler>();
        own.SetDownState();
        return own.SetUpState;
    }

    /// <summary>
    /// Whether a key acts without a shown button: where there are no on-screen controls at all, or in
    /// the desktop scheme while the game UI's button group is up (it is hidden in menus and cutscenes,
    /// as the buttons are in a touch layout).
    /// </summary>
    private bool OwnHandlerMayAct()
    {
        if (!HasButtonGroup())
        {
            return true;
        }

        return ControlSchemes.IsDesktop(ControlSchemes.Current) && PlayerReach.InPlay;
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
}
