/*
 * Covers quest states, the tracker's list, timed alerts and the choice of language for texts. The
 * quest tests share a fixture with one active and one unassigned quest and change states both
 * through the API and through Lua, which act on the same data. The language tests check the
 * fallback order on bare texts first, then language switching through an installed system.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

public sealed class QuestTests : IDisposable
{
    /// <summary>
    /// Avain has a name in each language and starts active. Sieni has no state, which reads as
    /// Unassigned, and just a Finnish name, so it shows the fallback.
    /// </summary>
    private const string Db = """
        quests:
          - title: Avain
            state: active
            name: {fi: Kadonnut avain, sv: Den borttappade nyckeln, en: The lost key}
            description: {fi: Etsi avain., en: Find the key.}
          - title: Sieni
            name: {fi: Sienet}
        """;

    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;

    public QuestTests() => dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("quests.yaml", Db));

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Quest_states_go_through_the_save_string_and_reset_returns_the_initial_ones()
    {
        dialogue.Quests.SetState("Avain", QuestState.Success);
        // Uusi is not in the database, yet its state is kept and saved. The capital in 'Abandoned'
        // shows that state names are read without regard to case.
        dialogue.Lua.Run("SetQuestState('Sieni', 'failure'); SetQuestState('Uusi', 'Abandoned')");
        var save = dialogue.PersistentData.GetSaveData();

        // The reset must come between taking the save and applying it; otherwise the old states
        // would still be in place and the restore would prove nothing.
        dialogue.ResetDatabase();
        Assert.Equal((QuestState.Active, QuestState.Unassigned), (dialogue.Quests.GetState("Avain"), dialogue.Quests.GetState("Sieni")));

        dialogue.PersistentData.ApplySaveData(save);
        Assert.Equal(
            (QuestState.Success, QuestState.Failure, QuestState.Abandoned),
            (dialogue.Quests.GetState("Avain"), dialogue.Quests.GetState("Sieni"), dialogue.Quests.GetState("Uusi")));
        Assert.Equal("success", dialogue.Lua.Evaluate("CurrentQuestState('Avain')").String);
        // States combine as flags, and the check passes if the quest is in one of them; Sieni is
        // in Failure.
        Assert.True(dialogue.Quests.IsInState("Sieni", QuestState.Success | QuestState.Failure));
    }

    [Fact]
    public void A_wrong_state_name_in_a_script_is_logged_and_changes_nothing()
    {
        // 'done' names no state. The script error does not escape from Run; it is logged with the
        // faulty call quoted.
        dialogue.Lua.Run("SetQuestState('Avain', 'done')");
        Assert.Equal(QuestState.Active, dialogue.Quests.GetState("Avain"));
        Assert.True(engine.Logger.Contains("SetQuestState('Avain', 'done')"));
    }

    [Fact]
    public void The_tracker_lists_active_quests_in_the_current_language()
    {
        Assert.Equal(["Kadonnut avain"], dialogue.QuestTracker.Entries.Select(e => e.Name));
        dialogue.Quests.SetState("Sieni", QuestState.Active);
        dialogue.Language = "en";
        // Sieni has no English name, so its Finnish one stands beside the translated Avain.
        Assert.Equal(["The lost key", "Sienet"], dialogue.QuestTracker.Entries.Select(e => e.Name));
        Assert.Equal("Find the key.", dialogue.Quests.GetDescription("Avain"));
    }

    [Fact]
    public void An_alert_is_logged_and_shows_for_its_game_time()
    {
        dialogue.Alerts.Show("Löysit avaimen", 0.5);
        Assert.True(engine.Logger.Contains("Alert: Löysit avaimen"));
        engine.Tick(0.1);
        // Compared to six decimals, since steps of 0.1 are not exact in binary. Four more ticks
        // bring the total to 0.5 and the alert is gone.
        Assert.Equal(0.4, dialogue.Alerts.Current!.TimeLeft, 6);
        for (var i = 0; i < 4; i++)
        {
            engine.Tick(0.1);
        }

        Assert.Null(dialogue.Alerts.Current);
    }
}

public sealed class LanguageTests
{
    [Theory]
    [InlineData("fi", "Hei", "Hei")]
    [InlineData("sv", "Hej", "Hei")]
    [InlineData("en", "Hello", "Hei")]
    public void Missing_translations_fall_back_to_finnish(string language, string full, string finnishOnly)
    {
        Assert.Equal(full, new LocalizedText("Hei", "Hej", "Hello").Get(language));
        // An empty translation counts as missing just as null does.
        Assert.Equal(finnishOnly, new LocalizedText("Hei", sv: "", en: null).Get(language));
        // With no Finnish either, any text beats an empty line.
        Assert.Equal("Hello", new LocalizedText(en: "Hello").Get(language));
    }

    [Fact]
    public void Keyed_texts_follow_the_language_and_an_unknown_language_is_refused()
    {
        using var engine = new Engine();
        var dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("t.yaml", "texts:\n  menu.new: {fi: Uusi peli, sv: Nytt spel}\n"));
        Assert.Equal("Uusi peli", dialogue.Localizer.Localize("menu.new"));
        dialogue.Language = "sv";
        Assert.Equal("Nytt spel", dialogue.Localizer.Localize("menu.new"));
        // The refusal throws nothing: the language set before, sv, stays in force.
        dialogue.Language = "de";
        Assert.Equal("sv", dialogue.Language);
        // An unknown key comes back as its own text.
        Assert.Equal("menu.missing", dialogue.Localizer.Localize("menu.missing"));
    }
}
