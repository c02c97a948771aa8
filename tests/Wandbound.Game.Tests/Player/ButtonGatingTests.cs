/*
 * Checks how EnableJumpButton and EnableMagicMenu decide which on-screen action buttons are shown.
 * The nested Buttons fixture builds the button group under the world's host object, attaches both
 * components and runs one frame, in which they lay the buttons out and set their observers. A test
 * then changes a variable and runs a frame, or checks the observers by hand, and reads the active
 * buttons and the log. Control_scheme picks the side, and a permission variable for each action
 * decides whether its button is shown at all. The last two tests cover the magic switch asset and
 * components placed by scene data.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

public sealed class ButtonGatingTests
{
    /// <summary>
    /// The observer logs the new value as text, so the placeholder takes true or false, or 0 when a
    /// number was written.
    /// </summary>
    private const string JumpChanged = "<color=magenta>Variable['Hyppy_sallittu'] CHANGED TO: {0}</color>";
    private const string MagicChanged = "<color=magenta>Variable['Taikominen_opittu'] CHANGED TO: {0}</color>";

    /// <summary>The persistent root's action buttons, all shown, and the two gating components on the group.</summary>
    private sealed class Buttons : IDisposable
    {
        /// <summary>
        /// The components get their frequency and buttons before the closing frame, because that
        /// frame is where they are set up. The variables come from the database text, so the first
        /// layout sees them without a change having been made.
        /// </summary>
        public Buttons(int scheme, bool jump = false, bool magic = false, LuaWatchFrequency frequency = LuaWatchFrequency.EveryUpdate)
        {
            World = new GameWorld($"variables:\n  Control_scheme: {scheme}\n  Hyppy_sallittu: {(jump ? "true" : "false")}\n  Taikominen_opittu: {(magic ? "true" : "false")}\n");
            var root = World.Host.GameObject.Transform;
            var group = Child(root, "GameButtons");
            var menu = Child(group.Transform, "MagicMenu").Transform;
            JumpL = Child(menu, "JumpButtonL");
            JumpR = Child(menu, "JumpButtonR");
            MagicL = Child(menu, "MagicButtonL");
            MagicR = Child(menu, "MagicButtonR");
            Jump = group.AddComponent<EnableJumpButton>();
            Jump.watchFrequency = frequency;
            Jump.jumpButtonL = JumpL;
            Jump.jumpButtonR = JumpR;
            Magic = group.AddComponent<EnableMagicMenu>();
            Magic.watchFrequency = frequency;
            Magic.magicButtonL = MagicL;
            Magic.magicButtonR = MagicR;
            World.Engine.Tick(1.0 / 60);
        }

        public GameWorld World { get; }

        public GameObject JumpL { get; }

        public GameObject JumpR { get; }

        public GameObject MagicL { get; }

        public GameObject MagicR { get; }

        public EnableJumpButton Jump { get; }

        public EnableMagicMenu Magic { get; }

        /// <summary>
        /// ActiveSelf is the button's own flag, so a hidden parent would not alter the pair.
        /// </summary>
        public (bool L, bool R) JumpShown => (JumpL.ActiveSelf, JumpR.ActiveSelf);

        public (bool L, bool R) MagicShown => (MagicL.ActiveSelf, MagicR.ActiveSelf);

        /// <summary>Writes a variable and runs the frame whose end checks the every-update observers.</summary>
        public void Set(string name, bool value)
        {
            GameVariables.set(name, value);
            World.Engine.Tick(1.0 / 60);
        }

        public void Dispose() => World.Dispose();

        private static GameObject Child(Transform parent, string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent);
            return go;
        }
    }

    /// <summary>
    /// Schemes 0 and 1 use the right button, scheme 2 the left one.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    public void Jumping_granted_shows_the_button_of_the_scheme_and_withdrawn_hides_both(int scheme, bool left, bool right)
    {
        using var b = new Buttons(scheme);
        Assert.Equal((false, false), b.JumpShown);
        // The jump component was added first, so its three lines come before the three of the
        // magic component.
        Assert.Equal(["Jump button observer set.", "Jumping is not allowed.", "Jump button set up.", "Magic button observer set.", "We can't do magic.", "Magic button set up."], b.World.Lines.TakeLast(6));

        b.Set("Hyppy_sallittu", true);
        Assert.Equal((left, right), b.JumpShown);
        Assert.Equal([string.Format(null, JumpChanged, "true"), "<color=olive>Jump button set active.</color>"], b.World.Lines.TakeLast(2));

        b.Set("Hyppy_sallittu", false);
        Assert.Equal((false, false), b.JumpShown);
        Assert.Equal([string.Format(null, JumpChanged, "false"), "<color=olive>Jump button disabled.</color>"], b.World.Lines.TakeLast(2));

        // Granting again after a withdrawal shows that the observer goes on watching once it has
        // fired.
        b.Set("Hyppy_sallittu", true);
        Assert.Equal((left, right), b.JumpShown);
        Assert.Equal((false, false), b.MagicShown);
    }

    [Fact]
    public void An_unknown_scheme_leaves_shown_buttons_alone_but_still_hides_them()
    {
        using var b = new Buttons(7);
        // The first frame hid both buttons, so the left one is switched on by hand. Granting under
        // scheme 7 leaves it on and adds no other, while withdrawing needs no known scheme and
        // hides both.
        b.JumpL.SetActive(true);
        b.Set("Hyppy_sallittu", true);
        Assert.Equal((true, false), b.JumpShown);
        b.Set("Hyppy_sallittu", false);
        Assert.Equal((false, false), b.JumpShown);
    }

    [Theory]
    [InlineData(1, true, false, true, "Jumping is allowed.")]
    [InlineData(2, true, true, false, "Jumping is allowed.")]
    [InlineData(0, false, false, false, "Jumping is not allowed.")]
    public void The_first_frame_lays_the_buttons_out_from_the_variables_without_an_observer_call(int scheme, bool jump, bool left, bool right, string line)
    {
        using var b = new Buttons(scheme, jump, magic: true);
        // Further frames give the every-update observers a chance to fire. The absence of a
        // CHANGED TO line shows that a starting value does not count as a change.
        b.World.Engine.RunFrames(5);

        Assert.Equal((left, right), b.JumpShown);
        // Magic follows the same rule for sides as jumping: left for scheme 2, right for 0 and 1.
        Assert.Equal(scheme == 2 ? (true, false) : (false, true), b.MagicShown);
        Assert.Contains(line, b.World.Lines);
        Assert.Contains("We can do magic.", b.World.Lines);
        Assert.DoesNotContain(b.World.Lines, static l => l.Contains("CHANGED TO", StringComparison.Ordinal));
    }

    [Fact]
    public void Magic_follows_the_variable_and_its_observer_stays_for_a_second_new_game()
    {
        using var b = new Buttons(2);
        // Counted after the setup, so an observer that removed itself on firing, or was added once
        // more, would change the number.
        var observers = b.World.Dialogue.Observers.Count;

        b.Set("Taikominen_opittu", true);
        Assert.Equal((true, false), b.MagicShown);
        Assert.Equal([string.Format(null, MagicChanged, "true"), "<color=olive>Magic menu set active.</color>"], b.World.Lines.TakeLast(2));
        Assert.Equal(observers, b.World.Dialogue.Observers.Count);

        // A new game resets the variable: the button goes, and comes back when magic is learned again.
        b.World.Dialogue.ResetDatabase();
        // The reset has already put the variable back to false, so this write mainly runs the
        // frame in which the observer notices the change from true.
        b.Set("Taikominen_opittu", false);
        Assert.Equal((false, false), b.MagicShown);
        b.Set("Taikominen_opittu", true);
        Assert.Equal((true, false), b.MagicShown);
    }

    [Fact]
    public void Magic_learned_under_an_unknown_scheme_changes_no_button_and_keeps_watching()
    {
        using var b = new Buttons(7);
        var observers = b.World.Dialogue.Observers.Count;
        b.Set("Taikominen_opittu", true);
        // Both buttons were hidden at the start, and scheme 7 names no side to show, so they stay
        // hidden although magic is now learned.
        Assert.Equal((false, false), b.MagicShown);
        Assert.Equal(observers, b.World.Dialogue.Observers.Count);
    }

    [Fact]
    public void A_change_that_reads_false_keeps_the_magic_observer()
    {
        using var b = new Buttons(0);
        var observers = b.World.Dialogue.Observers.Count;
        // The number 0 differs from the earlier false, so the observer fires, but the permission
        // still reads as false. The change line is then the last one logged, with no line about
        // the menu after it.
        GameVariables.set("Taikominen_opittu", 0);
        b.World.Engine.Tick(1.0 / 60);
        Assert.Equal(string.Format(null, MagicChanged, "0"), b.World.Lines[^1]);
        Assert.Equal((false, false), b.MagicShown);
        Assert.Equal(observers, b.World.Dialogue.Observers.Count);

        b.Set("Taikominen_opittu", true);
        Assert.Equal((false, true), b.MagicShown);
    }

    [Fact]
    public void The_observers_follow_their_watch_frequency()
    {
        using var b = new Buttons(0, frequency: LuaWatchFrequency.EndOfConversation);
        // Set runs a frame, yet with this frequency the observer is not checked by it, so the
        // button waits for the explicit Check below.
        b.Set("Hyppy_sallittu", true);
        Assert.Equal((false, false), b.JumpShown);

        b.World.Dialogue.Observers.Check(LuaWatchFrequency.EndOfConversation);
        Assert.Equal((false, true), b.JumpShown);
    }

    [Fact]
    public void The_magic_switch_is_an_asset_for_scenes_and_dialogue_events()
    {
        using var world = new GameWorld();
        PlayerAssets.Register(world.Engine);
        // Registering a second time must not throw, and the asset must still be found by its name.
        PlayerAssets.Register(world.Engine);

        Assert.True(world.Engine.Assets.TryGetAsset("ToggleMagicAction", out var asset));
        Assert.IsType<ToggleMagicAction>(asset);
        // The event names the asset and the method to call. Magic is disabled first, so that the
        // enabling after it is a real change of the permission.
        Assert.True(world.Dialogue.Events.Invoke("ToggleMagicAction", "disableMagic", null));
        Assert.False(GameStateMethods.isMagicAllowed());
        Assert.True(world.Dialogue.Events.Invoke("ToggleMagicAction", "enableMagic", null));
        Assert.True(GameStateMethods.isMagicAllowed());
    }

    [Fact]
    public void A_scene_places_the_gating_components_with_their_buttons_and_frequency()
    {
        using var world = new GameWorld("variables:\n  Control_scheme: 2\n  Hyppy_sallittu: true\n");
        // The components refer by full path to buttons declared further down as children, so the
        // references must hold whatever the order in the text.
        world.Load("""
              - name: GameButtons
                components:
                  - {type: EnableJumpButton, watchFrequency: EveryDialogueEntry, jumpButtonR: /GameButtons/MagicMenu/JumpButtonR, jumpButtonL: /GameButtons/MagicMenu/JumpButtonL}
                  - {type: EnableMagicMenu, magicButtonL: /GameButtons/MagicMenu/MagicButtonL, magicButtonR: /GameButtons/MagicMenu/MagicButtonR}
                children:
                  - name: MagicMenu
                    children:
                      - {name: JumpButtonL, active: false}
                      - {name: JumpButtonR}
                      - {name: MagicButtonL}
                      - {name: MagicButtonR}

            """);

        Assert.Equal(LuaWatchFrequency.EveryDialogueEntry, world.Object("/GameButtons").GetComponent<EnableJumpButton>()!.watchFrequency);
        // The scene data has the left jump button off and the right one on. Scheme 2 turns this
        // round, which shows that each reference reached its own button.
        Assert.True(world.Object("/GameButtons/MagicMenu/JumpButtonL").ActiveSelf);
        Assert.False(world.Object("/GameButtons/MagicMenu/JumpButtonR").ActiveSelf);
        // Taikominen_opittu is not among the variables given above, and both magic buttons end up
        // hidden.
        Assert.False(world.Object("/GameButtons/MagicMenu/MagicButtonL").ActiveSelf);
        Assert.False(world.Object("/GameButtons/MagicMenu/MagicButtonR").ActiveSelf);
    }
}
