/*
 * Checks the real dialogue database in two ways. Some tests compare data with data: titles named
 * by slideshows and scenes, operations called by events, texts in three languages. The others play
 * conversations through the ConversationManager, with Finish giving the answers, and then read
 * quests, variables and alerts. Tests that wait for a chapter change register their own counter
 * for that event before talking. Each test case has its own engine and dialogue system, so the
 * state it sets up is its own.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;
using YamlDotNet.RepresentationModel;

namespace Wandbound.Game.Tests.Content;

/// <summary>The real dialogue database: that it loads, that the slideshows and scenes find what they name, and how the story runs.</summary>
public sealed class StoryContentTests : IDisposable
{
    private readonly Engine engine;
    private readonly DialogueSystem dialogue;

    public StoryContentTests() => (engine, dialogue) = RealContent.Game();

    public void Dispose() => engine.Dispose();

    /// <summary>Plays the running conversation to its end, answering its questions with <paramref name="choices"/> in turn.</summary>
    private void Finish(params int[] choices)
    {
        // Counts the answers used so far. Conversations that ask more or fewer questions than
        // there are answers both fail, so the number of choices a test passes is itself an
        // expectation.
        var next = 0;
        for (var step = 0; Conversations.IsActive; step++)
        {
            // A conversation that loops back on itself fails here with its title instead of
            // hanging the test run.
            Assert.True(step < 50, $"'{Conversations.Current?.Title}' does not end");
            // Only a view that cannot be continued uses up an answer; a plain line, or no view at
            // all, goes on to Continue.
            if (Conversations.View is { CanContinue: false })
            {
                Assert.True(next < choices.Length, $"'{Conversations.Current?.Title}' asks more than {choices.Length} questions");
                Conversations.Choose(choices[next++]);
            }
            else
            {
                Conversations.Continue();
            }
        }

        Assert.Equal(choices.Length, next);
    }

    private ConversationManager Conversations => dialogue.Conversations;

    /// <summary>
    /// The same conversation is started twice with the quest already done. The first run has to be
    /// played to its end before the second can show the blank text, and neither run asks a
    /// question.
    /// </summary>
    [Fact]
    public void The_note_goes_blank_only_for_a_player_who_read_it()
    {
        dialogue.Localizer.Language = "en";
        dialogue.Quests.SetState("Oma sauva", QuestState.Success);
        Assert.True(Conversations.Start("Indoors/Sauvakirje"));
        Assert.StartsWith("The note says:", Conversations.View?.Text, StringComparison.Ordinal);
        Finish();

        Assert.True(Conversations.Start("Indoors/Sauvakirje"));
        Assert.Equal("The note is blank now. Magic!", Conversations.View?.Text);
        Finish();
    }

    /// <summary>
    /// The alert is compared as a whole, so text of another language mixed into it fails too. The
    /// language is set before the conversation starts, and its one question gets the first answer.
    /// </summary>
    [Theory]
    [InlineData("fi", "Riimu löytyi! 1/3")]
    [InlineData("sv", "En runa! 1/3")]
    [InlineData("en", "A rune! 1/3")]
    public void Bernharts_rune_alert_shows_in_the_players_language_only(string language, string alert)
    {
        dialogue.Localizer.Language = language;
        GameVariables.set("current_chapter", 4);
        Assert.True(Conversations.Start("Chapter4/Bernhart"));
        Finish(1);

        // Given, the rune is carried: it is done once it is home in its stone.
        Assert.Equal(QuestState.Active, dialogue.Quests.GetState("Riimu 3"));
        Assert.Equal(alert, dialogue.Alerts.Current?.Text);
    }

    /// <summary>
    /// Chapter 5 lies past the four chapters that have scenes. The closing check makes sure that
    /// this talk leaves the chapter number as it was.
    /// </summary>
    [Fact]
    public void The_keeper_has_a_word_for_the_player_who_walks_the_grove_after_the_end()
    {
        dialogue.Localizer.Language = "en";
        GameVariables.set("current_chapter", 5);
        Assert.True(Conversations.Start("Riimulehto/Riimuvartija"));
        Assert.Contains("singing", Conversations.View?.Text ?? "", StringComparison.Ordinal);
        Finish();
        Assert.Equal(5, GameVariables.getInt("current_chapter"));
    }

    /// <summary>The conversation title of every slideshow picture, from the picture list.</summary>
    public static TheoryData<string> CutsceneTitles()
    {
        // Theory data is static and gathered without a test instance, so the picture list is read
        // straight from its file and not through the engine.
        var stream = new YamlStream();
        using (var reader = new StreamReader(Path.Combine(RealContent.Root, "pictures", "slideshows.yaml")))
        {
            stream.Load(reader);
        }

        var shows = (YamlMappingNode)stream.Documents[0].RootNode;
        // Counts the pictures listed under a key; a missing key or a value that is not a list
        // throws. Titles are numbered from 1, so three pictures under "intro" would need intro-1,
        // intro-2 and intro-3.
        int Count(string key) => ((YamlSequenceNode)shows[new YamlScalarNode(key)]).Children.Count;
        var titles = new TheoryData<string>();
        foreach (var n in Enumerable.Range(1, Count("intro")))
        {
            titles.Add($"Cutscenes/intro-{n}");
        }

        // A new chapter slideshow is not picked up by itself: its number has to be added here.
        foreach (var c in new[] { 2, 3, 4 })
        {
            foreach (var n in Enumerable.Range(1, Count($"chapter{c}")))
            {
                titles.Add($"Cutscenes/chapter{c}-{n}");
            }
        }

        foreach (var n in Enumerable.Range(1, Count("gameend")))
        {
            titles.Add($"Cutscenes/gameend-{n}");
        }

        return titles;
    }

    [Fact]
    public void The_database_loads_without_faults()
    {
        var faults = new List<string>();
        try
        {
            DialogueDatabase.LoadFolder(RealContent.DialogueFolder);
        }
        catch (ContentException e)
        {
            // The exception carries a list of faults; turning each into text lets the failed
            // assertion show them together.
            faults.AddRange(e.Faults.Select(static f => f.ToString()));
        }

        Assert.Empty(faults);
    }

    [Theory]
    [MemberData(nameof(CutsceneTitles))]
    public void Every_slideshow_picture_has_a_conversation_that_can_start_in_a_new_game(string title) =>
        Assert.True(Conversations.HasValidEntry(title), title);

    [Fact]
    public void Every_event_calls_an_operation_the_game_registers()
    {
        // Flattens the events of each entry but keeps title and entry id, so that a failure says
        // where the unknown call is written.
        var calls = dialogue.Database.Conversations.Values
            .SelectMany(c => c.Entries.SelectMany(e => e.Events.Select(ev => (c.Title, e.Id, ev))));
        Assert.Empty(calls.Where(x => !dialogue.Events.IsRegistered(x.ev.Target, x.ev.Method)).Select(x => $"{x.Title} #{x.Id}: {x.ev}"));
    }

    [Fact]
    public void Every_conversation_and_quest_a_scene_names_is_in_the_database()
    {
        var faults = new List<string>();
        foreach (var scene in RealContent.SceneNames)
        {
            // Field names are matched exactly as the scene files spell them: "Conversation" with a
            // capital here, "questTitle" without one below.
            faults.AddRange(RealContent.Components(scene, "ConversationStarter").Select(c => RealContent.Text(c, "Conversation") ?? "")
                .Where(t => dialogue.Database.GetConversation(t) == null).Select(t => $"{scene}: conversation '{t}'"));
            faults.AddRange(RealContent.Components(scene, "QuestItemPickup").Select(c => RealContent.Text(c, "questTitle") ?? "")
                .Where(t => dialogue.Database.GetQuest(t) == null).Select(t => $"{scene}: quest '{t}'"));
        }

        Assert.Empty(faults);
    }

    /// <summary>
    /// In each row, done is Lua that brings the story to just before the last talk, and after is a
    /// Lua condition that must hold once it is over. For Tirlittan, the three numbered quests are
    /// set to success and the talk itself has to close 'Hohtosienet'.
    /// </summary>
    [Theory]
    [InlineData("Chapter1/Ursula", "SetQuestState('Oma sauva', 'success'); Variable['Taikominen_opittu'] = true; Variable['kaivo_puhuttu'] = true", "CurrentQuestState('Taikatunti') == 'success'")]
    [InlineData("Chapter2/Tirlittan", "SetQuestState('Hohtosieni 1', 'success'); SetQuestState('Hohtosieni 2', 'success'); SetQuestState('Hohtosieni 3', 'success')", "CurrentQuestState('Hohtosienet') == 'success'")]
    [InlineData("Chapter3/Ursula", "Variable['current_chapter'] = 3; SetQuestState('Kadonnut kristalli', 'success')", "CurrentQuestState('Kadonnut kristalli') == 'success'")]
    [InlineData("Riimulehto/Riimuvartija", "Variable['current_chapter'] = 4; Variable['Riimulehto_Rikki'] = true; SetQuestState('Riimu 1', 'success'); SetQuestState('Riimu 2', 'success'); SetQuestState('Riimu 3', 'success')", "Variable['Peli_pelattu'] and not Variable['Riimulehto_Rikki'] and CurrentQuestState('Riimujen kokoaminen') == 'success'")]
    public void The_last_talk_of_each_chapter_closes_its_quest_and_changes_the_chapter(string title, string done, string after)
    {
        var changes = 0;
        // Registered before the talk starts, so the conversation's own event raises the counter.
        // Exactly one call is expected, so a talk that fires the event twice fails as well.
        dialogue.Events.Register("ChangeChapter", "changeChapter", () => changes++);
        dialogue.RunLua(done);
        Assert.True(Conversations.Start(title));
        Finish(1);
        Assert.Equal(1, changes);
        Assert.True(dialogue.IsTrue(after), after);
    }

    /// <summary>
    /// Character and look are answer numbers from 1, while the response list counts from 0. Row (2,
    /// 3) chooses answer 2, expects the text at index 2 to be "Vaaleanpunainen", then finishes with
    /// answer 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Sininen")]
    [InlineData(2, 3, "Vaaleanpunainen")]
    [InlineData(3, 2, "Violetti")]
    [InlineData(4, 3, "Turkoosi")]
    public void The_intro_lets_the_player_choose_a_character_and_a_look_of_it(int character, int look, string lookName)
    {
        Assert.True(Conversations.Start("Cutscenes/intro-2"));
        Assert.Equal(4, Conversations.View!.Responses.Count);
        Conversations.Choose(character);
        var looks = Conversations.View!.Responses;
        Assert.Equal(3, looks.Count);
        Assert.Equal(lookName, looks[look - 1].Text);
        Finish(look);
        Assert.Equal((character, look), (dialogue.Variables.GetInt("Pelaaja_hahmo"), dialogue.Variables.GetInt("Pelaaja_skin")));
    }

    [Fact]
    public void Every_text_of_the_story_is_written_in_all_three_languages()
    {
        // An entry is skipped if it is empty or if its Fi and Sv texts are equal. Otherwise one
        // empty language is enough to report it: Fi "Hei" with Sv "" differs and is listed. Quests
        // are checked for the En and Sv forms of name and description.
        var missing = dialogue.Database.Conversations.Values
            .SelectMany(c => c.Entries.Where(e => !e.Text.IsEmpty && e.Text.Fi != e.Text.Sv && (e.Text.Fi.Length == 0 || e.Text.Sv.Length == 0 || e.Text.En.Length == 0))
            .Select(e => $"{c.Title} #{e.Id}"))
            .Concat(dialogue.Database.Quests.Where(q => q.Name.En.Length == 0 || q.Name.Sv.Length == 0 || q.Description.En.Length == 0 || q.Description.Sv.Length == 0).Select(q => q.Title));
        Assert.Empty(missing);
    }

    /// <summary>Chapter 1 in the real courtyard: the characters' conversations open the gates, teach magic and end the chapter.</summary>
    [Fact]
    public void Chapter_one_runs_in_the_courtyard_from_the_welcome_to_the_chapter_change()
    {
        // The steps below build on each other: each talk depends on the quests and variables left
        // by the earlier ones, so their order is part of the test.
        var chapterChanges = 0;
        dialogue.Events.Register("ChangeChapter", "changeChapter", () => chapterChanges++);
        var load = engine.Scenes.LoadAsync("Courtyard_Base", LoadMode.Single);
        var add = engine.Scenes.LoadAsync("Courtyard_Chapter_1", LoadMode.Additive);
        for (var i = 0; i < 20 && !(load.IsDone && add.IsDone); i++)
        {
            engine.Tick(1.0 / 60);
        }

        Assert.False(load.Failed || add.Failed);
        var pupil = engine.FindByPath("/Player/ThirdPersonController")!.Transform;
        ConversationStarter Starter(string path) => engine.FindByPath(path)!.GetComponent<ConversationStarter>()!;
        Transform Hinge(string path) => engine.FindByPath(path)!.Transform;
        // Starts a talk as if the pupil had walked into the character's trigger, without moving
        // anyone, and plays it with exactly the given answers.
        void Talk(string path, params int[] choices)
        {
            Assert.True(Starter(path).OnTriggerEnterStarts(pupil), path);
            Finish(choices);
        }

        Talk("/Chapter1Content/Ursula", 1);
        Assert.Equal(QuestState.Active, dialogue.Quests.GetState("Oma sauva"));

        // Reading the closed angle first proves that the talk opened the door. No frame is run in
        // between, so the rotation has to change while the conversation is played.
        Assert.Equal(0f, Hinge("/Doors/Asuntolan ovi/AsuntolaHinge").LocalRotation.Y);
        Talk("/Chapter1Content/Bernhart", 1);
        Assert.NotEqual(0f, Hinge("/Doors/Asuntolan ovi/AsuntolaHinge").LocalRotation.Y);

        // The quest is marked done directly, with no pickup in the scene; this lets Ursula's next
        // talk go on to the lesson and the coop gate.
        dialogue.Quests.SetState("Oma sauva", QuestState.Success);
        Assert.Equal(0f, Hinge("/CentralCoop/CoopGateHinge").LocalRotation.Y);
        Talk("/Chapter1Content/Ursula", 2);
        Assert.NotEqual(0f, Hinge("/CentralCoop/CoopGateHinge").LocalRotation.Y);
        Assert.True(dialogue.Variables.GetBool("Taikominen_opittu"));
        Assert.True(dialogue.Variables.GetBool("loitsu_avaasuljeovi"));
        Assert.True(dialogue.Variables.GetBool("omasauva_loydetty"));

        // Without the well the lesson is not over.
        Talk("/Chapter1Content/Ursula");
        Assert.Equal(0, chapterChanges);
        // The well is used through the OnUse message, with the pupil as the user, and that has to
        // start its conversation at once. Finishing it is what lets the next talk with Ursula end
        // the chapter.
        engine.FindByPath("/Well")!.SendMessage("OnUse", pupil);
        Assert.Equal("Courtyard/Kaivo", Conversations.Current?.Title);
        Finish(1);

        // The same character now asks one question where she asked none just before, and the
        // change is counted once over the whole run.
        Talk("/Chapter1Content/Ursula", 1);
        Assert.Equal(1, chapterChanges);
        Assert.Equal(QuestState.Success, dialogue.Quests.GetState("Taikatunti"));
    }
}

/// <summary>
/// Lets a test enter a conversation by the trigger's rule without physics. If StartOnTriggerEnter
/// is off, the result is false and TryStart is not called, so a starter set up for another way of
/// starting fails the talk.
/// </summary>
internal static class StarterTestExtensions
{
    /// <summary>Starts as the trigger does when the player walks in.</summary>
    public static bool OnTriggerEnterStarts(this ConversationStarter starter, Transform player) => starter.StartOnTriggerEnter && starter.TryStart(player);
}
