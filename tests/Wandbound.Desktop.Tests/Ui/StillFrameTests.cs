/*
 * Checks when `StillFrame` lets the last picture stand and when it asks for a new one. The
 * constructor builds the menu and runs one frame; each test then changes something and calls
 * `Holds`, where false means draw and true means keep. The calls depend on their order, because an
 * answer of false also makes the current state the one that later calls compare with. xUnit
 * creates the class anew for each test, so each begins with no picture remembered.
 */
using System.Numerics;
using Wandbound.Desktop.Ui;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests.Ui;

/// <summary>A menu of a backdrop, a title and a button on one canvas, as the painters would draw it.</summary>
public sealed class StillFrameTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly UiImage backdrop;
    private readonly UiText title;
    private readonly UiButton button;
    private readonly StillFrame still = new();
    /// <summary>
    /// The clock handed to `StillFrame`, in seconds. It moves only when a test adds to it, so a
    /// slow run cannot bring on a timed redraw.
    /// </summary>
    private double now;

    public StillFrameTests()
    {
        engine.Ui.ScreenSize = new Vector2(1280, 720);
        var canvas = new GameObject("Menu");
        canvas.AddComponent<Canvas>();
        backdrop = Child(canvas, "Backdrop", new Vector2(0, 0), new Vector2(1920, 1080)).AddComponent<UiImage>();
        title = Child(canvas, "Title", new Vector2(960, 100), new Vector2(600, 100)).AddComponent<UiText>();
        title.Text = "Wandbound";
        var start = Child(canvas, "Start", new Vector2(960, 500), new Vector2(400, 80));
        start.AddComponent<UiImage>();
        button = start.AddComponent<UiButton>();
        engine.Tick(1.0 / 60);
    }

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData("backdrop colour")]
    [InlineData("backdrop picture")]
    [InlineData("title text")]
    [InlineData("title size")]
    [InlineData("title hidden")]
    [InlineData("button hovered")]
    [InlineData("button pressed")]
    [InlineData("button focused")]
    [InlineData("button disabled")]
    [InlineData("button moved")]
    [InlineData("window resized")]
    [InlineData("text size")]
    public void The_picture_holds_until_something_the_painters_draw_changes(string change)
    {
        // These two calls set the baseline: once the second has held, a later false can come only
        // from the change made below.
        Assert.False(Holds(), "the first picture is drawn");
        Assert.True(Holds(), "nothing changed");

        // Only the resize case alters these; it reaches `StillFrame` through the arguments, while
        // the engine's own screen size stays as it was.
        var (width, height) = (1280, 720);
        switch (change)
        {
            case "backdrop colour": backdrop.Color = new Color(0.1f, 0.1f, 0.3f); break;
            case "backdrop picture": backdrop.Picture = "pictures/sky.png"; break;
            case "title text": title.Text = "Taikakoulu"; break;
            case "title size": title.FontSize = 60; break;
            case "title hidden": title.GameObject.SetActive(false); break;
            case "button hovered": Pointer(PointerAction.Move, button); break;
            case "button pressed": Pointer(PointerAction.Down, button); break;
            case "button focused": engine.Ui.MoveFocus(0, 1); engine.Tick(1.0 / 60); break;
            case "button disabled": button.Interactable = false; break;
            case "button moved": button.GetComponent<UiRect>()!.Offset = new Vector2(960, 520); break;
            case "window resized": (width, height) = (1920, 1080); break;
            case "text size": engine.Ui.TextScale = 1.5f; break;
        }

        Assert.False(Holds(width, height), change);
        // The new size must be passed again, since going back to 1280 by 720 would itself be a
        // change.
        Assert.True(Holds(width, height), "drawn once, it holds again");
    }

    [Fact]
    public void An_unchanged_picture_is_drawn_again_after_a_while_and_after_being_forgotten()
    {
        Assert.False(Holds());
        // With a period of P, the picture is drawn at 0, held at P/2 and drawn again at exactly P.
        // The held call in between does not restart the wait, or the age at P would be only P/2.
        now += StillFrame.RefreshSeconds / 2;
        Assert.True(Holds());
        now += StillFrame.RefreshSeconds / 2;
        Assert.False(Holds());
        Assert.True(Holds());

        still.Forget();
        // No time has passed and nothing has changed since the call that held, so only `Forget`
        // can account for this.
        Assert.False(Holds());
    }

    [Fact]
    public void A_3d_view_is_drawn_every_frame()
    {
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        Assert.False(Holds());
        // The second call is the telling one, as the first would be false even without a camera.
        Assert.False(Holds());
    }

    private bool Holds(int width = 1280, int height = 720) => still.Holds(engine, width, height, now);

    private void Pointer(PointerAction action, UiButton target)
    {
        // The event is only queued here; the tick after it lets the button take it in before
        // `Holds` is asked.
        engine.Ui.QueuePointer(new PointerEvent(action, UiSystem.RectOf(target.GameObject).Center));
        engine.Tick(1.0 / 60);
    }

    private static GameObject Child(GameObject parent, string name, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Offset = offset;
        rect.Size = size;
        return go;
    }
}
