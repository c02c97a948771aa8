/*
 * Checks the panels that open over the main menu: one shows at a time, closing restores the menu
 * layout beneath, and choosing a control scheme is saved and applied. Tests open a menu layout or
 * panel through UIManager, act, and compare object flags. SaveRecorder supports the scheme test by
 * watching the log for the game's save message and noting the state at that moment, so it has to
 * exist before the action that saves.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Ui;

public sealed class DialogTests
{
    private static readonly string[] Panels = ["ConfirmNewGame", "ConfirmExit", "ChapterSelect", "ControlSelect", "SettingsView"];

    /// <summary>
    /// Keys equal the panel names in Panels, so one name in the test data both opens a panel and
    /// identifies it afterwards.
    /// </summary>
    private static readonly Dictionary<string, Action> Openers = new()
    {
        ["ConfirmNewGame"] = UIManager.showConfirmationDialogForNewgame,
        ["ConfirmExit"] = UIManager.showConfirmationDialogForQuit,
        ["ChapterSelect"] = UIManager.showChapterSelect,
        ["ControlSelect"] = UIManager.showControlSelect,
        ["SettingsView"] = UIManager.openSettings,
    };

    [Theory]
    [InlineData("ChapterSelect", "ConfirmExit")]
    [InlineData("SettingsView", "ControlSelect")]
    [InlineData("ControlSelect", "ConfirmNewGame")]
    [InlineData("ConfirmExit", "SettingsView")]
    [InlineData("ConfirmNewGame", "ChapterSelect")]
    public void Opening_a_panel_over_another_leaves_only_that_one_and_closing_brings_the_layout_back(string first, string second)
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu("blockchapter", false);
        Openers[first]();
        Openers[second]();

        // Filtering all five panels and expecting exactly the second shows that the first was
        // closed as well.
        Assert.Equal([second], Panels.Where(p => world.Flag(MenuWorld.Background + "/" + p)));
        Assert.True(world.Shown(MenuWorld.Menu));
        Assert.False(world.Flag(MenuWorld.Menu + "/Uusi_alt"));

        UIManager.hideConfirmationDialog();

        Assert.False(world.Flag(MenuWorld.Root + "/ConfirmationDialog"));
        Assert.True(world.Flag(MenuWorld.Menu + "/Uusi_alt"));
        Assert.True(world.Flag(MenuWorld.Menu + "/SuljeMenu_alt"));
        // Opening two panels must leave the remembered caller as it was, matching the layout with
        // the "_alt" buttons that has come back.
        Assert.Equal("blockchapter", UIManager.lastCaller);
    }

    [Fact]
    public void The_control_selector_hides_its_first_button_whenever_it_opens()
    {
        using var world = new MenuWorld();
        var control0 = world.Object(MenuWorld.Background + "/ControlSelect/Control0");
        UIManager.showControlSelect();
        Assert.False(control0.ActiveSelf);

        // Switched on by hand because the first opening already hid it; without this, the last
        // check would pass even if later openings did nothing. The chapter panel in between makes
        // the selector open anew.
        control0.SetActive(true);
        UIManager.showChapterSelect();
        UIManager.showControlSelect();

        Assert.False(control0.ActiveSelf);
        Assert.True(world.Shown(MenuWorld.Background + "/ControlSelect/Control1"));
    }

    [Fact]
    public void Choosing_a_scheme_saves_it_lays_the_controls_out_hidden_and_closes_the_selector()
    {
        using var world = new MenuWorld();
        // Created before the click, because the recorder hears log lines only after it has
        // subscribed.
        var saver = SaveRecorder.Create();
        UIManager.showMainmenu("menubutton", false);
        UIManager.showControlSelect();

        world.Click(MenuWorld.Background + "/ControlSelect/Control2");

        // Expects exactly one save. The recorder reads the variable while the save message is
        // logged, so the value 2 also shows that the scheme was set before saving.
        Assert.Equal([2], saver.ControlSchemes);
        Assert.Equal(2, GameVariables.getInt("Control_scheme"));
        Assert.Equal(InputMethod.Touch, world.Engine.Input.ActiveInputMethod);
        Assert.False(world.Flag(MenuWorld.Root + "/GameUICanvas"));
        Assert.False(world.Flag(MenuWorld.Root + "/MobileSingleStickControl"));
        // The stick is on while its parent is off: the layout for scheme 2 is applied, but stays
        // out of sight behind the menu.
        Assert.True(world.Flag(MenuWorld.Root + "/MobileSingleStickControl/MobileJoystickR"));
        Assert.False(world.Flag(MenuWorld.Root + "/MobileSingleStickControl/MobileJoystickL"));
        Assert.True(MenuWorld.ListenerEnabled);
        Assert.False(world.Flag(MenuWorld.Root + "/ConfirmationDialog"));
        Assert.True(world.Flag(MenuWorld.Menu + "/SuljeMenu"));
    }
}

/// <summary>
/// Sits beside the saver on "/GameSaver" (the persistent root's, or one of its own): records the
/// control scheme at each save the game asks for and whether the menu was up then.
/// </summary>
public sealed class SaveRecorder : Behaviour
{
    /// <summary>
    /// Gets one entry per save message in step with MenuShown, so equal indexes describe the same
    /// save.
    /// </summary>
    public List<int> ControlSchemes { get; } = [];

    public List<bool> MenuShown { get; } = [];

    /// <summary>
    /// Reuses an existing saver object and adds the saver component only when it is missing, so the
    /// recorder can be attached in worlds with or without one.
    /// </summary>
    public static SaveRecorder Create()
    {
        var host = Engine.Current.FindByPath(GameSaver.ObjectPath) ?? new GameObject("GameSaver");
        if (host.GetComponent<GameSaver>() == null)
        {
            host.AddComponent<GameSaver>();
        }

        return host.AddComponent<SaveRecorder>();
    }

    protected override void OnCreated() => Engine.Logger.LineWritten += Noted;

    /// <summary>
    /// Undoes the subscription made on creation, so the logger does not keep calling a destroyed
    /// recorder.
    /// </summary>
    protected override void OnDestroyed() => Engine.Logger.LineWritten -= Noted;

    private void Noted(LogLine line)
    {
        // Matches the whole log text, so a change to that wording leaves the lists empty without
        // an error.
        if (line.Text == "Exit button, chapter or scene change. Trying to save.")
        {
            ControlSchemes.Add(GameVariables.getInt("Control_scheme"));
            // FindByPath yields null for an inactive object, so a hidden menu canvas is recorded
            // as false.
            MenuShown.Add(GameObject.FindByPath("/Dialogue Manager/MainmenuCanvas") != null);
        }
    }
}
