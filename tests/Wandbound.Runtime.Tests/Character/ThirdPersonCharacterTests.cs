/*
 * Drives ThirdPersonCharacter through real physics steps and checks where it ends up and what it
 * writes to the Animator. Each test builds a Walk, sets the wanted input on its Stick and calls
 * Step; during each physics step the Stick passes that input to the character's Move. Steps last
 * 0.02 s, so 50 of them are one second and a distance over 50 steps reads directly as a speed.
 * Each Walk owns its scene and must be disposed.
 */
using System.Numerics;
using Wandbound.Runtime;
using Wandbound.Runtime.Tests.Physics;

namespace Wandbound.Runtime.Tests.Character;

public sealed class ThirdPersonCharacterTests
{
    /// <summary>A floor with top at y = 0 and a character of the usual proportions standing at the origin, facing +Z.</summary>
    private sealed class Walk : IDisposable
    {
        public Walk(Vector3? start = null)
        {
            Scene.Ground();
            // The GameObject constructor is given no engine, so the scene's engine has to be
            // current before the hero is created.
            Scene.Engine.MakeCurrent();
            Hero = new GameObject("Hero");
            Hero.Transform.Position = start ?? Vector3.Zero;
            var capsule = Hero.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.6f;
            // Half the height of 1.6 puts the capsule's lowest point at the object's own position,
            // so a Position.Y of 0 means standing on the floor.
            capsule.Center = new Vector3(0, 0.8f, 0);
            Body = Hero.AddComponent<Rigidbody>();
            Animator = Hero.AddComponent<Animator>();
            Character = Hero.AddComponent<ThirdPersonCharacter>();
            Control = Hero.AddComponent<Stick>();
        }

        public PhysicsScene Scene { get; } = new();

        public GameObject Hero { get; }

        public Rigidbody Body { get; }

        public Animator Animator { get; }

        public ThirdPersonCharacter Character { get; }

        public Stick Control { get; }

        public Vector3 Position => Hero.Transform.Position;

        public void Step(int steps = 1) => Scene.Step(steps);

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>The controller: hands the held stick and flags over every physics step; a jump request once.</summary>
    private sealed class Stick : Behaviour
    {
        public Vector3 Move { get; set; }

        public bool Crouch { get; set; }

        public bool Jump { get; set; }

        protected internal override void OnPhysicsStep()
        {
            GetComponent<ThirdPersonCharacter>()!.Move(Move, Crouch, Jump);
            // Clearing the flag makes a request last one step; move and crouch stay held until a
            // test changes them.
            Jump = false;
        }
    }

    [Fact]
    public void Falls_onto_the_ground_and_stands_there()
    {
        using var w = new Walk(new Vector3(0, 1.5f, 0));
        // Five steps are 0.1 s, too short to fall 1.5 m, so the character must still be in the
        // air.
        w.Step(5);
        Assert.False(w.Character.IsGrounded);
        Assert.True(w.Position.Y < 1.5f);

        w.Step(70);

        Assert.True(w.Character.IsGrounded);
        Assert.Equal(0f, w.Position.Y, 0.01f);
        Assert.Equal(Vector3.Zero, w.Body.Velocity);
        Assert.True(w.Animator.GetBool("OnGround"));
    }

    [Theory]
    [InlineData(1f, false, 2.5f)]
    [InlineData(0.5f, false, 1.25f)]
    [InlineData(1f, true, 1.25f)]
    [InlineData(1.4f, false, 2.5f)]
    public void Walks_at_a_speed_that_follows_the_stick(float stick, bool crouch, float speed)
    {
        using var w = new Walk();
        w.Control.Move = new Vector3(0, 0, stick);
        w.Control.Crouch = crouch;
        // The first 25 steps let the speed settle, so only steady walking is measured after them.
        // A stick of 1.4 must give the same 2.5 m/s as 1, and crouching halves the speed.
        w.Step(25);
        var z = w.Position.Z;

        w.Step(50);

        Assert.Equal(speed, w.Position.Z - z, 0.03f);
        Assert.Equal(0f, w.Position.Y, 0.01f);
        Assert.Equal(Math.Min(stick, 1f), w.Animator.GetFloat("Forward"), 0.001f);
        Assert.Equal(crouch, w.Character.IsCrouching);
    }

