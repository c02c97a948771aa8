/*
 * Checks how rigid bodies move as the engine is stepped: free fall, rest on a surface, velocity
 * set by code, and kinematic bodies placed through their transform. Each test sets up its bodies,
 * runs a number of fixed steps and reads the transforms back. The expected positions count on 50
 * steps to the second.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void A_dynamic_box_falls_under_gravity_and_comes_to_rest_on_the_ground()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var crate = s.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        var body = crate.AddComponent<Rigidbody>();

        s.Step(25); // 0.5 s: free fall of about 1.23 m
        Assert.Equal(3f - (0.5f * 9.81f * 0.25f), crate.Transform.Position.Y, 0.05f);
        // Half a second of gravity gives about 9.81 x 0.5 = 4.9 downwards, so 4 leaves a margin.
        Assert.True(body.Velocity.Y < -4f);

        s.Step(125);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.Equal(Quaternion.Identity, crate.Transform.Rotation, new QuaternionTolerance(0.01f));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Only_a_dynamic_body_with_gravity_falls(bool kinematic, bool gravity, bool falls)
    {
        using var s = new PhysicsScene();
        var crate = s.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        var body = crate.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;

        s.Step(50);

        // There is no ground here: one second of fall covers about 4.9 and takes the crate from 3
        // to about -1.9.
        Assert.Equal(falls, crate.Transform.Position.Y < 0f);
        if (!falls)
        {
            Assert.Equal(3f, crate.Transform.Position.Y, 0.001f);
        }
    }

    [Fact]
    public void Velocity_set_by_code_moves_a_dynamic_body_and_a_kinematic_body_follows_its_transform()
    {
        using var s = new PhysicsScene();
        var thrown = s.Sphere("Thrown", Vector3.Zero, 0.25f);
        var tb = thrown.AddComponent<Rigidbody>();
        tb.UseGravity = false;
        tb.Velocity = new Vector3(2, 0, 0);
        var lift = s.Box("Lift", new Vector3(0, 0, 5), Vector3.One);
        lift.AddComponent<Rigidbody>().IsKinematic = true;

        s.Step(50);
        lift.Transform.Position = new Vector3(0, 0, 9);
        s.Step();

        Assert.Equal(2f, thrown.Transform.Position.X, 0.05f);
        Assert.Equal(new Vector3(0, 0, 9), lift.Transform.Position);
        // The step must leave the lift where code put it and bring its collider along: the front
        // face is at 9 - 0.5 = 8.5.
        Assert.True(s.Engine.Physics.Raycast(new Vector3(0, 0, 1), Vector3.UnitZ, 20, out var hit));
        Assert.Equal("Lift", hit.Collider.GameObject.Name);
        Assert.Equal(8.5f, hit.Point.Z, 0.01f);
    }

    [Fact]
    public void A_body_dropped_onto_a_box_that_was_moved_lands_where_the_box_is_now()
    {
        using var s = new PhysicsScene();
        var table = s.Box("Table", new Vector3(0, 0, 0), new Vector3(2, 1, 2));
        // This step runs the simulation with the table in its first place, so the move below
        // changes a collider that has already been stepped.
        s.Step();
        table.Transform.Position = new Vector3(0, -2, 0);
        // The crate starts exactly at rest height on the table's old top, 0.5 + 0.5 = 1, so a
        // stale table would hold it there. The moved top is at -1.5, which gives -1.
        var crate = s.Box("Crate", new Vector3(0, 1, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();

        s.Step(150);

        Assert.Equal(-1f, crate.Transform.Position.Y, 0.03f);
    }
}

internal sealed class QuaternionTolerance(float tolerance) : IEqualityComparer<Quaternion>
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The tolerance
    /// is not an angle: for unit quaternions 0.01 allows a turn of about 16 degrees.
    /// </summary>
    public bool Equals(Quaternion x, Quaternion y) => 1f - MathF.Abs(Quaternion.Dot(x, y)) <= tolerance;

    public int GetHashCode(Quaternion obj) => 0;
}
