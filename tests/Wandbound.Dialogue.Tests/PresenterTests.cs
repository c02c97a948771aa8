/*
 * Checks the conversation panel and the alert box through the objects they put on screen. The
 * constructor builds the canvas tree by hand and adds the two presenters; the tests then drive
 * dialogue.Conversations and dialogue.Alerts, find panel parts by path, and read their text,
 * visibility and rectangles. Clicks go through engine.Ui, so the way from a button back to the
 * conversation is tested too.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

public sealed class PresenterTests : IDisposable
{
    /// <summary>
    /// Entry 1 leads to one further line, so it calls for a continue button, while entry 2 offers
    /// three player answers. The answers link nowhere, so choosing one ends the conversation, and
    /// "picked" tells which script ran.
    /// </summary>
    private const string Db = """
        variables:
          picked: 0
        actors:
          - name: Player
            player: true
          - name: Aino
            display: {fi: Aino}
        conversations:
          - title: Village/aino
            conversant: Aino
            entries:
              - id: 0
                links: [1]
              - id: 1
                text: Hei!
                links: [2]
              - id: 2
                text: Mitä otat?
                links: [3, 4, 5]
              - id: 3
                actor: Player
                text: Omenan
                script: "Variable['picked'] = 1"
              - id: 4
                actor: Player
                text: Päärynän
                script: "Variable['picked'] = 2"
              - id: 5
                actor: Player
                text: Ei mitään
        """;

    /// <summary>
    /// Must match the names the constructor gives its objects, because the panel parts are looked
    /// up by this path.
    /// </summary>
    private const string View = "/Dialogue Manager/GameUICanvas/ConversationView";

    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;
    private readonly ConversationViewPresenter presenter;
    private readonly AlertPresenter alerts;

    public PresenterTests()
    {
        dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("ui.yaml", Db));
        var root = new GameObject("Dialogue Manager");
        var canvas = Child(root, "GameUICanvas");
        canvas.AddComponent<Canvas>();
        presenter = Child(canvas, "ConversationView").AddComponent<ConversationViewPresenter>();
        alerts = Child(canvas, "Alerts").AddComponent<AlertPresenter>();
        // The panel, its buttons and the alert box are not created in this class but come from the
        // presenters; the frames run before a test looks for them.
        engine.RunFrames(2);
    }

    public void Dispose() => engine.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        return go;
    }

    /// <summary>
    /// Inactive objects are included because hidden buttons must be found as well; a plain lookup
    /// failure would look the same as a button that is not shown.
    /// </summary>
    private GameObject At(string relative) => engine.FindByPathIncludingInactive(View + "/Panel" + relative)!;

    /// <summary>
    /// Looks at the continue button and all response slots up to MaxResponses, so a leftover button
    /// from an earlier entry would show up in the result. The leading slash is cut off, giving
    /// texts such as "Response1=1.  Omenan".
    /// </summary>
    private string[] ActiveButtons() =>
        new[] { "/Continue" }.Concat(Enumerable.Range(1, ConversationViewPresenter.MaxResponses).Select(i => $"/Response{i}"))
            .Where(p => At(p).ActiveInHierarchy).Select(p => $"{p[1..]}={At(p).GetComponent<UiText>()!.Text}").ToArray();

    /// <summary>
    /// The click must hit something, or the test stops here; the frame after it lets the interface
    /// act on the click before the next assertion.
    /// </summary>
    private void Click(string relative)
    {
        Assert.True(engine.Ui.Click(View + "/Panel" + relative));
        engine.RunFrames(1);
    }

    [Fact]
    public void The_panel_follows_the_conversation_and_its_buttons_continue_and_choose()
    {
        Assert.False(presenter.Panel.ActiveInHierarchy);

        // No frame is run before the assertions, so the panel has to be filled by the time Start
        // returns.
        dialogue.Conversations.Start("Village/aino");
        Assert.True(presenter.Panel.ActiveInHierarchy);
        Assert.Equal(("Aino", "Hei!"), (At("/Speaker").GetComponent<UiText>()!.Text, At("/Line").GetComponent<UiText>()!.Text));
        Assert.Equal(["Continue=Jatka »"], ActiveButtons());

        Click("/Continue");
        Assert.Equal("Mitä otat?", At("/Line").GetComponent<UiText>()!.Text);
        Assert.Equal(["Response1=1.  Omenan", "Response2=2.  Päärynän", "Response3=3.  Ei mitään"], ActiveButtons());

        // The second button stands for entry 4, whose script sets "picked" to 2; with no link to
        // follow, the conversation closes and the panel hides.
        Click("/Response2");
        Assert.Equal(2, dialogue.Variables.GetInt("picked"));
        Assert.False(dialogue.Conversations.IsActive);
        Assert.False(presenter.Panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_panel_sits_at_the_bottom_of_the_screen_with_its_buttons_inside_and_apart()
    {
        dialogue.Conversations.Start("Village/aino");
        // Moves on to the entry with three answers, since the first one shows only the continue
        // button.
        dialogue.Conversations.Continue();
        var screen = new RectF(0, 0, 1280, 720);
        var panel = UiSystem.RectOf(presenter.Panel);
        // Y grows downwards here, so starting below 360, half of the 720 pixel height, puts the
        // whole panel in the lower half.
        Assert.True(panel.Y > 360 && panel.Y + panel.Height <= 720 && panel.X >= 0 && panel.X + panel.Width <= 1280, $"panel at {panel}");

        var rects = Enumerable.Range(1, 3).Select(i => UiSystem.RectOf(At($"/Response{i}"))).ToList();
        foreach (var r in rects.Append(UiSystem.RectOf(At("/Line"))))
        {
            Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.X + r.Width <= panel.X + panel.Width && r.Y + r.Height <= panel.Y + panel.Height, $"{r} outside {panel}");
        }

        // Compares neighbours only: each button must start at or below the bottom edge of the one
        // before, which keeps all three apart.
        for (var i = 1; i < rects.Count; i++)
        {
            Assert.True(rects[i].Y >= rects[i - 1].Y + rects[i - 1].Height, "response buttons overlap");
        }

        Assert.True(screen.Contains(panel.Center));
    }

    [Fact]
    public void An_alert_shows_at_the_top_for_its_time_and_then_goes()
    {
        Assert.False(alerts.Box.ActiveInHierarchy);

        dialogue.Alerts.Show("Tehtävä päivitetty", seconds: 2);
        Assert.True(alerts.Box.ActiveInHierarchy);
        Assert.Equal("Tehtävä päivitetty", alerts.Box.GetComponent<UiText>()!.Text);
        // The bottom edge lies above 200 of 720 pixels, well clear of the lower half, where the
        // conversation panel sits.
        Assert.True(UiSystem.RectOf(alerts.Box).Y + UiSystem.RectOf(alerts.Box).Height < 200);

        // The two checks stand on either side of the two seconds: at 60 frames a second, 110
        // frames are about 1.83 s and 125 about 2.08 s. A change of the frame step would need
        // other counts.
        engine.RunFrames(110);
        Assert.True(alerts.Box.ActiveInHierarchy);
        engine.RunFrames(15);
        Assert.False(alerts.Box.ActiveInHierarchy);
    }
}