    [Fact]
    public void Turns_toward_the_move_at_its_turn_speed_and_writes_Turn_and_Forward()
    {
        using var w = new Walk();
        w.Control.Move = new Vector3(1, 0, 0);

        w.Step();
        Assert.Equal(1f, w.Animator.GetFloat("Turn"), 0.001f); // a right angle to the right
        var early = w.Animator.GetFloat("Forward");

        w.Step(30);
        Assert.Equal(0f, w.Animator.GetFloat("Turn"), 0.001f);
        Assert.Equal(1f, w.Animator.GetFloat("Forward"), 0.001f);
        Assert.True(early < 0.2f, "barely walks while facing away");
        Assert.Equal(Vector3.UnitX, w.Hero.Transform.Forward, new ToleranceComparer(0.001f));

        w.Control.Move = new Vector3(0, 0, 1);
        w.Step();
        // The hero now faces +X, so a move toward +Z is a turn to the left, which Turn shows as a
        // negative value.
        Assert.True(w.Animator.GetFloat("Turn") < -0.5f, "turning back left");

        w.Control.Move = Vector3.Zero;
        w.Step(40);
        // Compared without tolerance: once the stick is released, both values must come to rest at
        // exactly 0.
        Assert.Equal(0f, w.Animator.GetFloat("Forward"));
        Assert.Equal(0f, w.Animator.GetFloat("Turn"));
    }

    [Fact]
    public void Is_stopped_by_a_wall_and_slides_along_it()
    {
        using var w = new Walk();
        w.Scene.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1));

        w.Control.Move = new Vector3(0, 0, 1);
        w.Step(150);
        // The wall is 1 m deep around z = 3, so its near face is at 2.5, and a radius of 0.3 stops
        // the centre at 2.2. The extra 0.005 allows for slight contact overlap.
        Assert.InRange(w.Position.Z, 2.1f, 2.5f - 0.3f + 0.005f);

