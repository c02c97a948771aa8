/*
 * Exercises CameraFollow in small worlds written as scene text: where it stands on arrival, how it
 * trails, how mouse, wheel, stick and capture key steer it, and what it does about things between
 * it and the player. Place builds the world, Wall writes a solid box for it, Follow fetches the
 * component and Behind works out an expected camera position. Tests feed input or move objects,
 * tick, and read the camera's angles and distances or a renderer's Fade. The camera rests 5 up and
 * 8 back, so its free distance from the player's feet is the square root of 89, about 9.43.
 */
using System.Globalization;
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

/// <summary>The follow camera as the player turns and zooms it, and as walls and props get in its way.</summary>
public sealed class OrbitCameraTests
{
    private const string Controller = "/Player/ThirdPersonController";

    /// <summary>The player at the spawn point "Start" on a wide floor, with a follow camera 5 up and 8 behind, pitched 25°.</summary>
    private static GameWorld Place(string extra = "", Vector3 spawn = default, float facing = 0f, bool cameraFirst = true)
    {
        var world = new GameWorld("variables:\n  state_SpawnPlayerInto: \"Start\"\n  Pelaaja_hahmo: 1\n  Pelaaja_skin: 1\n");
        // The camera is written far off at (30, 30, 30) and the player at (-6, 0, -6), so a test
        // can tell whether both were really moved to the spawn point.
        var camera = "  - name: Main Camera\n    tag: MainCamera\n    position: [30, 30, 30]\n    rotation: [25, 0, 0]\n    components:\n"
            + "      - {type: Camera}\n      - {type: CameraFollow, target: /Player/ThirdPersonController, smoothing: 5, height: 5, distance: 8}\n";
        // Invariant culture matters here: under a locale with decimal commas, 2.5 would be written
        // 2,5 and YAML would read two list items.
        var spawnPoints = string.Create(CultureInfo.InvariantCulture, $"  - name: SpawnPoints\n    children:\n      - {{name: Start, position: [{spawn.X}, {spawn.Y}, {spawn.Z}], rotation: [0, {facing}, 0]}}\n");
        var player = PlayerScenes.Player(at: new Vector3(-6, 0, -6));
        // The extra text goes last and must be whole scene entries indented like the others, as
        // Wall returns.
        world.Load(PlayerScenes.Ground + (cameraFirst ? camera + player : player + camera) + spawnPoints + extra);
        return world;
    }

    private static CameraFollow Follow(GameWorld world) => world.Object("/Main Camera").GetComponent<CameraFollow>()!;

