/*
 * Checks that faces blink and speak and that a conversant turns towards its talker, by reading
 * transforms frame by frame. Character builds a body with eyes and a mouth, Run ticks the engine
 * at 60 frames a second, and its callback samples the pose after each tick. Limits on the change
 * between neighbouring frames catch jumps that a check of the end pose would miss. Conversations
 * come from the small database below, and xUnit makes a new instance, and so a new world, for each
 * test case.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.People;

/// <summary>Faces and turning, as the painter sees them: the transforms of the eyes, the mouth and the character.</summary>
public sealed class FaceAndTurnTests : IDisposable
{
    /// <summary>
    /// Entry 0 has no text and leads to a line by Guide, then one by Other. Two speakers in a row
    /// let a test see the mouth movement pass from one face to the other.
    /// </summary>
    private const string Database = """
        variables:
          current_chapter: 1
        actors:
          - name: Pupil
            player: true
            display: {fi: Oppilas, sv: Eleven, en: Pupil}
          - name: Guide
            display: {fi: Opas, sv: Guiden, en: Guide}
          - name: Other
            display: {fi: Toinen, sv: Den andra, en: Other}
        conversations:
          - title: Tests/talk
            actor: Pupil
            conversant: Guide
            entries:
              - id: 0
                links: [1]
              - id: 1
                actor: Guide
                text: {fi: "Tervetuloa kouluun, tästä alkaa oppitunti.", sv: "Välkommen till skolan, här börjar lektionen.", en: "Welcome to the school, the lesson starts here."}
                links: [2]
              - id: 2
                actor: Other
                text: {fi: "Minä myös.", sv: "Jag också.", en: "Me too, and a little more."}
        """;

    private const float Frame = 1f / 60;
    private readonly GameWorld world = new(Database);

    public void Dispose() => world.Dispose();

    private (GameObject Root, Face Face) Character(string name, string actor, Vector3 at)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        // The names EyeL, EyeR and Mouth are what the tests look up again. Each part starts at a Y
        // scale of 0.5, the base of the scale formulas asserted below; a change here must be made
        // there too.
        foreach (var (part, x, y) in new[] { ("EyeL", -0.07f, 1.6f), ("EyeR", 0.07f, 1.6f), ("Mouth", 0f, 1.5f) })
        {
            var go = new GameObject(part);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(x, y, 0.17f);
            go.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        }

        var face = root.AddComponent<Face>();
        face.Actor = actor;
        return (root, face);
    }

    private void Run(float seconds, Action? eachFrame = null)
    {
        // Rounding matters because dividing by a float frame length can land just under a whole
        // number, and a bare cast would then drop a frame. For example, 0.3 seconds gives 18
        // frames.
        for (var i = 0; i < (int)MathF.Round(seconds / Frame); i++)
        {
            world.Engine.Tick(Frame);
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void Eyes_blink_now_and_then_shut_briefly_and_the_painted_scale_follows()
    {
        var (root, face) = Character("Guide", "Guide", Vector3.Zero);
        var eye = root.Transform.FindChild("EyeL")!;
        var blinks = 0;
        var shutFrames = 0;
        var longestShut = 0;
        var wasShut = false;
        var peak = 0f;
        Run(20f, () =>
        {
            // Open eyes keep the built scale of 0.5. Fully closed they shrink to 0.5 * 0.12 =
            // 0.06, so a shut eye stays a thin line and does not vanish.
            Assert.Equal(0.5f * (1f - (0.88f * face.EyesClosed)), eye.LocalScale.Y, 4);
            peak = MathF.Max(peak, face.EyesClosed);
            var shut = face.EyesClosed > 0.5f;
            // Only the change from open to shut counts, so a blink lasting several frames is one
            // blink.
            if (shut && !wasShut)
            {
                blinks++;
            }

            shutFrames = shut ? shutFrames + 1 : 0;
            longestShut = Math.Max(longestShut, shutFrames);
            wasShut = shut;
        });

        // About every 3.6 s on average, never held shut.
        Assert.InRange(blinks, 3, 12);
        Assert.True(peak > 0.9f);
        // Eight frames are about 0.13 seconds.
        Assert.True(longestShut <= 8, $"shut for {longestShut} frames");
        Assert.False(face.Speaking);
        Assert.Equal(0f, face.MouthOpen);
    }

    [Fact]
    public void Two_faces_do_not_blink_in_step()
    {
        var (_, a) = Character("Guide", "Guide", Vector3.Zero);
        var (_, b) = Character("Other", "Other", new Vector3(2, 0, 0));
        var apart = 0;
        // Counts the frames in which exactly one of the two is shut. One such frame in twelve
        // seconds is enough to prove that they do not share a rhythm.
        Run(12f, () => apart += (a.EyesClosed > 0.5f) != (b.EyesClosed > 0.5f) ? 1 : 0);
        Assert.True(apart > 0);
    }

    [Fact]
    public void The_mouth_moves_only_while_its_actor_speaks_and_rests_once_the_line_is_said()
    {
        var (guideRoot, guide) = Character("Guide", "Guide", Vector3.Zero);
        var (_, other) = Character("Other", "Other", new Vector3(2, 0, 0));
        var mouth = guideRoot.Transform.FindChild("Mouth")!;
        world.Engine.Tick(Frame);
        Assert.True(world.Dialogue.Conversations.Start("Tests/talk"));
        var widest = 0f;
        var step = 0f;
        var last = guide.MouthOpen;
        Run(1f, () =>
        {
            Assert.True(guide.Speaking);
            Assert.False(other.Speaking);
            Assert.Equal(0f, other.MouthOpen);
            // The mouth rests at 0.5 and would reach 0.5 * 3 = 1.5 when fully open.
            Assert.Equal(0.5f * (1f + (2f * guide.MouthOpen)), mouth.LocalScale.Y, 4);
            widest = MathF.Max(widest, guide.MouthOpen);
            step = MathF.Max(step, MathF.Abs(guide.MouthOpen - last));
            last = guide.MouthOpen;
        });

        Assert.True(widest > 0.5f, $"opened to {widest}");
        Assert.True(step < 0.35f, $"jumped {step} in a frame");

        // The line is about 2.4 s long at 0.05 s a letter: after it the mouth closes and stays shut.
        Run(2.5f);
        Assert.False(guide.Speaking);
        Assert.True(guide.MouthOpen < 0.02f);

        // Moves on to entry 2, which belongs to Other.
        world.Dialogue.Conversations.Continue();
        Run(0.3f);
        Assert.True(other.Speaking);
        Assert.False(guide.Speaking);
        Assert.True(other.MouthOpen > 0f);

        world.Dialogue.Conversations.Stop();
        Run(0.3f);
        Assert.False(other.Speaking);
        Assert.True(other.MouthOpen < 0.02f);
    }

    /// <summary>
    /// Bearings in degrees relative to the way the guide faces at the start. 180 is the case where
    /// both ways round are equally long, and -150 would expose a turn that takes the long way.
    /// </summary>
    public static TheoryData<float> Sides => [90f, -90f, 180f, 30f, -150f];

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_conversant_turns_smoothly_to_face_its_actor_and_back_after(float bearing)
    {
        var (guide, _) = Character("Guide", "Guide", Vector3.Zero);
        // A start heading other than zero shows that the character returns to its own heading and
        // not to the world's forward.
        var home = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        guide.Transform.Rotation = home;
        var turner = guide.AddComponent<TurnToTalker>();
        var pupil = new GameObject("Pupil");
        var a = bearing * MathUtil.Deg2Rad;
        // Places the pupil 3 units away at the bearing plus the 0.4 radians of the start heading.
        // With 90 degrees the angle is 1.971 radians, giving about x 2.76 and z -1.17.
        pupil.Transform.Position = new Vector3(3f * MathF.Sin(a + 0.4f), 0, 3f * MathF.Cos(a + 0.4f));
        world.Engine.Tick(Frame);

        Assert.True(world.Dialogue.Conversations.Start("Tests/talk", pupil.Transform, guide.Transform));
        var previous = guide.Transform.Forward;
        var widest = 0f;
        Run(2f, () =>
        {
            widest = MathF.Max(widest, Angle(previous, guide.Transform.Forward));
            previous = guide.Transform.Forward;
        });

        var toPupil = Vector3.Normalize(pupil.Transform.Position - guide.Transform.Position);
        Assert.True(turner.Facing);
        Assert.True(Angle(guide.Transform.Forward, toPupil) < 1f, $"{Angle(guide.Transform.Forward, toPupil)}° off");
        // The short way round, eased: never more than a few degrees a frame.
        Assert.True(MathF.Abs(turner.Turned) <= 180.5f);
        Assert.True(widest < 4.5f, $"turned {widest}° in one frame");

        world.Dialogue.Conversations.Stop();
        Run(2f, () =>
        {
            // previous still holds the last heading of the first run, so the first frame after the
            // stop is checked for a jump as well.
            Assert.True(Angle(previous, guide.Transform.Forward) < 4.5f);
            previous = guide.Transform.Forward;
        });

        Assert.False(turner.Facing);
        Assert.True(Angle(guide.Transform.Forward, Vector3.Transform(Vector3.UnitZ, home)) < 0.5f);
    }

    [Fact]
    public void A_character_another_conversation_is_held_with_stays_as_it_stands()
    {
        var (guide, _) = Character("Guide", "Guide", Vector3.Zero);
        var turner = guide.AddComponent<TurnToTalker>();
        var (other, _) = Character("Other", "Other", new Vector3(5, 0, 0));
        var pupil = new GameObject("Pupil");
        pupil.Transform.Position = new Vector3(-3, 0, 0);
        world.Engine.Tick(Frame);
        var stamp = guide.Transform.ChangeStamp;

        // The database names Guide as the conversant, but the transform passed in is Other's. The
        // turner must go by the transform, or the guide would turn here.
        world.Dialogue.Conversations.Start("Tests/talk", pupil.Transform, other.Transform);
        Run(1f);

        Assert.False(turner.Facing);
        Assert.Equal(0f, turner.Turned);
        // Untouched, so the painter may keep it merged with the still scenery.
        Assert.Equal(stamp, guide.Transform.ChangeStamp);
    }

    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;
}
