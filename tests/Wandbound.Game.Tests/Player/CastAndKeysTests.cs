/*
 * Tests spell casting, jumping and movement from the keyboard, gamepad and on-screen controls,
 * using a loaded player scene. The nested Game fixture builds the optional action buttons under
 * the world's host object, loads the scene and runs ten frames before a test begins. Tests then
 * press keys through VirtualInput, call the button handler or send pointer events, and read the
 * axes, animator triggers, wand effects and log. Time is counted in frames, 60 to the second, so
 * the frame counts in the casting tests matter.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

public sealed class CastAndKeysTests
{
    private const string Controller = "/Player/ThirdPersonController";

    /// <summary>A player on the ground with the keyboard component and, optionally, the on-screen action buttons with their handlers.</summary>
    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The listener for the wand sound is attached first and the buttons exist before the scene
        /// is loaded, so the player's components start with the buttons in place. Without buttons,
        /// JumpR and MagicR stay null. The left buttons are made inactive, which leaves the right
        /// ones as those on offer.
        /// </summary>
        public Game(int character = 1, int skin = 1, bool buttons = true, string extraVariables = "", bool bound = false)
        {
            World = new GameWorld($"variables:\n  state_SpawnPlayerInto: \"Start\"\n  Pelaaja_hahmo: {character}\n  Pelaaja_skin: {skin}\n{extraVariables}");
            GameState.Of(World.Engine).WandEffectPlayed += CountSound;
            if (buttons)
            {
                var group = new GameObject("GameButtons");
                group.Transform.SetParent(World.Host.Transform);
                var menu = new GameObject("MagicMenu");
                menu.Transform.SetParent(group.Transform);
                JumpR = Button(menu, "JumpButtonR");
                JumpR.AddComponent<JumpScript>();
                MagicR = Button(menu, "MagicButtonR");
                if (bound)
                {
                    // The handler elsewhere, reached through the button's press and release bindings.
                    menu.AddComponent<MagicButtonHandler>();
                    var button = MagicR.AddComponent<UiButton>();
                    button.OnPress.Add(EventBinding.To(menu, "SetDownState"));
                    button.OnRelease.Add(EventBinding.To(menu, "SetUpState"));
                }
                else
                {
                    MagicR.AddComponent<MagicButtonHandler>();
                }
                Button(menu, "JumpButtonL").SetActive(false);
                Button(menu, "MagicButtonL").SetActive(false);
            }

            World.Load(PlayerScenes.Ground + PlayerScenes.Camera() + PlayerScenes.Player(rootComponents: "SpawnPlayerAtSpawnPoint PlayerActionKeys") + PlayerScenes.SpawnPoints(("Start", Vector3.Zero)));
            // Gives the player time to be spawned and to stand on the ground, which the jump tests
            // rely on.
            World.Engine.RunFrames(10);
        }

        public GameWorld World { get; }

        public GameObject? JumpR { get; }

        public GameObject? MagicR { get; }

        public int Sounds { get; private set; }

        public VirtualInput Input => World.Engine.Input;

        public Animator Animator => World.Object(Controller).GetComponent<Animator>()!;

        public ThirdPersonCharacter Character => World.Object(Controller).GetComponent<ThirdPersonCharacter>()!;

        public int Count(string line) => World.Lines.Count(l => l == line);

        public void Dispose()
        {
            // Detached while the engine is still alive, because the event is reached through it.
            GameState.Of(World.Engine).WandEffectPlayed -= CountSound;
            World.Dispose();
        }

        private static GameObject Button(GameObject menu, string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(menu.Transform);
            return go;
        }

        private void CountSound() => Sounds++;
    }

    [Fact]
    public void Two_casts_half_a_second_apart_switch_the_worn_wand_effect_off_one_second_after_each()
    {
        using var g = new Game(character: 3, skin: 2);
        var fizzle = g.World.Object(PlayerScenes.Looks + "/player3_2/wand3_2/Fizzle");
        var handler = g.MagicR!.GetComponent<MagicButtonHandler>()!;

        // The handler is called directly, with no key involved, and the effect is on at once
        // without a frame having run.
        handler.SetDownState();
        Assert.True(fizzle.ActiveSelf);
        Assert.Equal("Starting player wand Vfx.", g.World.Lines[^1]);
        handler.SetUpState();
        g.World.Engine.RunFrames(30);
        handler.SetDownState();
        handler.SetUpState();
        // 59 frames have passed since the first cast, one short of a second, so neither cast has
        // ended its effect yet.
        g.World.Engine.RunFrames(29);
        Assert.True(fizzle.ActiveSelf);
        Assert.Equal(0, g.Count("Ending player wand Vfx."));

        // Frame 60 ends the first cast's second and puts the effect out, although the second cast
        // is only 30 frames old. That cast does not extend the first one's time.
        g.World.Engine.RunFrames(1);
        Assert.False(fizzle.ActiveSelf);
        Assert.Equal(1, g.Count("Ending player wand Vfx."));

        // At frame 90 the second cast's own second is over. It logs its ending too, although the
        // effect is already off, so starts and endings both count 2.
        g.World.Engine.RunFrames(30);
        Assert.False(fizzle.ActiveSelf);
        Assert.Equal(2, g.Count("Starting player wand Vfx."));
        Assert.Equal(2, g.Count("Ending player wand Vfx."));
        Assert.Equal(2, g.Animator.TriggerCount("SpellTrigger"));
        Assert.Equal(2, g.Sounds);
    }

    [Fact]
    public void The_wand_effect_goes_out_when_the_menu_stopped_the_player_meanwhile()
    {
        using var g = new Game(character: 2, skin: 1);
        var fizzle = g.World.Object(PlayerScenes.Looks + "/player2_1/wand2_1/Fizzle");
        g.MagicR!.GetComponent<MagicButtonHandler>()!.SetDownState();
        g.World.Engine.RunFrames(20);

        // The in-game menu stops the player: the character object is off when the effect ends.
        PlayerStateMethods.stopPlayerMovement();
        // With the 20 frames before, 80 have passed since the cast, so the end at frame 60 falls
        // while the player is stopped.
        g.World.Engine.RunFrames(60);
        Assert.Equal(1, g.Count("Ending player wand Vfx."));
        Assert.False(fizzle.ActiveSelf);

        // Letting the player move again must not bring back an effect whose time ended meanwhile.
        PlayerStateMethods.allowPlayerMovement();
        g.World.Engine.RunFrames(1);
        Assert.False(fizzle.ActiveSelf);
    }

    /// <summary>
    /// No look exists for 3_0 or 5_1. The cast still logs its start and triggers the animation, but
    /// it has no effect to switch off, so no ending is logged.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(5, 1)]
    public void A_look_out_of_range_casts_without_an_effect(int character, int skin)
    {
        using var g = new Game(character, skin);
        g.MagicR!.GetComponent<MagicButtonHandler>()!.SetDownState();
        g.World.Engine.RunFrames(90);

        Assert.Equal(1, g.Count("Starting player wand Vfx."));
        Assert.Equal(0, g.Count("Ending player wand Vfx."));
        Assert.Equal(1, g.Animator.TriggerCount("SpellTrigger"));
        // Collects the Fizzle of the wand under each look, which requires the wand to be the
        // look's first child. Checking them all shows that no other look's effect was lit instead.
        var effects = g.World.Object(PlayerScenes.Looks).Transform.Children.Select(static look => look.Children[0].FindChild("Fizzle")!.GameObject);
        Assert.DoesNotContain(effects, static f => f.ActiveSelf);
    }

    [Fact]
    public void In_a_spell_trigger_the_button_casts_without_the_wand_sound()
    {
        using var g = new Game();
        // This flag silences the sound alone: the button state, the animation and the effect of
        // look 1_1 still follow the press.
        GameStateMethods.setPlayerWithinMagicTrigger(true);
        g.MagicR!.GetComponent<MagicButtonHandler>()!.SetDownState();

        Assert.Equal(0, g.Sounds);
        Assert.True(g.Input.GetButton("MagicButton"));
        Assert.Equal(1, g.Animator.TriggerCount("SpellTrigger"));
        Assert.True(g.World.Object(PlayerScenes.Looks + "/player1_1/wand1_1/Fizzle").ActiveSelf);
    }

    /// <summary>
    /// The last row puts the handler on the menu and reaches it through the button's event
    /// bindings, so the key has to work through those as well.
    /// </summary>
    [Theory]
    [InlineData("E", false)]
    [InlineData("Gamepad.X", false)]
    [InlineData("E", true)]
    public void The_magic_key_acts_through_the_shown_magic_button(string key, bool bound)
    {
        using var g = new Game(bound: bound);
        g.Input.SetKey(key, true);
        g.World.Engine.Tick(1.0 / 60);
        Assert.True(g.Input.GetButton("MagicButton"));
        Assert.Equal(1, g.Sounds);
        Assert.Equal(1, g.Animator.TriggerCount("SpellTrigger"));

        g.Input.SetKey(key, false);
        Assert.False(g.Input.GetButton("MagicButton"));

        // Not offered: the key does nothing.
        g.MagicR!.SetActive(false);
        g.Input.SetKey(key, true);
        Assert.False(g.Input.GetButton("MagicButton"));
        Assert.Equal(1, g.Animator.TriggerCount("SpellTrigger"));
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Gamepad.A")]
    public void The_jump_key_jumps_through_the_shown_jump_button_only(string key)
    {
        using var g = new Game();
        g.Input.SetKey(key, true);
        g.World.Engine.RunFrames(3);
        Assert.True(g.Input.GetButton("Jump"));
        Assert.False(g.Character.IsGrounded);
        g.Input.SetKey(key, false);
        Assert.False(g.Input.GetButton("Jump"));

        // The player has to land first. Otherwise the second half could not tell a refused jump
        // from one still in the air.
        g.World.Engine.RunFrames(90);
        Assert.True(g.Character.IsGrounded);
        g.JumpR!.SetActive(false);
        g.Input.SetKey(key, true);
        g.World.Engine.RunFrames(3);
        Assert.False(g.Input.GetButton("Jump"));
        Assert.True(g.Character.IsGrounded);
    }

    /// <summary>
    /// With no button to consult, the variable Hyppy_sallittu decides whether the key makes the
    /// player jump.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_the_on_screen_buttons_the_jump_key_follows_the_jumping_permission(bool allowed, bool jumps)
    {
        using var g = new Game(buttons: false, extraVariables: $"  Hyppy_sallittu: {(allowed ? "true" : "false")}\n");
        g.Input.SetKey("Space", true);
        g.World.Engine.RunFrames(3);
        Assert.Equal(jumps, !g.Character.IsGrounded);
    }

    [Theory]
    [InlineData(InputActions.MoveForward, "I", "W")]
    [InlineData(InputActions.Jump, "J", "Space")]
    [InlineData(InputActions.Magic, "Q", "E")]
    public void A_rebound_action_answers_its_new_key_and_no_longer_the_default(string action, string key, string old)
    {
        using var g = new Game();
        // Set after the scene has loaded and the keyboard component is running, so a new binding
        // must take effect without a reload.
        g.World.Engine.Settings.KeyBindings[action] = key;
        // Reads the axis or button that the action writes, not the key, so one check serves both
        // the old and the new key.
        bool Acted() => action switch
        {
            InputActions.MoveForward => g.Input.GetAxis("Vertical") == 1f,
            InputActions.Jump => g.Input.GetButton("Jump"),
            _ => g.Input.GetButton("MagicButton"),
        };

        // The old key is tried and released first, so that nothing it did can be taken for the new
        // key's work.
        g.Input.SetKey(old, true);
        g.World.Engine.Tick(1.0 / 60);
        Assert.False(Acted());
        g.Input.SetKey(old, false);
        g.World.Engine.Tick(1.0 / 60);

        g.Input.SetKey(key, true);
        g.World.Engine.Tick(1.0 / 60);
        Assert.True(Acted());
    }

    [Fact]
    public void Movement_keys_write_the_axes_while_held_and_leave_other_writers_alone()
    {
        using var g = new Game();
        g.Input.SetKey("W", true);
        g.Input.SetKey("Left", true);
        g.World.Engine.Tick(1.0 / 60);
        Assert.Equal((-1f, 1f), (g.Input.GetAxis("Horizontal"), g.Input.GetAxis("Vertical")));

        g.Input.SetKey("W", false);
        g.Input.SetKey("Left", false);
        // In the frame after the release the axes are back at 0, which the key component has to
        // write itself.
        g.World.Engine.Tick(1.0 / 60);
        Assert.Equal((0f, 0f), (g.Input.GetAxis("Horizontal"), g.Input.GetAxis("Vertical")));

        // With no movement key held, the component must stop writing. Zeros written in each frame
        // would wipe out this 0.4, which here stands for another source of input.
        g.Input.SetAxis("Vertical", 0.4f);
        g.World.Engine.RunFrames(3);
        Assert.Equal(0.4f, g.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Movement_keys_give_way_while_the_on_screen_stick_is_dragged()
    {
        using var g = new Game();
        var canvas = new GameObject("TouchCanvas");
        canvas.AddComponent<Canvas>();
        var stick = new GameObject("Stick");
        stick.Transform.SetParent(canvas.Transform, keepWorld: false);
        stick.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = new(100, 400), Size = new(200, 200) });
        stick.AddComponent<OnScreenJoystick>();
        // The stick is 200 units wide and high from (100, 400), so its middle is at (200, 500).
        // The pointer is level with it sideways and 50 units off in height, half of the 100 to the
        // edge, hence 0 and 0.5.
        g.World.Engine.Ui.QueuePointer(new PointerEvent(PointerAction.Down, new Vector2(200, 450)));
        g.World.Engine.Tick(1.0 / 60);
        Assert.Equal(0.5f, g.Input.GetAxis("Vertical"), 3);

        // D alone would give a horizontal 1. While the drag lasts, the stick's pair of 0 and 0.5
        // has to stand.
        g.Input.SetKey("D", true);
        g.World.Engine.RunFrames(3);
        Assert.Equal((0f, 0.5f), (g.Input.GetAxis("Horizontal"), MathF.Round(g.Input.GetAxis("Vertical"), 3)));

        g.World.Engine.Ui.QueuePointer(new PointerEvent(PointerAction.Up, new Vector2(200, 450)));
        // D is still held, so once the stick is let go the key takes over without a new press, and
        // the stick's vertical 0.5 is gone.
        g.World.Engine.RunFrames(2);
        Assert.Equal((1f, 0f), (g.Input.GetAxis("Horizontal"), g.Input.GetAxis("Vertical")));
    }
}
