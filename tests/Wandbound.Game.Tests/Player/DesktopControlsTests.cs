/*
 * Checks keyboard and gamepad control of a player whose on-screen action buttons are hidden:
 * jumping and casting by scheme and permission, rebinding, the stick, and standing still during a
 * conversation. Each test creates a Game, which builds a small world with the button group and a
 * player carrying PlayerActionKeys, then runs ten frames. The test sets raw keys or the stick on
 * Input, runs frames, and reads the character, the axes, LastMove or the count of spell triggers.
 * Acts wraps that cycle for the rebinding test.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

public sealed class DesktopControlsTests
{
    private const string Controller = "/Player/ThirdPersonController";

    /// <summary>
    /// Entry 0 has no text and leads to entry 1, the one spoken line, so a single Continue ends the
    /// conversation.
    /// </summary>
    private const string Talk = """
        actors:
          - {name: Player, player: true}
          - {name: Keeper}
        conversations:
          - title: Chat
            conversant: Keeper
            entries:
              - {id: 0, links: [1]}
              - {id: 1, text: Hei!}
        """;

    /// <summary>
    /// A player with the keyboard component beside the game UI's action buttons, all of them hidden
    /// as the desktop scheme leaves them (or as a touch scheme does before the ability is granted).
    /// </summary>
    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The scheme and permissions are written as YAML variables, so they are in place before
        /// the player loads. The database text is appended as it stands and must therefore begin at
        /// the top level, as Talk does.
        /// </summary>
        public Game(int scheme = ControlSchemes.Desktop, bool jump = true, bool magic = true, string database = "")
        {
            World = new GameWorld($"variables:\n  state_SpawnPlayerInto: \"Start\"\n  Pelaaja_hahmo: 1\n  Pelaaja_skin: 1\n  Control_scheme: {scheme}\n"
                + $"  Hyppy_sallittu: {(jump ? "true" : "false")}\n  Taikominen_opittu: {(magic ? "true" : "false")}\n{database}");
            // The group itself stays active while the buttons below it are hidden one by one.
            // Tests switch the whole group off to stand for the game UI being away.
            Group = new GameObject("GameButtons");
            Group.Transform.SetParent(World.Host.Transform);
            var menu = new GameObject("MagicMenu");
            menu.Transform.SetParent(Group.Transform);
            foreach (var (name, handler) in new[] { ("JumpButtonL", typeof(JumpScript)), ("JumpButtonR", typeof(JumpScript)), ("MagicButtonL", typeof(MagicButtonHandler)), ("MagicButtonR", typeof(MagicButtonHandler)) })
            {
                var button = new GameObject(name);
                button.Transform.SetParent(menu.Transform);
                button.AddComponent((Component)Activator.CreateInstance(handler)!);
                button.SetActive(false);
            }

            // The spawn point's name must match state_SpawnPlayerInto above. The buttons already
            // exist at this point, and the ten frames let the player settle before a test looks at
            // it.
            World.Load(PlayerScenes.Ground + PlayerScenes.Camera() + PlayerScenes.Player(rootComponents: "SpawnPlayerAtSpawnPoint PlayerActionKeys") + PlayerScenes.SpawnPoints(("Start", Vector3.Zero)));
            World.Engine.RunFrames(10);
        }

        public GameWorld World { get; }

        public GameObject Group { get; }

        public VirtualInput Input => World.Engine.Input;

        public PlayerSettings Settings => World.Engine.Settings;

        public ThirdPersonCharacter Character => World.Object(Controller).GetComponent<ThirdPersonCharacter>()!;

        public ThirdPersonUserControlJump Controls => World.Object(Controller).GetComponent<ThirdPersonUserControlJump>()!;

        public Vector3 Position => World.Object(Controller).Transform.Position;

        /// <summary>
        /// A running total since the world began, so a caller that wants only new casts must
        /// compare it with an earlier reading.
        /// </summary>
        public int Casts => World.Object(Controller).GetComponent<Animator>()!.TriggerCount("SpellTrigger");

        /// <summary>
        /// No frame runs after the release, so frame-driven code first sees the key up on the
        /// caller's next tick.
        /// </summary>
        public void Tap(string key, int frames = 3)
        {
            Input.SetKey(key, true);
            World.Engine.RunFrames(frames);
            Input.SetKey(key, false);
        }

        public void Dispose() => World.Dispose();
    }

    // Jumping and casting with no button drawn: the desktop scheme follows the permissions and the game
    // UI being up; a touch scheme still needs the button shown.
    [Theory]
    [InlineData(ControlSchemes.Desktop, true, true, true)]
    [InlineData(ControlSchemes.Desktop, false, true, false)]
    [InlineData(ControlSchemes.Desktop, true, false, false)]
    [InlineData(0, true, true, false)]
    [InlineData(2, true, true, false)]
    public void Without_drawn_buttons_the_jump_key_jumps_as_the_scheme_and_permission_allow(int scheme, bool allowed, bool inPlay, bool jumps)
    {
        using var g = new Game(scheme, jump: allowed);
        g.Group.SetActive(inPlay);
        // The keyboard key and the gamepad button are tried in turn in the same world, so the
        // second also shows that the first left nothing stuck.
        foreach (var key in new[] { "Space", Gamepad.A })
        {
            g.Input.SetKey(key, true);
            g.World.Engine.RunFrames(3);
            Assert.Equal(jumps, !g.Character.IsGrounded);
            g.Input.SetKey(key, false);
            // Ninety frames let a jump land, otherwise the next key would find the player still in
            // the air from this one.
            g.World.Engine.RunFrames(90);
        }
    }

    [Theory]
    [InlineData(ControlSchemes.Desktop, true, true, 2)]
    [InlineData(ControlSchemes.Desktop, false, true, 0)]
    [InlineData(ControlSchemes.Desktop, true, false, 0)]
    [InlineData(1, true, true, 0)]
    public void Without_drawn_buttons_the_magic_key_casts_once_magic_is_learned(int scheme, bool learned, bool inPlay, int casts)
    {
        using var g = new Game(scheme, magic: learned);
        g.Group.SetActive(inPlay);
        // No frame runs between E going down and coming up, so the virtual button has to follow
        // the key at once. The press still counts: the expected 2 is one cast from E and one from
        // the gamepad's X.
        g.Input.SetKey("E", true);
        Assert.Equal(casts > 0, g.Input.GetButton("MagicButton"));
        g.Input.SetKey("E", false);
        Assert.False(g.Input.GetButton("MagicButton"));
        g.Tap(Gamepad.X);
        Assert.Equal(casts, g.Casts);
    }

    /// <summary>
    /// The action, the key it is rebound to, and its default key, which must fall silent while the
    /// rebinding stands.
    /// </summary>
    public static TheoryData<string, string, string> Rebindings => new()
    {
        { InputActions.Jump, "K", "Space" },
        { InputActions.Magic, "F", "E" },
        { InputActions.MoveForward, "I", "W" },
        { InputActions.MoveLeft, "J", "A" },
        { InputActions.Crouch, "Z", "C" },
        { InputActions.Walk, "RightShift", "LeftShift" },
    };

    [Theory]
    [MemberData(nameof(Rebindings))]
    public void A_rebound_key_acts_at_once_and_the_old_one_no_longer_does(string action, string key, string old)
    {
        using var g = new Game();
        // Written straight into the live settings with no reload, so the very next key press has
        // to use it.
        g.Settings.KeyBindings[action] = key;
        Assert.False(Acts(g, action, old), old);
        Assert.True(Acts(g, action, key), key);

        // Back to the default, read live as well.
        g.Settings.KeyBindings.Remove(action);
        Assert.True(Acts(g, action, old), old);
        Assert.False(Acts(g, action, key), key);
    }

    [Fact]
    public void The_gamepad_stick_walks_and_letting_go_stops_the_axes()
    {
        using var g = new Game();
        g.Input.SetStick(GamepadStick.Left, new Vector2(0.5f, 0.8f));
        g.World.Engine.RunFrames(2);
        // The stick's values reach the axes unscaled. The later (0.1, 0.1) is only about 0.14 long
        // and reads as zero on both.
        Assert.Equal((0.5f, 0.8f), (g.Input.GetAxis("Horizontal"), g.Input.GetAxis("Vertical")));

        // Inside the dead zone the stick is let go; keys win while held.
        g.Input.SetStick(GamepadStick.Left, new Vector2(0.1f, 0.1f));
        g.World.Engine.RunFrames(2);
        Assert.Equal((0f, 0f), (g.Input.GetAxis("Horizontal"), g.Input.GetAxis("Vertical")));
        g.Input.SetStick(GamepadStick.Left, new Vector2(1f, 0f));
        g.Input.SetKey("S", true);
        g.World.Engine.RunFrames(2);
        // S sets the vertical axis to -1 and the horizontal one reads 0 although the stick is
        // still pushed fully right: a held key replaces the stick on both axes, not just its own.
        Assert.Equal((0f, -1f), (g.Input.GetAxis("Horizontal"), g.Input.GetAxis("Vertical")));
    }

    [Fact]
    public void While_a_conversation_runs_the_player_stands_even_with_a_key_held_from_before()
    {
        using var g = new Game(database: Talk);
        g.Input.SetKey("W", true);
        g.World.Engine.RunFrames(30);
        // Shows that the player really was walking, so the standstill below is due to the
        // conversation.
        Assert.True(g.Controls.LastMove.Length() > 0.5f);

        g.World.Dialogue.Conversations.Start("Chat");
        // The walk may take some frames to die down, so the resting place is read only after these
        // thirty.
        g.World.Engine.RunFrames(30);
        var stood = g.Position;
        // Adds a fresh jump press and a stick push to the W still held, so both old and new input
        // must be ignored.
        g.Input.SetKey("Space", true);
        g.Input.SetStick(GamepadStick.Left, new Vector2(1, 0));
        g.World.Engine.RunFrames(60);
        Assert.Equal(Vector3.Zero, g.Controls.LastMove);
        Assert.True(Vector3.Distance(stood, g.Position) < 0.01f, $"moved from {stood} to {g.Position}");
        Assert.True(g.Character.IsGrounded);

        // The key still held walks on once the conversation is over.
        g.World.Dialogue.Conversations.Stop();
        g.World.Engine.RunFrames(30);
        Assert.True(Vector3.Distance(stood, g.Position) > 0.3f);
    }

    [Theory]
    [InlineData("Gamepad.A")]
    [InlineData("Space")]
    [InlineData("E")]
    public void A_key_that_answers_the_last_line_neither_jumps_nor_casts_after_it(string key)
    {
        using var g = new Game(database: Talk);
        g.World.Dialogue.Conversations.Start("Chat");
        g.World.Engine.RunFrames(2);
        // The key goes down while the conversation is active, which then ends before any frame
        // runs. The key is still held during the five frames after it, and must not be taken for a
        // new press.
        g.Input.SetKey(key, true);
        g.World.Dialogue.Conversations.Continue();
        Assert.False(g.World.Dialogue.Conversations.IsActive);
        g.World.Engine.RunFrames(5);
        Assert.True(g.Character.IsGrounded);
        Assert.Equal(0, g.Casts);
        g.Input.SetKey(key, false);
    }

    /// <summary>Whether holding the key for a moment does what the action does.</summary>
    private static bool Acts(Game g, string action, string key)
    {
        // Lets a jump from an earlier call land and other motion die down, so the result belongs
        // to this key alone.
        g.World.Engine.RunFrames(90);
        var casts = g.Casts;
        g.Input.SetKey(key, true);
        // The walk key only changes the pace of a move, so the Up arrow supplies one to measure.
        if (action == InputActions.Walk)
        {
            g.Input.SetKey("Up", true);
        }

        g.World.Engine.RunFrames(4);
        // Walking shows as a move of half length, 0.5 give or take 0.01. An action not listed
        // counts as not acting.
        var result = action switch
        {
            InputActions.Jump => !g.Character.IsGrounded,
            InputActions.Magic => g.Casts > casts,
            InputActions.MoveForward => g.Input.GetAxis("Vertical") > 0,
            InputActions.MoveLeft => g.Input.GetAxis("Horizontal") < 0,
            InputActions.Crouch => g.Character.IsCrouching,
            InputActions.Walk => MathF.Abs(g.Controls.LastMove.Length() - 0.5f) < 0.01f,
            _ => false,
        };
        // Both keys are let go, Up even when it was never pressed, and two frames pass so the next
        // call starts with the release already seen.
        g.Input.SetKey(key, false);
        g.Input.SetKey("Up", false);
        g.World.Engine.RunFrames(2);
        return result;
    }
}
