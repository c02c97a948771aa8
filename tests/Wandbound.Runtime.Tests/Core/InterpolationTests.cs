/*
 * Checks the pose used for drawing against the pose the game reads. Mover changes its transform
 * only in physics steps, so the stepped pose jumps, while Interpolation.WorldOf gives a pose
 * between steps, placed by the part of a step left over. Setting a position outside a step makes
 * the drawn pose snap to it, unless Carry is called afterwards, which moves the kept poses along.
 * Children follow their parent's drawn pose, and objects that no step moves are not tracked at
 * all.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Core;

public sealed class InterpolationTests : IDisposable
{
    private const float Speed = 1.5f;
    private const float TurnRate = 40f;

    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Moves along +X and turns about Y at constant rates, in physics steps only.</summary>
    private sealed class Mover : Behaviour
    {
        protected internal override void OnPhysicsStep()
        {
            Transform.Position += new Vector3(Speed * Engine.FixedDeltaTime, 0, 0);
            Transform.Rotate(new Vector3(0, TurnRate * Engine.FixedDeltaTime, 0), Space.World);
        }
    }

    private GameObject MakeMover()
    {
        // Objects are created on the current engine, so this test's engine has to be made current
        // before the constructor runs.
        engine.MakeCurrent();
        var go = new GameObject("mover");
        go.AddComponent<Mover>();
        return go;
    }

    private Vector3 Drawn(GameObject go) => engine.Interpolation.WorldOf(go.Transform).Translation;

    /// <summary>
    /// Turns +Z by the drawn matrix, ignoring its translation, and reads the heading in degrees: 0
    /// for +Z, 90 for +X. The result jumps at 180, which the tests stay clear of: 2 s at 40 degrees
    /// per second is 80.
    /// </summary>
    private float DrawnYaw(GameObject go)
    {
        var forward = Vector3.TransformNormal(Vector3.UnitZ, engine.Interpolation.WorldOf(go.Transform));
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 144.0)]
    [InlineData(1.0 / 30.0)]
    public void The_drawn_pose_moves_evenly_every_frame_where_the_stepped_one_jumps(double frame)
    {
        var go = MakeMover();
        var drawn = new List<float>();
        var stepped = new List<float>();
        var yaws = new List<float>();
        var frames = (int)(2.0 / frame);
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(frame);
            drawn.Add(Drawn(go).X);
            stepped.Add(go.Transform.Position.X);
            yaws.Add(DrawnYaw(go));
        }

        // At 1/60 s this is 0.025 per frame, while a physics step moves the object by 0.03.
        var expected = (float)(Speed * frame);
        var expectedTurn = (float)(TurnRate * frame);
        // From the second step on the kept poses span a whole step.
        for (var i = (int)(0.05 / frame) + 1; i < frames; i++)
        {
            Assert.InRange(drawn[i] - drawn[i - 1], expected * 0.99f, expected * 1.01f);
            Assert.InRange(yaws[i] - yaws[i - 1], expectedTurn * 0.98f, expectedTurn * 1.02f);
        }

        // Differences between neighbouring frames, leaving out the first ones. At 1/60 s they are
        // 0 or 0.03, so a frame without a step is far outside the 20% band around 0.025.
        var steppedDeltas = stepped.Skip(3).Zip(stepped.Skip(2), (a, b) => a - b).ToList();
        Assert.Contains(steppedDeltas, d => MathF.Abs(d - expected) > expected * 0.2f);
    }

    [Fact]
    public void The_game_reads_the_stepped_pose_exactly()
    {
        var go = MakeMover();
        var reference = 0f;
        for (var i = 0; i < 50; i++)
        {
            engine.Tick(1.0 / 144.0);
        }

        // Fifty frames of 1/144 s make about 0.347 s, which is 17 steps with some 0.007 s left
        // over. That remainder is why the drawn position differs from the stepped one.
        var steps = (int)Math.Round(engine.FixedTime / Engine.FixedDeltaTime);
        for (var i = 0; i < steps; i++)
        {
            // Adds step by step as Mover does, so both sums round alike and can be compared
            // exactly; one multiplication by the step count might differ in the last bits.
            reference += Speed * Engine.FixedDeltaTime;
        }

        Assert.Equal(reference, go.Transform.Position.X);
        Assert.NotEqual(go.Transform.Position.X, Drawn(go).X);
    }

    public static TheoryData<double> Frames => [1.0 / 60.0, 1.0 / 144.0, 1.0 / 30.0];

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_teleport_between_frames_snaps(double frame)
    {
        var go = MakeMover();
        engine.RunFrames(20, frame);
        var far = new Vector3(100, 5, -40);
        go.Transform.Position = far;

        // No tick lies between the assignment and this check, so the snap has to show at once.
        Assert.Equal(far, Drawn(go));
        for (var i = 0; i < 3; i++)
        {
            engine.Tick(frame);
            var x = Drawn(go).X;
            // From the new place on: never drawn back towards where it was.
            Assert.InRange(x, far.X, go.Transform.Position.X);
            Assert.Equal(far.Y, Drawn(go).Y);
        }
    }

    /// <summary>Places its object once, in a frame (as a spawn point does on its first frame).</summary>
    private sealed class PlaceInFrame : Behaviour
    {
        public Vector3? At { get; set; }

        protected internal override void OnFrame()
        {
            if (At is { } at)
            {
                Transform.Position = at;
                // Cleared after use; otherwise each later frame would put the object back.
                At = null;
            }
        }
    }

    [Fact]
    public void A_placement_in_a_frame_snaps_too()
    {
        var go = MakeMover();
        var place = go.AddComponent<PlaceInFrame>();
        engine.RunFrames(10);
        place.At = new Vector3(-30, 0, 0);
        engine.Tick(1.0 / 60.0);

        // The frame hook runs after the tick's physics steps, so Mover does not move the object
        // again before it is drawn and the match is exact.
        Assert.Equal(new Vector3(-30, 0, 0), Drawn(go));
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_turn_carried_between_steps_turns_the_drawn_pose_with_it_and_keeps_it_between_steps(double frame)
    {
        var go = MakeMover();
        engine.RunFrames(17, frame);
        var drawn = engine.Interpolation.WorldOf(go.Transform);
        // Turns by 0.3 rad about a vertical axis through (2, 0, 1), so the position changes as
        // well as the heading.
        var turn = Matrix4x4.CreateRotationY(0.3f, new Vector3(2, 0, 1));
        go.Transform.Position = Vector3.Transform(go.Transform.Position, turn);
        // Both rotations are about Y, so the order of the factors makes no difference here.
        go.Transform.Rotation = Quaternion.Normalize(go.Transform.Rotation * Quaternion.CreateFromRotationMatrix(turn));
        // Has to follow the two assignments, which on their own would make the drawn pose snap to
        // the stepped one.
        engine.Interpolation.Carry(go.Transform);

        var carried = engine.Interpolation.WorldOf(go.Transform);
        // With row vectors the left matrix applies first: the old drawn pose, then the turn.
        var expected = drawn * turn;
        Assert.True(Vector3.Distance(expected.Translation, carried.Translation) < 1e-4f, $"{carried.Translation} for {expected.Translation}");
        Assert.True(Vector3.Distance(Vector3.TransformNormal(Vector3.UnitZ, expected), Vector3.TransformNormal(Vector3.UnitZ, carried)) < 1e-4f);
        // Still apart from the stepped position, so the object was carried between steps and not
        // snapped.
        Assert.NotEqual(go.Transform.Position, carried.Translation);
    }

    [Fact]
    public void A_child_of_a_moving_object_is_drawn_with_it()
    {
        var go = MakeMover();
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        engine.RunFrames(13, 1.0 / 144.0);

        var parent = engine.Interpolation.WorldOf(go.Transform);
        var drawn = engine.Interpolation.WorldOf(child.Transform);
        // The child's offset is applied to the parent's drawn matrix, not to its stepped one;
        // otherwise the child would appear to shake against its parent.
        Assert.Equal(Vector3.Transform(new Vector3(0, 2, 0), parent), drawn.Translation);
        Assert.NotEqual(child.Transform.Position, drawn.Translation);
    }

    [Fact]
    public void What_no_step_moves_is_drawn_where_it_is_and_is_not_kept()
    {
        engine.MakeCurrent();
        var still = new GameObject("still");
        still.Transform.Position = new Vector3(1, 2, 3);
        still.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        engine.RunFrames(10);

        Assert.Equal(still.Transform.LocalToWorld, engine.Interpolation.WorldOf(still.Transform));
        // Setting a pose outside the steps does not make an object tracked.
        Assert.Equal(0, engine.Interpolation.Tracked);
    }

    /// <summary>
    /// The remainder divided by the step of 0.02 s: 0.035 s runs one step and leaves 0.015 s, hence
    /// 0.75. An exact step leaves 0.
    /// </summary>
    [Theory]
    [InlineData(0.02, 0f)]
    [InlineData(0.01, 0.5f)]
    [InlineData(0.035, 0.75f)]
    [InlineData(0.005, 0.25f)]
    public void The_factor_is_the_part_of_a_step_left_over(double frame, float factor)
    {
        engine.Tick(frame);

        Assert.Equal(factor, engine.Interpolation.Factor, 4);
    }
}
