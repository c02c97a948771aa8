using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>The kinds of small life a place can show.</summary>
public enum AmbientKind
{
    /// <summary>Birds circling high over the area.</summary>
    Birds,

    /// <summary>Butterflies fluttering low.</summary>
    Butterflies,

    /// <summary>Glowing specks drifting at dusk or in the mist.</summary>
    Fireflies,

    /// <summary>Pale sheets of mist drifting slowly near the ground.</summary>
    Mist,

    /// <summary>Water drops falling from the area's top to its floor.</summary>
    Drips,

    /// <summary>Points that twinkle on rock and crystal.</summary>
    Glints,

    /// <summary>Tufts of grass on the area's floor, swaying in the wind.</summary>
    Grass,

    /// <summary>Small flowers on stalks on the area's floor.</summary>
    Flowers,

    /// <summary>Leaves drifting down and swaying through the area.</summary>
    Leaves,
}

/// <summary>
/// Decoration for the host to scatter over a box: nothing collides with it and no script sees it. The
/// box is centred on the object, its floor at the object's height for what grows on the ground. The
/// host draws <see cref="Count"/> of them at the finest quality and fewer (or none) below.
/// </summary>
public sealed class AmbientLife : Component
{
    private int count = 40;
    private Vector3 area = new(20, 4, 20);

    public AmbientKind Kind { get; set; } = AmbientKind.Grass;

    /// <summary>Width, height and depth of the box they live in.</summary>
    public Vector3 Area
    {
        get => area;
        set => area = new Vector3(Sane(value.X), Sane(value.Y), Sane(value.Z));
    }

    /// <summary>How many at the finest quality level, at most 2000.</summary>
    public int Count
    {
        get => count;
        set => count = Math.Clamp(value, 0, 2000);
    }

    /// <summary>Their colour; clear keeps the kind's own.</summary>
    public Color Color { get; set; } = Color.Clear;

    /// <summary>Scattered over the ellipse inside the box's floor instead of the whole box (a round isle).</summary>
    public bool Round { get; set; }

    /// <summary>Picks the scatter: two areas with the same seed look alike.</summary>
    public int Seed { get; set; }

    internal override void OnAttached() => Engine.AddAmbient(this);

    internal override void OnRemoved() => Engine.RemoveAmbient(this);

    private static float Sane(float v) => float.IsFinite(v) ? Math.Clamp(Math.Abs(v), 0, 500) : 0;
}
