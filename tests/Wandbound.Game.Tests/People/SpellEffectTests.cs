/*
 * Follows the visible side of the two spells step by step: sparks that fly from the wand to a
 * door, and rings that spread from an object spoken to. Pupil and Sparks add to the fixture's
 * scene what the effects look for, a wand tip to start from and spark renderers to move. The tests
 * start an effect, then sample positions, scales and fades after each step until it hides itself.
 * SpellSparks and TalkRipples are never added here; the tests expect to find them once the world
 * has stepped.
 */
using System.Numerics;
using Wandbound.Game.Tests.Magic;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.People;

/// <summary>The door spell's sparks and the talk spell's ripples, as the painter sees them.</summary>
public sealed class SpellEffectTests : IDisposable
{
    private readonly GameWorld world = new(MagicFixture.Db);

    public void Dispose() => world.Dispose();

    /// <summary>The pupil's body with one worn look whose wand's tip stands at <paramref name="tip"/>.</summary>
    private static void Pupil(Vector3 tip)
    {
        var body = MagicFixture.Visitor();
        // Far from the gate, so the pupil does not enter its volume; the effect is started
        // directly instead.
        body.Transform.Position = new Vector3(50, 0, 0);
        var looks = new GameObject("Player");
        looks.Transform.SetParent(body.Transform, false);
        var hidden = new GameObject("player1_1");
        hidden.Transform.SetParent(looks.Transform, false);
        // An inactive look without a wand comes first, so a search that stopped at the first look
        // would find no tip.
        hidden.SetActive(false);
        var worn = new GameObject("player2_1");
        worn.Transform.SetParent(looks.Transform, false);
        var wand = new GameObject("wand2_1");
        wand.Transform.SetParent(worn.Transform, false);
        var t = new GameObject("Tip");
        t.Transform.SetParent(wand.Transform, false);
        // Set in world space and only after parenting. Set earlier, the value would be kept as a
        // local offset and the tip would end up 50 units away along x.
        t.Transform.Position = tip;
    }

    private static List<Transform> Sparks(GameObject hinge)
    {
        var effect = hinge.Transform.GetChild(0).FindChild("DoorSpell")!;
        foreach (var (x, y) in new[] { (-0.5f, 0.6f), (0.3f, -0.2f), (0.1f, 0.9f) })
        {
            var spark = new GameObject("Spark");
            spark.Transform.SetParent(effect, false);
            spark.Transform.LocalPosition = new Vector3(x, y, -0.15f);
            spark.AddComponent(new Renderer { Shape = Shape.Sphere, Material = "spark_gold", Size = new Vector3(0.16f) });
        }

        // The copy is taken before any trail is added, so the list keeps naming the original
        // sparks while the effect's children grow in number.
        return effect.Children.ToList();
    }

    [Fact]
    public void Door_sparks_fly_from_the_wand_to_the_door_and_are_gone_when_the_effect_ends()
    {
        var tip = new Vector3(3, 1.2f, -2);
        Pupil(tip);
        var (hinge, spell) = MagicFixture.Gate<spell_ManipulateObjects>();
        var own = Sparks(hinge);
        // The resting places have to be read before the effect starts, since the flight moves the
        // same transforms.
        var homes = own.Select(static s => s.Position).ToList();
        world.Step();
        var effect = hinge.Transform.GetChild(0).FindChild("DoorSpell")!;
        var sparks = effect.GameObject.GetComponent<SpellSparks>()!;
        spell.triggerMagicEffect();
        world.Step();
        // Each of the door's three sparks has its trail.
        Assert.Equal(9, effect.ChildCount);
        // The first spark has left the wand; the others wait there, unseen.
        Assert.True(Vector3.Distance(own[0].Position, tip) < 0.3f);
        Assert.All(effect.Children.Skip(1), static s => Assert.True(s.LocalScale.X < 0.5f));

        var last = effect.Children.Select(static s => s.Position).ToList();
        var widest = 0f;
        for (var frame = 0; frame < 45 && effect.GameObject.ActiveSelf; frame++)
        {
            world.Step();
            var now = effect.Children.Select(static s => s.Position).ToList();
            // Pairs each child with its own position one step earlier and keeps the longest move
            // of the whole flight.
            widest = Math.Max(widest, now.Zip(last, Vector3.Distance).Max());
            last = now;
        }

        // At 0.9 s every spark sits at its place on the door, the flight never jumped.
        for (var i = 0; i < own.Count; i++)
        {
            Assert.True(Vector3.Distance(own[i].Position, homes[i]) < 0.1f, $"spark {i} at {own[i].Position}");
        }

        Assert.True(widest < 0.5f, $"a spark jumped {widest} m in a frame");
        var scales = new List<float>();
        while (effect.GameObject.ActiveSelf)
        {
            // The scale is read before the step. Reading it afterwards would catch the sparks
            // already restored to full size once the effect is off, and the last entry would not
            // be zero.
            scales.Add(effect.Children.Max(static s => s.LocalScale.X));
            world.Step();
        }

        // Shrunk to nothing before it is switched off, and whole again for the next cast.
        Assert.Equal(0f, scales[^1]);
        Assert.True(sparks.Time >= 0.95f);
        Assert.All(own, s => Assert.Equal(Vector3.One, s.LocalScale));
    }

    [Fact]
    public void Without_the_pupil_the_sparks_burst_from_the_door()
    {
        var (hinge, spell) = MagicFixture.Gate<spell_ManipulateObjects>();
        Sparks(hinge);
        world.Step();
        spell.triggerMagicEffect();
        world.Step();
        var effect = hinge.Transform.GetChild(0).FindChild("DoorSpell")!;
        // With no wand tip in the scene the first spark has to start near the effect's own
        // position.
        Assert.True(Vector3.Distance(effect.GetChild(0).Position, effect.Position) < 0.3f);
    }

    [Fact]
    public void The_talk_spell_sends_ripples_out_that_fade_as_they_widen_and_then_hide()
    {
        var (target, _) = MagicFixture.Gate<spell_TalkWithObjects>("Frog");
        world.Step();
        // The message is what sets off the ripples, so no visitor and no cast are needed.
        target.SendMessage("OnUse", target.Transform);
        var ripples = target.GetComponent<TalkRipples>()!;
        var ring = target.Transform.FindChild("TalkRipples")!.GetChild(0);
        var renderer = ring.GameObject.GetComponent<Renderer>()!;
        var width = 0f;
        var fade = 1f;
        for (var i = 0; i < 60; i++)
        {
            world.Step();
            Assert.True(ring.LocalScale.X >= width);
            width = ring.LocalScale.X;
            // The first three steps are left out of the fade check. From the fourth on it may only
            // fall, starting from a ceiling of 1.
            if (i > 2)
            {
                Assert.True(renderer.Fade <= fade);
                fade = renderer.Fade;
            }
        }

        Assert.True(width > 2.5f);
        world.Step(60);
        // After 120 steps in all the effect has ended, and a Time of -1 marks that no ripple is
        // running.
        Assert.Equal(-1f, ripples.Time);
        Assert.False(target.Transform.FindChild("TalkRipples")!.GameObject.ActiveSelf);
    }
}
