using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>
/// Places a widget inside its parent's rectangle (the nearest ancestor with a rect, else the canvas).
/// Canvas units have their origin at the top left with Y down; an anchor of (0, 0) is the parent's top
/// left corner and (1, 1) its bottom right.
/// <para>
/// Along each axis the widget spans the anchor range of the parent plus <see cref="Size"/>: with equal
/// anchors <see cref="Size"/> is the plain size; with anchors (0, 0)–(1, 1) and size (0, 0) it fills the
/// parent. Its <see cref="Pivot"/> sits at the pivot point of the anchor range moved by <see cref="Offset"/>.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the widget, as a fraction of its size, that <see cref="Offset"/> places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Size { get; set; } = new(100, 100);

    public Vector2 Offset { get; set; }

    /// <summary>The computed rectangle in canvas units.</summary>
    public RectF Rect => Layout(UiSystem.ParentRect(GameObject));

    /// <summary>The rectangle this rect takes inside <paramref name="parent"/>.</summary>
    public RectF Layout(RectF parent)
    {
        var anchorMin = parent.Min + (AnchorMin * parent.Size);
        var anchorMax = parent.Min + (AnchorMax * parent.Size);
        var size = anchorMax - anchorMin + Size;
        var pivotPoint = anchorMin + ((anchorMax - anchorMin) * Pivot) + Offset;
        var min = pivotPoint - (size * Pivot);
        return new RectF(min.X, min.Y, size.X, size.Y);
    }
}
