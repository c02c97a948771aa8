/*
 * Checks which widget receives a pointer and which bindings fire as a result. Input is queued
 * through UiSystem, by object, by path or as raw pointer events, and is handled when the fixture
 * steps the engine. The bindings made by UiFixture.Button write "name", "name down" and "name up"
 * into one recorder, so the tests compare whole call lists and thereby check order as well. The
 * two enums name the ways a second button or panel can cover, or stop covering, button A.
 */
namespace Wandbound.Runtime.Tests.Ui;

public sealed class PointerTests
{
    [Fact]
    public void Click_calls_the_bound_method_with_its_argument_in_the_next_frame()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("UI");
        var button = f.Button(canvas, "Start", 100, 100);
        // This binding follows the one the fixture added, so "count 3" comes after "Start". The
        // text argument "3" is converted to the int that Count takes.
        button.GetComponent<UiButton>()!.OnClick.Add(EventBinding.To(f.Receiver, "Count", "3"));

        f.Ui.Click(button);
        // Click only queues the input; bindings run inside the next frame.
        Assert.Empty(f.UiRecorder.Calls);
        f.Step();

        Assert.Equal(["Start down", "Start up", "Start", "count 3"], f.UiRecorder.Calls);
    }

    [Fact]
    public void Clicks_by_path_reach_only_active_objects()
    {
        using var f = new UiFixture();
        var menu = UiFixture.Child(f.Canvas("UI"), "Menu");
        f.Button(menu, "Start", 100, 100);
        f.Button(menu, "Hidden", 400, 100).SetActive(false);

        // The result is known at once, before the Step: true for an active object, false for an
        // inactive or unknown path.
        Assert.True(f.Ui.Click("/UI/Menu/Start"));
        Assert.False(f.Ui.Click("/UI/Menu/Hidden"));
        Assert.False(f.Ui.Click("/UI/Nowhere"));
        f.Step();

        Assert.Equal(["Start"], f.Clicks);
    }

    [Fact]
    public void Press_and_release_fire_apart_and_a_release_off_the_button_is_no_click()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("UI");
        var a = f.Button(canvas, "A", 100, 100);
        f.Button(canvas, "B", 400, 100);

        f.Ui.Press(a);
        f.Step();
        Assert.Equal(["A down"], f.UiRecorder.Calls);
        Assert.True(a.GetComponent<UiButton>()!.IsPressed);

        f.Ui.Release(a);
        f.Step();
        Assert.Equal(["A down", "A up", "A"], f.UiRecorder.Calls);

        // Starting from an empty list keeps the earlier click out of the comparison below.
        f.UiRecorder.Calls.Clear();
        f.Pointer(PointerAction.Down, 150, 120);
        // The pointer goes from A (x 100 to 300) to B (x 400 to 600). A holds the press, so A gets
        // the release but no click, and B gets nothing.
        f.Pointer(PointerAction.Move, 450, 120);
        f.Pointer(PointerAction.Up, 450, 120);
        f.Step();
        Assert.Equal(["A down", "A up"], f.UiRecorder.Calls);
        Assert.False(a.GetComponent<UiButton>()!.IsPressed);
    }

    [Fact]
    public void Hover_follows_the_mouse_and_two_fingers_hold_two_controls()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("UI");
        var a = f.Button(canvas, "A", 100, 100);
        var b = f.Button(canvas, "B", 400, 100);

        // Without an id the event belongs to the mouse pointer, the one whose hover is tested
        // here.
        f.Pointer(PointerAction.Move, 150, 120);
        f.Step();
        Assert.True(a.GetComponent<UiButton>()!.IsHovered);

        // Presses are kept per pointer id, so lifting finger 1 ends only the press on A while
        // finger 2 keeps B down.
        f.Pointer(PointerAction.Down, 150, 120, id: 1);
        f.Pointer(PointerAction.Down, 450, 120, id: 2);
        f.Pointer(PointerAction.Up, 150, 120, id: 1);
        f.Step();
        Assert.False(a.GetComponent<UiButton>()!.IsPressed);
        Assert.True(b.GetComponent<UiButton>()!.IsPressed);
        Assert.Equal(["A down", "B down", "A up", "A"], f.UiRecorder.Calls);
    }

    /// <summary>
    /// Ways to put something over or under A. A case added here needs a branch in the switch and a
    /// row in the theory.
    /// </summary>
    public enum Cover
    {
        LaterSibling,
        HigherSortOrder,
        LaterCanvasSameOrder,
        LowerSortOrder,
        PanelImage,
        PanelNotBlocking,
        TransparentImage,
        ChildIconOfButton,
        NonInteractableWithImage,
        NonInteractableWithoutImage,
    }

    // A, a button on canvas "Low", is under B (which is described by the case) at the same spot.
    [Theory]
    [InlineData(Cover.LaterSibling, "B")]
    [InlineData(Cover.HigherSortOrder, "B")]
    [InlineData(Cover.LaterCanvasSameOrder, "B")]
    [InlineData(Cover.LowerSortOrder, "A")]
    [InlineData(Cover.PanelImage, null)]
    [InlineData(Cover.PanelNotBlocking, "A")]
    [InlineData(Cover.TransparentImage, "A")]
    [InlineData(Cover.ChildIconOfButton, "A")]
    [InlineData(Cover.NonInteractableWithImage, null)]
    [InlineData(Cover.NonInteractableWithoutImage, "A")]
    public void The_topmost_widget_takes_the_click(Cover cover, string? expected)
    {
        using var f = new UiFixture();
        var low = f.Canvas("Low", sortOrder: 1);
        var a = f.Button(low, "A", 100, 100);
        switch (cover)
        {
            case Cover.LaterSibling:
                // B covers x 150 to 350 and y 110 to 170, which includes A's centre at (200, 130).
                // Being the later sibling puts it on top.
                f.Button(low, "B", 150, 110);
                break;
            case Cover.HigherSortOrder:
                f.Button(f.Canvas("High", sortOrder: 2), "B", 150, 110);
                break;
            case Cover.LaterCanvasSameOrder:
                // With equal sort orders the canvas created later is on top.
                f.Button(f.Canvas("Same", sortOrder: 1), "B", 150, 110);
                break;
            case Cover.LowerSortOrder:
                f.Button(f.Canvas("Lower", sortOrder: 0), "B", 150, 110);
                break;
            case Cover.PanelImage:
                // An opaque image takes the pointer even without a button, so nobody is clicked.
                UiFixture.Box(low, "Panel", 0, 0, 1280, 720).AddComponent(new UiImage { Color = Color.Black });
                break;
            case Cover.PanelNotBlocking:
                UiFixture.Box(low, "Panel", 0, 0, 1280, 720).AddComponent(new UiImage { BlocksPointer = false });
                break;
            case Cover.TransparentImage:
                // A fully clear colour lets the pointer through although BlocksPointer is left
                // alone.
                UiFixture.Box(low, "Fade", 0, 0, 1280, 720).AddComponent(new UiImage { Color = Color.Clear });
                break;
            case Cover.ChildIconOfButton:
                // The icon fills the button and lies above it, but a hit on a child counts for the
                // button that contains it.
                UiFixture.Box(a, "Icon", 0, 0, 200, 60).AddComponent(new UiImage());
                break;
            case Cover.NonInteractableWithImage:
                // The button no longer reacts, yet its image still stops the click from reaching
                // A.
                f.Button(low, "B", 150, 110).GetComponent<UiButton>()!.Interactable = false;
                break;
            case Cover.NonInteractableWithoutImage:
                // With no image there is nothing left to block, so A is reached.
                f.Button(low, "B", 150, 110, image: false).GetComponent<UiButton>()!.Interactable = false;
                break;
        }

        // The click is aimed at A's place on the screen and goes to whatever is topmost there,
        // which is why B can receive it.
        f.Ui.Click(a);
        f.Step();

        // A null expectation means that the click reached no button at all.
        Assert.Equal(expected == null ? [] : [expected], f.Clicks);
    }

    /// <summary>
    /// Ways to take B out of hit testing, at the level of the object, its ancestors, its components
    /// or its lifetime.
    /// </summary>
    public enum Hidden
    {
        ObjectInactive,
        ParentInactive,
        CanvasObjectInactive,
        CanvasDisabled,
        ButtonDisabled,
        Destroyed,
    }

    // B lies exactly over A and is then hidden: the click falls through to A.
    [Theory]
    [InlineData(Hidden.ObjectInactive, "A")]
    [InlineData(Hidden.ParentInactive, "A")]
    [InlineData(Hidden.CanvasObjectInactive, "A")]
    [InlineData(Hidden.CanvasDisabled, "A")]
    [InlineData(Hidden.ButtonDisabled, "A")]
    [InlineData(Hidden.Destroyed, "A")]
    public void Hidden_widgets_are_not_hit(Hidden how, string expected)
    {
        using var f = new UiFixture();
        var a = f.Button(f.Canvas("Low"), "A", 100, 100);
        var top = f.Canvas("Top", sortOrder: 1);
        var group = UiFixture.Child(top, "Group");
        // B has no image, because in the ButtonDisabled case an image that stayed enabled would
        // block the click by itself.
        var b = f.Button(group, "B", 100, 100, image: false);
        switch (how)
        {
            case Hidden.ObjectInactive:
                b.SetActive(false);
                break;
            case Hidden.ParentInactive:
                group.SetActive(false);
                break;
            case Hidden.CanvasObjectInactive:
                top.SetActive(false);
                break;
            case Hidden.CanvasDisabled:
                top.GetComponent<Canvas>()!.Enabled = false;
                break;
            case Hidden.ButtonDisabled:
                b.GetComponent<UiButton>()!.Enabled = false;
                break;
            case Hidden.Destroyed:
                GameObject.Destroy(b);
                // A frame passes here so that the destruction has taken effect before the click is
                // sent.
                f.Step();
                break;
        }

        f.Ui.Click(a);
        f.Step();

        Assert.Equal([expected], f.Clicks);
    }

    [Fact]
    public void A_button_hidden_while_held_gets_no_release_or_click()
    {
        using var f = new UiFixture();
        var a = f.Button(f.Canvas("UI"), "A", 100, 100);

        f.Ui.Press(a);
        f.Step();
        // Hiding A drops its press, so the Release that follows finds nothing to end.
        a.SetActive(false);
        f.Ui.Release(a);
        f.Step();
        // A is shown again before the asserts, so IsPressed proves the press was really forgotten
        // and not just masked by the hidden state.
        a.SetActive(true);

        Assert.Equal(["A down"], f.UiRecorder.Calls);
        Assert.False(a.GetComponent<UiButton>()!.IsPressed);
    }
}
