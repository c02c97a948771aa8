/*
 * Feeds simulated pad, stick and key input into a fresh game and checks which menu objects are up
 * afterwards. Each test creates its MenuWorld first, because the static UIManager and
 * GameVariables calls work on the game it sets up, then lays out a screen and sends input a frame
 * at a time. Results are read from the scene: Shown asks whether an object is active together with
 * its parents, Flag only whether its own switch is on.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Ui;

public sealed class GamepadMenuTests
{
    private const string ControlSelect = MenuWorld.Background + "/ControlSelect";

    // Two steps down from no focus: the first button, then the chapter choice (Continue, without a save, is passed over).
    [Theory]
    [InlineData("Gamepad.DpadDown", "Gamepad.A")]
    [InlineData("stick", "Gamepad.A")]
    [InlineData("S", "Enter")]
    [InlineData("Down", "Gamepad.A")]
    public void The_d_pad_the_stick_and_the_movement_keys_move_the_title_menus_focus_and_a_confirms(string down, string confirm)
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu("gamestart", false);
        for (var i = 0; i < 2; i++)
        {
            if (down == "stick")
            {
                // The small sideways part, 0.1 against -0.9, must not keep the push from counting
                // as down. The stick then rests at zero for a frame, so the two passes are two
                // steps and not one held push.
                world.Engine.Input.SetStick(GamepadStick.Left, new Vector2(0.1f, -0.9f));
                world.Frames(1);
                world.Engine.Input.SetStick(GamepadStick.Left, Vector2.Zero);
                world.Frames(1);
            }
            else
            {
                Press(world, down);
            }
        }

        Assert.Equal("Lukuvalinta", world.Engine.Ui.Focused?.GameObject.Name);
        Press(world, confirm);
        Assert.True(world.Shown(MenuWorld.Background + "/ChapterSelect"));
    }

    [Fact]
    public void Start_opens_the_in_game_menu_b_steps_back_and_b_in_play_opens_nothing()
    {
        using var world = new MenuWorld();
        UIManager.showGameUI();
        Press(world, Gamepad.B);
        Assert.False(world.Flag(MenuWorld.Menu));

        Press(world, Gamepad.Start);
        Assert.True(world.Shown(MenuWorld.Menu + "/SuljeMenu_alt"));
        UIManager.showConfirmationDialogForQuit();
        // The dialog lies over the open menu, so this B closes the dialog alone and the next one
        // closes the menu and returns to play.
        Press(world, Gamepad.B);
        Assert.False(world.Flag(MenuWorld.Root + "/ConfirmationDialog"));
        Assert.True(world.Shown(MenuWorld.Menu));

        Press(world, Gamepad.B);
        Assert.False(world.Flag(MenuWorld.Menu));
        Assert.True(world.Shown(MenuWorld.Root + "/GameUICanvas/MenuButton"));
    }

    [Fact]
    public void A_rebound_menu_key_opens_and_closes_the_menu_and_the_old_default_a_letter_no_longer_does()
    {
        using var world = new MenuWorld();
        // The binding changes in the live settings with nothing reloaded, so the next press has to
        // look it up afresh.
        world.Engine.Settings.KeyBindings[InputActions.Menu] = "P";
        UIManager.showGameUI();
        Press(world, "P");
        Assert.True(world.Shown(MenuWorld.Menu));
        Press(world, "P");
        Assert.False(world.Flag(MenuWorld.Menu));

        // Bound to P then to M: P is no menu key any more (Esc stays the fixed way back).
        world.Engine.Settings.KeyBindings[InputActions.Menu] = "M";
        Press(world, "P");
        Assert.False(world.Flag(MenuWorld.Menu));
        Press(world, "M");
        Assert.True(world.Shown(MenuWorld.Menu));
    }

    [Theory]
    [InlineData("Control1", 1)]
    [InlineData("Control2", 2)]
    [InlineData("Control3", ControlSchemes.Desktop)]
    public void The_control_selector_offers_the_touch_layouts_and_always_the_way_back_to_the_desktop(string button, int scheme)
    {
        using var world = new MenuWorld();
        SaveRecorder.Create();
        world.Engine.Input.ActiveInputMethod = InputMethod.Keyboard;
        UIManager.showMainmenu("menubutton", false);
        UIManager.showControlSelect();
        Assert.True(world.Shown(ControlSelect + "/Control3"));

        world.Click(ControlSelect + "/" + button);
        Assert.Equal(scheme, GameVariables.getInt("Control_scheme"));
        Assert.Equal(ControlSchemes.IsTouch(scheme), world.Engine.Input.ActiveInputMethod == InputMethod.Touch);

        UIManager.showGameUI();
        // A touch scheme has exactly one active stick under this canvas, the desktop scheme none.
        var sticks = world.Object(MenuWorld.Root + "/MobileSingleStickControl").Transform.Children.Count(static c => c.GameObject.ActiveInHierarchy);
        Assert.Equal(ControlSchemes.IsTouch(scheme) ? 1 : 0, sticks);

        // The selector is opened again under the chosen scheme, since the desktop button must
        // still be there after a touch layout was picked.
        UIManager.hideGameUI();
        UIManager.showControlSelect();
        Assert.True(world.Shown(ControlSelect + "/Control3"));
        Assert.False(world.Flag(ControlSelect + "/Control0"));
    }

    /// <summary>
    /// Holds the key for one frame and lets it go for the next, so a second call with the same key
    /// is a new press.
    /// </summary>
    private static void Press(MenuWorld world, string key)
    {
        world.Engine.Input.SetKey(key, true);
        world.Frames(1);
        world.Engine.Input.SetKey(key, false);
        world.Frames(1);
    }
}
