/*
 * Checks the movement of CameraFollow and CameraScroll by running frames of known length and
 * comparing positions with values worked out by hand. Follow sets up a camera ten units behind its
 * target and runs one step before the test moves the target, so the starting offset is (0, 0,
 * -10).
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

public sealed class CameraTests
{
    private static (GameObject Camera, GameObject Target) Follow(GameWorld world, float smoothing)
    {
        var target = new GameObject("Target");
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var follow = camera.AddComponent<CameraFollow>();
        follow.target = target.Transform;
        follow.smoothing = smoothing;
        world.Engine.Tick(Engine.FixedDeltaTime);
        return (camera, target);
    }

    [Fact]
    public void The_camera_keeps_its_starting_offset_and_closes_a_share_of_the_gap_each_step()
    {
        using var world = new GameWorld();
        var (camera, target) = Follow(world, 5f);
        world.Engine.RunFrames(10, Engine.FixedDeltaTime);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);

        target.Transform.Position = new Vector3(0, 0, 1);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var rotation = camera.Transform.Rotation;
        world.Engine.Tick(Engine.FixedDeltaTime);
        // The goal is now -9, a gap of 1. Smoothing 5 times a step of 0.02 closes a tenth of it,
        // giving -9.9, and the next step closes a tenth of the remaining 0.9, giving -9.81.
        Assert.Equal(-10f + 0.1f, camera.Transform.Position.Z, 1e-4f);
        world.Engine.Tick(Engine.FixedDeltaTime);
        Assert.Equal(-9.9f + (0.9f * 0.1f), camera.Transform.Position.Z, 1e-4f);
        Assert.Equal(rotation, camera.Transform.Rotation);
    }

    /// <summary>
    /// At 50 the share is 50 times 0.02, which is 1, so the whole gap closes in one step.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f)]
    [InlineData(50f, -9f)]
    public void Smoothing_of_zero_never_moves_and_of_a_step_or_more_jumps_to_the_goal(float smoothing, float z)
    {
        using var world = new GameWorld();
        var (camera, target) = Follow(world, smoothing);
        target.Transform.Position = new Vector3(0, 0, 1);
        world.Engine.RunFrames(3, Engine.FixedDeltaTime);
        Assert.Equal(z, camera.Transform.Position.Z, 1e-4f);
    }

    [Fact]
    public void A_scroll_past_x_112_jumps_back_to_x_0_and_the_slider_sets_the_speed()
    {
        using var world = new GameWorld();
        var slider = new GameObject("Slider").AddComponent<UiSlider>();
        slider.Max = 5;
        slider.Value = 1;
        var scroller = new GameObject("Backdrop");
        // Turned half round, its own left points along world +x.
        scroller.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        scroller.Transform.Position = new Vector3(111.9f, 2, 3);
        var scroll = scroller.AddComponent<CameraScroll>();
        scroll.speedSlider = slider;
        scroll.moveSpeed = 12f;

        // 111.9 plus 12 times 0.1 is 113.1, past 112, so x returns to 0 and the excess is dropped.
        world.Engine.Tick(0.1);
        Assert.Equal(new Vector3(0, 2, 3), scroller.Transform.Position);

        slider.Value = 2;
        Assert.Equal(2f, scroll.moveSpeed);
        // Moves the speed away from the slider, so that ChangeSpeed has to read the 2 again.
        scroll.moveSpeed = 7f;
        scroll.ChangeSpeed();
        Assert.Equal(2f, scroll.moveSpeed);
        world.Engine.Tick(0.1);
        Assert.Equal(0.2f, scroller.Transform.Position.X, 1e-4f);
    }
}
