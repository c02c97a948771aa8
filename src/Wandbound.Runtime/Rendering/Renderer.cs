using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>
/// The shapes the host can draw: primitives, and shapes made by code that fill their Size box, coloured
/// by the material and the accent material, varied by the seed.
/// </summary>
public enum Shape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Plane,

    /// <summary>A broadleaf tree: a tapering trunk (accent) under layered, lumpy crowns (material).</summary>
    Tree,

    /// <summary>A fir: a trunk (accent) under stacked, ragged tiers (material).</summary>
    Pine,

    /// <summary>A lumpy boulder, flat underneath, with moss (accent) on top.</summary>
    Rock,

    /// <summary>A gabled roof, ridge along X, with eaves and a ridge beam (accent).</summary>
    Roof,

    /// <summary>Ground that is flat in the middle and rises into gentle hills at the rim, mottled toward the accent.</summary>
    Terrain,

    /// <summary>A still pool or stream whose surface ripples.</summary>
    Water,

    /// <summary>A plank bridge along X on two logs, with rails on posts (accent).</summary>
    Bridge,

    /// <summary>A wheelbarrow facing -X: a tray (material) on a wheel, legs and handles (accent).</summary>
    Barrow,

    /// <summary>A fence along the longer of X and Z: posts (accent) and two rails (material).</summary>
    Fence,

    /// <summary>An iron grille in the XY plane: round bars ending in spikes, flat cross bars (accent).</summary>
    Portcullis,

    /// <summary>A well: a ring of stone (material) round dark water, a roof on two posts, a windlass and a bucket (accent).</summary>
    Well,

    /// <summary>A window in the XY plane: glass (material) behind a frame, a cross of glazing bars and a sill (accent).</summary>
    Window,

    /// <summary>A door leaf in the XY plane: sunk boards (material) between stiles and rails, hinge straps toward -X and a handle (accent).</summary>
    Door,

    /// <summary>A standing stone facing -Z and +Z, its shoulders rounded, with glyphs cut into a panel of both faces.</summary>
    RuneStone,

    /// <summary>A trodden path along the longer of X and Z, low and soft-edged: its colour (material) fades into the ground's (accent) at the sides.</summary>
    Path,

    /// <summary>A stalagmite: a lumpy spire of rock (material) banded with paler mineral (accent), a smaller one at its foot.</summary>
    Spire,

    /// <summary>A wall of rough rock along the longer of X and Z, its faces lumpy and streaked (accent).</summary>
    CaveWall,

    /// <summary>A bed along Z, head toward +Z: legs and boards (accent), a mattress and pillow (material) under a blanket.</summary>
    Bed,

    /// <summary>A round table: a top on a turned pedestal and foot.</summary>
    Table,

    /// <summary>An open bookcase facing -X: boards (material), shelves of books in many colours.</summary>
    Shelf,

    /// <summary>A floating isle: a flat round top of grass (material) with a sandy shore (accent) over a craggy rock that narrows to a point.</summary>
    Isle,

    /// <summary>A part of a person (Part names it: a head with its hair and hat, a robe, a limb), coloured by the material and the accent.</summary>
    Figure,

    /// <summary>A ledge of rock along X hanging out from a wall toward -Z: flat on top, thinning to its lip, with icicles of stone under it (accent).</summary>
    Overhang,

    /// <summary>A stone arch in the XY plane: two jambs of coursed blocks and a round head of wedge stones over the opening, mortar (accent) between.</summary>
    Arch,

    /// <summary>A bank of cloud: round puffs (material) heaped on a flat base, their undersides tinted (accent).</summary>
    Cloud,

    /// <summary>A ruined round tower of stone courses (material), broken open toward -Z, with a dark arched door, a lit window and a vine (accent) inside its back wall.</summary>
    Tower,

    /// <summary>A cluster of pointed hexagonal crystals (material) of a few sizes leaning outward, paler toward their tips (accent).</summary>
    Crystal,
}

/// <summary>Draws its object as a primitive shape with a named material. The host reads these each frame.</summary>
public sealed class Renderer : Component, IContentReferences
{
    public Shape Shape { get; set; } = Shape.Box;

    /// <summary>Name of the material in the engine's material table.</summary>
    public string Material { get; set; } = "default";

    /// <summary>Size of the shape before the transform's scale (box edges; sphere, capsule and cylinder use X as diameter and Y as height).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The second colour of a made shape (a tree's trunk, a rock's moss, a terrain's darker patches).</summary>
    public string? Accent { get; set; }

    /// <summary>Which part of which person a Figure is ("ursula.head", "pupil.body"); the others ignore it.</summary>
    public string? Part { get; set; }

    /// <summary>Varies a made shape: two trees of the same size and seed look alike.</summary>
    public int Seed { get; set; }

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>When set, drawn with this material instead (the talk spell's highlight).</summary>
    public string? OverrideMaterial { get; set; }

    /// <summary>Whether it is drawn.</summary>
    public bool Visible { get; set; } = true;

    public bool CastsShadow { get; set; } = true;

    /// <summary>Opacity multiplier, 0–1: the follow camera fades what stands between it and the player.</summary>
    public float Fade { get; set; } = 1f;

    /// <summary>Which Part names the host draws; set by the host, so that a misspelt part is named where the content is read.</summary>
    public static Func<string, bool>? KnownPart { get; set; }

    public Material ResolveMaterial() => Engine.Materials.Get(OverrideMaterial ?? Material);

    public IEnumerable<(string Field, string Problem)> BrokenReferences()
    {
        foreach (var (field, name) in new[] { (nameof(Material), Material), (nameof(OverrideMaterial), OverrideMaterial), (nameof(Accent), Accent) })
        {
            if (name != null && !Engine.Materials.TryGet(name, out _))
            {
                yield return (field, $"no material '{name}' in materials.txt");
            }
        }

        if (Shape == Shape.Figure && (Part == null || KnownPart?.Invoke(Part) == false))
        {
            yield return (nameof(Part), Part == null ? "a Figure names no Part" : $"no part of a person called '{Part}'");
        }
    }

    internal override void OnAttached() => Engine.AddRenderer(this);

    internal override void OnRemoved() => Engine.RemoveRenderer(this);
}
