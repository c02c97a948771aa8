/*
 * Checks which on-screen controls are switched on for each control scheme, and how the jump and
 * magic variables change that. Prepare puts variables, controls and input method into a known
 * state, one call under test follows, and Flags turns the result into a string compared with a
 * pattern. The same layout is tested through the game UI and through the mobile controls asset,
 * which differ in the magic buttons and the listener.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Ui;

public sealed class ControlLayoutTests
{
    private const string Sticks = MenuWorld.Root + "/MobileSingleStickControl";
    private const string Buttons = MenuWorld.Root + "/GameButtons/MagicMenu";

    /// <summary>
    /// The order is that of the pattern characters: Flags writes one digit per entry, so reordering
    /// this list changes the meaning of each expected string.
    /// </summary>
    private static readonly string[] Controls =
    [
        Sticks + "/MobileJoystickL", Sticks + "/MobileJoystickR", Buttons + "/JumpButtonL", Buttons + "/JumpButtonR",
        Buttons + "/MagicButtonL", Buttons + "/MagicButtonR",
    ];

    // Expected flags of stick L, stick R, jump L, jump R, magic L, magic R: 1 on, 0 off, - untouched.
    [Theory]
    [InlineData(0, false, false, "10--00", true)]
    [InlineData(1, true, true, "100101", true)]
    [InlineData(0, true, false, "100100", true)]
    [InlineData(2, true, true, "011010", true)]
    [InlineData(2, false, true, "01--10", true)]
    [InlineData(7, true, true, "------", false)]
    [InlineData(ControlSchemes.Desktop, true, true, "000000", false)]
    [InlineData(ControlSchemes.Desktop, false, false, "000000", false)]
    [InlineData(-1, true, false, "----00", false)]
    public void The_game_ui_lays_the_controls_out_for_the_scheme(int scheme, bool jumping, bool magic, string expected, bool touch)
    {
        // Running with all controls first off and then on tells "untouched" from "set". Pattern
        // "10--00" must give 100000 from off and 101100 from on.
        foreach (var before in new[] { false, true })
        {
            using var world = new MenuWorld();
            Prepare(world, scheme, jumping, magic, before);

            UIManager.showGameUI();

            Assert.Equal(Expected(expected, before), Flags(world));
            Assert.True(world.Shown(MenuWorld.Root + "/GameUICanvas"));
            Assert.True(world.Shown(Sticks) && world.Shown(MenuWorld.Root + "/GameButtons"));
            // Prepare starts from Keyboard, so Touch can only come from the call. Schemes 0 to 2
            // switch to it; 7, -1 and the desktop scheme do not.
            Assert.Equal(touch, world.Engine.Input.ActiveInputMethod == InputMethod.Touch);
            Assert.False(MenuWorld.ListenerEnabled);
        }
    }

    /// <summary>
    /// The last two places are always '-' because this route leaves the magic buttons alone, even
    /// with magic learned. "1001--" therefore gives 100111 when all controls start on.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, "1001--")]
    [InlineData(2, true, false, "0110--")]
    [InlineData(5, true, false, "------")]
    [InlineData(ControlSchemes.Desktop, true, false, "0000--")]
    public void The_mobile_controls_asset_shows_the_controls_without_the_magic_buttons_or_the_listener(int scheme, bool jumping, bool magic, string expected)
    {
        foreach (var before in new[] { false, true })
        {
            using var world = new MenuWorld();
            Prepare(world, scheme, jumping, magic, before);

            // Enabling goes through the dialogue system's events by asset and method name, and the
            // returned true is asserted; disabling below calls the asset directly.
            Assert.True(world.Dialogue.Events.Invoke("ToggleMobileControls", "enableControls", null));

            Assert.Equal(Expected(expected, before), Flags(world));
            Assert.True(world.Shown(MenuWorld.Root + "/GameUICanvas"));
            Assert.True(MenuWorld.ListenerEnabled);

            // Disabling switches off the two containers of the controls but leaves the canvas on.
            GameAssets.toggleMobileControls.disableControls();
            Assert.False(world.Flag(Sticks));
            Assert.False(world.Flag(MenuWorld.Root + "/GameButtons"));
            Assert.True(world.Flag(MenuWorld.Root + "/GameUICanvas"));
        }
    }

    [Fact]
    public void Hiding_the_game_ui_skips_missing_objects_and_leaves_the_listener()
    {
        using var world = new MenuWorld();
        UIManager.showGameUI();
        // Hides the canvas alone, so the sticks beside it keep their state.
        UIManager.hideDialogueCanvas();
        Assert.False(world.Flag(MenuWorld.Root + "/GameUICanvas"));
        Assert.True(world.Flag(Sticks));

        UIManager.hideGameUI();
        // The second call runs with everything already hidden and must neither throw nor change
        // the result.
        UIManager.hideGameUI();

        Assert.False(world.Flag(Sticks));
        Assert.False(world.Flag(MenuWorld.Root + "/GameButtons"));
        Assert.False(MenuWorld.ListenerEnabled);
        // Brings back the canvas alone; the sticks stay off until the game UI is shown again.
        UIManager.showDialogueCanvas();
        Assert.True(world.Shown(MenuWorld.Root + "/GameUICanvas"));
        Assert.False(world.Flag(Sticks));
    }

    /// <summary>
    /// Must run before the call under test, which reads the variables when it lays the controls
    /// out. Setting the input method last gives each case the same starting value.
    /// </summary>
    private static void Prepare(MenuWorld world, int scheme, bool jumping, bool magic, bool before)
    {
        GameVariables.set("Control_scheme", scheme);
        GameVariables.set("Hyppy_sallittu", jumping);
        GameVariables.set("Taikominen_opittu", magic);
        foreach (var control in Controls)
        {
            world.Object(control).SetActive(before);
        }

        world.Engine.Input.ActiveInputMethod = InputMethod.Keyboard;
    }

    /// <summary>
    /// A '-' stands for the state from before the call, so it becomes the digit that Prepare gave
    /// all controls.
    /// </summary>
    private static string Expected(string pattern, bool before) => pattern.Replace('-', before ? '1' : '0');

    private static string Flags(MenuWorld world) => string.Concat(Controls.Select(c => world.Flag(c) ? '1' : '0'));
}
