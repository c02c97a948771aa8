/*
 * Runs the game's flows (new game, continue, chapter select, quitting and a load that fails) from
 * start to end and judges them by the log, the variables and what is shown or loaded. Each test
 * builds its own FlowWorld first, because GameVariables, UIManager and the sound managers are then
 * used through static calls. It sets values the flow has to change or keep, starts the flow on the
 * manager and lets frames pass until a known line appears. RunUntilLine counts only lines logged
 * after it is called, while InOrder searches the log from its beginning and allows other lines in
 * between.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Flow;

public sealed class GameFlowTests
{
    /// <summary>
    /// The closing quotes set the indentation that is stripped, so "actors" and "conversations"
    /// land in column zero and become top-level keys beside "variables". Entry 0 has no text and
    /// only links to entry 1, so one Continue finishes a talk. Only the intro and the chapter 3
    /// slideshow have a talk here; the others run through without waiting.
    /// </summary>
    private const string WithCutsceneTalk = FlowWorld.Initial + """
        actors:
          - name: Player
            player: true
          - name: Narrator
        conversations:
          - title: Cutscenes/intro-1
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: Once upon a time}
          - title: Cutscenes/chapter3-1
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: The third chapter}
        """;

    /// <summary>
    /// The menu's settings live in the engine and the sound managers, not in the variables, when a
    /// new game starts. The flow has to copy them into the variables after its reset, so both the
    /// stored values and the resulting volumes are checked, once with sound on and once with it
    /// off.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void New_game_resets_plays_the_intro_and_its_talk_then_starts_chapter_1_with_the_menus_settings(bool music, bool effects)
    {
        using var world = new FlowWorld(WithCutsceneTalk);
        UIManager.showMainmenu("gamestart", false);
        // Left over from an earlier game in this run.
        GameVariables.set("current_chapter", 3);
        GameVariables.set("singlechaptermode", true);
        // Starts at 0 so that the 1 expected after the call can only come from the flow.
        GameVariables.set("Platform", 0);
        MusicManager.currentMusicState = music ? 1 : 0;
        SFXManager.currentSFXState = effects ? 1 : 0;
        world.Engine.Quality.SetLevel(3);
        // The listener's volume is stored in quarters: 0.75 becomes a "Volume_taso" of 3, just as
        // a saved 2 gives 0.5 in the continue test.
        AudioListener.Volume = 0.75f;
        // With effects off: switched off in the settings earlier in this run, the off trigger is still
        // on, and the new game runs its sequence again all the same (the on trigger's chime, item_pickup,
        // stands in for it).
        var offTrigger = world.Engine.FindByPathIncludingInactive(FlowWorld.Root + "/AudioManager/SFXOff")!.GetComponent<Wandbound.Dialogue.SequenceTrigger>()!;
        offTrigger.Sequence = "SoundEffect(item_pickup)";
        offTrigger.Enabled = !effects;

        world.Manager.startNewGame();

        // No frame has run since the call, so these checks cover what startNewGame does before it
        // first waits: the variables are reset, the menu is hidden and the cutscene is up.
        Assert.Equal(1, GameVariables.getInt("current_chapter"));
        Assert.False(GameStateMethods.isSingleChapterMode());
        Assert.Equal(1, GameVariables.getInt("Platform"));
        Assert.False(world.Flag(FlowWorld.Root + "/MainmenuCanvas"));
        Assert.True(world.Shown(FlowWorld.Cutscene));

        // The intro's talk holds the flow: nothing loads while it runs.
        world.Frames(130);
        Assert.True(world.Dialogue.Conversations.IsActive);
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("Loading new scene", StringComparison.Ordinal));
        // RunUntilLine is called without its answer option, so the talk has to be continued by
        // hand here or the flow would stay held until the frame limit.
        world.Dialogue.Conversations.Continue();
        world.RunUntilLine("<color=yellow>gameon 'True'</color>");

        world.InOrder(
            "<color=cyan>Music theme: 'intro'</color>",
            "<color=yellow>gameon 'False'</color>",
            "Loading new scene: Courtyard_Base Courtyard_Chapter_1 GameStartPoint",
            "Finished loading new scene: Courtyard_Base Courtyard_Chapter_1 GameStartPoint",
            "Scene load done for startNewGame.",
            "<color=cyan>Starting music for scene: Courtyard</color>",
            "<color=yellow>gameon 'True'</color>");
        Assert.DoesNotContain("Persistent data loaded and applied.", world.Lines);
        Assert.Equal("Courtyard_Base", world.ActiveScene);
        // This marker exists only in the chapter scene, so finding it shows that the chapter was
        // loaded along with the base scene.
        Assert.True(world.Has("CourtyardChapter1"));
        Assert.Equal("GameStartPoint", GameVariables.getString("state_SpawnPlayerInto"));
        Assert.False(world.Flag(FlowWorld.Cutscene));
        Assert.True(world.Shown(FlowWorld.GameUi));
        Assert.Equal(3, GameVariables.getInt("Grafiikka_taso"));
        Assert.Equal(3.0, GameVariables.getFloat("Volume_taso"), 3);
        Assert.Equal(music, GameVariables.getBool("Musiikki_toggle"));
        // Music that is on plays at half volume, while effects that are on play at full volume;
        // off is 0 for both.
        Assert.Equal(music ? 0.5f : 0f, AudioStatic.getMusicManager()!.musicVolume);
        Assert.Equal(effects, GameVariables.getBool("SFX_toggle"));
        Assert.Equal(effects ? 1f : 0f, AudioStatic.getSFXManager()!.sfxVolume);
        var triggers = world.Engine.FindByPathIncludingInactive(FlowWorld.Root + "/AudioManager")!.Transform;
        Assert.Equal(effects, triggers.FindChild("SFXOn")!.GameObject.GetComponent<Wandbound.Dialogue.SequenceTrigger>()!.Enabled);
        Assert.Equal(!effects, triggers.FindChild("SFXOff")!.GameObject.GetComponent<Wandbound.Dialogue.SequenceTrigger>()!.Enabled);
        // RunUntilLine stops on the very frame that logs the "gameon" line. Two more frames let a
        // sequence started at the end of the flow reach the log before it is copied.
        world.Frames(2);
        var afterLoad = world.Lines.SkipWhile(l => l != "Scene load done for startNewGame.").ToList();
        // One sound in either case: with effects on it comes from the on trigger, with effects off
        // from the off trigger, whose sequence was replaced above. None would mean the setting was
        // not applied, two that it was applied twice.
        Assert.Single(afterLoad, l => l == "Trying to play sound: item_pickup");
        Assert.True(GameVariables.getBool("gameon"));
    }

    /// <summary>
    /// Saves a game in chapter 2 indoors, puts everything back to a fresh title screen, then
    /// continues. The save is applied twice, before the load to learn the place and again after it,
    /// and the order of the steps around the second apply is part of what is checked.
    /// </summary>
    [Fact]
    public void Continue_loads_the_saved_place_in_the_saved_chapter_and_applies_the_saved_settings()
    {
        using var world = new FlowWorld();
        // Replaces the plain indoor scene before PlayAt loads it, since the lines about the
        // player's movement need a player in the scene.
        world.WriteWithPlayer("Indoors_Base", "FromCourtyard");
        // Has to be set before PlayAt, because the name of the chapter scene is built from this
        // variable at load time.
        GameVariables.set("current_chapter", 2);
        world.PlayAt("Indoors_Base", "FromCourtyard");
        GameVariables.set("Hyppy_sallittu", true);
        GameVariables.set("Grafiikka_taso", 0);
        GameVariables.set("Volume_taso", 2);
        GameVariables.set("Musiikki_toggle", false);
        GameVariables.set("SFX_toggle", false);
        GameStateMethods.saveGame();
        var saved = world.Entry;
        Assert.Contains("\"current_scene\":\"Indoors_Base\"", saved, StringComparison.Ordinal);
        // As after a restart: the title menu over the database's initial values.
        world.Dialogue.ResetDatabase();
        UIManager.showMainmenu("gamestart", false);
        // Quality, volume and both sound states now all differ from what was saved (0, a quarter
        // step of 2, off and off), so the values checked at the end can only have come from the
        // save.
        world.Engine.Quality.SetLevel(4);
        AudioListener.Volume = 1f;
        MusicManager.currentMusicState = 1;
        SFXManager.currentSFXState = 1;

        // The probe and the tracker handler turn events into log lines, so that InOrder can place
        // them among the flow's own lines. Both must be in place before the flow starts.
        world.Engine.FindByPathIncludingInactive(FlowWorld.GameUi)!.AddComponent<ActiveProbe>();
        world.Dialogue.QuestTracker.Changed += () => Log.Info("Quest tracker updated.");

        world.Manager.continueGame();
        // PlayAt has already logged this same line once; the wait is for a second one.
        world.RunUntilLine("Scene load done for Indoors_Base");

        // After the second apply the tracker is brought up to date; once the game is on, the game UI is
        // laid out again and the player's movement reset.
        world.InOrder(
            "Applied saved data again: " + saved,
            "Quest tracker updated.",
            "<color=yellow>gameon 'True'</color>",
            "GameUICanvas off",
            "GameUICanvas on",
            "Player can't move.",
            "Player can move.");

        // The log still holds PlayAt's lines, some of them with the same text as those expected
        // here. Beginning with the saved-data line moves the search past them, so the later
        // matches belong to this flow.
        world.InOrder(
            "Applied saved data: " + saved,
            "Loading new scene: Indoors_Base Indoors_Chapter_2 FromCourtyard",
            "Scene load done for continueGame.",
            "Applied saved data again: " + saved,
            "<color=cyan>Starting music for scene: Indoors</color>",
            "<color=yellow>gameon 'True'</color>",
            "Persistent data loaded and applied.",
            "Scene load done for Indoors_Base");
        Assert.Equal("Indoors_Base", world.ActiveScene);
        Assert.True(world.Has("IndoorsChapter2"));
        // Saved as true above, yet false once the game is on: continuing does not carry this
        // permission over.
        Assert.False(GameVariables.getBool("Hyppy_sallittu"));
        Assert.Equal(0, world.Engine.Quality.Level);
        Assert.Equal(0.5f, AudioListener.Volume, 3);
        Assert.Equal(0f, MusicManager.currentMusicState);
        Assert.Equal(0f, AudioStatic.getMusicManager()!.musicVolume);
        Assert.Equal(0f, SFXManager.currentSFXState);
        Assert.Equal(0f, AudioStatic.getSFXManager()!.sfxVolume);
        Assert.True(GameVariables.getBool("gameon"));
        Assert.True(world.Shown(FlowWorld.GameUi));
        Assert.False(world.Flag(FlowWorld.Root + "/MainmenuCanvas"));
    }

    [Theory]
    [InlineData("", "The save entry is empty")]
    public void Continue_without_a_usable_save_starts_where_the_database_begins_and_says_so(string entry, string reason)
    {
        using var world = new FlowWorld();
        world.Engine.Preferences.SetString(GameSaver.DefaultKey, entry);
        // What a game that ended, or failed to load, leaves in the table.
        GameVariables.set("current_scene", "Indoors_Base");
        // If the flow read the place from the table, it would load the indoor rooms. The courtyard
        // expected below shows that it goes back to the database's initial values.
        GameVariables.set("state_SpawnPlayerInto", "FromCourtyard");

        world.Manager.continueGame();
        world.RunUntilLine("<color=yellow>gameon 'True'</color>");

        world.InOrder(
            "Applied saved data: " + entry,
            reason + ": nothing to continue, starting at Courtyard_Base GameStartPoint from the database's initial values.",
            "Loading new scene: Courtyard_Base Courtyard_Chapter_1 GameStartPoint",
            "Scene load done for continueGame.");
        // With nothing to restore there is no second apply after the load, and the stored entry
        // stays as it was.
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("Applied saved data again", StringComparison.Ordinal));
        Assert.Equal("Courtyard_Base", world.ActiveScene);
        Assert.Equal(entry, world.Entry);
    }

    /// <summary>
    /// Gives the save text as a quoted and escaped JSON string, the form a save has in the
    /// preferences. The test parses each row as JSON, so without this step a text such as
    /// {"version":1} would arrive as an object, which is a separate row below.
    /// </summary>
    private static string Text(string save) => System.Text.Json.Nodes.JsonValue.Create(save).ToJsonString();

    /// <summary>Entries as they stand in prefs.json: save texts a hand or a fault broke, and values that are no text at all.</summary>
    public static TheoryData<string, string> BrokenEntries() => new()
    {
        { Text("""{"version":1,"variables":"""), "does not parse" },
        { Text("""{"version":1,"version":1,"variables":{}}"""), "Duplicate property 'version'" },
        { Text("""{"version":1,"variables":{"name":"\ud800"}}"""), "not valid text" },
        { Text("""{"version":1,"variables":{"gold":1e309}}"""), "variable 'gold'" },
        { "42", "holds a number" },
        { """{"version":1}""", "holds an object" },
        { "[]", "holds an array" },
        { "true", "holds true or false" },
    };

    /// <summary>
    /// The first four rows are proper JSON strings whose text is bad as a save: cut short, a
    /// repeated property, half a surrogate pair, and a number beyond the range of a double (about
    /// 1.8e308). The other four are not strings at all. Each must be refused with its own reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void Continue_with_a_broken_entry_names_it_changes_nothing_and_brings_the_title_menu_back(string entryJson, string reason)
    {
        using var world = new FlowWorld();
        world.Engine.Preferences.SetNode(GameSaver.DefaultKey, System.Text.Json.Nodes.JsonNode.Parse(entryJson)!);
        // Read back from the store rather than taken from entryJson, so that the comparison at the
        // end is between two texts written the same way and spacing or escapes can't make them
        // differ.
        var before = world.Engine.Preferences.GetNode(GameSaver.DefaultKey)?.ToJsonString();
        GameVariables.set("current_scene", "Indoors_Base");
        // One broken row carries a "gold" of its own, so a save applied in part before being
        // refused would show up in this value.
        GameVariables.set("gold", 4);
        var scene = world.ActiveScene;

        world.Manager.continueGame();
        world.Frames(5);

        world.InOrder(
            "Applied saved data: " + world.Entry,
            "continueGame: The save entry was refused: nothing to continue. Back to the main menu.");

        // Read from the logger because the level matters as well as the text. Exactly one such
        // error may be logged.
        var error = Assert.Single(world.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Dialogue: the save entry 'game_save' was refused", StringComparison.Ordinal));
        Assert.Contains(reason, error.Text, StringComparison.Ordinal);
        Assert.Equal(("Indoors_Base", 4), (GameVariables.getString("current_scene"), GameVariables.getInt("gold")));
        Assert.Equal(scene, world.ActiveScene);
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("Loading new scene", StringComparison.Ordinal));
        Assert.True(world.Flag(FlowWorld.Root + "/MainmenuCanvas"));
        Assert.False(GameVariables.getBool("gameon"));
        Assert.Equal(before, world.Engine.Preferences.GetNode(GameSaver.DefaultKey)?.ToJsonString());
    }

    /// <summary>
    /// The columns are the chapter, its base scene, the marker in its chapter scene, the spawn
    /// point, whether magic has been learned, whether the grove is broken, and the music theme.
    /// Chapter 5 is left out because it loads no place; it has its own test below.
    /// </summary>
    public static TheoryData<int, string, string, string, bool, bool, string> Chapters() => new()
    {
        { 1, "Courtyard_Base", "CourtyardChapter1", "GameStartPoint", false, false, "scene_courtyard" },
        { 2, "Courtyard_Base", "CourtyardChapter2", "Chapter2StartPoint", true, false, "scene_courtyard" },
        { 3, "Courtyard_Base", "CourtyardChapter3", "Chapter3StartPoint", true, false, "scene_courtyard" },
        { 4, "Riimulehto_Base", "RiimulehtoChapter4", "Chapter4StartPoint", true, true, "alt_grove" },
    };

    [Theory]
    [MemberData(nameof(Chapters))]
    public void One_chapter_forces_its_facts_over_the_current_game_and_starts_at_its_place(int chapter, string scene, string chapterMarker, string spawn, bool learned, bool broken, string theme)
    {
        using var world = new FlowWorld(WithCutsceneTalk);
        // A finished game: every fact true, the grove whole, jumping allowed; "current_chapter" says nothing here.
        foreach (var fact in new[] { "Taikominen_opittu", "omasauva_loydetty", "loitsu_avaasuljeovi", "Hyppy_sallittu", "alternative_music_state" })
        {
            // Each fact starts as the opposite of what is checked at the end. For chapter 2
            // (learned, not broken) the three learned facts start false, while "Hyppy_sallittu"
            // and "alternative_music_state" start true; for chapter 4 the last one starts false,
            // since true is expected.
            GameVariables.set(fact, !learned || fact is "Hyppy_sallittu" || (fact is "alternative_music_state" && !broken));
        }

        GameVariables.set("current_chapter", 5);
        GameVariables.set("Riimulehto_Rikki", false);
        // A text where a switch belongs: if the flow wrote this setting, the text would be gone.
        // Quality and volume, by contrast, are written from the engine.
        GameVariables.set("Musiikki_toggle", "untouched");
        UIManager.showMainmenu("gamestart", false);
        AudioListener.Volume = 0.75f;

        world.Manager.debugChapter(chapter);
        // Only these two chapters have a talk in the database above, so only they stop and wait
        // for a Continue.
        if (chapter is 1 or 3)
        {
            world.Frames(130);
            Assert.True(world.Dialogue.Conversations.IsActive);
            world.Dialogue.Conversations.Continue();
        }

        world.RunUntilLine("<color=yellow>gameon 'True'</color>");

        world.InOrder(
            "<color=cyan>Music theme: 'intro'</color>",
            $"Loading new scene: {scene} {scene.Replace("Base", "Chapter_" + chapter, StringComparison.Ordinal)} {spawn}",
            "Scene load done for debugNewChapter.",
            $"<color=cyan>Music theme: '{theme}'</color>",
            "<color=yellow>gameon 'True'</color>");
        Assert.Equal(scene, world.ActiveScene);
        Assert.True(world.Has(chapterMarker));
        Assert.Equal(spawn, GameVariables.getString("state_SpawnPlayerInto"));
        Assert.True(GameStateMethods.isSingleChapterMode());
        Assert.Equal(chapter, GameVariables.getInt("current_chapter"));
        Assert.Equal(learned, GameVariables.getBool("Taikominen_opittu"));
        Assert.Equal(learned, GameVariables.getBool("omasauva_loydetty"));
        Assert.Equal(learned, GameVariables.getBool("loitsu_avaasuljeovi"));
        Assert.False(GameVariables.getBool("Hyppy_sallittu"));
        Assert.Equal(broken, GameVariables.getBool("Riimulehto_Rikki"));
        Assert.Equal(broken, GameVariables.getBool("alternative_music_state"));
        Assert.Equal(1, GameVariables.getInt("Platform"));
        Assert.Equal("untouched", GameVariables.getString("Musiikki_toggle"));
        Assert.Equal(world.Engine.Quality.Level, GameVariables.getInt("Grafiikka_taso"));
        Assert.Equal(3.0, GameVariables.getFloat("Volume_taso"), 3);
        Assert.True(world.Shown(FlowWorld.GameUi));
    }

    [Fact]
    public void Chapter_five_from_the_select_runs_the_end_of_the_game_only()
    {
        using var world = new FlowWorld();
        GameVariables.set("current_chapter", 2);
        GameVariables.set("gameon", true);

        world.Manager.debugChapter(5);
        // The run ends on the frame that clears the save. The "post wipe" line must therefore come
        // in that same frame, and the end sequence itself must still be running, which is why its
        // closing line is expected to be absent.
        world.RunUntilLine("Save data cleared.");

        world.InOrder(
            "Exit button, chapter or scene change. Trying to save.",
            "<color=yellow>gameon 'False'</color>",
            "<color=cyan>Music theme: 'ending'</color>",
            "<color=cyan>Music theme: 'menu'</color>",
            "Trying to delete save data after menu is visible.",
            "Save data cleared.",
            "Save data post wipe: " + GameStateMethods.getPersistedData());
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("Loading new scene", StringComparison.Ordinal) || l.Contains("'intro'", StringComparison.Ordinal));
        Assert.DoesNotContain("GameEndSequence coroutine finished.", world.Lines);
        Assert.Equal("gamestart", UIManager.lastCaller);
    }

    [Fact]
    public void Quitting_while_saves_are_off_is_refused_a_save_stops_the_music_and_quits_a_second_later()
    {
        using var world = new FlowWorld();
        // Music has to be playing first, or finding it silent after the quit would prove nothing.
        AudioStatic.getMusicManager()!.playMusicLoop(MusicManager.MusicTheme.menu);
        var music = world.Engine.FindByPath(FlowWorld.Root + "/AudioManager/Music Object")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        GameStateMethods.gameOnToggle(false);
        // A marker rather than a real save: any save that went through would replace it.
        world.Engine.Preferences.SetString(GameSaver.DefaultKey, "before");

        world.Manager.exitGame();

        // No frame has passed yet, so the refused save and the stopped music both happen within
        // the call itself; only the quit is delayed.
        world.InOrder("Exit button, chapter or scene change. Trying to save.", "Not safe, didn't save.");
        Assert.False(music.IsPlaying);
        // Checks both sides of the delay: after 54 frames the quit must not have been asked for,
        // after 66 it must. At 60 frames a second that is 0.9 and 1.1 seconds.
        world.Frames(54);
        Assert.False(world.Engine.Application.QuitRequested);
        world.Frames(12);
        Assert.True(world.Engine.Application.QuitRequested);
        Assert.Equal("before", world.Entry);
    }

    /// <summary>
    /// These names select the branch in the switch below. "next chapter" is handled by the default
    /// branch, so a name added here without a case of its own would run that flow too.
    /// </summary>
    public static TheoryData<string> FailedLoads() => ["new game", "continue", "scene change", "next chapter"];

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_place_that_cannot_load_brings_back_the_title_menu_and_keeps_the_current_place(string flow)
    {
        using var world = new FlowWorld();
        world.PlayAt("Indoors_Base", "FromCourtyard");
        // The courtyard's base scene stays and only its chapter scenes go, so the load fails on
        // the second half of the pair. New game and scene change need chapter 1, the next chapter
        // needs chapter 2, and continue fails on a base scene that was never written.
        world.Remove("Courtyard_Chapter_1");
        world.Remove("Courtyard_Chapter_2");
        switch (flow)
        {
            case "new game":
                world.Manager.startNewGame();
                break;
            case "continue":
                GameVariables.set("current_scene", "Nowhere_Base");
                // Saved after the variable is changed, so that the entry itself names the missing
                // place.
                GameStateMethods.saveGame();
                world.Manager.continueGame();
                break;
            case "scene change":
                world.Manager.changeScene("Courtyard_Base", "GameStartPoint");
                break;
            default:
                world.Manager.openNextChapter();
                break;
        }

        world.RunUntilLine("<color=cyan>Music theme: 'menu'</color>");

        // Only the end of the message is compared, because its beginning depends on the flow.
        Assert.Contains(world.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.EndsWith("couldn't be loaded: there is no such scene in " + world.Engine.Scenes.SceneDirectory + ". Back to the main menu.", StringComparison.Ordinal));
        Assert.False(GameStateMethods.isSceneLoadingHappening());
        Assert.Equal("Indoors_Base", world.ActiveScene);
        Assert.True(world.Has("IndoorsGround"));
        Assert.Equal("gamestart", UIManager.lastCaller);
        Assert.True(world.Shown(FlowWorld.Root + "/MainmenuCanvas/Jatka"));
        Assert.False(world.Flag(FlowWorld.Cutscene));
        Assert.False(world.Flag(FlowWorld.GameUi));
        Assert.False(GameVariables.getBool("gameon"));
        // PlayAt logged a finished load for the indoor rooms, which is left out here; no other
        // load may report that it finished.
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("Scene load done for", StringComparison.Ordinal) && !l.EndsWith("Indoors_Base", StringComparison.Ordinal));
    }
}
