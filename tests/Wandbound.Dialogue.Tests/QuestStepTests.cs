/*
 * Checks three things that hang on quest state: which step text the tracker shows, how counted
 * alerts are filled, and which optional quests lapse when a chapter ends. The shared fixture
 * parses one YAML text, installs it in a fresh engine and leaves a single quest active, so the
 * shown step can be read directly. Tests then change variables or quest states, through the API or
 * through Lua, and look at the resulting text. Tests that need other content parse their own
 * database and install it in a second engine.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

/// <summary>A quest's steps: the tracker shows the first that holds, follows variables, and the counted alerts of a set.</summary>
public sealed class QuestStepTests : IDisposable
{
    /// <summary>
    /// The order of the two steps matters, because the first whose 'when' holds is shown. With
    /// ovi_auki false the first wins whatever the state of Sieni 1; once it is true, the second
    /// shows if Sieni 1 is a success, otherwise the description does. The three Sieni quests give
    /// no state, so they start outside the tracker and count as not found.
    /// </summary>
    private const string Db = """
        variables:
          ovi_auki: false
        quests:
          - title: Sauva
            state: active
            chapter: 1
            name: {fi: Oma sauva, en: A wand}
            description: {fi: Hae sauva., en: Fetch the wand.}
            steps:
              - when: "not Variable['ovi_auki']"
                text: {fi: Pyydä Bernhartia avaamaan ovi., sv: Be Bernhart öppna dörren., en: Ask Bernhart to open the door.}
              - when: "CurrentQuestState('Sieni 1') == 'success'"
                text: {fi: Sieni löytyi jo., en: The mushroom is found.}
          - title: Sieni 1
          - title: Sieni 2
          - title: Sieni 3
        texts:
          alert.sieni: {fi: "Sieni {0}/{1}", en: "Mushroom {0}/{1}"}
          alert.plain: {fi: "Sieni!"}
          alert.broken: {fi: "Sieni {0}/{1"}
        """;

    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;

    /// <summary>
    /// The first argument of Parse is the name that error messages quote in front of the line
    /// number, so no file called steps.yaml is needed.
    /// </summary>
    public QuestStepTests() => dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("steps.yaml", Db));

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Single throws unless exactly one quest is tracked, so a test that makes a second quest
    /// active must not read this property.
    /// </summary>
    private string Step => dialogue.QuestTracker.Entries.Single().Step;

    [Fact]
    public void The_tracker_shows_the_first_step_that_holds_and_the_description_when_none_does()
    {
        Assert.Equal("Pyydä Bernhartia avaamaan ovi.", Step);

        // A variable is no quest state: the step moves on at the next look, and says so once.
        var changes = 0;
        // Subscribed after the first read of the step, so the count covers just what the two
        // refreshes below raise.
        dialogue.QuestTracker.Changed += () => changes++;
        dialogue.Variables.Set("ovi_auki", true);
        // The result tells whether a shown step changed: true for the move to the description,
        // then false because nothing differs the second time.
        Assert.True(dialogue.QuestTracker.RefreshSteps());
        Assert.False(dialogue.QuestTracker.RefreshSteps());
        // Neither step holds here: the door is open and Sieni 1 is not yet a success.
        Assert.Equal(("Hae sauva.", 1), (Step, changes));

        // Unlike the variable above, a quest state change shows without a call to RefreshSteps.
        dialogue.Quests.SetState("Sieni 1", QuestState.Success);
        Assert.Equal("Sieni löytyi jo.", Step);
        dialogue.Language = "en";
        Assert.Equal("The mushroom is found.", Step);
    }

    [Fact]
    public void A_conversation_that_ends_moves_the_tracker_on()
    {
        // The blank first line supplies the line break that Db lacks at its end; without it
        // 'actors:' would be glued to the alert.broken line. The closing quotes set the
        // indentation, so both new keys land at the top level.
        var db = DialogueDatabase.Parse("c.yaml", Db + """

            actors:
              - {name: Player, player: true}
              - {name: Bernhart}
            conversations:
              - title: Ovi
                conversant: Bernhart
                entries:
                  - {id: 0, links: [1]}
                  - {id: 1, text: Auki!, script: "Variable['ovi_auki'] = true"}
            """);
        using var other = new Engine();
        var d = DialogueSystem.Install(other, db);
        // Entry 0 leads straight to the line 'Auki!', and that entry has no links, so one Continue
        // ends the conversation.
        Assert.True(d.Conversations.Start("Ovi"));
        d.Conversations.Continue();
        Assert.False(d.Conversations.IsActive);
        // The test calls no RefreshSteps itself. The script of entry 1 set ovi_auki, which fails
        // the first step, and Sieni 1 is no success, so the description is left.
        Assert.Equal("Hae sauva.", d.QuestTracker.Entries.Single().Step);
    }

    /// <summary>
    /// Place {0} takes the number of listed quests that are found and {1} the length of the list.
    /// For Sieni 3 and Sieni 1 that gives 2/3, although the list names them in another order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Sieni 2" }, "fi", "Sieni 1/3")]
    [InlineData(new[] { "Sieni 3", "Sieni 1" }, "fi", "Sieni 2/3")]
    [InlineData(new[] { "Sieni 3", "Sieni 1", "Sieni 2" }, "en", "Mushroom 3/3")]
    public void A_counted_alert_counts_what_is_found_whatever_the_order(string[] found, string language, string shown)
    {
        dialogue.Language = language;
        foreach (var title in found)
        {
            dialogue.Quests.SetState(title, QuestState.Success);
        }

        Assert.Equal(shown, dialogue.CountedText("alert.sieni", ["Sieni 1", "Sieni 2", "Sieni 3"]));
    }

    /// <summary>
    /// The first text has no places to fill. The second has an unclosed brace, which .NET
    /// formatting rejects with an exception, so the whole text comes back raw, with even its valid
    /// {0} left unfilled.
    /// </summary>
    [Theory]
    [InlineData("alert.plain", "Sieni!")]
    [InlineData("alert.broken", "Sieni {0}/{1")]
    public void A_counted_text_without_its_places_or_with_broken_ones_shows_as_written(string key, string shown) =>
        Assert.Equal(shown, dialogue.CountedText(key, ["Sieni 1"]));

    [Fact]
    public void Scripts_show_a_counted_alert()
    {
        // The first argument is the text key and the rest are the quest titles to count. The state
        // is set earlier in the same chunk, so the alert already counts Sieni 3.
        dialogue.Lua.Run("SetQuestState('Sieni 3', 'success'); ShowCountedAlert('alert.sieni', 'Sieni 1', 'Sieni 2', 'Sieni 3')");
        Assert.Equal("Sieni 1/3", dialogue.Alerts.Current?.Text);
    }

    [Fact]
    public void A_step_whose_condition_fails_to_run_is_skipped_with_one_error()
    {
        // The condition is valid Lua, so the database parses; it fails when run, because Nope is
        // nil and cannot be indexed. Two refreshes give the error a chance to repeat, and Single
        // demands exactly one matching log line.
        var db = DialogueDatabase.Parse("bad.yaml", """
            quests:
              - title: Q
                state: active
                description: Kuvaus.
                steps:
                  - {when: "Nope.missing == 1", text: Ei tämä.}
            """);
        using var other = new Engine();
        var d = DialogueSystem.Install(other, db);
        d.QuestTracker.RefreshSteps();
        d.QuestTracker.RefreshSteps();
        Assert.Equal("Kuvaus.", d.QuestTracker.Entries.Single().Step);
        Assert.Single(other.Logger.Lines, l => l.Text.Contains("a step of quest 'Q'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case is placed as the third line of the YAML, level with 'title', which is why the
    /// message must name q.yaml:3.
    /// </summary>
    [Theory]
    [InlineData("steps: 3", "a quest's 'steps' must be a list")]
    [InlineData("steps: [{when: \"x ==\", text: T}]", "not valid Lua")]
    [InlineData("steps: [{when: \"true\"}]", "a quest step needs a 'text'")]
    [InlineData("steps: [{text: T, then: U}]", "unknown key 'then' in a quest step")]
    [InlineData("chapter: two", "a quest's chapter must be a whole number")]
    [InlineData("optional: maybe", "a quest's 'optional' must be true or false")]
    public void A_broken_step_or_chapter_refuses_the_database_with_its_line(string line, string expected)
    {
        var e = Assert.Throws<ContentException>(() => DialogueDatabase.Parse("q.yaml", "quests:\n  - title: Q\n    " + line + "\n"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Contains("q.yaml:3", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sieni 3 is left unassigned throughout, so 2/3 is the highest count here. Active counts the
    /// same as success; abandoned, failed and unassigned count as nothing, as in the last case with
    /// 0/3.
    /// </summary>
    [Theory]
    [InlineData(QuestState.Active, QuestState.Active, "Sieni 2/3")]
    [InlineData(QuestState.Active, QuestState.Abandoned, "Sieni 1/3")]
    [InlineData(QuestState.Failure, QuestState.Unassigned, "Sieni 0/3")]
    public void A_counted_alert_counts_a_piece_under_way_as_found_but_not_a_lost_one(QuestState first, QuestState second, string shown)
    {
        dialogue.Quests.SetState("Sieni 1", first);
        dialogue.Quests.SetState("Sieni 2", second);
        Assert.Equal(shown, dialogue.CountedText("alert.sieni", ["Sieni 1", "Sieni 2", "Sieni 3"]));
    }

    [Fact]
    public void Missing_the_optional_quests_of_past_chapters_touches_only_those_under_way()
    {
        // Each quest differs from Extra in one respect: Story is not optional, Later belongs to
        // chapter 2, Kept will be finished, and Always has no chapter.
        var db = DialogueDatabase.Parse("q.yaml", """
            quests:
              - {title: Story, chapter: 1}
              - {title: Extra, chapter: 1, optional: true}
              - {title: Later, chapter: 2, optional: true}
              - {title: Kept, chapter: 1, optional: true}
              - {title: Always, optional: true}
            """);
        using var other = new Engine();
        var d = DialogueSystem.Install(other, db);
        foreach (var title in new[] { "Story", "Extra", "Later", "Always" })
        {
            d.Quests.SetState(title, QuestState.Active);
        }

        d.Quests.SetState("Kept", QuestState.Success);
        var changed = new List<string>();
        // The handler is added after the states are set up, so the list holds just the changes
        // that MissOptional makes.
        d.Quests.StateChanged += (title, _) => changed.Add(title);

        Assert.Equal(["Extra"], d.Quests.MissOptional(1));
        Assert.Equal(["Extra"], changed);
        Assert.Equal(QuestState.Abandoned, d.Quests.GetState("Extra"));
        Assert.Equal(["Story", "Later", "Always"], d.QuestTracker.Entries.Select(static e => e.Title));
        Assert.True(db.GetQuest("Extra")!.Optional);
        Assert.False(db.GetQuest("Story")!.Optional);

        // A second end of the same chapter has nothing left to miss.
        Assert.Empty(d.Quests.MissOptional(1));
        // Later was still active and lapses with its own chapter. Always has no chapter to end, so
        // neither call returns it.
        Assert.Equal(["Later"], d.Quests.MissOptional(2));
    }
}
