/*
 * Exercises the two door-side spells, spell_ManipulateObjects and spell_TalkWithObjects, through
 * the trigger volume a visitor walks into. Each test creates its GameWorld first, then builds
 * gates and visitors with MagicFixture, moves a visitor by setting its position, and calls Step so
 * that the volume notices the move. Cast then stands for the player's press, and the tests read
 * the result from transforms, materials, UseLog and world.Lines. The in-trigger, magic-allowed and
 * button flags sit behind static GameStateMethods calls, so every spell in the scene works on the
 * same ones.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Magic;

public sealed class SpellTests
{
    [Theory]
    [InlineData(true, new[] { "spell_highlight", "wood" })]
    [InlineData(false, new string[0])]
    public void The_highlight_follows_the_visitor_once_the_door_spell_is_learned(bool learned, string[] logged)
    {
        using var world = new GameWorld(MagicFixture.Db);
        // The variable decides only whether the material changes. The in-trigger flag must follow
        // the visitor in both cases, so it is asserted without regard to learned.
        GameVariables.set("loitsu_avaasuljeovi", learned);
        var (hinge, _) = MagicFixture.Gate<spell_ManipulateObjects>();
        var visitor = MagicFixture.Visitor();
        world.Step();

        visitor.Transform.Position = Vector3.Zero;
        world.Step();
        Assert.True(GameStateMethods.isPlayerWithinMagicTrigger());
        Assert.Equal(learned ? "spell_highlight" : "wood", hinge.GetComponentInChildren<Renderer>()!.Material);

        visitor.Transform.Position = new Vector3(50, 0, 0);
        world.Step();
        Assert.False(GameStateMethods.isPlayerWithinMagicTrigger());
        Assert.Equal("wood", hinge.GetComponentInChildren<Renderer>()!.Material);
        // One line is logged per material swap: on and off gives two when learned, and an
        // unlearned spell leaves the log empty.
        Assert.Equal(logged, world.Lines);
    }

    [Fact]
    public void A_cast_in_the_volume_restarts_the_effect_and_opens_the_gate_even_unlearned()
    {
        using var world = new GameWorld(MagicFixture.Db);
        var (hinge, _) = MagicFixture.Gate<spell_ManipulateObjects>();
        var effect = hinge.Transform.GetChild(0).FindChild("DoorSpell")!.GameObject;
        var visitor = MagicFixture.Visitor();
        world.Step();
        // The button is pushed before the visitor enters, so that entering has something to
        // release. The last assertion on isMagicButtonPushed depends on this order.
        GameStateMethods.pushMagicButton();
        visitor.Transform.Position = Vector3.Zero;
        // The learned variable is not set in this test: casting has to work without it, unlike the
        // highlight.
        world.Step();

        world.Cast();

        Assert.True(effect.ActiveSelf);
        Assert.Equal(90f, hinge.Transform.LocalEulerAngles.Y, 3);
        // The fixture has no audio manager: the spell's sound says so once.
        Assert.Equal(["Magic button clicked in trigger outside conversation.", "Audio: no SFXManager at '/Dialogue Manager/AudioManager'.", "Hinge 'CoopGateHinge' opened by Player."], world.Lines);
        // Entering the volume released the on-screen magic button.
        Assert.False(GameStateMethods.isMagicButtonPushed());

        world.Cast();
        Assert.True(effect.ActiveSelf);
        // This is the Y component of a quaternion, not degrees. It is zero when there is no yaw,
        // so the second cast has swung the gate from 90 degrees back to shut.
        Assert.Equal(0f, hinge.Transform.LocalRotation.Y);
    }

    [Fact]
    public void The_highlight_lights_every_bar_of_a_portcullis_but_not_the_sparks()
    {
        using var world = new GameWorld(MagicFixture.Db);
        GameVariables.set("loitsu_avaasuljeovi", true);
        var (hinge, _) = MagicFixture.Gate<spell_ManipulateObjects>();
        // The bars hang beside DoorSpell under the hinge's first child and start as iron while the
        // gate's own renderer is wood. Two different materials show that each renderer gets its
        // own one back, not a shared one.
        var bars = Enumerable.Range(1, 3).Select(i =>
        {
            var bar = new GameObject("Bar" + i);
            bar.Transform.SetParent(hinge.Transform.GetChild(0), keepWorld: false);
            return bar.AddComponent(new Renderer { Material = "iron" });
        }).ToList();
        var spark = new GameObject("Spark");
        // The spark sits one level deeper, inside DoorSpell. A highlight that walked all renderers
        // below the first child would repaint it too.
        spark.Transform.SetParent(hinge.Transform.GetChild(0).FindChild("DoorSpell")!, keepWorld: false);
        var sparkRenderer = spark.AddComponent(new Renderer { Material = "spark_gold" });
        var visitor = MagicFixture.Visitor();
        world.Step();

        visitor.Transform.Position = Vector3.Zero;
        world.Step();
        Assert.All(bars, b => Assert.Equal("spell_highlight", b.Material));
        Assert.Equal("spark_gold", sparkRenderer.Material);

        visitor.Transform.Position = new Vector3(50, 0, 0);
        world.Step();
        Assert.All(bars, b => Assert.Equal("iron", b.Material));
        Assert.Equal("wood", hinge.GetComponentInChildren<Renderer>()!.Material);
    }

    [Fact]
    public void The_sparks_of_a_cast_go_out_with_the_effect_and_a_recast_restarts_them()
    {
        using var world = new GameWorld(MagicFixture.Db);
        var (hinge, spell) = MagicFixture.Gate<spell_ManipulateObjects>();
        var effect = hinge.Transform.GetChild(0).FindChild("DoorSpell")!.GameObject;
        world.Step();

        spell.triggerMagicEffect();
        Assert.True(effect.ActiveSelf);
        // Counted in steps, the first cast is 80 old and the second 40 old at the next check, then
        // the second is 70 old at the last. An end left pending from the first cast would have
        // switched the effect off before step 80.
        world.Step(40);
        spell.triggerMagicEffect();
        world.Step(40);
        // The first cast's end does not cut the second short.
        Assert.True(effect.ActiveSelf);
        world.Step(30);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void A_gate_without_children_still_moves()
    {
        using var world = new GameWorld(MagicFixture.Db);
        // With no child there is no renderer to highlight and no DoorSpell to switch on, yet the
        // hinge itself must still turn.
        var (hinge, spell) = MagicFixture.Gate<spell_ManipulateObjects>(withChild: false);
        MagicFixture.Visitor().Transform.Position = Vector3.Zero;
        world.Step();
        world.Cast();
        Assert.Equal(90f, hinge.Transform.LocalEulerAngles.Y, 3);
        // Nothing is asserted after this call: the test passes if it returns without throwing.
        spell.triggerMagicEffect();
    }

    [Fact]
    public void Presses_during_a_conversation_do_nothing_at_either_spell()
    {
        using var world = new GameWorld(MagicFixture.Db);
        var (gate, _) = MagicFixture.Gate<spell_ManipulateObjects>();
        var (well, _) = MagicFixture.Gate<spell_TalkWithObjects>("Well");
        // The two volumes overlap around the origin, so a single press reaches both spells at
        // once.
        well.Transform.Position = new Vector3(0, 0, 1);
        var uses = well.AddComponent<UseLog>();
        MagicFixture.Visitor().Transform.Position = Vector3.Zero;
        world.Step();
        world.Dialogue.Conversations.Start("Talk");
        // Lines written up to here, including any from starting the conversation, are left out of
        // the check below.
        var before = world.Lines.Count;

        world.Cast();

        Assert.Equal(0f, gate.Transform.LocalRotation.Y);
        Assert.Empty(uses.Users);
        Assert.DoesNotContain(world.Lines.Skip(before), l => l.StartsWith("Magic button", StringComparison.Ordinal));
    }

    [Fact]
    public void The_talk_spell_honours_magic_allowed_and_uses_the_object_with_the_visitor()
    {
        using var world = new GameWorld(MagicFixture.Db);
        var (well, _) = MagicFixture.Gate<spell_TalkWithObjects>("Well");
        var uses = well.AddComponent<UseLog>();
        var visitor = MagicFixture.Visitor();
        visitor.Transform.Position = Vector3.Zero;
        world.Step();

        // The visitor stays inside the volume while the flag is turned off and on, so the flag
        // alone explains the difference between the two casts.
        GameStateMethods.changeMagicAllowed(false);
        world.Cast();
        Assert.Empty(uses.Users);

        GameStateMethods.changeMagicAllowed(true);
        world.Cast();
        Assert.Equal(["PlayerBody"], uses.Users);
        Assert.Contains("Magic button clicked in trigger for talking to Objects.", world.Lines);

        // The last visitor to enter is gone: the object itself stands in as the user.
        var ghost = MagicFixture.Visitor("Ghost");
        // The ghost enters after PlayerBody and so becomes the remembered visitor. Once it is
        // destroyed the spell falls back to its own object, although PlayerBody is still standing
        // in the volume.
        ghost.Transform.Position = new Vector3(0, 0, 0.5f);
        world.Step();
        GameObject.Destroy(ghost);
        world.Step();
        world.Cast();
        Assert.Equal(["PlayerBody", "Well"], uses.Users);
    }

    [Fact]
    public void Two_overlapping_volumes_share_one_flag_and_the_last_exit_decides()
    {
        using var world = new GameWorld(MagicFixture.Db);
        var (a, _) = MagicFixture.Gate<spell_ManipulateObjects>("A");
        var (b, _) = MagicFixture.Gate<spell_ManipulateObjects>("B");
        b.Transform.Position = new Vector3(2, 0, 0);
        var visitor = MagicFixture.Visitor();
        // The visitor walks from A's side into the overlap and on towards B. At 2.6 it is 0.6 from
        // B's centre and 2.6 from A's, so the exit from A is the latest event and leaves the
        // shared flag false.
        visitor.Transform.Position = new Vector3(-1, 0, 0);
        world.Step();
        visitor.Transform.Position = new Vector3(1, 0, 0);
        world.Step();
        visitor.Transform.Position = new Vector3(2.6f, 0, 0);
        world.Step();
        Assert.False(GameStateMethods.isPlayerWithinMagicTrigger());
        _ = a;
    }
}
