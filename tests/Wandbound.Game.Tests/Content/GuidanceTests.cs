/*
 * Checks what the game tells a pupil who wonders what to do next: tracker lines, the quest log,
 * and alerts at doors, streams and empty ground. The constructor builds a new game per test case
 * but loads no scene, so a test can set chapter and quests first and then call Load. Quest states
 * and variables are set directly on the dialogue system, frames are run, and the texts are read
 * back from the views or the current alert. Walk and Press stand for the pupil's movement and
 * keys. While the quest log or menu is open, the pupil and game canvas are inactive and cannot be
 * found by FindByPath.
 */
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>
/// The real courtyard and forest under the real persistent root: the quest tracker and the quest log
/// on screen, and the dead ends that answer (a locked or painted door, a cast at nothing, Tirlittan's hint).
/// </summary>
public sealed class GuidanceTests : IDisposable
{
    private const string Pupil = "/Player/ThirdPersonController";
    /// <summary>
    /// A spot out of reach of doors and spell targets, used to leave a door before coming back and
    /// to cast at nothing.
    /// </summary>
    private static readonly Vector3 Open = new(0, 0.05f, -11);

    private readonly Engine engine;
    private readonly DialogueSystem dialogue;

    public GuidanceTests()
    {
        (engine, dialogue) = RealContent.Game();
        GameAssets.Register(engine);
        engine.Assets.RegisterLoader<AudioClip>(name => new AudioClip(name, [], 44100, 2));
        dialogue.Variables.Set("Control_scheme", ControlSchemes.Desktop);
        dialogue.Language = "en";
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Looked up anew on every use and only while the game canvas is active; with the log open this
    /// would throw.
    /// </summary>
    private QuestTrackerView Tracker => engine.FindByPath("/Dialogue Manager/GameUICanvas")!.GetComponent<QuestTrackerView>()!;

    /// <summary>
    /// Sits on the root rather than on the game canvas, so it can be read whether the log is open
    /// or shut.
    /// </summary>
    private QuestLogView Log => engine.FindByPath("/Dialogue Manager")!.GetComponent<QuestLogView>()!;

    private string? Alert => dialogue.Alerts.Current?.Text;

    [Fact]
    public void The_tracker_names_the_next_step_as_the_quest_moves_on_and_hides_with_the_setting()
    {
        Load("Courtyard_Chapter_1");
        Assert.Empty(Tracker.Lines);

        dialogue.Quests.SetState("Oma sauva", QuestState.Active);
        engine.RunFrames(2);
        Assert.Equal(["A wand of your own: Ask Bernhart to unlock the dormitory door. Follow the path past the lantern round the dormitory's corner."], Tracker.Lines);

        // Bernhart's script opens the door: a variable, no quest state, and the step follows it.
        dialogue.Variables.Set("asuntola_avattu", true);
        // Forty frames here against two elsewhere, since only a variable changed and no quest
        // state.
        engine.RunFrames(40);
        Assert.Equal(["A wand of your own: The door is open. Fetch your wand from the bed in the dormitory."], Tracker.Lines);

        // The step is the same one as before; a change of language alone must rewrite the line.
        dialogue.Language = "sv";
        engine.RunFrames(2);
        Assert.Equal(["En egen trollstav: Dörren är öppen. Hämta din stav på sängen i sovsalen."], Tracker.Lines);

        engine.Settings.ShowQuestTracker = false;
        engine.RunFrames(2);
        Assert.Empty(Tracker.Lines);
        Assert.False(Tracker.Box.ActiveSelf);
        engine.Settings.ShowQuestTracker = true;
        engine.RunFrames(2);
        Assert.True(Tracker.Box.ActiveSelf);

        // The finished quest must leave the tracker as the new one enters it, so exactly one line
        // is expected.
        dialogue.Quests.SetState("Oma sauva", QuestState.Success);
        dialogue.Quests.SetState("Taikatunti", QuestState.Active);
        engine.RunFrames(2);
        Assert.Equal(["Trollerilektionen: Stå bredvid den gamla brunnen och trolla, så pratar brunnen. Hönsgårdens grind kan du prova på samma sätt."], Tracker.Lines);
    }

    [Fact]
    public void The_settings_general_page_turns_the_tracker_off_and_stores_it()
    {
        Load("Courtyard_Chapter_1");
        UIManager.openSettings();
        engine.RunFrames(2);
        Assert.True(engine.Ui.Click("/Dialogue Manager/ConfirmationDialog/ConfirmationBackground/SettingsView/PageGeneral/QuestTracker/Switch"));
        engine.RunFrames(2);
        Assert.False(engine.Settings.ShowQuestTracker);
        // Reads a second settings object from the preferences, which shows that the switch was
        // stored and not merely changed in memory.
        Assert.False(PlayerSettings.Load(engine.Preferences, engine.Logger).ShowQuestTracker);
    }

    /// <summary>
    /// How the log is opened, then how it is closed. "key" stands for the rebound key and "pad" for
    /// the gamepad's Back button; the remaining entries are key names handed to Press, except
    /// "close button", which is clicked.
    /// </summary>
    public static TheoryData<string, string> OpenAndClose => new()
    {
        { "key", "key" },
        { "key", "Escape" },
        { "pad", "Gamepad.B" },
        { "pad", "Gamepad.Back" },
        { "key", "close button" },
    };

    [Theory]
    [MemberData(nameof(OpenAndClose))]
    public void The_quest_log_opens_from_play_and_closes_holding_the_pupil_still_meanwhile(string open, string close)
    {
        Load("Courtyard_Chapter_1");
        dialogue.Quests.SetState("Oma sauva", QuestState.Active);
        // Moves the log off its default J, so the test also proves that the binding is what
        // counts.
        engine.Settings.KeyBindings[InputActions.QuestLog] = "K";
        engine.RunFrames(2);

        Press(open == "pad" ? Gamepad.Back : "K");
        Assert.True(Log.IsOpen);
        Assert.Equal(["A wand of your own: Ask Bernhart to unlock the dormitory door. Follow the path past the lantern round the dormitory's corner."], Log.Lines);
        // The pupil is switched off while the log is open, which is what holds them still.
        Assert.Null(engine.FindByPath(Pupil));
        Assert.Null(engine.FindByPath("/Dialogue Manager/GameUICanvas"));

        // The default key is no longer the log's, and the menu's key does not act on the log.
        Press("J");
        Assert.True(Log.IsOpen);

        if (close == "close button")
        {
            Assert.True(engine.Ui.Click("/Dialogue Manager/" + QuestLogView.CanvasName + "/Panel/Close"));
            engine.RunFrames(2);
        }
        else
        {
            // Translates "key" to the bound K and passes the other names on as they are.
            Press(close == "key" ? "K" : close);
        }

        Assert.False(Log.IsOpen);
        Assert.NotNull(engine.FindByPath(Pupil));
        Assert.NotNull(engine.FindByPath("/Dialogue Manager/GameUICanvas"));
        // Escape closed the log, and nothing else: the menu stays shut.
        Assert.Null(engine.FindByPath("/Dialogue Manager/MainmenuCanvas"));
    }

    [Fact]
    public void The_in_game_menu_opens_the_log_and_closing_it_goes_back_to_the_menu()
    {
        Load("Courtyard_Chapter_1");
        dialogue.Quests.SetState("Oma sauva", QuestState.Success);
        dialogue.Quests.SetState("Taikatunti", QuestState.Active);
        engine.FindByPath("/Dialogue Manager")!.GetComponent<ToggleMainmenu>()!.openMainmenu();
        engine.RunFrames(2);

        // The log opened from the menu replaces it on screen, and closing has to bring the menu
        // back, not the game.
        Assert.True(engine.Ui.Click("/Dialogue Manager/MainmenuCanvas/Tehtavat"));
        engine.RunFrames(2);
        Assert.True(Log.IsOpen);
        Assert.Null(engine.FindByPath("/Dialogue Manager/MainmenuCanvas"));
        // The active quest is listed first although the finished one was set before it. A finished
        // quest shows its description with "(done)" instead of a next step.
        Assert.Equal(
            [
                "The magic lesson: Stand by the old well and cast, and the well will talk. Try the coop gate the same way.",
                "A wand of your own  (done): Fetch your wand from the dormitory. Bernhart unlocks the door.",
            ],
            Log.Lines);

        // Keyboard focus reaches the close button; Enter presses it.
        Press("Down");
        Press("Enter");
        Assert.False(Log.IsOpen);
        Assert.NotNull(engine.FindByPath("/Dialogue Manager/MainmenuCanvas/Tehtavat"));
        // Play has not resumed: the game canvas is still off behind the menu.
        Assert.Null(engine.FindByPath("/Dialogue Manager/GameUICanvas"));
    }

    [Fact]
    public void The_log_lists_only_this_chapters_quests_and_says_when_there_are_none()
    {
        Load("Courtyard_Chapter_1");
        dialogue.Quests.SetState("Oma sauva", QuestState.Success);
        // The finished quest belongs to chapter 1, so from chapter 2 the log is empty and shows
        // its "Empty" text instead.
        dialogue.Variables.Set("current_chapter", 2);
        Press("J");
        Assert.True(Log.IsOpen);
        Assert.Empty(Log.Lines);
        Assert.True(engine.FindByPath("/Dialogue Manager/" + QuestLogView.CanvasName + "/Panel/Empty") != null);
    }

    [Fact]
    public void The_log_names_an_optional_quest_its_chapter_ended_without_as_missed_and_the_tracker_drops_it()
    {
        Load("Courtyard_Chapter_1");
        // One letter found and the quest itself still active: the state in which a chapter can end
        // without it.
        dialogue.Quests.SetState("Ursulan kirjeet", QuestState.Active);
        dialogue.Quests.SetState("Kirje 2", QuestState.Success);
        engine.RunFrames(2);
        Assert.Contains(Tracker.Lines, static l => l.StartsWith("Ursula's letters:", StringComparison.Ordinal));

        // The chapter ends (the flow that does it is tested on its own) and the next one begins.
        ChangeChapter.MissOptionalQuests(dialogue, 1);
        dialogue.Variables.Set("current_chapter", 2);
        // Gives chapter 2 a quest of its own, so the log has an active entry to list before the
        // missed one.
        dialogue.Quests.SetState("Puutarhan keiju", QuestState.Active);
        engine.RunFrames(2);
        Assert.DoesNotContain(Tracker.Lines, static l => l.StartsWith("Ursula's letters", StringComparison.Ordinal));

        Press("J");
        // The missed quest is still listed after its chapter, unlike a finished one, and falls
        // back to its description.
        Assert.Equal(
            [
                "The garden sprite: Tirlittan is waiting at the garden gate, just behind you to the south.",
                "Ursula's letters  (missed): The wind blew Ursula's three letters across the courtyard. Find them and take them to her.",
            ],
            Log.Lines);
    }

    [Theory]
    [InlineData(4, "Riimulehto_Chapter_4", "Riimulehto_Base", "Chapter4StartPoint", "Gather the runes: Wake the rune keeper. Stand before the stone face at the old tree's foot and cast.")]
    [InlineData(4, "Sumumetsa_Chapter_4", "Sumumetsa_Base", "FromGrove", "Gather the runes: Wake the rune keeper. Stand before the stone face at the old tree's foot and cast.")]
    [InlineData(5, "Riimulehto_Chapter_4", "Riimulehto_Base", "Chapter4StartPoint", null)]
    public void Chapter_4_entered_without_its_pictures_still_names_the_next_step(int chapter, string chapterScene, string baseScene, string spawn, string? line)
    {
        // The chapter has to be set before the place is loaded, because entering it is what brings
        // up the quest.
        dialogue.Variables.Set("current_chapter", chapter);
        Load(chapterScene, baseScene, spawn);
        engine.RunFrames(2);
        // A null line means an empty tracker: in chapter 5 the same grove must not hand out
        // chapter 4's quest.
        Assert.Equal(line == null ? [] : [line], Tracker.Lines);
    }

    [Fact]
    public void The_locked_door_and_the_painted_one_say_so_when_walked_up_to()
    {
        Load("Courtyard_Chapter_1");
        // Walking up is enough for the door to answer; no key is pressed.
        Walk(new Vector3(15.6f, 0.05f, 4));
        Assert.Equal("The door is locked. Bernhart has the keys – he stands at the corner of the dormitory.", Alert);

        dialogue.Alerts.Clear();
        // Clears the old alert and steps away first, so the text read next can only come from the
        // painted door.
        Walk(Open);
        Walk(new Vector3(0, 0.05f, 15.6f));
        Assert.Equal("This door is only painted on the wall. The school is closed today.", Alert);

        // Asked with the magic key, the painted door answers again, and no "nothing to cast" covers it.
        dialogue.Variables.Set("Taikominen_opittu", true);
        // Still standing at the door with the alert cleared, so what appears next is the answer to
        // the key press.
        dialogue.Alerts.Clear();
        Press("E");
        Assert.Equal("This door is only painted on the wall. The school is closed today.", Alert);

        // Once Bernhart has opened it, the dormitory door says nothing.
        dialogue.Variables.Set("asuntola_avattu", true);
        dialogue.Alerts.Clear();
        // The door speaks on approach, so the pupil must leave and return for the opened door to
        // be tried.
        Walk(Open);
        Walk(new Vector3(15.6f, 0.05f, 4));
        // Only the locked line is ruled out; another alert at this spot would be allowed.
        Assert.NotEqual("The door is locked. Bernhart has the keys – he stands at the corner of the dormitory.", Alert);
    }

    [Fact]
    public void A_doors_line_does_not_follow_the_pupil_into_the_next_place_but_a_pickups_alert_would()
    {
        Load("Courtyard_Chapter_1");
        Walk(new Vector3(0, 0.05f, 15.6f));
        Assert.NotNull(Alert);
        // A change of place takes the door's alert down, as its text would mean nothing indoors.
        Load("Indoors_Chapter_1", "Indoors_Base", "FromCourtyard");
        Assert.Null(Alert);

        // Shown directly rather than by a door, this alert has to outlive the load that follows.
        dialogue.Alerts.Show("Wand found!");
        Load("Courtyard_Chapter_1");
        Assert.Equal("Wand found!", Alert);
    }

    [Theory]
    [InlineData("en", "Nothing to cast at here.")]
    [InlineData("fi", "Täällä ei ole mitään taiottavaa.")]
    [InlineData("sv", "Här finns inget att trolla på.")]
    public void A_cast_far_from_anything_says_there_is_nothing_to_cast_at(string language, string line)
    {
        Load("Courtyard_Chapter_1");
        dialogue.Language = language;
        // Without this variable the pupil has not learned magic, and the key would have no cast to
        // answer for.
        dialogue.Variables.Set("Taikominen_opittu", true);
        Walk(Open);
        Press("E");
        Assert.Equal(line, Alert);

        // At a spell target the key casts, without the line.
        dialogue.Alerts.Clear();
        // The place where the prompt offers "Cast"; here the cast has a target, so no alert may
        // appear.
        Walk(new Vector3(0, 0.05f, -2.2f));
        Press("E");
        Assert.Null(Alert);
    }

    [Fact]
    public void Chapter_two_opens_with_a_goal_and_Tirlittans_task_names_the_way_to_the_forest()
    {
        dialogue.Variables.Set("current_chapter", 2);
        // Needs no scene: conversations and quests run in the dialogue system, and the tracker's
        // entries are read from there instead of from the view.
        Assert.True(dialogue.Conversations.Start("Cutscenes/chapter2-1"));
        Finish();
        Assert.Equal(["The garden sprite: Tirlittan is waiting at the garden gate, just behind you to the south."], dialogue.QuestTracker.Entries.Select(static q => q.Name + ": " + q.Step));

        Assert.True(dialogue.Conversations.Start("Chapter2/Tirlittan"));
        Finish();
        // One talk both finishes the first quest and starts the next, so the tracker goes straight
        // from one goal to another.
        Assert.Equal(QuestState.Success, dialogue.Quests.GetState("Puutarhan keiju"));
        Assert.Equal(["Three glow mushrooms: The mushrooms grow in the misty forest. The path leaves south through the garden gate."], dialogue.QuestTracker.Entries.Select(static q => q.Name + ": " + q.Step));
    }

    [Fact]
    public void Tirlittan_goes_along_in_the_forest_and_points_to_what_is_left()
    {
        dialogue.Variables.Set("current_chapter", 2);
        dialogue.Quests.SetState("Hohtosienet", QuestState.Active);
        Load("Sumumetsa_Chapter_2", "Sumumetsa_Base", "FromCourtyard");
        var tirlittan = engine.FindByPath("/Chapter2Content/Tirlittan")!;

        // About four seconds, to give Tirlittan time to follow to the new spot and settle.
        Walk(new Vector3(-3, 0.05f, -6), frames: 240);
        var gap = tirlittan.Transform.Position - engine.FindByPath(Pupil)!.Transform.Position;
        // Measured on the ground, height left out: near enough to be company, but not so near as
        // to stand on the pupil.
        Assert.InRange(new Vector2(gap.X, gap.Z).Length(), 2f, 4.5f);

        // At that distance E would reach nothing, so the pupil has to step up to Tirlittan to ask.
        Assert.Equal(ReachAction.None, PlayerReach.Action(engine));
        var at = tirlittan.Transform.Position;
        // Tirlittan's position is read after the walk, as it has moved; the pupil goes 0.9 m to
        // its side, at the usual height.
        Walk(new Vector3(at.X, 0.05f, at.Z) + new Vector3(0.9f, 0, 0));
        Press("E");
        Assert.True(dialogue.Conversations.IsActive);
        Assert.Contains("pond", dialogue.Conversations.View?.Text ?? "", StringComparison.Ordinal);
        Finish();

        // With mushrooms 1 and 3 found only the second is left, and the hint changes from the pond
        // to the frog.
        dialogue.Quests.SetState("Hohtosieni 1", QuestState.Success);
        dialogue.Quests.SetState("Hohtosieni 3", QuestState.Success);
        Assert.True(dialogue.Conversations.Start("Sumumetsa/Tirlittan"));
        Assert.Contains("frog", dialogue.Conversations.View?.Text ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public void The_stream_answers_a_failed_crossing_with_the_frogs_call_and_later_the_jump()
    {
        dialogue.Variables.Set("current_chapter", 2);
        Load("Sumumetsa_Chapter_2", "Sumumetsa_Base", "FromCourtyard");
        // Into the stream without leave to jump; the alert is the frog's call.
        Walk(new Vector3(-3, 0.05f, 2.2f));
        Assert.StartsWith("The frog: Ribbit!", Alert, StringComparison.Ordinal);

        dialogue.Variables.Set("Hyppy_sallittu", true);
        // Back to the bank first, because the stream answers on entering and the pupil is still
        // standing in it.
        Walk(new Vector3(-3, 0.05f, -1));
        Walk(new Vector3(-3, 0.05f, 2.2f));
        Assert.Equal("The current is too strong to wade. Jump over the rapids!", Alert);
    }

    /// <summary>
    /// The defaults fit the chapter 1 courtyard, so a test there names only the chapter scene;
    /// other places need all three names.
    /// </summary>
    private void Load(string chapterScene, string baseScene = "Courtyard_Base", string spawn = "GameStartPoint") =>
        RealContent.LoadPlace(engine, dialogue, chapterScene, baseScene, spawn);

    /// <summary>
    /// Sets the position directly and runs frames for the surroundings to react; a longer count
    /// leaves time for something that moves by itself.
    /// </summary>
    private void Walk(Vector3 to, int frames = 6)
    {
        engine.FindByPath(Pupil)!.Transform.Position = to;
        engine.RunFrames(frames);
    }

    /// <summary>
    /// Down for one tick, then released with two frames to follow. Gamepad buttons go through the
    /// same call by name.
    /// </summary>
    private void Press(string key)
    {
        engine.Input.SetKey(key, true);
        engine.Tick(1.0 / 60);
        engine.Input.SetKey(key, false);
        engine.RunFrames(2);
    }

    private void Finish() => RealContent.Finish(engine, dialogue);
}
