using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Switches the canvases of the persistent root: the game UI with the on-screen controls, the
/// cutscene canvas, the main menu, the settings view, the dialogs and the language selection.
/// Hiding goes by object path (so a missing or already hidden object is skipped); showing goes
/// through the always-active root by child name.
/// </summary>
public static partial class UIManager
{
    internal const string RootPath = "/Dialogue Manager";

    /// <summary>The caller tag of the last <see cref="showMainmenu"/>; null before the first.</summary>
    public static string? lastCaller
    {
        get => GameState.Current.lastMenuCaller;
        set => GameState.Current.lastMenuCaller = value;
    }

    /// <summary>Clears the screen of menus, dialogs and game UI.</summary>
    public static void hideAllUI()
    {
        hideConfirmationDialog();
        hideMainmenu();
        hideGameUI();
    }

    public static void hideGameUI()
    {
        Hide("GameUICanvas");
        Hide("MobileSingleStickControl");
        Hide("GameButtons");
    }

    /// <summary>Shows the game UI with the on-screen controls laid out for "Control_scheme".</summary>
    public static void showGameUI()
    {
        ToggleAudioListener.disableAudioListener();
        var scheme = GameVariables.getInt("Control_scheme");
        var jumping = GameVariables.getBool("Hyppy_sallittu");
        LayOutControls(scheme, jumping);

        var magic = GameVariables.getBool("Taikominen_opittu");
        var magicMenu = Child("GameButtons", "MagicMenu");
        var left = Find(magicMenu, "MagicButtonL");
        var right = Find(magicMenu, "MagicButtonR");
        if (!magic || ControlSchemes.IsDesktop(scheme))
        {
            left.SetActive(false);
            right.SetActive(false);
        }
        else
        {
            ControlSchemes.ShowOnButtonSide(scheme, left, right);
        }
    }

    public static void hideDialogueCanvas() => Hide("GameUICanvas");

    public static void showDialogueCanvas()
    {
        var canvas = Child("GameUICanvas");
        if (!canvas.ActiveSelf)
        {
            canvas.SetActive(true);
        }
    }

    /// <summary>Shows the cutscene canvas over a cleared screen.</summary>
    public static void enableCutscene()
    {
        hideConfirmationDialog();
        hideMainmenu();
        hideGameUI();
        Child("CutsceneCanvas").SetActive(true);
    }

    public static void disableCutscene() => Hide("CutsceneCanvas");

    /// <summary>
    /// The game UI canvas, the stick group and the button group shown, the stick and jump button on
    /// the scheme's sides, or none of them in the desktop scheme (the magic buttons are left to the
    /// caller). Variables are read by the caller before anything is touched.
    /// </summary>
    internal static void LayOutControls(int scheme, bool jumping)
    {
        Child("GameUICanvas").SetActive(true);
        var sticks = Child("MobileSingleStickControl");
        sticks.SetActive(true);
        var magicMenu = Child("GameButtons", "MagicMenu");
        if (ControlSchemes.ButtonsOnRight(scheme) is { } onRight)
        {
            // The stick sits opposite the buttons.
            Find(sticks, "MobileJoystickL").SetActive(onRight);
            Find(sticks, "MobileJoystickR").SetActive(!onRight);
            SwitchToTouch();
            if (jumping)
            {
                ControlSchemes.ShowOnButtonSide(scheme, Find(magicMenu, "JumpButtonL"), Find(magicMenu, "JumpButtonR"));
            }
        }
        else if (ControlSchemes.IsDesktop(scheme))
        {
            // Keys, mouse and gamepad: nothing of the touch layout on screen. The groups stay up all
            // the same, so the keys can tell play from the menus (see PlayerActionKeys).
            Find(sticks, "MobileJoystickL").SetActive(false);
            Find(sticks, "MobileJoystickR").SetActive(false);
            Find(magicMenu, "JumpButtonL").SetActive(false);
            Find(magicMenu, "JumpButtonR").SetActive(false);
        }

        Child("GameButtons").SetActive(true);
    }

    internal static void SwitchToTouch() => Engine.Current.Input.ActiveInputMethod = InputMethod.Touch;

    /// <summary>Deactivates the active object at a path under the root, if there is one.</summary>
    private static void Hide(string relativePath) => GameObject.FindByPath(RootPath + "/" + relativePath)?.SetActive(false);

    /// <summary>A descendant of the persistent root by child names, active or not.</summary>
    private static GameObject Child(params string[] names)
    {
        var at = GameObject.FindByPath(RootPath) ?? throw new InvalidOperationException("The persistent root '" + RootPath + "' is missing.");
        foreach (var name in names)
        {
            at = Find(at, name);
        }

        return at;
    }

    private static GameObject Find(GameObject parent, string name) =>
        parent.Transform.FindChild(name)?.GameObject ?? throw new InvalidOperationException("'" + parent.Transform.Path + "' has no child '" + name + "'.");

    private static GameObject? FindOrNull(GameObject parent, string name) => parent.Transform.FindChild(name)?.GameObject;
}
