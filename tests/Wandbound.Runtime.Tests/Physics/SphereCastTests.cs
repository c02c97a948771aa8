using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Physics;

public sealed class SphereCastTests
{
    /// <summary>Along +Z: a trigger at 5, a thin post at 8 just off the axis, a wall at 12.</summary>
    private static PhysicsScene Row()
    {
        var s = new PhysicsScene();
        s.Box("Mist", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        s.Box("Post", new Vector3(0.6f, 0, 8), new Vector3(0.2f, 2, 0.2f));
        s.Box("Wall", new Vector3(0, 0, 12), new Vector3(10, 10, 1));
        return s;
    }

    [Theory]
    // sphere radius, skip the post: what the sphere meets first and how far its centre got
    [InlineData(0.3f, false, "Wall", 11.2f)]
    // The post's edge is 0.5 off the axis: the sphere touches it 0.33 before its face.
    [InlineData(0.6f, false, "Post", 7.57f)]
    [InlineData(0.6f, true, "Wall", 10.9f)]
    public void The_sphere_stops_where_its_surface_meets_the_first_solid_collider(float radius, bool skipPost, string expected, float distance)
    {
        using var s = Row();
        var found = s.Engine.Physics.SphereCast(Vector3.Zero, radius, new Vector3(0, 0, 3), 100f, out var hit, skip: skipPost ? static c => c.GameObject.Name == "Post" : null);
        Assert.True(found);
        Assert.Equal(expected, hit.Collider.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 0.05f);
    }

    [Fact]
    public void Short_casts_ignored_trees_and_a_start_inside_a_collider()
    {
        using var s = Row();
        var physics = s.Engine.Physics;
        Assert.False(physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, 10f, out _));
        Assert.False(physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, 100f, out _, ignore: s.Engine.FindByName("Wall")));
        Assert.False(physics.SphereCast(Vector3.Zero, 0f, Vector3.UnitZ, 100f, out _));
        Assert.True(physics.SphereCast(new Vector3(0, 0, 12), 0.3f, Vector3.UnitZ, 5f, out var inside));
        Assert.Equal(0f, inside.Distance, 0.001f);
    }
}
