/*
 * Checks the poses WorldPainter computes for drawing from the engine's interpolation value, which
 * bridges the time between fixed physics steps and drawn frames. Each test builds objects in its
 * own engine, runs some frames and compares DrawnView or DrawnWorldOf with what the motion should
 * give. No window is opened.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests.Drawing;

/// <summary>Where the painter draws moving things and looks from: between physics steps, never off the game's own pose when still.</summary>
public sealed class DrawnPoseTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Flies along +Z at 3 m/s in physics steps, as the follow camera moves.</summary>
    private sealed class Flyer : Behaviour
    {
        /// <summary>
        /// Moves only in physics steps, so the Transform itself stands still on some frames and
        /// jumps on others.
        /// </summary>
        protected override void OnPhysicsStep() => Transform.Position += new Vector3(0, 0, 3f * Engine.FixedDeltaTime);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, -135f, 0f)]
    [InlineData(-10f, 200f, 5f)]
    public void A_still_camera_is_seen_from_exactly_where_it_stands(float pitch, float yaw, float roll)
    {
        // GameObjects are constructed without naming an engine, so this one is made current before
        // the first is created.
        engine.MakeCurrent();
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(4, 2, -7);
        cam.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        engine.RunFrames(7, 1.0 / 144.0);

        var (eye, forward, up) = WorldPainter.DrawnView(cam.Transform, engine.Interpolation);
        // The position must match exactly, with no rounding from blending two equal poses; the
        // directions may be off by 1e-5 because they come out of a rotation.
        Assert.Equal(cam.Transform.Position, eye);
        Assert.True(Vector3.Distance(cam.Transform.Forward, forward) < 1e-5f, $"{forward} for {cam.Transform.Forward}");
        Assert.True(Vector3.Distance(cam.Transform.Up, up) < 1e-5f, $"{up} for {cam.Transform.Up}");
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 120.0)]
    [InlineData(1.0 / 144.0)]
    public void A_camera_and_a_body_moving_in_steps_are_drawn_moving_every_frame_by_the_same_amount(double frame)
    {
        engine.MakeCurrent();
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Flyer>();
        var body = new GameObject("Body");
        body.AddComponent<Flyer>();
        var part = new GameObject("Part").AddComponent<Renderer>();
        // The part has no motion of its own, so it is drawn smoothly only if its parent's pose is
        // interpolated too.
        part.Transform.SetParent(body.Transform, false);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        // These frames let the motion get going, so that the first difference measured is already
        // a steady one.
        engine.RunFrames(10, frame);

        var lastEye = WorldPainter.DrawnView(cam.Transform, engine.Interpolation).Eye.Z;
        var lastPart = WorldPainter.DrawnWorldOf(part, engine.Interpolation).Translation.Z;
        for (var i = 0; i < 60; i++)
        {
            engine.Tick(frame);
            var eye = WorldPainter.DrawnView(cam.Transform, engine.Interpolation).Eye.Z;
            var drawn = WorldPainter.DrawnWorldOf(part, engine.Interpolation).Translation.Z;
            // At 120 frames a second each frame must advance 3/120 = 0.025 m, to within 1 %.
            // Drawing the raw pose would give 0 on some frames and a whole step on others.
            Assert.InRange(eye - lastEye, 3f * frame * 0.99, 3f * frame * 1.01);
            Assert.InRange(drawn - lastPart, 3f * frame * 0.99, 3f * frame * 1.01);
            lastEye = eye;
            lastPart = drawn;
        }
    }
}
