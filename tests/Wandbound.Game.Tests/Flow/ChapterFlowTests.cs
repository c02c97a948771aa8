/*
 * Follows the story across scene changes and chapter ends, and checks the save entry, the log
 * order, the quests and the interface at each stop. A test builds a FlowWorld from the initial
 * variables plus the story text, puts the player somewhere with PlayAt, and then sets off a change
 * through the manager, a trigger or a conversation event. Changes run over many frames, so tests
 * advance until a log line or condition appears and then compare with InOrder. What is saved and
 * what is live can differ: Saved reads the written entry, GameVariables the running table.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Flow;

public sealed class ChapterFlowTests
{
    /// <summary>
    /// The chapter-end line fires changeChapter as it is shown, and its follow-up line must not
    /// appear because the change ends the talk. The two cutscene titles belong to the opening of
    /// chapter 3 and to the second picture of the game's end, whose script sets a variable that the
    /// ending test later expects to be reset.
    /// </summary>
    private const string Story = """
        actors:
          - name: Player
            player: true
          - name: Narrator
        conversations:
          - title: Tests/chapter-end
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: That was the chapter, events: [{target: ChangeChapter, method: changeChapter}], links: [2]}
              - {id: 2, actor: Narrator, text: Never shown}
          - title: Tests/chat
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: Hello}
          - title: Cutscenes/chapter3-1
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: The third chapter begins}
          - title: Cutscenes/gameend-2
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: The end, script: "Variable['Peli_pelattu'] = true"}
        """;

    /// <summary>
    /// Parses the entry anew at each call, so it reflects the latest save. The variable must be in
    /// the entry, otherwise the callers' GetValue fails. Numbers are read back as doubles, even
    /// whole ones such as the chapter.
    /// </summary>
    private static JsonNode Saved(FlowWorld world, string variable) => JsonNode.Parse(world.Entry)!["variables"]![variable]!;

    /// <summary>
    /// A running conversation makes saving unsafe, so the save is skipped, but the scene change is
    /// not held up by it. Without a conversation the entry must name the scene and spawn point the
    /// player came from, not the target, because it is written before the load begins.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_change_saves_the_place_being_left_unless_a_conversation_runs_and_goes_on_either_way(bool talking)
    {
        using var world = new FlowWorld(FlowWorld.Initial + Story);
        world.PlayAt("Courtyard_Base", "Chapter3StartPoint");
        // The chapter picks the second scene of the pair: with 3, Indoors_Base is loaded together
        // with Indoors_Chapter_3.
        GameVariables.set("current_chapter", 3);
        if (talking)
        {
            world.Dialogue.Conversations.Start("Tests/chat");
        }

        world.Manager.changeScene("Indoors_Base", "FromCourtyard");

        // The game interface is already hidden when changeScene returns, before a frame has run.
        Assert.False(world.Flag(FlowWorld.GameUi));
        Assert.Equal(talking ? "" : "Courtyard_Base", talking ? world.Entry : Saved(world, "current_scene").GetValue<string>());
        if (!talking)
        {
            Assert.Equal("Chapter3StartPoint", Saved(world, "state_SpawnPlayerInto").GetValue<string>());
        }

        world.RunUntilLine("Scene load done for Indoors_Base");
        world.InOrder(
            "Exit button, chapter or scene change. Trying to save.",
            talking ? "Not safe, didn't save." : "<color=green>SAVE Stash for 'game_save'</color>",
            "<color=yellow>gameon 'False'</color>",
            "Loading new scene: Indoors_Base Indoors_Chapter_3 FromCourtyard",
            "Scene load done for changeScene.",
            "<color=cyan>Starting music for scene: Indoors</color>",
            "<color=yellow>gameon 'True'</color>",
            "Persistent data loaded and applied.",
            "Scene load done for Indoors_Base");
        Assert.Equal("Indoors_Base", world.ActiveScene);
        Assert.True(world.Has("IndoorsChapter3"));
        Assert.True(world.Shown(FlowWorld.GameUi));
        // The live variable has moved on to the new scene, while the entry written earlier named
        // the old one.
        Assert.Equal("Indoors_Base", GameVariables.getString("current_scene"));
    }

    /// <summary>
    /// A barrel stands in for the player to show that the trigger does not ask who enters. It
    /// begins well outside, so the first assertion rules out a change caused by merely loading the
    /// scene.
    /// </summary>
    [Fact]
    public void Any_collider_entering_a_scene_trigger_starts_the_change()
    {
        using var world = new FlowWorld();
        world.Write("Gate_Base", """
            objects:
              - name: Doorway
                components:
                  - {type: BoxCollider, IsTrigger: true, Size: [2, 2, 2]}
                  - {type: ChangeScene, targetScene: Indoors_Base, targetSpawnPoint: FromCourtyard}
            """);
        // A base scene is loaded with its chapter scene, and the initial chapter is 1, so the gate
        // needs this partner to exist.
        world.Write("Gate_Chapter_1", "objects:\n  - name: GateChapter1\n");
        world.PlayAt("Gate_Base", "Nowhere");
        var barrel = new GameObject("Barrel");
        barrel.AddComponent(new SphereCollider { Radius = 0.3f });
        // The body is kinematic so that the barrel stays where the test puts it and does not fall
        // into or out of the trigger.
        barrel.AddComponent(new Rigidbody { IsKinematic = true });
        barrel.Transform.Position = new Vector3(10, 0, 0);
        world.Frames(3);
        Assert.DoesNotContain("Loading new scene: Indoors_Base Indoors_Chapter_1 FromCourtyard", world.Lines);

        // The trigger box is 2 units wide around the doorway, so the origin lies within it, while
        // x = 10 with a radius of 0.3 was far outside.
        barrel.Transform.Position = Vector3.Zero;
        world.RunUntilLine("Scene load done for changeScene.", 60);

        Assert.Equal("Indoors_Base", world.ActiveScene);
        Assert.False(world.Has("Doorway"));
    }

    /// <summary>
    /// The last column chooses the branch of assertions in the test. Without single chapter mode,
    /// chapter 2 leads on to chapter 3; with it, chapter 3 leads back to the menu. Chapter 4
    /// reaches the game end even in single chapter mode and sets none of the three cleared flags.
    /// An absent chapter also clears nothing, and the mode decides between the wiped menu and the
    /// title.
    /// </summary>
    public static TheoryData<bool, int?, string?, string> ChapterEnds() => new()
    {
        // single chapter, "current_chapter" (null: absent), the flag it clears, what follows
        { false, 2, "Chapter2_cleared", "next chapter" },
        { true, 3, "Chapter3_cleared", "menu" },
        { true, 4, null, "game end" },
        { true, null, null, "menu" },
        { false, null, null, "title" },
    };

    [Theory]
    [MemberData(nameof(ChapterEnds))]
    public void A_chapter_ends_in_the_next_chapter_or_the_menu_by_mode_and_number(bool single, int? chapter, string? cleared, string next)
    {
        // For null the whole line is removed, its line break included, so the variable is absent
        // and not zero. The searched text must match the initial variables exactly, since Replace
        // changes nothing when it finds no match.
        var variables = FlowWorld.Initial.Replace("  current_chapter: 1\n", chapter is { } c ? $"  current_chapter: {c}\n" : "", StringComparison.Ordinal);
        using var world = new FlowWorld(variables + Story);
        // The scene carries the start points of several chapters, so the next chapter can begin in
        // the same base scene the last one ended in.
        world.WriteWithPlayer("Courtyard_Base", "GameStartPoint", "Chapter2StartPoint", "Chapter3StartPoint");
        world.PlayAt("Courtyard_Base", "GameStartPoint");
        GameStateMethods.changeSingleChapterMode(single);

        // Starting the talk is the whole trigger: its first line raises the chapter change, which
        // closes the conversation before Start returns.
        world.Dialogue.Conversations.Start("Tests/chapter-end");

        Assert.False(world.Dialogue.Conversations.IsActive);
        // Checks the three flags together: the expected one must be set and the others must stay
        // false. With no expected flag, all three must be false.
        foreach (var n in new[] { 1, 2, 3 })
        {
            var name = $"Chapter{n}_cleared";
            Assert.Equal(name == cleared, GameVariables.getBool(name));
        }

        // The wipe of the save belongs to the menu outcome alone, so its warning must be missing
        // from the other three.
        var warned = world.Lines.Contains("Trying to delete save data after completing a single play chapter.");
        Assert.Equal(next == "menu", warned);
        switch (next)
        {
            case "menu":
                world.InOrder(
                    "Player can't move.",
                    "Trying to delete save data after completing a single play chapter.",
                    "Save data cleared.");
                Assert.StartsWith("Save data post wipe: ", world.Lines[^1], StringComparison.Ordinal);
                // The title menu plays its own theme, not the chapter's.
                Assert.Contains("<color=cyan>Music theme: 'menu'</color>", world.Lines);
                Assert.False(GameStateMethods.isSingleChapterMode());
                Assert.Equal("singlechapter", UIManager.lastCaller);
                Assert.True(world.Shown(FlowWorld.Root + "/MainmenuCanvas/Uusi_alt2"));
                // Chapter 3 is the one menu case in the table that clears a flag, which is why
                // this single marker can be compared with whether a flag was expected.
                Assert.Equal(cleared != null, world.Flag(FlowWorld.Root + "/MainmenuCanvas/Chapter3Clear"));
                Assert.False(world.Flag(FlowWorld.GameUi));
                break;
            case "next chapter":
                world.RunUntilLine("<color=yellow>gameon 'True'</color>", answer: true);
                Assert.Contains("New chapter's first scene load done for Courtyard_Chapter_3", world.Lines);
                break;
            case "game end":
                world.RunUntilLine("GameEndSequence coroutine finished.", answer: true);
                break;
            // Handles the title outcome. The missing chapter is read as 0, which has no start
            // place, so the flow falls back to the main menu without trying to save.
            default:
                world.RunUntilLine("<color=cyan>Music theme: 'menu'</color>", 10);
                world.InOrder("Chapter array variable is not set.", "<color=yellow>gameon 'False'</color>", "No start place for chapter 0: back to the main menu.");
                Assert.Equal("gamestart", UIManager.lastCaller);
                Assert.DoesNotContain("Exit button, chapter or scene change. Trying to save.", world.Lines);
                Assert.Single(world.Lines, l => l.StartsWith("Loading new scene", StringComparison.Ordinal));
                Assert.False(world.Flag(FlowWorld.GameUi));
                break;
        }
    }

    /// <summary>
    /// Each quest stands for one case: the story's own, an optional one under way, one not taken
    /// up, one already finished, one of a later chapter and one tied to no chapter.
    /// </summary>
    private const string OptionalQuests = """
        quests:
          - {title: Main, chapter: 1, name: Main}
          - {title: Letters, chapter: 1, optional: true, name: Letters}
          - {title: Unasked, chapter: 1, optional: true, name: Unasked}
          - {title: Done, chapter: 1, optional: true, name: Done}
          - {title: Jewels, chapter: 2, optional: true, name: Jewels}
          - {title: Anywhere, optional: true, name: Anywhere}
        """;

    /// <summary>
    /// A quest is missed when it is optional, active and belongs to the chapter being ended.
    /// Letters alone meets all three; each of the others fails at least one and must keep its
    /// state.
    /// </summary>
    [Fact]
    public void Ending_a_chapter_misses_its_optional_quests_under_way_and_nothing_else()
    {
        using var world = new FlowWorld(FlowWorld.Initial + Story + "\n" + OptionalQuests);
        world.WriteWithPlayer("Courtyard_Base", "GameStartPoint", "Chapter2StartPoint", "Chapter3StartPoint");
        world.PlayAt("Courtyard_Base", "GameStartPoint");
        var quests = world.Dialogue.Quests;
        foreach (var title in new[] { "Main", "Letters", "Jewels", "Anywhere" })
        {
            quests.SetState(title, QuestState.Active);
        }

        quests.SetState("Done", QuestState.Success);

        world.Dialogue.Conversations.Start("Tests/chapter-end");

        // The story's quest is the story's business; one of no chapter or a later one goes on.
        Assert.Equal(QuestState.Abandoned, quests.GetState("Letters"));
        Assert.Equal(QuestState.Active, quests.GetState("Main"));
        Assert.Equal(QuestState.Unassigned, quests.GetState("Unasked"));
        Assert.Equal(QuestState.Success, quests.GetState("Done"));
        Assert.Equal(QuestState.Active, quests.GetState("Jewels"));
        Assert.Equal(QuestState.Active, quests.GetState("Anywhere"));
        // The tracker lists what is still under way, so the missed quest has to leave it at once
        // along with its change of state.
        Assert.Equal(["Main", "Jewels", "Anywhere"], world.Dialogue.QuestTracker.Entries.Select(static e => e.Title));
        Assert.Contains("Optional quest 'Letters' missed: chapter 1 is over.", world.Lines);
    }

    /// <summary>
    /// On loading, an active optional quest is missed if its chapter is lower than the saved one.
    /// Letters belongs to chapter 1 and Jewels to chapter 2: a save in chapter 3 misses both, one
    /// in chapter 2 misses Letters alone, and one in chapter 1 misses neither.
    /// </summary>
    [Theory]
    [InlineData(3, "abandoned", "abandoned")]
    [InlineData(2, "abandoned", "active")]
    [InlineData(1, "active", "active")]
    public void A_save_from_before_optional_quests_were_missed_loads_with_those_of_past_chapters_missed(int chapter, string letters, string jewels)
    {
        using var world = new FlowWorld(FlowWorld.Initial + Story + "\n" + OptionalQuests);
        world.WriteWithPlayer("Courtyard_Base", "GameStartPoint", "Chapter2StartPoint", "Chapter3StartPoint");
        world.PlayAt("Courtyard_Base", "GameStartPoint");
        var quests = world.Dialogue.Quests;
        GameVariables.set("current_chapter", chapter);
        quests.SetState("Letters", QuestState.Active);
        quests.SetState("Jewels", QuestState.Active);
        quests.SetState("Main", QuestState.Active);
        // Written as the game wrote it before: optional quests of past chapters still under way.
        world.Engine.Preferences.SetString(GameSaver.DefaultKey, world.Dialogue.PersistentData.GetSaveData());
        // Puts the live tables back to the database's start, so the states checked below must have
        // come out of the entry.
        world.Dialogue.ResetDatabase();

        // The result must not be null for the load to count; the correction of old quests happens
        // within this call.
        Assert.NotNull(world.Saver.applyForContinue());

        Assert.Equal(letters, QuestLog.StateName(quests.GetState("Letters")));
        Assert.Equal(jewels, QuestLog.StateName(quests.GetState("Jewels")));
        // The story's quest belongs to chapter 1 as well, yet it stays active even in a save from
        // chapter 3, because it is not optional.
        Assert.Equal(QuestState.Active, quests.GetState("Main"));
        Assert.Equal(chapter, GameVariables.getInt("current_chapter"));
    }

    /// <summary>
    /// Covers the whole path between two chapters. The chapter number is raised before the save, so
    /// quitting during the cutscene leaves an entry that is already in chapter 3, though its scene
    /// is still the one the player stood in.
    /// </summary>
    [Fact]
    public void Ending_chapter_2_saves_in_chapter_3_plays_its_cutscene_then_resumes_in_the_courtyard()
    {
        using var world = new FlowWorld(FlowWorld.Initial.Replace("current_chapter: 1", "current_chapter: 2", StringComparison.Ordinal) + Story);
        world.PlayAt("Indoors_Base", "FromCourtyard");

        world.Manager.openNextChapter();
        world.Frames(2);

        // The save happened in the flow's third frame: the new chapter, the place being left.
        Assert.Equal(3, Saved(world, "current_chapter").GetValue<double>());
        Assert.Equal("Indoors_Base", Saved(world, "current_scene").GetValue<string>());
        Assert.True(world.Shown(FlowWorld.Cutscene));
        world.RunUntil(() => world.Dialogue.Conversations.IsActive, 600, "the chapter's first picture did not talk");
        // One continue is enough, as the opening has a single line. The flow then runs on by
        // itself until play resumes.
        world.Dialogue.Conversations.Continue();
        world.RunUntilLine("<color=yellow>gameon 'True'</color>");

        // The card names the chapter just finished, 2, while the scenes loaded after it belong to
        // 3. The theme's name joins both numbers, and gameon is off from before the music until
        // the new scene is ready.
        world.InOrder(
            "Exit button, chapter or scene change. Trying to save.",
            "<color=green>SAVE Stash for 'game_save'</color>",
            "<color=yellow>gameon 'False'</color>",
            "<color=cyan>Music theme: 'cutscene23'</color>",
            "Chapter card: Chapter 2 complete",
            "Loading new scene: Courtyard_Base Courtyard_Chapter_3 Chapter3StartPoint",
            "Finished loading new scene: Courtyard_Base Courtyard_Chapter_3 Chapter3StartPoint",
            "Persistent data loaded and applied.",
            "New chapter's first scene load done for Courtyard_Chapter_3",
            "<color=cyan>Starting music for scene: Courtyard</color>",
            "<color=yellow>gameon 'True'</color>");
        Assert.Equal("Courtyard_Base", world.ActiveScene);
        Assert.True(world.Has("CourtyardChapter3"));
        Assert.Equal("Chapter3StartPoint", GameVariables.getString("state_SpawnPlayerInto"));
        Assert.True(world.Shown(FlowWorld.GameUi));
        Assert.False(world.Flag(FlowWorld.Cutscene));
    }

    /// <summary>
    /// The card's text comes from the database's chapter.end entry in the chosen language, with the
    /// number of the finished chapter put in place of {0}: ending chapter 1 in Swedish gives
    /// Kapitel 1 avslutat.
    /// </summary>
    [Theory]
    [InlineData("fi", "Luku 1 päättyi")]
    [InlineData("sv", "Kapitel 1 avslutat")]
    [InlineData("en", "Chapter 1 complete")]
    public void A_chapter_ends_with_its_card_in_the_players_language_before_the_next_ones_pictures(string language, string card)
    {
        // The blank first line is needed: the story text ends without a line break, and the texts
        // key must start on a line of its own when appended.
        const string Texts = """

            texts:
              chapter.end: {fi: "Luku {0} päättyi", sv: "Kapitel {0} avslutat", en: "Chapter {0} complete"}
            """;
        using var world = new FlowWorld(FlowWorld.Initial + Story + Texts);
        world.Dialogue.Language = language;
        world.PlayAt("Courtyard_Base", "GameStartPoint");
        var shown = world.Engine.FindByPathIncludingInactive(FlowWorld.Cutscene + "/Image")!;

        world.Manager.openNextChapter();
        world.Frames(4);
        var cardObject = world.Engine.FindByPathIncludingInactive(FlowWorld.Cutscene + "/ChapterCard")!;
        Assert.True(cardObject.ActiveInHierarchy);
        Assert.Equal(card, cardObject.GetComponent<UiText>()!.Text);
        // Card and picture share the cutscene canvas and take turns: the picture is hidden while
        // the card is up and comes back once the card has gone.
        Assert.False(shown.ActiveSelf);

        world.RunUntil(() => !cardObject.ActiveSelf, 600, "the card did not go");
        Assert.True(shown.ActiveSelf);
        world.RunUntilLine("<color=yellow>gameon 'True'</color>", answer: true);
        world.InOrder(
            "<color=cyan>Music theme: 'cutscene12'</color>",
            "Chapter card: " + card,
            "Loading new scene: Courtyard_Base Courtyard_Chapter_2 Chapter2StartPoint",
            "New chapter's first scene load done for Courtyard_Chapter_2");
    }

    /// <summary>
    /// After chapter 4 there is no further chapter to load. The number still rises to 5 and is
    /// saved, then the ending, the credits and the title menu follow. The wipe afterwards resets
    /// the live tables, while the written entry keeps the finished game.
    /// </summary>
    [Fact]
    public void Ending_chapter_4_plays_the_ending_and_credits_opens_the_title_menu_and_keeps_the_save()
    {
        using var world = new FlowWorld(FlowWorld.Initial.Replace("current_chapter: 1", "current_chapter: 4", StringComparison.Ordinal) + Story);
        world.PlayAt("Riimulehto_Base", "Chapter4StartPoint");
        var image = world.Engine.FindByPathIncludingInactive(FlowWorld.Cutscene + "/Image")!.GetComponent<UiImage>()!;

        world.Manager.openNextChapter();
        world.Frames(2);
        Assert.Equal(5, GameVariables.getInt("current_chapter"));
        // Kept to compare at the very end, as the wipe later in the flow must leave the entry
        // exactly like this.
        var saved = world.Entry;
        Assert.Equal(5, Saved(world, "current_chapter").GetValue<double>());
        world.RunUntil(() => world.Dialogue.Conversations.IsActive, 600, "the game end's talk did not start");
        // The talk titled gameend-2 goes with the second picture, so the first one has passed in
        // silence by now.
        Assert.Equal("gameend/02", image.Picture);
        world.Dialogue.Conversations.Continue();
        world.RunUntilLine("GameEndSequence coroutine finished.");

        world.InOrder(
            "<color=green>SAVE Stash for 'game_save'</color>",
            "<color=yellow>gameon 'False'</color>",
            "<color=cyan>Music theme: 'ending'</color>",
            "<color=cyan>Music theme: 'menu'</color>",
            "Trying to delete save data after menu is visible.",
            "Save data cleared.",
            "Save data post wipe: " + GameStateMethods.getPersistedData(),
            "GameEndSequence coroutine finished.");
        Assert.Equal("GameEndSequence coroutine finished.", world.Lines[^1]);
        // Guards both wrong turns: loading scenes for a chapter 5 and playing the music that goes
        // between two chapters.
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("Loading new scene: Riimulehto_Base Riimulehto_Chapter_5", StringComparison.Ordinal) || l.Contains("cutscene", StringComparison.Ordinal));
        // The last credits picture stays in the image although the canvas is already hidden.
        Assert.Equal("credits/02", image.Picture);
        Assert.Equal("gamestart", UIManager.lastCaller);
        Assert.True(world.Shown(FlowWorld.Root + "/MainmenuCanvas/GameFinished"));
        Assert.True(world.Shown(FlowWorld.Root + "/MainmenuCanvas/Uusi_alt2"));
        Assert.False(world.Flag(FlowWorld.Cutscene));
        Assert.False(MenuListener());
        Assert.Equal(saved, world.Entry);
        // The table is back at the database's start (the talk had set this); the entry still holds the finished game.
        Assert.False(GameVariables.getBool("Peli_pelattu"));
        // The live chapter returns to 4, the value this test put in the database, and not to the
        // saved 5.
        Assert.Equal(4, GameVariables.getInt("current_chapter"));
        Assert.False(GameVariables.getBool("gameon"));
    }

    /// <summary>
    /// Ending a sequence has two effects: the triggers on the same object are removed, so they
    /// cannot start anything later, and the sequence now playing is stopped before its delayed
    /// steps come due.
    /// </summary>
    [Fact]
    public void Stopping_a_sequence_removes_the_objects_triggers_and_stops_the_running_one()
    {
        using var world = new FlowWorld();
        var holder = new GameObject("Holder");
        holder.AddComponent(new SequenceTrigger { Sequence = "" });
        holder.AddComponent(new SequenceTrigger { Sequence = "" });
        var stop = holder.AddComponent<StopSequence>();
        // Schedules the game interface to appear after five seconds, which gives the stop
        // something visible to prevent.
        world.Dialogue.Sequencer.Play("SetActive(/Dialogue Manager/GameUICanvas, true)@5");

        stop.endSequence();
        world.Frames(1);

        Assert.Empty(holder.GetComponents<SequenceTrigger>());
        Assert.Equal("STOPPED SEQUENCE", world.Lines[^1]);
        // At sixty frames a second this is over six seconds, past the moment the delayed step was
        // due, so a hidden interface means the step was really cancelled.
        world.Frames(400);
        Assert.False(world.Flag(FlowWorld.GameUi));
    }

    /// <summary>
    /// Looks the listener up through the current engine, inactive objects included, so it answers
    /// even when the audio object is switched off. A world must be running when it is called.
    /// </summary>
    private static bool MenuListener() =>
        Engine.Current.FindByPathIncludingInactive(FlowWorld.Root + "/AudioManager")!.GetComponent<AudioListener>()!.Enabled;
}
