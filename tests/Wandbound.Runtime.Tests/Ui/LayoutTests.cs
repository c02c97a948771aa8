/*
 * Checks how anchors, pivot, size and offset become rectangles, and how window pixels map to
 * canvas units. The fixture takes the window size, and rectangles are read straight after the
 * widgets are built, with no frame in between. Expected values are in canvas units with the origin
 * at the top left.
 */
using System.Numerics;

namespace Wandbound.Runtime.Tests.Ui;

public sealed class LayoutTests
{
    // Canvas units: 1280×720 at the reference size; a wider or taller window adds units along that axis only.
    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 540, 310, 200, 100)]
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 540, 310, 200, 100)]
    [InlineData(640, 360, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 30, -20, 570, 290, 200, 100)]
    [InlineData(1600, 720, 1, 1, 1, 1, 1, 1, 100, 50, -10, -10, 1490, 660, 100, 50)]
    [InlineData(1280, 1024, 0.5f, 1, 0.5f, 1, 0.5f, 1, 100, 100, 0, 0, 590, 924, 100, 100)]
    [InlineData(2560, 720, 0, 0, 0, 0, 0, 0, 64, 64, 16, 16, 16, 16, 64, 64)]
    [InlineData(1280, 720, 0, 0, 1, 1, 0.5f, 0.5f, -40, -40, 0, 0, 20, 20, 1240, 680)]
    [InlineData(1920, 720, 0, 1, 1, 1, 0.5f, 1, 0, 120, 0, 0, 0, 600, 1920, 120)]
    public void Rect_follows_anchors_pivot_and_window(
        int screenW, int screenH, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float offX, float offY, float x, float y, float w, float h)
    {
        using var f = new UiFixture(screenW, screenH);
        var canvas = f.Canvas("UI");
        var widget = UiFixture.Child(canvas, "W");
        // Where the anchors coincide, Size is the full size: in the 1600 wide window a corner
        // widget gets x = 1600 - 100 - 10 = 1490. Where they are apart, Size is added to the
        // anchored span: 1280 - 40 = 1240, centred by the pivot at x 20.
        var rect = widget.AddComponent(new UiRect
        {
            AnchorMin = new(minX, minY), AnchorMax = new(maxX, maxY), Pivot = new(pivotX, pivotY),
            Size = new(sizeX, sizeY), Offset = new(offX, offY),
        });

        Assert.Equal(new RectF(x, y, w, h), rect.Rect);
    }

    [Fact]
    public void Nested_rects_lay_out_inside_their_parent_and_objects_without_a_rect_fill_it()
    {
        using var f = new UiFixture();
        var panel = UiFixture.Box(f.Canvas("UI"), "Panel", 100, 100, 400, 200);
        var half = UiFixture.Child(panel, "RightHalf");
        // The panel covers x 100 to 500, so its right half starts at 300 and is 200 wide.
        half.AddComponent(new UiRect { AnchorMin = new(0.5f, 0), AnchorMax = new(1, 1), Size = Vector2.Zero });
        // The label has no UiRect, so RectOf must give it the rectangle of its parent.
        var label = UiFixture.Child(half, "Label");

        Assert.Equal(new RectF(300, 100, 200, 200), half.GetComponent<UiRect>()!.Rect);
        Assert.Equal(new RectF(300, 100, 200, 200), UiSystem.RectOf(label));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 2560 by 1080 that is min(2,
    /// 1.5) = 1.5, so the canvas is 1706.667 wide and its centre lies at 853.333.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 640, 360)]
    [InlineData(1920, 1080, 1.5f, 640, 360)]
    [InlineData(2560, 1080, 1.5f, 853.333f, 360)]
    [InlineData(800, 800, 0.625f, 640, 640)]
    public void Window_pixels_map_to_canvas_units(int screenW, int screenH, float scale, float centreX, float centreY)
    {
        using var f = new UiFixture(screenW, screenH);

        Assert.Equal(scale, f.Ui.ScaleFactor, 4);
        var centre = f.Ui.ScreenToCanvas(new Vector2(screenW / 2f, screenH / 2f));
        Assert.Equal(centreX, centre.X, 2);
        Assert.Equal(centreY, centre.Y, 2);
        // The far corner of the canvas must map back to exactly the window size.
        Assert.Equal(new Vector2(screenW, screenH), f.Ui.CanvasToScreen(f.Ui.CanvasSize));
    }
}
