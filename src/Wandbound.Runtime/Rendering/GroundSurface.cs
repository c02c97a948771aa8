using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>What the ground is made of, for the sound of steps on it.</summary>
public enum SurfaceKind
{
    Stone,
    Grass,
    Wood,
}

/// <summary>Says what an object's ground is made of when its material's name does not tell.</summary>
public sealed class GroundSurface : Component
{
    public SurfaceKind Kind { get; set; } = SurfaceKind.Stone;

    /// <summary>The surface a material's name suggests: grass, moss, leaves and soft floors; wood; anything else stone.</summary>
    public static SurfaceKind FromMaterial(string? material)
    {
        var m = (material ?? "").ToLowerInvariant();
        foreach (var soft in SoftWords)
        {
            if (m.Contains(soft, StringComparison.Ordinal))
            {
                return SurfaceKind.Grass;
            }
        }

        return m.Contains("wood", StringComparison.Ordinal) || m.Contains("plank", StringComparison.Ordinal) || m.Contains("bridge", StringComparison.Ordinal)
            ? SurfaceKind.Wood
            : SurfaceKind.Stone;
    }

    /// <summary>
    /// The surface under <paramref name="feet"/>: of the highest drawn box, plane, cylinder, terrain, water, bridge, path or isle whose top
    /// lies just below or at the feet (a path painted over the grass wins over the grass), apart from
    /// anything under <paramref name="ignore"/> (the walker's own body). Stone when nothing is there.
    /// </summary>
    public static SurfaceKind Under(Engine engine, Vector3 feet, Transform? ignore = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Renderer? best = null;
        var bestTop = float.NegativeInfinity;
        foreach (var r in engine.Renderers)
        {
            // A path painted into its ground is hidden, but the feet still walk on it.
            if ((!r.Visible && r.Shape != Shape.Path) || r.Shape is not (Shape.Box or Shape.Plane or Shape.Cylinder or Shape.Terrain or Shape.Water or Shape.Bridge or Shape.Path or Shape.Isle) || !r.GameObject.ActiveInHierarchy || IsUnder(r.Transform, ignore))
            {
                continue;
            }

            if (TopAt(r, feet) is { } top && top > bestTop && top <= feet.Y + 0.25f && top >= feet.Y - 0.6f)
            {
                best = r;
                bestTop = top;
            }
        }

        if (best == null)
        {
            return SurfaceKind.Stone;
        }

        return best.GameObject.GetComponent<GroundSurface>() is { } marked ? marked.Kind : FromMaterial(best.Material);
    }

    /// <summary>The world height of the renderer's top face above the point, if the point is within its footprint.</summary>
    private static float? TopAt(Renderer r, Vector3 point)
    {
        var world = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return null;
        }

        var local = Vector3.Transform(point, inverse);
        var half = r.Size * 0.5f;
        var inside = r.Shape == Shape.Cylinder
            ? (local.X * local.X / Math.Max(half.X * half.X, 1e-6f)) + (local.Z * local.Z / Math.Max(half.X * half.X, 1e-6f)) <= 1
            : Math.Abs(local.X) <= half.X && Math.Abs(local.Z) <= half.Z;
        if (!inside)
        {
            return null;
        }

        // Footprints smaller than a stride are props, not ground.
        var scale = r.Transform.LossyScale;
        var spanX = r.Size.X * Math.Abs(scale.X);
        var spanZ = (r.Shape == Shape.Cylinder ? r.Size.X : r.Size.Z) * Math.Abs(scale.Z);
        if (spanX < 0.5f || spanZ < 0.5f)
        {
            return null;
        }

        // Terrain walks on its flat middle, the box's centre; a bridge on its deck, a third of the way up.
        var topY = r.Shape switch
        {
            Shape.Plane or Shape.Terrain => 0,
            Shape.Bridge => (0.34f - 0.5f) * r.Size.Y,
            _ => half.Y,
        };
        return Vector3.Transform(new Vector3(local.X, topY, local.Z), world).Y;
    }

    private static bool IsUnder(Transform t, Transform? root)
    {
        for (var p = t; root != null && p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }

    private static readonly string[] SoftWords = ["grass", "moss", "leaves", "hay", "carpet", "blanket", "forest_floor", "forest_path"];
}
