/*
 * Drives characters through changes of movement and speech and measures how far each limb turns
 * per frame. The first test plays a timed script of animator and conversation changes on a pupil
 * with a LookPoser, keeping the largest step and the largest swing for each state. The second does
 * the same for one arm of a character with Gestures, through silence, speech and silence again.
 * Both take their samples right after a tick and compare them with the previous sample, using the
 * Angle helper at the end.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.People;

/// <summary>The poses the painter draws: every change of state eases in, no limb jumps between two frames.</summary>
public sealed class PoseBlendTests : IDisposable
{
    /// <summary>
    /// Two conversations are needed. In the first the player gets a line of their own after being
    /// asked, while the second opens with a long line by Guide that is still running when the
    /// gesture is measured.
    /// </summary>
    private const string Database = """
        variables:
          current_chapter: 1
        actors:
          - {name: Player, player: true}
          - {name: Guide}
        conversations:
          - title: Tests/pupil-speaks
            actor: Player
            conversant: Guide
            entries:
              - id: 0
                links: [1]
              - id: 1
                actor: Guide
                text: {fi: "Kuka sinä olet?", sv: "Vem är du?", en: "Who are you?"}
                links: [2]
              - id: 2
                actor: Player
                text: {fi: "Uusi oppilas.", sv: "En ny elev.", en: "The new pupil."}
                links: [3]
              - id: 3
                actor: Guide
                text: {fi: "Tervetuloa kouluun, tästä alkaa oppitunti.", sv: "Välkommen till skolan, här börjar lektionen.", en: "Welcome to the school, the lesson starts here."}
          - title: Tests/guide-speaks
            actor: Player
            conversant: Guide
            entries:
              - id: 0
                links: [1]
              - id: 1
                actor: Guide
                text: {fi: "Tervetuloa kouluun, tästä alkaa oppitunti.", sv: "Välkommen till skolan, här börjar lektionen.", en: "Welcome to the school, the lesson starts here."}
        """;

    private readonly GameWorld world = new(Database);

    public void Dispose() => world.Dispose();

    private static Transform Child(Transform parent, string name, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    [Fact]
    public void The_pupil_blends_between_idle_walk_run_jump_cast_and_talk_without_a_jump_in_pose()
    {
        var body = new GameObject("Body");
        var animator = body.AddComponent<Animator>();
        var holder = Child(body.Transform, "Player");
        holder.GameObject.AddComponent<LookPoser>();
        var look = Child(holder, "player1_1");
        // The order matters: index 3 is ArmR and index 4 the wand, and the last assertion compares
        // these two. They share a position, so equal rotations keep the wand in the hand.
        var limbs = new[] { Child(look, "LegL", new(-0.1f, 0.5f, 0)), Child(look, "LegR", new(0.1f, 0.5f, 0)), Child(look, "ArmL", new(-0.27f, 1.3f, 0)), Child(look, "ArmR", new(0.27f, 1.3f, 0)), Child(look, "wand1_1", new(0.27f, 1.3f, 0)) };
        look.GameObject.AddComponent(new Face { Actor = "Player" });
        // Set before the first tick, so that the idle stretch is measured standing on the ground.
        animator.SetBool("OnGround", true);

        // Each entry holds the frame it fires on, the change and the name under which the
        // following frames are recorded. Frames must not repeat, and the gaps give each blend time
        // to settle before the next one starts.
        var script = new (int Frame, Action Change, string Name)[]
        {
            (40, () => animator.SetFloat("Forward", 0.5f), "walk"),
            (100, () => animator.SetFloat("Forward", 1f), "run"),
            (160, () => animator.SetFloat("Forward", 0f), "stop"),
            (220, () => animator.SetBool("OnGround", false), "jump"),
            (250, () => animator.SetBool("OnGround", true), "land"),
            (300, () => animator.SetTrigger("SpellTrigger"), "cast"),
            (370, () => world.Dialogue.Conversations.Start("Tests/pupil-speaks"), "asked"),
            (380, () => world.Dialogue.Conversations.Choose(1), "talk"),
            (470, () => world.Dialogue.Conversations.Stop(), "hush"),
        };

        var last = limbs.Select(static l => l.LocalRotation).ToArray();
        var lastLift = look.LocalPosition;
        var widest = new Dictionary<string, float>();
        var state = "idle";
        var reached = new Dictionary<string, float>();
        // The last change comes at frame 470, which leaves 90 frames to watch the talking pose
        // ease out.
        for (var frame = 0; frame < 560; frame++)
        {
            foreach (var (at, change, name) in script)
            {
                if (frame == at)
                {
                    // The change is made before the tick, so the first frame it affects is already
                    // booked under the new state. A jump is thus blamed on the change that caused
                    // it.
                    change();
                    state = name;
                }
            }

            world.Engine.Tick(1.0 / 60);
            // Takes the limb that turned most in this frame. One limb that jumps is enough to
            // fail, however still the others are.
            var step = limbs.Select((l, i) => Angle(last[i], l.LocalRotation)).Max();
            widest[state] = Math.Max(widest.GetValueOrDefault(state), step);
            // Measured from the unrotated pose, so this is how far a limb swings out, while the
            // step above is how fast it moves.
            reached[state] = Math.Max(reached.GetValueOrDefault(state), limbs.Max(static l => Angle(Quaternion.Identity, l.LocalRotation)));
            // The whole look may shift by less than a centimetre between two frames, in every
            // state.
            Assert.True(Vector3.Distance(lastLift, look.LocalPosition) < 0.01f, $"the look bobbed {Vector3.Distance(lastLift, look.LocalPosition)} m in a frame at {state}");
            last = limbs.Select(static l => l.LocalRotation).ToArray();
            lastLift = look.LocalPosition;
        }

        // A run swings wider than a walk; a cast lifts the wand arm high; talking moves the free arm.
        Assert.True(reached["run"] > reached["walk"] + 5f, $"run {reached["run"]}°, walk {reached["walk"]}°");
        Assert.True(reached["cast"] > 80f, $"cast {reached["cast"]}°");
        Assert.True(reached["talk"] > 20f, $"talk {reached["talk"]}°");
        Assert.True(reached["idle"] < 5f, $"idle {reached["idle"]}°");
        foreach (var (name, degrees) in widest)
        {
            // No more than the steady moves themselves: a full run's leg swing is about 6° a frame at
            // 60 frames a second, the cast's lift about 12°.
            Assert.True(degrees < (name == "cast" ? 13f : 6.5f), $"{degrees}° in one frame while '{name}'");
        }

        // The wand stays in the hand.
        Assert.Equal(limbs[3].LocalRotation, limbs[4].LocalRotation);
    }

    [Fact]
    public void A_character_gestures_while_it_speaks_and_settles_back_to_its_rest_pose()
    {
        var guide = new GameObject("Guide");
        var arm = Child(guide.Transform, "ArmR", new(0.3f, 1.4f, 0));
        // The arm rests at a tilt of its own, so settling back means returning to this rotation.
        // Returning to no rotation would be about 11 degrees off and fail.
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        arm.LocalRotation = rest;
        Child(guide.Transform, "ArmL", new(-0.3f, 1.4f, 0));
        guide.AddComponent(new Face { Actor = "Guide" });
        var gestures = guide.AddComponent<Gestures>();
        world.Engine.Tick(1.0 / 60);
        var last = arm.LocalRotation;
        var widest = 0f;
        var lifted = 0f;
        // Both maxima run on through all three calls. That is why lifted can be checked for idle
        // first and for the gesture later, and why widest at the end covers the start and the stop
        // of the speech too.
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                world.Engine.Tick(1.0 / 60);
                widest = Math.Max(widest, Angle(last, arm.LocalRotation));
                lifted = Math.Max(lifted, Angle(rest, arm.LocalRotation));
                last = arm.LocalRotation;
            }
        }

        Run(60);
        Assert.True(lifted < 3f, $"idle {lifted}°");
        world.Dialogue.Conversations.Start("Tests/guide-speaks");
        // 90 frames are 1.5 seconds, shorter than the line takes to say, so the character is still
        // speaking at the check.
        Run(90);
        Assert.True(gestures.Talk > 0.99f);
        Assert.True(lifted > 25f, $"gesture {lifted}°");
        world.Dialogue.Conversations.Stop();
        Run(60);
        // Exactly zero, not merely small: a second after the stop the blend has to have finished.
        Assert.Equal(0f, gestures.Talk);
        Assert.True(Angle(rest, arm.LocalRotation) < 3f);
        Assert.True(widest < 5f, $"{widest}° in one frame");
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; otherwise equal poses could read as 360 degrees apart.
        var d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        // The dot product is the cosine of half the angle, hence the doubling: a 90 degree turn
        // gives 0.707, then 45, then 90. Min keeps rounding from handing Acos a value above 1.
        return 2f * MathF.Acos(Math.Min(1f, d)) * MathUtil.Rad2Deg;
    }
}