        // Half of this diagonal push goes into the wall, so z must stay where it was while x keeps
        // growing.
        w.Control.Move = Vector3.Normalize(new Vector3(1, 0, 1));
        var x = w.Position.X;
        w.Step(100);
        Assert.InRange(w.Position.Z, 2.1f, 2.5f - 0.3f + 0.005f);
        Assert.True(w.Position.X - x > 1f, "slides sideways along the wall");
        Assert.Equal(0f, w.Position.Y, 0.02f);
    }

    [Fact]
    public void Jumps_from_the_ground_but_not_when_asked_in_the_air()
    {
        using var w = new Walk();
        w.Step(5);
        w.Control.Jump = true;
        var peak = 0f;
        var askedAgain = false;
        for (var i = 0; i < 100; i++)
        {
            w.Step();
            peak = Math.Max(peak, w.Position.Y);
            if (!askedAgain && w.Body.Velocity.Y < 1f)
            {
                // Near the top of the arc: a second request must not lift it again.
                askedAgain = true;
                w.Control.Jump = true;
            }
        }

        // About v²/2g; the fixed step overshoots that a little. A second jump would go far higher.
        var single = 5.5f * 5.5f / (2 * 9.81f * 1.5f);
        Assert.InRange(peak, single, single + 0.1f);
        Assert.True(w.Character.IsGrounded);
        Assert.Equal(0f, w.Position.Y, 0.01f);
    }

    [Fact]
    public void A_jump_request_in_free_fall_changes_nothing()
    {
        static List<Vector3> Fall(bool ask)
        {
            using var w = new Walk(new Vector3(0, 3, 0));
            var path = new List<Vector3>();
            for (var i = 0; i < 40; i++)
            {
                // Asks only while airborne; a request after landing would be a proper jump and
                // make the two paths differ.
                w.Control.Jump = ask && !w.Character.IsGrounded;
                w.Step();
                path.Add(w.Position);
            }

            return path;
        }

        // Positions are compared exactly at all 40 steps, so even a slight nudge from a refused
        // jump would show.
        Assert.Equal(Fall(false), Fall(true));
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    public void Steps_up_a_low_ledge_but_not_a_high_one(float height, bool climbs)
    {
        using var w = new Walk();
        // Centred at half its height, the box has its top at the given height, and it reaches from
        // z = 2 to 12. Three seconds at 2.5 m/s cover at most 7.5 m, so a character that climbs is
        // still on top at the end.
        w.Scene.Box("Ledge", new Vector3(0, height / 2, 7), new Vector3(4, height, 10));
        w.Control.Move = new Vector3(0, 0, 1);

        w.Step(150);

        if (climbs)
        {
            Assert.Equal(height, w.Position.Y, 0.01f);
            Assert.True(w.Position.Z > 3f);
        }
        else
        {
            Assert.Equal(0f, w.Position.Y, 0.01f);
            // A ledge too high acts as a wall: its face at z = 2 less the radius of 0.3 stops the
            // centre at 1.7.
            Assert.InRange(w.Position.Z, 1.5f, 2f - 0.3f + 0.005f);
        }
    }

    [Fact]
    public void Walks_down_off_a_step_and_keeps_to_the_ground()
    {
        using var w = new Walk(new Vector3(0, 0.2f, 0));
        // The top is at 0.2, where the hero starts, and the edge is at z = 1. In 1.2 s the walk
        // covers about 3 m, well past the drop.
        w.Scene.Box("Step", new Vector3(0, 0.1f, 0), new Vector3(2, 0.2f, 2));
        w.Control.Move = new Vector3(0, 0, 1);

        w.Step(60);

        Assert.True(w.Position.Z > 2f);
        Assert.Equal(0f, w.Position.Y, 0.01f);
        Assert.True(w.Character.IsGrounded);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Crouches_under_a_low_bar_and_stays_crouched_beneath_it(bool crouch, bool passes)
    {
        using var w = new Walk();
        w.Scene.Box("Bar", new Vector3(0, 1.5f, 3), new Vector3(4, 0.6f, 2)); // underside at 1.2 m
        w.Control.Move = new Vector3(0, 0, 1);
        w.Control.Crouch = crouch;
        w.Step(125); // 2.5 s at crouch speed: under the bar, not past it

        // The bar reaches from z = 2 to 4. Crouching at 1.25 m/s for 2.5 s leads to about 3.1,
        // beneath it, while a standing capsule of 1.6 m is held up before z = 2.
        Assert.Equal(passes, w.Position.Z > 2.5f);
        if (passes)
        {
            // Crouch is released while still under the bar, so the character must stay down by its
            // own check of the headroom.
            w.Control.Crouch = false;
            w.Control.Move = Vector3.Zero;
            w.Step(5);
            Assert.True(w.Character.IsCrouching, "no headroom to stand");
            Assert.True(w.Animator.GetBool("Crouch"));
        }
    }

    [Fact]
    public void Zeroing_the_body_velocity_stops_a_character_in_mid_air()
    {
        using var w = new Walk();
        w.Control.Move = new Vector3(0, 0, 1);
        w.Step(25);
        w.Control.Jump = true;
        w.Step(5);
        // The stick is released along with the velocity, so that no input pushes the hero on. Only
        // z is compared, as the hero still has to fall.
        w.Control.Move = Vector3.Zero;
        w.Body.Velocity = Vector3.Zero;
        var z = w.Position.Z;

        w.Step(60);

        Assert.Equal(z, w.Position.Z, 0.001f);
    }

    [Fact]
    public void The_same_inputs_give_the_same_positions()
    {
        // Builds a new world on each call and derives every input from the step number alone, so
        // two runs can differ only through the simulation.
        static List<(Vector3, Quaternion)> Run()
        {
            using var w = new Walk();
            w.Scene.Box("Wall", new Vector3(1, 1.5f, 3), new Vector3(3, 3, 1));
            w.Scene.Box("Ledge", new Vector3(-2, 0.1f, 2), new Vector3(2, 0.2f, 2));
            var crate = w.Scene.Box("Crate", new Vector3(3, 2, 0), Vector3.One);
            // A loose crate adds a body moved by physics alone, and its path is recorded with the
            // hero's.
            crate.AddComponent<Rigidbody>();
            var path = new List<(Vector3, Quaternion)>();
            for (var i = 0; i < 300; i++)
            {
                var a = i * 0.05f;
                w.Control.Move = new Vector3(MathF.Sin(a), 0, MathF.Cos(a * 0.7f)) * 0.9f;
                w.Control.Jump = i % 70 == 0;
                // The crouch covers steps 201 to 239, so the jump asked for at step 210 comes
                // while crouching.
                w.Control.Crouch = i is > 200 and < 240;
                w.Step();
                path.Add((w.Position, w.Hero.Transform.Rotation));
                path.Add((crate.Transform.Position, crate.Transform.Rotation));
            }

            return path;
        }

        // Exact equality at all 300 steps, without tolerance, for positions and rotations alike.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Without_a_capsule_it_logs_an_error_once_and_does_not_move()
    {
        using var s = new PhysicsScene();
        s.Engine.MakeCurrent();
        var g = new GameObject("Ghost");
        var c = g.AddComponent<ThirdPersonCharacter>();

        // Move is called directly, without a physics step. The second call must not log again, as
        // Single accepts exactly one matching line.
        c.Move(Vector3.UnitZ, false, true);
        c.Move(Vector3.UnitZ, false, true);

        Assert.Equal(Vector3.Zero, g.Transform.Position);
        Assert.Single(s.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("needs a CapsuleCollider", StringComparison.Ordinal));
    }
}
