using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>
/// A screen-space layer of UI drawn by the host over the 3D view. Its widgets are the objects below it;
/// canvases are drawn and hit in <see cref="SortOrder"/> (higher on top), equal orders in hierarchy order.
/// The canvas covers the whole window, in canvas units that scale with the window (see <see cref="UiSystem.ScaleFactor"/>).
/// A canvas nested in another is a layer of its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    /// <summary>The window size the canvas is laid out for (1280×720).</summary>
    public static Vector2 ReferenceResolution => UiSystem.ReferenceResolution;

    /// <summary>Window pixels per canvas unit, from the window size the host reported.</summary>
    public float ScaleFactor => Engine.Ui.ScaleFactor;

    /// <summary>The area the canvas covers, in canvas units.</summary>
    public RectF Rect => new(0, 0, Engine.Ui.CanvasSize.X, Engine.Ui.CanvasSize.Y);

    /// <summary>The widgets of this canvas that are active in the hierarchy, in drawing order (later ones on top).</summary>
    public IReadOnlyList<GameObject> VisibleObjects()
    {
        var result = new List<GameObject>();
        if (IsActiveAndEnabled)
        {
            foreach (var child in Transform.Children)
            {
                Collect(child.GameObject, result);
            }
        }

        return result;
    }

    internal override void OnAttached() => Engine.Ui.Register(this);

    internal override void OnRemoved() => Engine.Ui.Unregister(this);

    private static void Collect(GameObject obj, List<GameObject> into)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponent<Canvas>() != null)
        {
            return;
        }

        into.Add(obj);
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.GameObject, into);
        }
    }
}
