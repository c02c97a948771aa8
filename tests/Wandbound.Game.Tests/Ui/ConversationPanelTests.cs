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
        Assert.False(world.Flag(Panel));

        world.Dialogue.Conversations.Start("Welcome");
        world.Frames(1);

        Assert.True(world.Shown(Panel));
        Assert.False(world.Flag(MenuWorld.Root + "/GameUICanvas/MenuButton"));
        Assert.Equal("Ursula-opettaja", Text(world, "Speaker"));
        Assert.Equal("Tervetuloa!", Text(world, "Line"));
        Assert.False(world.Flag(Panel + "/Continue"));
        Assert.Equal(["1. Kiitos", "2. Hei hei"], new[] { 1, 2 }.Select(i => Text(world, "Response" + i)));
        Assert.False(world.Flag(Panel + "/Response3"));

        world.Click(Panel + "/Response1");
        world.Frames(1);
        Assert.Equal("Ole hyvä.", Text(world, "Line"));
        Assert.True(world.Shown(Panel + "/Continue"));
        Assert.False(world.Flag(Panel + "/Response1"));

        world.Click(Panel + "/Continue");
        world.Frames(1);
        Assert.False(world.Dialogue.Conversations.IsActive);
        Assert.False(world.Flag(Panel));
        Assert.True(world.Shown(MenuWorld.Root + "/GameUICanvas/MenuButton"));
    }

    private static string Text(MenuWorld world, string child) => world.Object(Panel + "/" + child).GetComponent<UiText>()!.Text;
}
