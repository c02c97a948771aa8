/*
 * Checks that an AlertPresenter shows its box when an alert is raised and hides it when the time
 * is up. The constructor builds the canvas and presenter under a "Dialogue Manager" object and
 * runs two frames before a test looks at the box.
 */
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

public sealed class AlertPresenterTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;
    private readonly AlertPresenter alerts;

    public AlertPresenterTests()
    {
        dialogue = DialogueSystem.Install(engine, DialogueDatabase.Empty);
        var root = new GameObject("Dialogue Manager");
        var canvas = Child(root, "GameUICanvas");
        canvas.AddComponent<Canvas>();
        alerts = Child(canvas, "Alerts").AddComponent<AlertPresenter>();
        engine.RunFrames(2);
    }

    public void Dispose() => engine.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        return go;
    }

    [Fact]
    public void An_alert_shows_at_the_top_for_its_time_and_then_goes()
    {
        Assert.False(alerts.Box.ActiveInHierarchy);

        dialogue.Alerts.Show("Tehtävä päivitetty", seconds: 2);
        Assert.True(alerts.Box.ActiveInHierarchy);
        Assert.Equal("Tehtävä päivitetty", alerts.Box.GetComponent<UiText>()!.Text);
        Assert.True(UiSystem.RectOf(alerts.Box).Y + UiSystem.RectOf(alerts.Box).Height < 200);

        // Two seconds are 120 frames at 60 a second. The box must still be there after 110 frames
        // and be gone after 125, which leaves a little room on both sides.
        engine.RunFrames(110);
        Assert.True(alerts.Box.ActiveInHierarchy);
        engine.RunFrames(15);
        Assert.False(alerts.Box.ActiveInHierarchy);
    }
}
