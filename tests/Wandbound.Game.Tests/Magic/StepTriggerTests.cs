/*
 * Walks two visitors onto a StepTrigger plate and checks its height, its crystal and the sounds it
 * plays. AudioWorld supplies the world and collects the sounds in OneShots, a list that only grows
 * here, so each assertion repeats the whole history in order.
 */
using System.Numerics;
using Wandbound.Game.Tests.Audio;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Magic;

public sealed class StepTriggerTests
{
    [Fact]
    public void A_plate_sinks_sounds_and_lights_its_crystal_for_the_player_and_rises_when_left()
    {
        using var audio = new AudioWorld();
        var world = audio.World;
        var crystal = new GameObject("CrystalGlow");
        crystal.SetActive(false);
        var plate = new GameObject("Plate");
        plate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.5f, 1, 1.5f) });
        plate.AddComponent(new StepTrigger { sink = 0.1f, playExitEffect = true, lightUp = crystal });

        // The frog is the control: without the player's tag it must neither sink the plate nor
        // make a sound. It is never moved away, so the plate later rises on the player's exit even
        // with the frog still on it.
        var frog = MagicFixture.Visitor("Frog", tag: "Untagged");
        frog.Transform.Position = Vector3.Zero;
        world.Step();
        Assert.Equal(0f, plate.Transform.Position.Y);
        Assert.Empty(audio.OneShots);

        var player = MagicFixture.Visitor();
        player.Transform.Position = Vector3.Zero;
        world.Step();
        Assert.Equal(-0.1f, plate.Transform.Position.Y, 4);
        Assert.True(crystal.ActiveSelf);
        Assert.Equal(["plate_enter", "crystal_effect"], audio.OneShots);

        player.Transform.Position = new Vector3(50, 0, 0);
        world.Step();
        Assert.Equal(0f, plate.Transform.Position.Y, 4);
        Assert.Equal(["plate_enter", "crystal_effect", "plate_exit"], audio.OneShots);

        // A second press sounds again but the crystal is already lit.
        player.Transform.Position = Vector3.Zero;
        world.Step();
        Assert.Equal(["plate_enter", "crystal_effect", "plate_exit", "plate_enter"], audio.OneShots);
    }
}
