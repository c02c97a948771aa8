using System.Numerics;

namespace Wandbound.Runtime.Tests.Rendering;

/// <summary>Which sound a step makes: the surface from the material's name, and the ground found under the feet.</summary>
public sealed class GroundSurfaceTests
{
    [Theory]
    [InlineData("grass", SurfaceKind.Grass)]
    [InlineData("grove_grass", SurfaceKind.Grass)]
    [InlineData("isle_grass", SurfaceKind.Grass)]
    [InlineData("moss", SurfaceKind.Grass)]
    [InlineData("forest_floor", SurfaceKind.Grass)]
    [InlineData("forest_path", SurfaceKind.Grass)]
    [InlineData("carpet", SurfaceKind.Grass)]
    [InlineData("old_leaves", SurfaceKind.Grass)]
    [InlineData("floor_wood", SurfaceKind.Wood)]
    [InlineData("wood_dark", SurfaceKind.Wood)]
    [InlineData("Bridge_Planks", SurfaceKind.Wood)]
    [InlineData("cobble", SurfaceKind.Stone)]
    [InlineData("path", SurfaceKind.Stone)]
    [InlineData("cave_floor", SurfaceKind.Stone)]
    [InlineData("plate", SurfaceKind.Stone)]
    [InlineData("", SurfaceKind.Stone)]
    [InlineData(null, SurfaceKind.Stone)]
    public void A_material_name_tells_the_surface(string? material, SurfaceKind expected) =>
        Assert.Equal(expected, GroundSurface.FromMaterial(material));

    public static TheoryData<Vector3, SurfaceKind> Spots => new()
    {
        { new Vector3(0, 0, 0), SurfaceKind.Stone },       // the paving laid over the lawn wins
        { new Vector3(6, 0, 0), SurfaceKind.Grass },       // the lawn beside it
        { new Vector3(0, 0, 6), SurfaceKind.Wood },        // the turned bridge, marked wood though its material is not
        { new Vector3(-6, 0, 0), SurfaceKind.Grass },      // under the table: its top is far above the feet
        { new Vector3(0, 0, -6), SurfaceKind.Grass },      // the walker's own boot is no ground
        { new Vector3(40, 0, 0), SurfaceKind.Stone },      // off every ground
        { new Vector3(6, 2, 0), SurfaceKind.Stone },       // in the air, nothing just below
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_ground_under_the_feet_is_the_highest_top_just_below(Vector3 feet, SurfaceKind expected)
    {
        using var engine = new Engine();
        Ground(engine, "Lawn", "grass", new Vector3(0, -0.1f, 0), new Vector3(20, 0.2f, 20));
        Ground(engine, "Paving", "cobble", new Vector3(0, 0.01f, 0), new Vector3(4, 0.04f, 4));
        Ground(engine, "Table", "wood", new Vector3(-6, 0.8f, 0), new Vector3(2, 0.1f, 2));
        var bridge = Ground(engine, "Bridge", "stone", new Vector3(0, 0.05f, 6), new Vector3(1, 0.1f, 4));
        bridge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        bridge.AddComponent<GroundSurface>().Kind = SurfaceKind.Wood;
        var walker = new GameObject("Walker");
        walker.Transform.Position = new Vector3(0, 0, -6);
        var boot = Ground(engine, "Boot", "wood", new Vector3(0, 0.05f, -6), new Vector3(1, 0.1f, 1));
        boot.Transform.SetParent(walker.Transform);

        Assert.Equal(expected, GroundSurface.Under(engine, feet, walker.Transform));
    }

    private static GameObject Ground(Engine engine, string name, string material, Vector3 at, Vector3 size)
    {
        _ = engine;
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<Renderer>();
        r.Material = material;
        r.Size = size;
        return go;
    }
}
