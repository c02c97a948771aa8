/*
 * Ticks a Hover sprite for 240 frames and records the height of its body and the yaw of both wings
 * after each one. Child builds the parts, with or without a Renderer, since having one is what
 * marks a part as drawn. The samples are then checked for range, mirror symmetry and smoothness,
 * once with the bob and once with a Floating component taking its place.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.People;

/// <summary>A hovering sprite: what is drawn bobs and the wings beat, while what she stands on stays put.</summary>
public sealed class HoverTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    private static Transform Child(GameObject parent, string name, Vector3 at, bool drawn = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        if (drawn)
        {
            go.AddComponent<Renderer>();
        }

        return go.Transform;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_drawn_parts_bob_and_the_wings_beat_to_their_sides_but_the_collider_stays(bool floatedByTheScene)
    {
        var sprite = new GameObject("Sprite");
        var hover = sprite.AddComponent<Hover>();
        if (floatedByTheScene)
        {
            // An amplitude of zero keeps the whole sprite still. What stops the bob is that the
            // component is there, not that it moves anything.
            sprite.AddComponent(new Floating { amplitude = 0 });
        }

        // The parts are created after Hover was added, so it cannot have gathered them at that
        // moment.
        var reach = Child(sprite, "Reach", Vector3.Zero, drawn: false);
        var body = Child(sprite, "Body", new Vector3(0, 0.12f, 0));
        var wingL = Child(sprite, "WingL", new Vector3(-0.05f, 0.9f, -0.1f));
        var wingR = Child(sprite, "WingR", new Vector3(0.05f, 0.9f, -0.1f));
        var heights = new List<float>();
        var turnsL = new List<float>();
        var turnsR = new List<float>();
        for (var i = 0; i < 240; i++)
        {
            world.Engine.Tick(Frame);
            heights.Add(body.LocalPosition.Y);
            turnsL.Add(Yaw(wingL));
            turnsR.Add(Yaw(wingR));
            Assert.Equal(Vector3.Zero, reach.LocalPosition);
        }

        if (floatedByTheScene)
        {
            // The scene's own float moves the whole of her: a second bob would only wobble.
            Assert.All(heights, h => Assert.Equal(0.12f, h, 4));
        }
        else
        {
            // The body rests at 0.12. It must dip at least to 0.11 and rise at least to 0.13, but
            // stay within Bob of rest, so both a missing bob and one that is too large fail.
            Assert.InRange(heights.Min(), 0.12f - hover.Bob - 1e-4f, 0.11f);
            Assert.InRange(heights.Max(), 0.13f, 0.12f + hover.Bob + 1e-4f);
        }

        Assert.True(turnsL.Max() - turnsL.Min() > hover.FlutterAngle, "the left wing does not beat");
        // Mirror images: as one wing swings back, so does the other.
        Assert.All(turnsL.Zip(turnsR), t => Assert.Equal(-t.First, t.Second, 2));
        var jumps = heights.Zip(heights.Skip(1), static (a, b) => MathF.Abs(b - a));
        Assert.True(jumps.Max() < 0.01f, "the bob jumps between frames");
    }

    private static float Yaw(Transform t)
    {
        // Turns the forward axis and measures its angle from Z in degrees, so a quarter turn
        // towards X reads 90.
        var forward = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }
}
