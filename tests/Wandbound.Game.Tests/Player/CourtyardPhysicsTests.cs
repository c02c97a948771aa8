/*
 * Loads the shipped Courtyard_Base scene into a headless engine and checks that physics holds the
 * player: at rest on the ground, stopped by solids, and able to jump only from the ground. Each
 * test builds its own Courtyard, whose constructor ticks the load through and lets the player
 * settle. The test then drives the stick axes or the Jump button, ticks the engine, and reads the
 * outcome from the controller's transform and its ThirdPersonCharacter.
 */
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

/// <summary>The real courtyard and the real player prefab, headless.</summary>
public sealed class CourtyardPhysicsTests
{
    private const string Controller = "/Player/ThirdPersonController";

    /// <summary>The courtyard loaded alone; its main camera looks north, so stick up is +Z and right +X.</summary>
    private sealed class Courtyard : IDisposable
    {
        public Courtyard()
        {
            PlayerScenes.Player();
            var content = TestContent.Shipped;
            Engine = new Engine(new EngineOptions { ContentRoot = content });
            DialogueSystem.Install(Engine, DialogueDatabase.LoadFolder(Path.Combine(content, "dialogue")));
            var load = Engine.Scenes.LoadAsync("Courtyard_Base", LoadMode.Single);
            // The load advances only as the engine ticks, so it is polled here; the cap of ten
            // frames keeps a stuck load from hanging the run.
            for (var i = 0; i < 10 && !load.IsDone; i++)
            {
                Engine.Tick(1.0 / 60);
            }

            Assert.False(load.Failed, load.Error);
            Engine.RunFrames(30);
        }

        public Engine Engine { get; }

        public GameObject Body => Engine.FindByPath(Controller)!;

        public ThirdPersonCharacter Character => Body.GetComponent<ThirdPersonCharacter>()!;

        public Vector3 Position => Body.Transform.Position;

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_player_stands_on_the_ground_at_the_start_in_the_first_look()
    {
        using var c = new Courtyard();
        Assert.True(c.Character.IsGrounded);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -8), c.Position) < 0.01f, $"at {c.Position}");
        Assert.NotNull(c.Engine.FindByPath(PlayerScenes.Looks + "/player1_1/wand1_1"));
        Assert.Equal(0f, c.Character.Velocity.Length());
    }

    /// <summary>
    /// Each predicate marks forbidden ground. The school's face is at z 17, so with 0.29 taken off
    /// the player may reach z 16.71 and no further. The tree and the well are round, so theirs
    /// measure the flat distance from the centre, (-7, -8) and the origin, and ignore height.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, Func<Vector3, bool>> Walls() => new()
    {
        // what, where the walk starts, stick h and v, where the player must never be (the solid less the capsule's radius)
        { "the school", new Vector3(3, 0, 12), 0, 1, p => p.Z > 17f - 0.29f },
        { "the dormitory", new Vector3(3, 0, 4), 1, 0, p => p.X > 8f - 0.29f },
        { "the coop", new Vector3(-6, 0, 3.5f), -1, 0, p => p.X < -10f + 0.29f },
        { "the garden fence", new Vector3(-6, 0, -14), 0, -1, p => p.Z < -20f + 0.36f },
        { "a tree", new Vector3(-7, 0, -12), 0, 1, p => new Vector2(p.X + 7, p.Z + 8).Length() < 0.55f },
        { "the well", new Vector3(0.3f, 0, -6), 0, 1, p => new Vector2(p.X, p.Z).Length() < 1.45f },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Solids_stop_the_player(string what, Vector3 start, float h, float v, Func<Vector3, bool> inside)
    {
        using var c = new Courtyard();
        c.Body.Transform.Position = start;
        c.Engine.RunFrames(5);
        c.Engine.Input.SetAxis("Horizontal", h);
        c.Engine.Input.SetAxis("Vertical", v);
        // Ten seconds of pushing, checked after every tick, so a brief dip into the solid fails as
        // well as a bad final place.
        for (var frame = 0; frame < 600; frame++)
        {
            c.Engine.Tick(1.0 / 60);
            Assert.False(inside(c.Position), $"into {what} at {c.Position}");
        }

        // Without this, a player that never moved would pass the loop above.
        Assert.True(Vector3.Distance(start, c.Position) > 1f, $"never got going: at {c.Position}");
        Assert.True(c.Character.IsGrounded);
    }

    [Fact]
    public void The_player_jumps_from_the_ground_and_not_again_in_the_air()
    {
        using var c = new Courtyard();
        var input = c.Engine.Input;
        var peak = 0f;
        // Starts at the maximum so that the first airborne frame passes whatever its speed.
        var lastSpeed = float.MaxValue;
        input.PressButton("Jump");
        for (var frame = 0; frame < 90; frame++)
        {
            if (frame == 20)
            {
                // In the air: this press is dropped.
                input.ReleaseButton("Jump");
                // Pressed again after a release, so this is a new press and not the first one
                // still held.
                input.PressButton("Jump");
            }

            c.Engine.Tick(1.0 / 60);
            peak = Math.Max(peak, c.Position.Y);
            if (!c.Character.IsGrounded)
            {
                // Vertical speed may only fall while airborne. lastSpeed is not reset on landing,
                // so a held button that made the player hop again would fail here too.
                Assert.True(c.Character.Velocity.Y <= lastSpeed, $"rose again at frame {frame}");
                lastSpeed = c.Character.Velocity.Y;
            }
        }

        input.ReleaseButton("Jump");
        Assert.True(peak > 0.5f, $"peak {peak}");
        Assert.True(c.Character.IsGrounded);
        Assert.Equal(0f, c.Position.Y, 0.01f);

        // Back on the ground a jump works again.
        input.PressButton("Jump");
        c.Engine.RunFrames(10);
        Assert.True(c.Position.Y > 0.3f);
    }
}
