/*
 * Plays chapter 3 through the engine and the dialogue system together, with places loaded from the
 * real content. The constructor builds a new game for each test case and sets the variables that
 * mean "chapter 3, in play"; Dispose ends it. Tests load a place, move the pupil with Walk, use
 * keys with Press and end talks with Finish. They then read the outcome from quest states,
 * variables, the current alert, active objects or the engine's log. Loading has to come before
 * Walk, since the pupil is looked up in the loaded scenes.
 */
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>
/// Chapter 3 in the real places: the cave's plates in their order, the portcullis that talks beside
/// the one that opens, the wand's earned glow, the quest tracker through the whole main line, and the
/// line that names the next step when the pupil has been stuck a while (in any chapter).
/// </summary>
public sealed class ChapterThreeTests : IDisposable
{
    private const string Pupil = "/Player/ThirdPersonController";
    private static readonly Vector3 CaveMouth = new(0, 0.05f, -12);
    /// <summary>
    /// Keyed by the letters that the step strings of the plate theory are made of, so a string can
    /// be walked character by character.
    /// </summary>
    private static readonly Dictionary<char, Vector3> Plates = new()
    {
        ['M'] = new(0, 0.05f, -6),
        ['E'] = new(5, 0.05f, -6),
        ['W'] = new(-5, 0.05f, -6),
    };

    private readonly Engine engine;
    private readonly DialogueSystem dialogue;

    public ChapterThreeTests()
    {
        (engine, dialogue) = RealContent.Game();
        GameAssets.Register(engine);
        // Answers any clip name with an empty clip, so sounds can be requested and logged without
        // audio data.
        engine.Assets.RegisterLoader<AudioClip>(name => new AudioClip(name, [], 44100, 2));
        dialogue.Variables.Set("Control_scheme", ControlSchemes.Desktop);
        dialogue.Variables.Set("current_chapter", 3);
        dialogue.Variables.Set("gameon", true);
        dialogue.Language = "en";
    }

    public void Dispose() => engine.Dispose();

    private string? Alert => dialogue.Alerts.Current?.Text;

