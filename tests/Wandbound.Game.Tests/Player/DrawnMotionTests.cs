/*
 * Compares two poses of a walking player: the stepped one in its Transform, which physics moves,
 * and the drawn one from engine.Interpolation.WorldOf. Both tests build a world with a follow
 * camera, hold the stick up for 1.5 seconds to reach a steady pace, and then measure frame by
 * frame. One counts the frames in which a pose stood still; the other turns the camera and watches
 * its drawn distance from the player.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

/// <summary>The walking pupil and the follow camera are drawn between physics steps, so they move a little every frame.</summary>
public sealed class DrawnMotionTests
{
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 144.0)]
    [InlineData(1.0 / 30.0)]
    public void Walking_the_pupil_and_the_camera_are_drawn_moving_every_frame_the_stepped_poses_only_in_some(double frame)
    {
        var scene = "  - name: Main Camera\n    tag: MainCamera\n    position: [0, 5, -8]\n    rotation: [25, 0, 0]\n    components:\n"
            + "      - {type: Camera}\n      - {type: CameraFollow, target: /Player/ThirdPersonController, smoothing: 5, height: 5, distance: 8}\n";
        using var world = new GameWorld("variables:\n  state_SpawnPlayerInto: \"Start\"\n  Pelaaja_hahmo: 1\n  Pelaaja_skin: 1\n");
        world.Load(PlayerScenes.Ground + scene + PlayerScenes.Player() + PlayerScenes.SpawnPoints(("Start", Vector3.Zero)));
        var engine = world.Engine;
        var pupil = world.Object("/Player/ThirdPersonController").Transform;
        var camera = world.Object("/Main Camera").Transform;
        engine.Input.SetAxis("Vertical", 1);
        // Up to walking speed first.
        engine.RunFrames((int)(1.5 / frame), frame);

        var drawnStill = 0;
        var steppedStill = 0;
        var lastPupil = engine.Interpolation.WorldOf(pupil).Translation;
        var lastCamera = engine.Interpolation.WorldOf(camera).Translation;
        var lastStepped = pupil.Position;
        for (var i = 0; i < (int)(1.0 / frame); i++)
        {
            engine.Tick(frame);
            var drawnPupil = engine.Interpolation.WorldOf(pupil).Translation;
            var drawnCamera = engine.Interpolation.WorldOf(camera).Translation;
            // A frame counts once if either the pupil or the camera moved less than a tenth of a
            // millimetre.
            drawnStill += Vector3.Distance(drawnPupil, lastPupil) < 1e-4f || Vector3.Distance(drawnCamera, lastCamera) < 1e-4f ? 1 : 0;
            steppedStill += Vector3.Distance(pupil.Position, lastStepped) < 1e-4f ? 1 : 0;
            lastPupil = drawnPupil;
            lastCamera = drawnCamera;
            lastStepped = pupil.Position;
        }

        Assert.True(Vector3.Distance(Vector3.Zero, pupil.Position) > 1f, $"the pupil did not walk: {pupil.Position}");
        Assert.Equal(0, drawnStill);
        // A frame shorter than the fixed step sometimes runs no step, so the stepped pose must
        // repeat at least once. A frame as long as the step or longer must never leave it still.
        Assert.Equal(frame < Engine.FixedDeltaTime, steppedStill > 0);
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 144.0)]
    public void Turning_the_camera_while_walking_keeps_the_drawn_pupil_at_an_even_distance_from_it(double frame)
    {
        // Smoothing is 50 here against 5 in the test above, so little trailing lag is left to
        // disturb the measured distance.
        var scene = "  - name: Main Camera\n    tag: MainCamera\n    position: [0, 5, -8]\n    rotation: [25, 0, 0]\n    components:\n"
            + "      - {type: Camera}\n      - {type: CameraFollow, target: /Player/ThirdPersonController, smoothing: 50, height: 5, distance: 8}\n";
        using var world = new GameWorld("variables:\n  state_SpawnPlayerInto: \"Start\"\n  Pelaaja_hahmo: 1\n  Pelaaja_skin: 1\n");
        world.Load(PlayerScenes.Ground + scene + PlayerScenes.Player() + PlayerScenes.SpawnPoints(("Start", Vector3.Zero)));
        var engine = world.Engine;
        var pupil = world.Object("/Player/ThirdPersonController").Transform;
        var camera = world.Object("/Main Camera");
        var follow = camera.GetComponent<CameraFollow>()!;
        engine.Input.SetAxis("Vertical", 1);
        engine.RunFrames((int)(1.5 / frame), frame);

        var distances = new List<float>();
        for (var i = 0; i < (int)(0.5 / frame); i++)
        {
            engine.Tick(frame);
            // Turned after the tick and measured straight away, so the drawn pose must already
            // include a turn made between physics steps.
            follow.Orbit(0.2f, 0f);
            distances.Add(Vector3.Distance(engine.Interpolation.WorldOf(camera.Transform).Translation, engine.Interpolation.WorldOf(pupil).Translation));
        }

        // Pairs each distance with the one before it and takes the largest change: 9.43, 9.44,
        // 9.42 would give 0.02 and fail.
        var jumps = distances.Skip(1).Zip(distances, (a, b) => MathF.Abs(a - b)).Max();
        Assert.True(jumps < 0.01f, $"the drawn distance jumps by {jumps} m");
    }
}
