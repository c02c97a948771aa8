using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the player root: the keyboard and gamepad act through the on-screen controls. Space or the
/// gamepad's A press the shown jump button's handler, E or X the shown magic button's (so a key casts
/// exactly as a touch does, and only when the button is offered); WASD and the arrows write the
/// virtual axes unless the on-screen stick is being dragged.
/// </summary>
public sealed class PlayerActionKeys : Behaviour
{
    private const string ButtonGroup = "/Dialogue Manager/GameButtons/MagicMenu";

    private static readonly string[] JumpKeys = ["Space", "Gamepad.A"];
    private static readonly string[] MagicKeys = ["E", "Gamepad.X"];

    private readonly HashSet<string> jumpKeysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> magicKeysHeld = new(StringComparer.OrdinalIgnoreCase);
    private VirtualInput? input;
    private JumpScript? pressedJump;
    private MagicButtonHandler? pressedMagic;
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
        var h = Axis(keys, "D", "Right") - Axis(keys, "A", "Left");
        var v = Axis(keys, "W", "Up") - Axis(keys, "S", "Down");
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

        if (Contains(JumpKeys, key) && jumpKeysHeld.Add(key) && jumpKeysHeld.Count == 1)
        {
            pressedJump = FindJumpHandler();
            pressedJump?.SetDownState();
        }
        else if (Contains(MagicKeys, key) && magicKeysHeld.Add(key) && magicKeysHeld.Count == 1)
        {
            pressedMagic = FindMagicHandler();
            pressedMagic?.SetDownState();
        }
    }

    private void OnKeyReleased(string key)
    {
        if (jumpKeysHeld.Remove(key) && jumpKeysHeld.Count == 0)
        {
            pressedJump?.SetUpState();
            pressedJump = null;
        }
        else if (magicKeysHeld.Remove(key) && magicKeysHeld.Count == 0)
        {
            pressedMagic?.SetUpState();
            pressedMagic = null;
        }
    }

    private void ReleaseAll()
    {
        jumpKeysHeld.Clear();
        magicKeysHeld.Clear();
        pressedJump?.SetUpState();
        pressedMagic?.SetUpState();
        pressedJump = null;
        pressedMagic = null;
    }

    /// <summary>The handler of the jump button on screen; without the on-screen controls, our own while jumping is allowed.</summary>
    private JumpScript? FindJumpHandler()
    {
        var shown = Shown("JumpButtonR") ?? Shown("JumpButtonL");
        if (shown != null)
        {
            return shown.GetComponent<JumpScript>();
        }

        if (HasButtonGroup() || !GameVariables.getBool("Hyppy_sallittu"))
        {
            return null;
        }

        return fallbackJump ??= GameObject.AddComponent<JumpScript>();
    }

    private MagicButtonHandler? FindMagicHandler()
    {
        var shown = Shown("MagicButtonR") ?? Shown("MagicButtonL");
        if (shown != null)
        {
            return shown.GetComponent<MagicButtonHandler>();
        }

        if (HasButtonGroup() || !GameVariables.getBool("Taikominen_opittu"))
        {
            return null;
        }

        return fallbackMagic ??= GameObject.AddComponent<MagicButtonHandler>();
    }

    private bool HasButtonGroup() => Engine.FindByPathIncludingInactive(ButtonGroup) != null;

    private static bool Contains(string[] keys, string key) => Array.Exists(keys, k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
}
