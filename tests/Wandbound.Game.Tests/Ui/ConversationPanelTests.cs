/*
 * Checks that the conversation panel in the game UI follows a running conversation: the spoken
 * line, the numbered responses, the continue button and the keyboard or gamepad focus. Each test
 * loads the small database below, shows the game UI and, once a conversation is started, advances
 * frames, since the panel is examined after a frame has run. Input arrives as clicks or through
 * Press, and results are read from the panel's texts, flags and focused element.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Ui;

public sealed class ConversationPanelTests
{
    private const string Database = """
        actors:
          - {name: Player, player: true, display: {fi: Pelaaja, en: Player}}
          - {name: Ursula, display: {fi: Ursula-opettaja, en: Teacher Ursula}}
        conversations:
          - title: Welcome
            conversant: Ursula
            entries:
              - {id: 0, links: [1]}
              - {id: 1, text: {fi: Tervetuloa!, en: Welcome!}, links: [2, 3]}
              - {id: 2, actor: Player, text: {fi: Kiitos, en: Thanks}, links: [4]}
              - {id: 3, actor: Player, text: {fi: Hei hei, en: Bye}}
              - {id: 4, text: {fi: Ole hyvä., en: You're welcome.}}
        """;

    private const string Panel = MenuWorld.Root + "/GameUICanvas/ConversationPanel";

    [Fact]
    public void The_game_ui_shows_the_line_its_responses_and_steps_the_menu_button_aside()
    {
        using var world = new MenuWorld(Database);
        UIManager.showGameUI();
        world.Frames(1);
        // With the UI up but no conversation started, the panel must stay hidden for a frame.
        Assert.False(world.Flag(Panel));

        world.Dialogue.Conversations.Start("Welcome");
        world.Frames(1);

        Assert.True(world.Shown(Panel));
        Assert.False(world.Flag(MenuWorld.Root + "/GameUICanvas/MenuButton"));
        // No language is chosen in this test, and the Finnish variants of name and text are the
        // ones expected.
        Assert.Equal("Ursula-opettaja", Text(world, "Speaker"));
        Assert.Equal("Tervetuloa!", Text(world, "Line"));
        // Continue is hidden while responses are offered; the two replace each other as the way
        // forward.
        Assert.False(world.Flag(Panel + "/Continue"));
        Assert.Equal(["1. Kiitos", "2. Hei hei"], new[] { 1, 2 }.Select(i => Text(world, "Response" + i)));
        Assert.False(world.Flag(Panel + "/Response3"));

        // Choosing entry 2 goes straight on to the answer in entry 4, without stopping at the
        // player's own "Kiitos".
        world.Click(Panel + "/Response1");
        world.Frames(1);
        Assert.Equal("Ole hyvä.", Text(world, "Line"));
        Assert.True(world.Shown(Panel + "/Continue"));
        Assert.False(world.Flag(Panel + "/Response1"));

        // Entry 4 has no links, so continuing from it ends the conversation, hides the panel and
        // returns the menu button.
        world.Click(Panel + "/Continue");
        world.Frames(1);
        Assert.False(world.Dialogue.Conversations.IsActive);
        Assert.False(world.Flag(Panel));
        Assert.True(world.Shown(MenuWorld.Root + "/GameUICanvas/MenuButton"));
    }

    // Moving the focus to the second response ("Bye", which ends the conversation) and choosing it.
    [Theory]
    [InlineData("Down", "Enter")]
    [InlineData("S", "Enter")]
    [InlineData("Gamepad.DpadDown", "Gamepad.A")]
    [InlineData("Gamepad.LeftStickDown", "Gamepad.A")]
    public void The_responses_carry_a_focus_that_the_keys_move_and_enter_or_a_chooses(string down, string choose)
    {
        using var world = new MenuWorld(Database);
        UIManager.showGameUI();
        world.Dialogue.Conversations.Start("Welcome");
        world.Frames(1);
        // The first response has the focus before a key is pressed.
        Assert.Equal("Response1", world.Engine.Ui.Focused?.GameObject.Name);

        Press(world, down);
        Assert.Equal("Response2", world.Engine.Ui.Focused?.GameObject.Name);
        // A further press at the last response stays there; the focus does not wrap round to the
        // first.
        Press(world, down);
        Assert.Equal("Response2", world.Engine.Ui.Focused?.GameObject.Name);
        Assert.True(world.Dialogue.Conversations.IsActive);

        Press(world, choose);
        Assert.False(world.Dialogue.Conversations.IsActive);
        Assert.Null(world.Engine.Ui.Focused);
    }

    [Fact]
    public void Up_goes_back_and_a_continues_a_line_as_enter_does()
    {
        using var world = new MenuWorld(Database);
        UIManager.showGameUI();
        world.Dialogue.Conversations.Start("Welcome");
        world.Frames(1);
        Press(world, "Down");
        // Down and Up must cancel out. The next press then picks response 1 and shows "Ole hyvä.";
        // had the focus stayed on response 2, the conversation would have ended.
        Press(world, "Up");
        Press(world, "Gamepad.A");
        Assert.Equal("Ole hyvä.", Text(world, "Line"));
        // A line without responses carries no focus, yet the same button continues it.
        Assert.Null(world.Engine.Ui.Focused);

        Press(world, "Gamepad.A");
        Assert.False(world.Dialogue.Conversations.IsActive);
    }

    [Fact]
    public void A_key_pressed_in_the_frame_the_responses_appear_picks_nothing()
    {
        using var world = new MenuWorld(Database);
        UIManager.showGameUI();
        world.Dialogue.Conversations.Start("Welcome");
        // Set before the first frame that shows the responses. If this press counted, it would
        // choose the focused first response and the line would read "Ole hyvä.".
        world.Engine.Input.SetKey("Enter", true);
        world.Frames(1);
        world.Engine.Input.SetKey("Enter", false);
        world.Frames(1);
        Assert.Equal("Tervetuloa!", Text(world, "Line"));
    }

    /// <summary>
    /// Runs one frame with the key down and one with it up, so pressing the same key twice in a row
    /// counts as two presses.
    /// </summary>
    private static void Press(MenuWorld world, string key)
    {
        world.Engine.Input.SetKey(key, true);
        world.Frames(1);
        world.Engine.Input.SetKey(key, false);
        world.Frames(1);
    }

    private static string Text(MenuWorld world, string child) => world.Object(Panel + "/" + child).GetComponent<UiText>()!.Text;
}
