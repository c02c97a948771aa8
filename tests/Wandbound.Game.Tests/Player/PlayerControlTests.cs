/*
 * Checks how input becomes player movement, jumping and stopping in a small simulated scene. Each
 * test builds a world through Standing, sets input on the engine, advances time with Tick or
 * RunFrames, and then reads the state left on the control, character and body. Order matters:
 * input is set before the tick that should consume it. The stop and allow calls are static and
 * take no world, so they run while the test's world is alive.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

public sealed class PlayerControlTests
{
    private const string Controller = "/Player/ThirdPersonController";

    private static GameWorld Standing(string camera)
    {
        // The spawn variable names the "Start" point that the scene below places at the origin,
        // and character 1 with skin 1 selects player1_1, the look the stop test searches for.
        var world = new GameWorld("variables:\n  state_SpawnPlayerInto: \"Start\"\n  Pelaaja_hahmo: 1\n  Pelaaja_skin: 1\n");
        world.Load(PlayerScenes.Ground + camera + PlayerScenes.Player() + PlayerScenes.SpawnPoints(("Start", Vector3.Zero)));
        return world;
    }

    private static ThirdPersonUserControlJump Control(GameWorld world) => world.Object(Controller).GetComponent<ThirdPersonUserControlJump>()!;

    /// <summary>
    /// Expected vectors are the stick applied to the camera's forward and right, flattened to the
    /// ground. With yaw 180 the forward is (0, 0, -1), so v = -0.5 gives (0, 0, 0.5). With yaw 90
    /// the right is (0, 0, -1), so h = 1 gives that vector. Shift halves the result.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, Vector3> MoveVectors() => new()
    {
        // camera pitch and yaw, stick h and v, left Shift held: the move vector handed over
        { 0, 0, 0, 1, false, new Vector3(0, 0, 1) },
        { 0, 0, 1, 0, false, new Vector3(1, 0, 0) },
        { 20, 0, 0, 1, false, new Vector3(0, 0, 1) },
        { 0, 90, 0, 1, false, new Vector3(1, 0, 0) },
        { 0, 90, 1, 0, false, new Vector3(0, 0, -1) },
        { 45, 180, 0, -0.5f, false, new Vector3(0, 0, 0.5f) },
        // Straight down: the flattened forward is nothing, only the stick's sideways part moves.
        { 90, 0, 0, 1, false, Vector3.Zero },
        { 90, 0, 1, 1, false, new Vector3(1, 0, 0) },
        // Up-right is not normalised: √2 long.
        { 0, 0, 1, 1, false, new Vector3(1, 0, 1) },
        { 0, 0, 1, 1, true, new Vector3(0.5f, 0, 0.5f) },
        { 20, 0, 0, 1, true, new Vector3(0, 0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(MoveVectors))]
    public void The_stick_moves_the_player_relative_to_the_camera_heading(float pitch, float yaw, float h, float v, bool shift, Vector3 expected)
    {
        using var world = Standing(PlayerScenes.Camera(pitch, yaw));
        var input = world.Engine.Input;
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", v);
        input.SetKey("LeftShift", shift);
        world.Engine.Tick(Engine.FixedDeltaTime);

        var move = Control(world).LastMove;
        // The rotated headings come from floating-point trigonometry, so the comparison allows a
        // small distance instead of exact equality.
        Assert.True(Vector3.Distance(expected, move) < 1e-4f, $"expected {expected}, handed {move}");
        Assert.DoesNotContain(world.Lines, static l => l.StartsWith("Warning: no main camera", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_main_camera_it_warns_once_and_moves_along_the_world_axes()
    {
        // An empty camera fragment leaves the scene with no object tagged MainCamera.
        using var world = Standing("");
        world.Engine.Input.SetAxis("Horizontal", 1);
        world.Engine.Input.SetAxis("Vertical", 1);
        // Three frames give a repeated warning the chance to appear, which Assert.Single below
        // would catch.
        world.Engine.RunFrames(3);

        Assert.Equal(new Vector3(1, 0, 1), Control(world).LastMove);
        Assert.Single(world.Lines, "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
    }

    [Fact]
    public void Presses_in_frames_without_a_physics_step_make_one_jump_request_taken_by_the_next_step()
    {
        using var world = Standing(PlayerScenes.Camera());
        // The character needs some frames to settle on the ground; the grounded check below is the
        // precondition for the jump.
        world.Engine.RunFrames(20);
        var character = world.Object(Controller).GetComponent<ThirdPersonCharacter>()!;
        var input = world.Engine.Input;
        Assert.True(character.IsGrounded);

        // Two short frames in a row with a press each, and no physics step between them.
        input.PressButton("Jump");
        world.Engine.Tick(0.004);
        // The release makes the second PressButton a new press rather than a button still held.
        input.ReleaseButton("Jump");
        input.PressButton("Jump");
        world.Engine.Tick(0.004);
        // The request is still pending and the character still grounded after 0.008 s in two
        // ticks, which shows that no physics step has consumed the presses yet.
        Assert.True(Control(world).JumpRequested);
        Assert.True(character.IsGrounded);

        world.Engine.Tick(Engine.FixedDeltaTime);
        Assert.False(Control(world).JumpRequested);
        Assert.False(character.IsGrounded);
        // The upward speed is read right after the step that took the request, so it still equals
        // the jump power within the tolerance.
        Assert.Equal(character.JumpPower, character.Velocity.Y, 0.001f);

        // Held down, the button asks again only when pressed again.
        world.Engine.Tick(Engine.FixedDeltaTime);
        // The second press was never released, so this tick runs with the button down and must not
        // raise a new request.
        Assert.False(Control(world).JumpRequested);
    }

    [Fact]
    public void Stop_hides_and_halts_the_walking_player_and_allow_brings_it_back_where_it_stopped()
    {
        using var world = Standing(PlayerScenes.Camera());
        var character = world.Object(Controller);
        var body = character.GetComponent<Rigidbody>()!;
        var animator = character.GetComponent<Animator>()!;
        world.Engine.Input.SetAxis("Vertical", 1);
        world.Engine.RunFrames(40);
        // Speed and animation must be clearly above zero here, or the zero checks after the stop
        // would prove nothing.
        Assert.True(body.Velocity.Length() > 1f);
        Assert.True(animator.GetFloat("Forward") > 0.5f);

        PlayerStateMethods.stopPlayerMovement();

        Assert.Equal("Player can't move.", world.Lines[^1]);
        Assert.False(character.ActiveInHierarchy);
        Assert.False(Control(world).Enabled);
        // The axis was set to 1 and never reset by the test, so the stop itself must clear it.
        // Otherwise the player would walk on when allowed again, and the position check at the end
        // would fail.
        Assert.Equal(0f, world.Engine.Input.GetAxis("Vertical"));
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(0f, animator.GetFloat("Forward"));
        Assert.Equal(0f, animator.GetFloat("Turn"));
        // FindByPath does not return an inactive object, whereas world.Object above also reaches
        // inactive ones. Null here means hidden, not destroyed, since the same path is found again
        // after the allow call.
        Assert.Null(GameObject.FindByPath(PlayerScenes.Looks + "/player1_1"));
        var stoppedAt = character.Transform.Position;

        world.Engine.RunFrames(30);
        PlayerStateMethods.allowPlayerMovement();
        // Counted after the first allow call, so index lines - 1 is that call's message. An
        // unchanged count at the end shows that the repeated call and the five frames logged
        // nothing.
        var lines = world.Lines.Count;
        PlayerStateMethods.allowPlayerMovement();
        world.Engine.RunFrames(5);

        Assert.Equal("Player can move.", world.Lines[lines - 1]);
        Assert.Equal(lines, world.Lines.Count);
        Assert.True(Control(world).IsActiveAndEnabled);
        Assert.NotNull(GameObject.FindByPath(PlayerScenes.Looks + "/player1_1"));
        Assert.True(Vector3.Distance(stoppedAt, character.Transform.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}
