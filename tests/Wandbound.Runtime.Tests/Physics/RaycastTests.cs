/*
 * Checks rays cast through the physics world: which collider is reported, how far away, and how
 * the answer follows changes to the scene. Every ray starts at the origin and runs along +Z, so an
 * expected distance is a collider's centre less its half depth or radius. The engine is not
 * stepped here, so each cast must see transforms, sizes and active state as they are at the call.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Near is added after Far though it lies closer, so returning the first collider added would
    /// fail. The front faces are at 4.5 for Mist, 7.5 for Near and 11.5 for Far.
    /// </summary>
    private static PhysicsScene Row()
    {
        var s = new PhysicsScene();
        s.Box("Mist", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        s.Box("Far", new Vector3(0, 0, 12), Vector3.One);
        s.Sphere("Near", new Vector3(0, 0, 8), 0.5f);
        return s;
    }

    [Theory]
    [InlineData(false, 100f, "Near", 7.5f)]
    [InlineData(true, 100f, "Mist", 4.5f)]
    [InlineData(false, 7f, null, 0f)]
    [InlineData(true, 4f, null, 0f)]
    public void Hits_the_nearest_collider_in_range(bool includeTriggers, float maxDistance, string? expected, float distance)
    {
        using var s = Row();

        // The direction is 2 long, yet the distance is expected in world units: 7.5 for Near, not
        // 3.75.
        var found = s.Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), maxDistance, out var hit, includeTriggers);

        Assert.Equal(expected != null, found);
        if (expected != null)
        {
            Assert.Equal(expected, hit.Collider.GameObject.Name);
            Assert.Equal(distance, hit.Distance, 0.01f);
            Assert.Equal(new Vector3(0, 0, distance), hit.Point, new ToleranceComparer(0.01f));
            Assert.Equal(new Vector3(0, 0, -1), hit.Normal, new ToleranceComparer(0.01f));
        }
    }

    [Fact]
    public void Follows_moved_deactivated_and_ignored_colliders()
    {
        using var s = Row();
        var near = s.Engine.FindByName("Near")!;
        // The full name is needed because a bare Physics would mean this test namespace.
        Assert.True(Wandbound.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal("Near", hit.Collider.GameObject.Name);

        near.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(s.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit));
        Assert.Equal(2.5f, hit.Distance, 0.01f);

        // Ignoring Near must not end the cast: it goes on past Mist, a trigger left out here, to
        // Far.
        Assert.True(s.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit, includeTriggers: false, ignore: near));
        Assert.Equal("Far", hit.Collider.GameObject.Name);

        near.SetActive(false);
        Assert.True(s.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit));
        Assert.Equal("Far", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void A_collider_resized_or_offset_after_it_was_added_is_cast_against_as_it_is_now()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(s.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal(9.5f, hit.Distance, 0.01f);

        var box = wall.GetComponent<BoxCollider>()!;
        box.Size = new Vector3(1, 1, 4);
        box.Center = new Vector3(0, 0, -1);
        wall.Transform.LocalScale = new Vector3(1, 1, 0.5f);

        Assert.True(s.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit));
        // Centre scaled to 9.5, half depth 4 x 0.5 / 2 = 1.
        Assert.Equal(8.5f, hit.Distance, 0.01f);
    }
}

internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Closeness is not transitive, so no useful hash can agree with it; the constant one keeps
    /// equal vectors hashing alike.
    /// </summary>
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    public int GetHashCode(Vector3 obj) => 0;
}
