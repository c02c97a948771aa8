/*
 * Checks the enter, stay and exit messages that physics sends when colliders overlap a trigger. A
 * TriggerLog added before the first step writes down each message with its step number; the tests
 * then move or remove objects between steps and check the logs, which pins order and count as well
 * as content. A pair is reported only if a rigid body is involved, which is why visitors are made
 * with Mover or given a Rigidbody. The last class gives colliders sizes that are not finite, or
 * nearly too big for a float, and checks that stepping copes.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void Reports_enter_once_stay_every_step_and_exit_once_to_both_objects()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = s.Mover("Ball", new Vector3(5, 0, 0), 0.25f);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var ballLog = ball.AddComponent<TriggerLog>();

        // The ball is still far off during steps 1 and 2, so the logs stay empty and the enter
        // carries step 3.
        s.Step(2);
        ball.Transform.Position = new Vector3(0.9f, 0, 0); // touching through the face: the shapes overlap
        s.Step(3);
        ball.Transform.Position = new Vector3(1.5f, 0, 0); // inside the bounding boxes' margin but clear of the box
        // The ball's near side is now at 1.5 - 0.25 = 1.25, clear of the face at 1. Step 6 reports
        // the exit and step 7 must add nothing.
        s.Step(2);

        string[] expected = ["3 enter Ball", "4 stay Ball", "5 stay Ball", "6 exit Ball"];
        Assert.Equal(expected, zoneLog.Lines);
        Assert.Equal(expected.Select(l => l.Replace("Ball", "Zone", StringComparison.Ordinal)), ballLog.Lines);
    }

    [Fact]
    public void Rotated_trigger_tests_its_shape_not_its_bounds()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        zone.Transform.EulerAngles = new Vector3(0, 45, 0);
        var log = zone.AddComponent<TriggerLog>();
        // Inside the world bounding box of the turned cube (half width 1.41) but outside the cube.
        s.Mover("Corner", new Vector3(1.1f, 0, 1.1f), 0.1f);
        // Turned by 45 degrees, the cube has an edge on the X axis at 1.41, so Near at 1.2 is
        // inside. Towards Corner the face is only 1 from the centre, while Corner's near side is
        // at about 1.56 - 0.1 = 1.46.
        s.Mover("Near", new Vector3(1.2f, 0, 0), 0.1f);

        s.Step();

        Assert.Equal(["1 enter Near"], log.Lines);
    }

    /// <summary>
    /// These strings are also the switch labels in the test below. The default branch there serves
    /// "deactivate trigger", so a new entry without its own case would run as that one.
    /// </summary>
    public static TheoryData<string> Departures => ["deactivate other", "disable other collider", "destroy other", "deactivate trigger"];

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_collider_that_leaves_the_world_exits_once_for_the_side_still_active(string how)
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The ball starts at the zone's centre, so both sides have an enter and a stay logged
        // before anything departs.
        var ball = s.Mover("Ball", Vector3.Zero, 0.25f);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var ballLog = ball.AddComponent<TriggerLog>();
        s.Step(2);

        switch (how)
        {
            case "deactivate other":
                ball.SetActive(false);
                break;
            case "disable other collider":
                ball.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case "destroy other":
                GameObject.Destroy(ball);
                break;
            default:
                zone.SetActive(false);
                break;
        }

        // Three steps show that the exit is not repeated: it comes at step 3, or at step 4 after a
        // destroy, and the steps left over must be silent.
        s.Step(3);

        // The survivor is the log whose object surely stays active: the ball's when the trigger is
        // switched off, otherwise the zone's.
        var (survivor, name) = how == "deactivate trigger" ? (ballLog, "Zone") : (zoneLog, "Ball");
        var departed = survivor == zoneLog ? ballLog : zoneLog;
        // A destroy takes effect at the end of the frame, after that frame's physics step.
        string[] expected = how == "destroy other"
            ? [$"1 enter {name}", $"2 stay {name}", $"3 stay {name}", $"4 exit {name}"]
            : [$"1 enter {name}", $"2 stay {name}", $"3 exit {name}"];
        Assert.Equal(expected, survivor.Lines);
        if (how == "disable other collider")
        {
            // Its object is still active, so it hears the exit too.
            Assert.Equal(["1 enter Zone", "2 stay Zone", "3 exit Zone"], departed.Lines);
        }
        else
        {
            // An object that was deactivated or destroyed is not told of the exit; only the other
            // side hears it.
            Assert.DoesNotContain(departed.Lines, l => l.Contains("exit", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Reactivated_inside_a_trigger_enters_again()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = s.Mover("Ball", Vector3.Zero, 0.25f);
        var log = zone.AddComponent<TriggerLog>();
        s.Step();
        // The ball does not move, but being inactive for a step counts as leaving, so step 3 logs
        // an enter and not a stay.
        ball.SetActive(false);
        s.Step();
        ball.SetActive(true);
        s.Step();

        Assert.Equal(["1 enter Ball", "2 exit Ball", "3 enter Ball"], log.Lines);
    }

    [Fact]
    public void Leaving_one_volume_for_the_next_exits_before_it_enters()
    {
        using var s = new PhysicsScene();
        s.Box("A", new Vector3(-1, 0, 0), new Vector3(2, 2, 2), trigger: true);
        s.Box("B", new Vector3(3, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var ball = s.Mover("Ball", new Vector3(-1, 0, 0), 0.25f);
        var log = ball.AddComponent<TriggerLog>();
        s.Step();
        // The ball jumps from A straight into B, so both changes fall in step 2 and their order
        // shows in the log.
        ball.Transform.Position = new Vector3(3, 0, 0);
        s.Step();

        Assert.Equal(["1 enter A", "2 exit A", "2 enter B"], log.Lines);
    }

    [Fact]
    public void Colliders_without_a_rigid_body_do_not_trigger_each_other()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The zone reaches down to -0.5, into the ground whose top is at 0, and Rock lies wholly
        // within it. The log stays empty only because none of the three has a rigid body.
        var log = s.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<TriggerLog>();
        s.Sphere("Rock", new Vector3(0, 0.5f, 0), 0.3f);

        s.Step(2);

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Two_overlapping_triggers_make_one_pair()
    {
        using var s = new PhysicsScene();
        var a = s.Box("A", Vector3.Zero, Vector3.One, trigger: true).AddComponent<TriggerLog>();
        var bObject = s.Box("B", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
        // A body on B alone is enough for the pair. Each side must log one line per step, even
        // though both colliders are triggers.
        bObject.AddComponent<Rigidbody>().IsKinematic = true;
        var b = bObject.AddComponent<TriggerLog>();

        s.Step(2);

        Assert.Equal(["1 enter B", "2 stay B"], a.Lines);
        Assert.Equal(["1 enter A", "2 stay A"], b.Lines);
    }

    [Fact]
    public void A_falling_body_enters_a_trigger_below_it()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 0.5f, 2), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var ball = s.Sphere("Ball", new Vector3(0, 2, 0), 0.25f);
        ball.AddComponent<Rigidbody>();

        // One second of fall takes the ball from 2 to about -2.9, well past the zone's underside
        // at -0.25.
        s.Step(50);

        // Cuts off the step number, which depends on how the fall is integrated: "28 enter Ball"
        // would become "enter Ball".
        Assert.Equal("enter Ball", log.Lines[0][(log.Lines[0].IndexOf(' ', StringComparison.Ordinal) + 1)..]);
        Assert.True(ball.Transform.Position.Y < -2, "the trigger does not stop it");
        Assert.EndsWith("exit Ball", log.Lines[^1], StringComparison.Ordinal);
    }

    private sealed class TriggerLog : Behaviour
    {
        public List<string> Lines { get; } = [];

        protected internal override void OnTriggerEntered(Collider other) => Add("enter", other);

        protected internal override void OnTriggerStaying(Collider other) => Add("stay", other);

        protected internal override void OnTriggerExited(Collider other) => Add("exit", other);

        /// <summary>
        /// Gives lines such as "3 enter Ball", in the order the messages arrive. The expected logs
        /// rely on StepCount already being 1 during the first step's messages.
        /// </summary>
        private void Add(string what, Collider other) => Lines.Add($"{Engine.Physics.StepCount} {what} {other.GameObject.Name}");
    }
}

/// <summary>Sizes the physics engine cannot take never reach it, however a collider got them.</summary>
public sealed class ColliderSizeTests
{
    /// <summary>
    /// The last value, 3.4e38, is finite but just below the largest float, so a check for finite
    /// numbers alone would let it through, and doubling it overflows to infinity.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(3.4e38f)]
    public void A_collider_of_an_impossible_size_steps_without_failing(float size)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("Box", new Vector3(0, 2, 0), Vector3.One);
        box.GetComponent<BoxCollider>()!.Size = new Vector3(size, 1, 1);
        var ball = s.Sphere("Ball", new Vector3(3, 1, 0));
        ball.GetComponent<SphereCollider>()!.Radius = size;
        ball.AddComponent<Rigidbody>();
        var capsule = new GameObject("Capsule");
        capsule.AddComponent<CapsuleCollider>().Height = size;
        capsule.AddComponent<Rigidbody>();

        s.Step(5);

        // The result is discarded: what matters is that a query against these colliders returns
        // without throwing.
        _ = global::Wandbound.Runtime.Physics.Raycast(new Vector3(10, 0.5f, 0), new Vector3(-1, 0, 0), 100, out _);
        Assert.True(float.IsFinite(ball.Transform.Position.X) && float.IsFinite(capsule.Transform.Position.Y));
    }
}