    /// <summary>
    /// Turns the offset (0, up, -back) about the vertical axis. For a yaw of 180 it becomes (0, 5,
    /// 8), so a player at (2, 0, 3) has the camera at (2, 5, 11).
    /// </summary>
    private static Vector3 Behind(Vector3 at, float yaw, float up = 5f, float back = 8f) =>
        at + Vector3.Transform(new Vector3(0, up, -back), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));

    /// <summary>
    /// The drawn box and the collider share one size. The extra text continues the component list,
    /// so it must be indented as components.
    /// </summary>
    private static string Wall(Vector3 at, Vector3 size, string name = "Wall", string extra = "") =>
        string.Create(CultureInfo.InvariantCulture, $"  - name: {name}\n    position: [{at.X}, {at.Y}, {at.Z}]\n    components:\n      - {{type: Renderer, Size: [{size.X}, {size.Y}, {size.Z}]}}\n      - {{type: BoxCollider, Size: [{size.X}, {size.Y}, {size.Z}]}}\n{extra}");

    [Theory]
    [InlineData(0f, true)]
    [InlineData(180f, true)]
    [InlineData(130f, false)]
    [InlineData(270f, false)]
    public void On_arrival_it_stands_behind_the_player_along_the_spawn_facing_whatever_the_order_in_the_file(float facing, bool cameraFirst)
    {
        using var world = Place(spawn: new Vector3(2, 0, 3), facing: facing, cameraFirst: cameraFirst);
        var follow = Follow(world);
        var spawn = new Vector3(2, 0, 3);

        // Already there on the first frame: no sweep from the scene's place of either.
        Assert.True(Vector3.Distance(Behind(spawn, facing), follow.Transform.Position) < 1e-3f, $"camera at {follow.Transform.Position}");
        Assert.Equal(facing, follow.Yaw, 0.01f);
        Assert.Equal(25f, follow.Pitch, 0.01f);
        var character = world.Object(Controller).Transform;
        Assert.Equal(facing, MathUtil.ToEulerDegrees(character.Rotation).Y % 360f, 0.01f);
        // Nothing moves the player meanwhile, so the camera must still be in the same place and
        // not drift away from it.
        world.Engine.RunFrames(30);
        Assert.True(Vector3.Distance(Behind(spawn, facing), follow.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Without_look_input_it_keeps_its_heading_and_trails_the_player_as_it_always_did()
    {
        using var world = Place();
        var follow = Follow(world);
        var rotation = follow.Transform.Rotation;
        var target = world.Object(Controller).Transform;
        world.Engine.RunFrames(5);
        var before = follow.Transform.Position;

        target.Position += new Vector3(0, 0, 1);
        // One fixed step closes a tenth of the gap. The player's move of 1 shifts the goal from z
        // -8 to -7, so the camera goes to -7.9.
        world.Engine.Tick(Engine.FixedDeltaTime);
        var goal = target.Position + new Vector3(0, 5, -8);
        Assert.True(Vector3.Distance(Vector3.Lerp(before, goal, 0.1f), follow.Transform.Position) < 1e-4f);
        world.Engine.RunFrames(200);
        Assert.True(Vector3.Distance(goal, follow.Transform.Position) < 1e-2f);
        Assert.Equal(rotation, follow.Transform.Rotation);
    }

    [Theory]
    // pitch turned by (degrees): the camera's pitch after, within the limits of -5° and 65°
    [InlineData(10f, 35f)]
    [InlineData(-20f, 5f)]
    [InlineData(100f, 65f)]
    [InlineData(-100f, -5f)]
    public void Pitch_stays_within_its_limits_and_the_rig_turns_round_the_player(float turn, float expected)
    {
        using var world = Place();
        var follow = Follow(world);
        // Orbit takes yaw and then pitch as changes in degrees, and acts without a tick. From 25,
        // a turn of 10 gives 35, while 100 would give 125 and is held at 65.
        follow.Orbit(0f, turn);
        Assert.Equal(expected, follow.Pitch, 0.01f);
        Assert.Equal(0f, follow.Yaw, 0.01f);
        // The camera is still as far from the player, so the player stays where it was on screen.
        Assert.Equal(MathF.Sqrt(89f), Vector3.Distance(follow.Transform.Position, world.Object(Controller).Transform.Position), 0.01f);
    }

    [Theory]
    // wheel notches (up is closer): the distance kept, within 2.5 and 16
    [InlineData(1f, 8.36f)]
    [InlineData(-2f, 11.99f)]
    [InlineData(30f, 2.5f)]
    [InlineData(-30f, 16f)]
    public void The_wheel_zooms_between_the_limits(float notches, float expected)
    {
        using var world = Place();
        var follow = Follow(world);
        // Zoom scales the distance and does not add to it: one notch in takes 9.43 to 8.36, a
        // change of 1.07, while two notches out take it to 11.99, a change of 2.56.
        world.Engine.Input.ScrollWheel(notches);
        world.Engine.Tick(1.0 / 60);
        Assert.Equal(expected, follow.Distance, 0.01f);
        // Distance changes on the first tick, but the camera only eases towards it, hence the long
        // run before the real gap is measured.
        world.Engine.RunFrames(300);
        Assert.Equal(expected, Vector3.Distance(follow.Transform.Position, world.Object(Controller).Transform.Position), 0.02f);
    }

    [Fact]
    public void Mouse_motion_turns_it_only_with_the_right_button_held_and_sensitivity_and_inversion_apply_at_once()
    {
        using var world = Place();
        var follow = Follow(world);
        var input = world.Engine.Input;
        // Holds the right button for a single tick, and lets go after it so that later motion is
        // not taken as a drag.
        void Drag(float dx, float dy)
        {
            input.SetRightMouse(true);
            input.MoveMouse(new Vector2(dx, dy));
            world.Engine.Tick(1.0 / 60);
            input.SetRightMouse(false);
        }

        // Motion without the button must be dropped and not saved up: carried into the first drag,
        // it would add 50 degrees to the 30 expected there.
        input.MoveMouse(new Vector2(200, 0));
        world.Engine.Tick(1.0 / 60);
        Assert.Equal(0f, follow.Yaw, 0.01f);

        // A quarter of a degree per unit of motion: 120 turns it by 30, and 40 raises the pitch
        // from 25 to 35.
        Drag(120, 40);
        Assert.Equal(30f, follow.Yaw, 0.01f);
        Assert.Equal(35f, follow.Pitch, 0.01f);

        world.Engine.Settings.CameraSensitivity = 2f;
        world.Engine.Settings.InvertY = true;
        // At double sensitivity 30 adds 15 degrees, giving 45. Inverted, 10 takes 5 off the pitch,
        // from 35 to 30.
        Drag(30, 10);
        Assert.Equal(45f, follow.Yaw, 0.01f);
        Assert.Equal(30f, follow.Pitch, 0.01f);
    }

    [Fact]
    public void The_right_stick_turns_it_at_a_rate_and_walking_follows_the_new_heading()
    {
        using var world = Place();
        var follow = Follow(world);
        var input = world.Engine.Input;
        input.SetAxis(VirtualInput.LookHorizontal, 1f);
        // Full deflection turns it 2.5 degrees a frame, so 36 frames make a quarter turn.
        world.Engine.RunFrames(36);
        input.SetAxis(VirtualInput.LookHorizontal, 0f);
        Assert.Equal(90f, follow.Yaw, 0.5f);

        input.SetAxis("Vertical", 1f);
        // Stick up means away from the camera. At a yaw of 90 that direction has swung from +Z to
        // +X.
        world.Engine.Tick(Engine.FixedDeltaTime);
        var move = world.Object(Controller).GetComponent<ThirdPersonUserControlJump>()!.LastMove;
        Assert.True(Vector3.Distance(Vector3.UnitX, move) < 0.02f, $"moved along {move}");
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("stopped")]
    public void With_a_menu_open_or_the_player_stopped_it_does_not_turn_and_frees_the_mouse(string state)
    {
        using var world = Place();
        var follow = Follow(world);
        var input = world.Engine.Input;
        // Captured beforehand, so the last check proves that the state itself frees the mouse.
        // Capture also makes the bare motion below count: 200 would turn the camera by 50 degrees
        // if it were not blocked.
        input.MouseCaptured = true;
        if (state == "menu")
        {
            // An empty object of this name under the Dialogue Manager is enough to count as an
            // open menu.
            new GameObject("MainmenuCanvas").Transform.SetParent(world.Object("/Dialogue Manager").Transform);
        }
        else
        {
            PlayerStateMethods.stopPlayerMovement();
        }

        input.MoveMouse(new Vector2(200, 0));
        input.ScrollWheel(3);
        world.Engine.Tick(1.0 / 60);
        Assert.Equal(0f, follow.Yaw, 0.01f);
        Assert.Equal(MathF.Sqrt(89f), follow.Distance, 0.01f);
        Assert.False(input.MouseCaptured);
    }

    [Fact]
    public void The_capture_key_toggles_turning_with_the_bare_mouse()
    {
        using var world = Place();
        var follow = Follow(world);
        var input = world.Engine.Input;
        // One tick with the key down makes one press, which must flip the capture exactly once.
        void Tap()
        {
            input.SetKey("Tab", true);
            world.Engine.Tick(1.0 / 60);
            input.SetKey("Tab", false);
        }

        Tap();
        Assert.True(input.MouseCaptured);
        // The right button is not held here; capture alone lets 40 units of motion turn the camera
        // by 10 degrees.
        input.MoveMouse(new Vector2(40, 0));
        world.Engine.Tick(1.0 / 60);
        Assert.Equal(10f, follow.Yaw, 0.01f);
        Tap();
        Assert.False(input.MouseCaptured);
    }

    [Fact]
    public void A_wall_behind_the_player_pulls_the_camera_in_at_once_and_it_eases_out_once_the_wall_is_gone()
    {
        // A wall 4 behind the player, higher than the camera: the free place is beyond it.
        using var world = Place(Wall(new Vector3(0, 4, -4), new Vector3(20, 8, 0.5f)));
        var follow = Follow(world);
        // The camera is pulled in along the line from this point, 1.4 above the feet, and not from
        // the feet themselves.
        var head = new Vector3(0, 1.4f, 0);
        var camera = follow.Transform.Position;
        // The wall is 0.5 thick around z -4, so its near face is at -3.75. The line from the head
        // meets it after about 4.1 of its 8.8 length, which is why the range below is 3 to 5.
        Assert.True(camera.Z > -3.75f, $"camera at {camera}, in or behind the wall");
        Assert.InRange(follow.AllowedDistance, 3f, 5f);
        Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(camera - head), Vector3.Normalize(new Vector3(0, 5, -8) - head)), 0.01f);

        world.Object("/Wall").SetActive(false);
        // After a single step the camera may have started outwards but must be far short of the
        // full distance.
        world.Engine.Tick(Engine.FixedDeltaTime);
        var eased = follow.AllowedDistance;
        Assert.True(eased > 3f && eased < 6f, $"jumped out to {eased}");
        world.Engine.RunFrames(180);
        // Infinity stands for nothing in the way, so the easing has to finish and not merely come
        // close.
        Assert.Equal(float.PositiveInfinity, follow.AllowedDistance);
        Assert.True(Vector3.Distance(new Vector3(0, 5, -8), follow.Transform.Position) < 1e-3f);
    }

    [Theory]
    // what stands between camera and player: whether the camera pulls in, whether it fades
    [InlineData("post", false, true)]
    [InlineData("low wall", false, false)]
    [InlineData("mover", false, true)]
    [InlineData("wall", true, false)]
    [InlineData("roof", true, false)]
    [InlineData("marked arch", false, false)]
    public void Small_things_fade_marked_low_walls_let_it_pass_and_big_walls_and_roofs_pull_it_in(string kind, bool pullsIn, bool fades)
    {
        // Four behind the player is half way to the camera. The line from the head, 1.4 high, to
        // the camera, 5 high, passes there at 3.2, inside every box centred on this point.
        var at = new Vector3(0, 2.5f, -4);
        // The outcome does not follow from size alone. The mover is as big as the wall but has a
        // Rigidbody, and so fades. The low wall is larger than either, yet its CameraPassThrough
        // mark lets the camera stay.
        var thing = kind switch
        {
            "post" => Wall(at, new Vector3(0.5f, 3, 0.5f), "Thing"),
            "low wall" => Wall(at, new Vector3(20, 8, 0.5f), "Thing", "      - {type: CameraPassThrough}\n"),
            "mover" => Wall(at, new Vector3(5, 5, 0.5f), "Thing", "      - {type: Rigidbody, IsKinematic: true}\n"),
            // Drawn only, no collider: a roof is kept out of all the same.
            "roof" => "  - name: Thing\n    position: [0, 4, -5]\n    components:\n      - {type: Renderer, Size: [8, 0.5, 8]}\n",
            // Drawn only and marked: an open arch the camera looks through.
            "marked arch" => "  - name: Thing\n    position: [0, 4, -5]\n    components:\n      - {type: Renderer, Size: [8, 0.5, 8]}\n      - {type: CameraPassThrough}\n",
            _ => Wall(at, new Vector3(5, 5, 0.5f), "Thing"),
        };
        using var world = Place(thing);
        var follow = Follow(world);
        world.Engine.RunFrames(30);
        // AllowedDistance is infinite when nothing blocks, and under 9 when pulled in, so 100
        // tells the two apart.
        Assert.Equal(pullsIn, follow.AllowedDistance < 100f);
        var renderer = world.Object("/Thing").GetComponent<Renderer>()!;
        Assert.Equal(fades ? follow.fadedAlpha : 1f, renderer.Fade, 0.001f);

        // Out of the way, it comes back whole.
        world.Object("/Thing").Transform.Position = new Vector3(10, 2.5f, 10);
        world.Engine.RunFrames(30);
        Assert.Equal(1f, renderer.Fade);
    }

    [Fact]
    public void A_person_in_the_way_fades_whole_and_only_the_line_to_the_player_counts()
    {
        // A hat on the line to the player's feet, a robe beside it off the line; a lamp well aside.
        var person = "  - name: People\n    children:\n      - name: Ursula\n        position: [0, 0, -4]\n        children:\n"
            + "          - {name: Hat, position: [0, 2.7, 0], components: [{type: Renderer, Size: [0.6, 0.6, 0.6]}]}\n"
            + "          - {name: Robe, position: [0.9, 0.8, 0], components: [{type: Renderer, Size: [0.5, 1.6, 0.5]}]}\n"
            + "      - {name: Lamp, position: [3, 1, -4], components: [{type: Renderer, Size: [0.3, 2, 0.3]}]}\n";
        // The line from the feet to the camera is 2.5 high at z -4, and the hat spans 2.4 to 3.
        // The robe begins at x 0.65 and is missed, but fades with the hat through their shared
        // parent. The lamp shares only the People group above, which must not spread the fade.
        using var world = Place(person);
        world.Engine.RunFrames(30);
        Assert.Equal(Follow(world).fadedAlpha, world.Object("/People/Ursula/Hat").GetComponent<Renderer>()!.Fade, 0.001f);
        Assert.Equal(Follow(world).fadedAlpha, world.Object("/People/Ursula/Robe").GetComponent<Renderer>()!.Fade, 0.001f);
        Assert.Equal(1f, world.Object("/People/Lamp").GetComponent<Renderer>()!.Fade);
    }

    [Fact]
    public void The_players_own_look_never_fades()
    {
        using var world = Place();
        world.Engine.RunFrames(10);
        // The line ends at the player, so its own renderers can lie on it and have to be left out
        // of the fading.
        var looks = world.Object(PlayerScenes.Looks).GetComponentsInChildren<Renderer>();
        Assert.All(looks, r => Assert.Equal(1f, r.Fade));
    }
}
