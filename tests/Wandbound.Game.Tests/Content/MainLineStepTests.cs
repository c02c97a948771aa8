/*
 * Runs the real game content and checks the guidance given along chapters 1 and 2. One test plays
 * the wand pickup and the talk after it through the engine and follows the quest states from one
 * quest to the next. The other takes rows of Lua that put the story into a given state, refreshes
 * the tracker and looks for an expected word in its steps. Both share the engine and dialogue
 * system built in the constructor; xUnit creates a new instance per test case, so no row sees the
 * state left by another.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>
/// Chapters 1 and 2 name a next step on the tracker in every state of their main line, so a
/// first-time player is never left with an empty tracker between two talks.
/// </summary>
public sealed class MainLineStepTests : IDisposable
{
    private readonly Engine engine;
    private readonly DialogueSystem dialogue;

    /// <summary>
    /// The expected words are English, so the language is set here, before a test reads any step.
    /// </summary>
    public MainLineStepTests()
    {
        (engine, dialogue) = RealContent.Game();
        dialogue.Language = "en";
        dialogue.Variables.Set("gameon", true);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>The main line's states in the order a player meets them: the Lua that makes the state, the place, and a word of the step expected.</summary>
    public static TheoryData<int, string, string, string> States() => new()
    {
        { 1, "SetQuestState('Tervetuloa', 'active')", "Courtyard_Base", "Ursula" },
        { 1, "SetQuestState('Tervetuloa', 'success'); SetQuestState('Oma sauva', 'active')", "Courtyard_Base", "Bernhart" },
        { 1, "SetQuestState('Tervetuloa', 'success'); SetQuestState('Oma sauva', 'active'); Variable['asuntola_avattu'] = true", "Indoors_Base", "wand" },
        { 1, "SetQuestState('Tervetuloa', 'success'); SetQuestState('Oma sauva', 'success'); SetQuestState('Sauva Ursulalle', 'active'); Variable['asuntola_avattu'] = true", "Indoors_Base", "Ursula" },
        { 1, "SetQuestState('Tervetuloa', 'success'); SetQuestState('Oma sauva', 'success'); SetQuestState('Sauva Ursulalle', 'active'); Variable['asuntola_avattu'] = true", "Courtyard_Base", "Ursula" },
        { 1, "SetQuestState('Oma sauva', 'success'); Variable['omasauva_loydetty'] = true; SetQuestState('Taikatunti', 'active')", "Courtyard_Base", "well" },
        { 1, "SetQuestState('Oma sauva', 'success'); SetQuestState('Taikatunti', 'active'); Variable['kaivo_puhuttu'] = true", "Courtyard_Base", "Ursula" },
        { 2, "SetQuestState('Puutarhan keiju', 'active')", "Courtyard_Base", "Tirlittan" },
        { 2, "SetQuestState('Puutarhan keiju', 'success'); SetQuestState('Hohtosienet', 'active')", "Courtyard_Base", "garden gate" },
        { 2, "SetQuestState('Puutarhan keiju', 'success'); SetQuestState('Hohtosienet', 'active')", "Sumumetsa_Base", "pond" },
        { 2, "SetQuestState('Hohtosienet', 'active'); SetQuestState('Hohtosieni 1', 'success')", "Sumumetsa_Base", "talking tree" },
        { 2, "SetQuestState('Hohtosienet', 'active'); SetQuestState('Hohtosieni 1', 'success'); SetQuestState('Hohtosieni 3', 'success')", "Sumumetsa_Base", "frog" },
        { 2, "SetQuestState('Hohtosienet', 'active'); SetQuestState('Hohtosieni 1', 'success'); SetQuestState('Hohtosieni 3', 'success'); Variable['Hyppy_sallittu'] = true", "Sumumetsa_Base", "Jump" },
        { 2, "SetQuestState('Hohtosienet', 'active'); SetQuestState('Hohtosieni 1', 'success'); SetQuestState('Hohtosieni 2', 'success'); SetQuestState('Hohtosieni 3', 'success')", "Sumumetsa_Base", "Tirlittan" },
    };

    /// <summary>
    /// Plays the handover instead of setting its result: the test sets only the starting state, and
    /// the pickup and the talk must change the quests themselves.
    /// </summary>
    [Fact]
    public void The_wand_taken_sends_the_pupil_back_to_Ursula_whose_lesson_ends_that_step()
    {
        dialogue.RunLua("Variable['current_chapter'] = 1; SetQuestState('Oma sauva', 'active'); Variable['asuntola_avattu'] = true");
        var pickup = engine.Scenes.LoadAsync("Indoors_Chapter_1", LoadMode.Single);
        // Gives the scene load at most 20 ticks of a sixtieth of a second, a third of a second of
        // game time, and leaves early once it is done, so a stuck load cannot hang the test.
        for (var i = 0; i < 20 && !pickup.IsDone; i++)
        {
            engine.Tick(1.0 / 60);
        }

        Assert.False(pickup.Failed, pickup.Error);
        // Nothing here calls a pickup: the visitor is put exactly where the wand lies, and the
        // frames run next let the engine react. The scene must be loaded by now, or the wand is
        // not found.
        Magic.MagicFixture.Visitor().Transform.Position = engine.FindByPath("/Chapter1Content/Wand")!.Transform.Position;
        engine.RunFrames(3);
        Assert.Equal(QuestState.Success, dialogue.Quests.GetState("Oma sauva"));
        Assert.Equal(QuestState.Active, dialogue.Quests.GetState("Sauva Ursulalle"));

        Assert.True(dialogue.Conversations.Start("Chapter1/Ursula"));
        RealContent.Finish(engine, dialogue);

        Assert.Equal(QuestState.Success, dialogue.Quests.GetState("Sauva Ursulalle"));
        Assert.Equal(QuestState.Active, dialogue.Quests.GetState("Taikatunti"));
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Every_state_of_the_main_line_names_a_next_step(int chapter, string state, string place, string word)
    {
        // The row's own Lua runs last, after chapter and place are set. The place matters: the
        // same mushroom quest state expects "garden gate" in the courtyard but "pond" in the
        // forest.
        dialogue.RunLua($"Variable['current_chapter'] = {chapter}; Variable['current_scene'] = '{place}'; {state}");
        dialogue.QuestTracker.UpdateTracker();
        dialogue.QuestTracker.RefreshSteps();

        // Keeps only entries that the database knows, that are not optional and that belong to the
        // row's chapter. An unknown title gives null, fails the pattern and drops out, so an
        // optional find cannot satisfy the check.
        var main = dialogue.QuestTracker.Entries
            .Where(q => dialogue.Database.GetQuest(q.Title) is { Chapter: var c, Optional: false } && c == chapter)
            .ToList();
        Assert.True(main.Count > 0, $"nothing of chapter {chapter}'s main line on the tracker after: {state}");
        // One matching entry is enough, and case is ignored, so a step may begin with the word or
        // hold it mid-sentence.
        Assert.Contains(main, q => q.Step.Contains(word, StringComparison.OrdinalIgnoreCase));
    }
}