    /// <summary>
    /// False both for a path that does not exist and for an object switched off itself or through a
    /// parent, so a mistyped path looks like an unlit light.
    /// </summary>
    private bool Lit(string path) => engine.FindByPathIncludingInactive(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// In the order the plates must be stepped on: middle, east, west.
    /// </summary>
    private bool[] Lights => [Lit("/Chapter3Content/GoldGlow"), Lit("/Crystals/EastGlow"), Lit("/Crystals/WestGlow")];

    /// <summary>Plates stepped on in turn (M middle, E east, W west), stepping off to the cave's mouth between them.</summary>
    [Theory]
    [InlineData("MEW", true, 0)]
    [InlineData("MMEEW", true, 0)]
    [InlineData("EMEW", true, 1)]
    [InlineData("MWMEW", true, 1)]
    [InlineData("MEMEW", true, 1)]
    [InlineData("WEM", false, 2)]
    [InlineData("ME", false, 0)]
    public void The_plates_want_gold_then_pink_then_blue_and_a_wrong_step_starts_over(string steps, bool solved, int wrongs)
    {
        LoadCave();
        // Remembers the log's length after loading, so that only lines caused by the steps are
        // counted below.
        var first = engine.Logger.Lines.Count;
        // "MEMEW" gives one wrong: the second M comes when W is due, yet counts as a new first
        // step, so E and W finish the order. "MWMEW" also gives one, but there W cannot begin an
        // order and M must come again. "WEM" gives two, for W and E, and ends with only the first
        // plate right. In "MMEEW" a repeated plate is neither progress nor a mistake.
        foreach (var step in steps)
        {
            Walk(Plates[step]);
            // Stepping off makes a doubled letter a real second step on the same plate rather than
            // one long stay.
            Walk(CaveMouth);
        }

        Assert.Equal(solved, dialogue.Variables.GetBool("laatat_ratkaistu"));
        var lines = engine.Logger.Lines.Skip(first).Select(static l => l.Text).ToList();
        Assert.Equal(wrongs, lines.Count(static l => l == "Trying to play sound: plate_wrong"));
        Assert.Equal(wrongs, lines.Count(static l => l == "Alert: Clunk! The plates pop back up. Wrong order – start again!"));
        Assert.Equal(solved, lines.Contains("Alert: All three crystals glow! Something sparkles between the plates."));
        Assert.Equal(solved, Lit("/Chapter3Content/PlateReward/Hohtokivi3"));
        if (solved)
        {
            Assert.Equal([true, true, true], Lights);
        }
    }

    [Fact]
    public void A_wrong_step_puts_the_lights_out_and_the_first_plate_out_of_turn_starts_the_order_again()
    {
        LoadCave();
        Assert.Equal([false, false, false], Lights);
        Walk(Plates['M']);
        Walk(Plates['E']);
        Assert.Equal([true, true, false], Lights);

        // West is due here, so this is a wrong step: the east light goes out, while the middle one
        // stays lit as the start of a new order.
        Walk(Plates['M']);
        Assert.Equal([true, false, false], Lights);
        // East is due, and west cannot start an order, so nothing stays lit.
        Walk(Plates['W']);
        Assert.Equal([false, false, false], Lights);
        Assert.False(dialogue.Variables.GetBool("laatat_ratkaistu"));
    }

    [Fact]
    public void The_solved_plates_are_remembered_lit_with_the_third_glow_stone_out_and_a_half_done_order_is_not()
    {
        LoadCave();
        Walk(Plates['M']);
        Walk(Plates['E']);
        // Loading again with two plates done must bring the cave back dark; progress within the
        // order is not kept.
        LoadCave();
        Assert.Equal([false, false, false], Lights);

        Walk(Plates['M']);
        Walk(Plates['E']);
        Walk(Plates['W']);
        // The reward lies between the plates, and walking onto it is enough to collect it; no key
        // is pressed.
        Walk(new Vector3(0, 0.05f, -3.2f));
        Assert.Equal("Glow stone 1/3", Alert);
        Assert.Equal(QuestState.Success, dialogue.Quests.GetState("Hohtokivi 3"));

        // Now the order was solved and the stone taken, so the reward's parent object is active
        // but the stone under it is not.
        LoadCave();
        Assert.Equal([true, true, true], Lights);
        Assert.True(Lit("/Chapter3Content/PlateReward"));
        Assert.False(Lit("/Chapter3Content/PlateReward/Hohtokivi3"));
        // A step on a plate of a solved order says nothing.
        dialogue.Alerts.Clear();
        Walk(Plates['W']);
        Assert.Null(Alert);
    }

    [Fact]
    public void Beside_the_portcullis_the_magic_key_talks_with_it_and_before_it_the_key_still_opens_it()
    {
        LoadCave();
        dialogue.Variables.Set("Taikominen_opittu", true);
        dialogue.Variables.Set("loitsu_avaasuljeovi", true);
        var bars = engine.FindByPath("/Gatehouse/Portcullis")!;
        // Kept as the reference for both checks: the talk must leave the bars here, and the key in
        // front of them must move them.
        var closed = bars.Transform.LocalPosition;

        // Off to the side of the bars, where E starts the conversation instead of the spell.
        Walk(new Vector3(-3.5f, 0.05f, 0.3f));
        Press("E");
        Assert.Equal("Cave/Portti", dialogue.Conversations.Current?.Title);
        Assert.Equal(closed, bars.Transform.LocalPosition);
        // The talk has to be over before the next press, which is expected to start none.
        Finish();

        Walk(new Vector3(0, 0.05f, 0.6f));
        Press("E");
        Assert.False(dialogue.Conversations.IsActive);
        Assert.NotEqual(closed, bars.Transform.LocalPosition);
    }

    [Fact]
    public void The_singing_crystals_glow_shows_on_the_worn_looks_wand_once_earned()
    {
        Load("Courtyard_Chapter_3", "Courtyard_Base", "Chapter3StartPoint");
        // Inactive or disabled glows are left out, so the one examined belongs to a look that is
        // being shown.
        var glows = engine.AllBehaviours<GlowByVariable>().Where(static g => g.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(glows);
        var glow = glows[0].Transform.FindChild("CrystalGlow")!.GameObject;
        Assert.False(glow.ActiveSelf);

        dialogue.Variables.Set("sauva_hohtaa", true);
        // The variable alone does not switch the object; the behaviour needs frames to act on it.
        engine.RunFrames(2);
        Assert.True(glow.ActiveSelf);
    }

    [Fact]
    public void Every_state_of_chapter_threes_main_line_has_a_next_step_on_the_tracker()
    {
        var seen = new List<string>();
        // Refreshes the steps by hand, because these checks mostly run no frames in between, then
        // takes the first tracker entry whose quest belongs to chapter 3. Only a fragment of the
        // step is compared, and the place name is there for the failure message.
        void Expect(string where, string step)
        {
            dialogue.QuestTracker.RefreshSteps();
            var line = dialogue.QuestTracker.Entries.FirstOrDefault(q => dialogue.Database.GetQuest(q.Title)?.Chapter == 3);
            Assert.True(line != null, $"{where}: nothing under way in chapter 3");
            Assert.Contains(step, line.Step, StringComparison.Ordinal);
            seen.Add(line.Name + ": " + line.Step);
        }

        dialogue.Variables.Set("current_scene", "Courtyard_Base");
        Assert.True(dialogue.Conversations.Start("Cutscenes/chapter3-1"));
        Finish();
        Expect("the chapter's start", "Go and ask her");

        Assert.True(dialogue.Conversations.Start("Chapter3/Ursula"));
        Finish();
        Assert.Equal(QuestState.Success, dialogue.Quests.GetState("Ursulan huoli"));
        Expect("sent to the cave", "behind the coop");
        // Changing this variable is enough to change the step: the same quest names a different
        // way on depending on where the pupil is, so no scene needs loading.
        dialogue.Variables.Set("current_scene", "Cave_Base");
        Expect("in the cave", "portcullis");
        dialogue.Variables.Set("current_scene", "Magicisle_Base");
        Expect("on the isle", "tower ruin");
        dialogue.Variables.Set("current_scene", "Sumumetsa_Base");
        Expect("lost in the forest", "Go back to the courtyard");

        // The crystal has to be picked up by walking onto it, so this part needs the real isle.
        Load("Magicisle_Chapter_3", "Magicisle_Base", "FromCave");
        dialogue.Variables.Set("current_scene", "Magicisle_Base");
        Walk(new Vector3(0, 0.05f, 7.2f));
        Assert.Equal(QuestState.Success, dialogue.Quests.GetState("Kadonnut kristalli"));
        Expect("the crystal taken", "teleport stone");
        dialogue.Variables.Set("current_scene", "Cave_Base");
        Expect("back in the cave", "cave's mouth");
        dialogue.Variables.Set("current_scene", "Courtyard_Base");
        Expect("home with it", "Take the crystal to Ursula");

        // Thanked, the pupil stays on: the grove still waits.
        Assert.True(dialogue.Conversations.Start("Chapter3/Ursula"));
        // The second answer is the one that stays in the chapter, which the last check confirms.
        Finish(answer: 2);
        Expect("thanked", "rune grove");
        Assert.Equal(3, dialogue.Variables.GetInt("current_chapter"));
    }

    [Fact]
    public void After_a_while_without_progress_a_line_names_the_next_step_and_waits_longer_before_the_next()
    {
        Load("Courtyard_Chapter_3", "Courtyard_Base", "Chapter3StartPoint");
        // Short waits in place of the component's own, so the test needs seconds of game time
        // only.
        var hint = Hint(first: 2, repeat: 5);
        dialogue.Quests.SetState("Kadonnut kristalli", QuestState.Active);
        dialogue.Quests.SetState("Hohtokivet", QuestState.Active);
        // At about 60 frames a second this is 1.7 s, short of the 2 s limit; the 30 frames below
        // bring it to about 2.2 s.
        engine.RunFrames(100);
        Assert.Null(Alert);
        engine.RunFrames(30);
        Assert.Equal("A hint: The hill path to the crystal cave starts behind the coop, in the courtyard's north-west corner.", Alert);
        Assert.Equal(1, HintsShown());

        // The same hint does not come back soon.
        engine.RunFrames(60 * 4);
        Assert.Equal(1, HintsShown());
        engine.RunFrames(60 * 3);
        Assert.Equal(2, HintsShown());

        // A conversation takes a hint on screen down with it.
        Assert.StartsWith("A hint: ", Alert, StringComparison.Ordinal);
        Assert.True(dialogue.Conversations.Start("Courtyard/Kello"));
        engine.RunFrames(2);
        Assert.Null(Alert);
        Finish();

                // A quest moving on starts the count again.
        dialogue.Quests.SetState("Hohtokivi 1", QuestState.Success);
        dialogue.Alerts.Clear();
        // Compared to one decimal place, with no frame run since the quest changed.
        Assert.Equal(0, hint.Idle, 1);
    }

    public static TheoryData<string> Pauses => ["conversation", "menu", "quest log", "slideshow", "not playing"];

    [Theory]
    [MemberData(nameof(Pauses))]
    public void The_stuck_count_stands_still_while_the_pupil_is_not_playing(string pause)
    {
        Load("Courtyard_Chapter_3", "Courtyard_Base", "Chapter3StartPoint");
        var hint = Hint(first: 2, repeat: 5);
        dialogue.Quests.SetState("Kadonnut kristalli", QuestState.Active);
        engine.RunFrames(60);
        var before = hint.Idle;
        Assert.InRange(before, 0.9, 1.1);

        // Each case takes the pupil out of play in its own way; the default branch serves "not
        // playing".
        switch (pause)
        {
            case "conversation":
                Assert.True(dialogue.Conversations.Start("Courtyard/Kello"));
                break;
            case "menu":
                engine.FindByPath("/Dialogue Manager")!.GetComponent<ToggleMainmenu>()!.openMainmenu();
                break;
            case "quest log":
                Press("J");
                break;
            case "slideshow":
                engine.FindByPathIncludingInactive("/Dialogue Manager/CutsceneCanvas")!.SetActive(true);
                break;
            default:
                dialogue.Variables.Set("gameon", false);
                break;
        }

        // Five seconds on top of the one already counted would pass the 2 s limit if the count
        // kept running, so a hint here means the pause was not respected.
        engine.RunFrames(60 * 5);
        Assert.Equal(0, HintsShown());
        // A conversation's line is progress; the others keep the count where it stood.
        Assert.InRange(hint.Idle, 0, pause == "conversation" ? 0.01 : before + 0.1);
    }

    /// <summary>
    /// Sets the waits in seconds and then restarts the count, so time spent loading does not
    /// shorten the first wait.
    /// </summary>
    private StuckHint Hint(float first, float repeat)
    {
        var hint = engine.FindByPath("/Dialogue Manager/GameUICanvas")!.GetComponent<StuckHint>()!;
        hint.firstAfter = first;
        hint.repeatAfter = repeat;
        hint.Progressed();
        return hint;
    }

    /// <summary>
    /// Counts in the log rather than on screen, so hints that have since vanished are included.
    /// </summary>
    private int HintsShown() => engine.Logger.Lines.Count(static l => l.Text.StartsWith("Alert: A hint: ", StringComparison.Ordinal));

    private void LoadCave() => Load("Cave_Chapter_3", "Cave_Base", "FromCourtyard");

    private void Load(string chapterScene, string baseScene, string spawn) =>
        RealContent.LoadPlace(engine, dialogue, chapterScene, baseScene, spawn, applyRecords: true);

    /// <summary>
    /// Places the pupil at the spot without crossing the ground between, then runs frames so that
    /// triggers and pickups there can react. The pupil must be active, as FindByPath passes over
    /// inactive objects.
    /// </summary>
    private void Walk(Vector3 to, int frames = 6)
    {
        engine.FindByPath(Pupil)!.Transform.Position = to;
        engine.RunFrames(frames);
    }

    /// <summary>
    /// Holds the key down for exactly one tick, then gives the result two frames to show.
    /// </summary>
    private void Press(string key)
    {
        engine.Input.SetKey(key, true);
        engine.Tick(1.0 / 60);
        engine.Input.SetKey(key, false);
        engine.RunFrames(2);
    }

    private void Finish(int answer = 1) => RealContent.Finish(engine, dialogue, answer);
}
