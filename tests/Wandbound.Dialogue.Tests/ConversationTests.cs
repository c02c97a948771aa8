/*
 * Checks how the ConversationManager runs a conversation: which entries it shows, how choices and
 * Continue lead on, and what notifications, events and log lines come of it. Each test gets its
 * own engine with the same small database, starts a conversation by title and reads the current
 * line and its responses from View. Choose takes a response by number, and Continue goes on from a
 * line without responses. NotificationRecorder components write into one shared list, which shows
 * the order of calls across objects.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

/// <summary>Writes the conversation notifications it receives into a shared journal.</summary>
public sealed class NotificationRecorder : Behaviour
{
    /// <summary>
    /// A test hands the same list to several recorders, so their entries stand in the order the
    /// notifications arrived.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public void OnConversationStart(Transform actor)
    {
        // Read during the call itself, so the journal shows that the conversation is already
        // active when the start is announced and no longer active when the end is.
        var active = DialogueSystem.Of(Engine)!.Conversations.IsActive;
        Journal.Add($"start {GameObject.Name} {actor?.GameObject.Name} active={active}");
    }

    public void OnConversationEnd(Transform actor)
    {
        var active = DialogueSystem.Of(Engine)!.Conversations.IsActive;
        Journal.Add($"end {GameObject.Name} {actor?.GameObject.Name} active={active}");
    }
}

public sealed class ConversationTests : IDisposable
{
    /// <summary>
    /// In Village/aino the line of entry 1 offers entries 2, 3 and 4 as responses. Entry 2 needs 5
    /// gold and the variable starts at 0, so by default "Kiitos" is response 1 and "Hei hei"
    /// response 2. Entries 2 and 3 lead on to entry 5, while entry 4 has no links and ends the
    /// conversation. An entry without an actor is spoken by the conversant.
    /// </summary>
    internal const string Db = """
        variables:
          gold: 0
          met: false
        actors:
          - name: Player
            player: true
            display: {fi: Pelaaja, en: Player}
          - name: Aino
            display: {fi: Aino, sv: Aina}
        conversations:
          - title: Village/aino
            conversant: Aino
            entries:
              - id: 0
                links: [1]
              - id: 1
                text: {fi: Hei!, sv: Hej!, en: Hello!}
                script: "Variable['met'] = true"
                links: [2, 3, 4]
              - id: 2
                actor: Player
                text: {fi: Osta, en: Buy}
                condition: "Variable['gold'] >= 5"
                links: [5]
              - id: 3
                actor: Player
                text: {fi: Kiitos, en: Thanks}
                links: [5]
              - id: 4
                actor: Player
                text: Hei hei
              - id: 5
                text: {fi: Ole hyvä}
                events: [{target: ChangeChapter, method: changeChapter, argument: "2"}]
          - title: Cutscenes/intro-1
            conversant: Aino
            entries:
              - id: 0
                links: [1]
              - id: 1
                condition: "Variable['gold'] > 100"
                text: rich
          - title: Broken/condition
            conversant: Aino
            entries:
              - id: 0
                links: [1, 2]
              - id: 1
                condition: "os.execute('echo hi') == 0"
                text: first
              - id: 2
                text: second
        """;

    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;

    public ConversationTests() => dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("story.yaml", Db));

    public void Dispose() => engine.Dispose();

    private ConversationManager Conversations => dialogue.Conversations;

    [Fact]
    public void Notifications_reach_the_active_root_tree_and_the_participants_and_start_comes_before_Start_returns()
    {
        var journal = new List<string>();
        var root = new GameObject("Dialogue Manager");
        var canvas = new GameObject("CutsceneCanvas");
        canvas.Transform.SetParent(root.Transform);
        canvas.AddComponent(new NotificationRecorder { Journal = journal });
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent(new NotificationRecorder { Journal = journal });
        // An inactive object under the root gets no notification, and neither does the bystander,
        // which is active but outside the root and takes no part.
        hidden.SetActive(false);
        var npc = new GameObject("Aino");
        npc.AddComponent(new NotificationRecorder { Journal = journal });
        var bystander = new GameObject("Bystander");
        bystander.AddComponent(new NotificationRecorder { Journal = journal });

        // No actor is given, and the notifications then carry the conversant's transform, which is
        // why Aino also appears as the second name in the journal.
        Assert.True(Conversations.Start("Village/aino", conversant: npc.Transform));
        journal.Add("Start returned");
        // With 0 gold this is "Hei hei", which has no links, so the end is announced at once.
        Conversations.Choose(2);

        Assert.Equal(
            [
                "start CutsceneCanvas Aino active=True",
                "start Aino Aino active=True",
                "Start returned",
                "end CutsceneCanvas Aino active=False",
                "end Aino Aino active=False",
            ],
            journal);
    }

    /// <summary>
    /// The condition is gold &gt;= 5, so exactly 5 is enough to show "Osta".
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Kiitos", "Hei hei" })]
    [InlineData(5, new[] { "Osta", "Kiitos", "Hei hei" })]
    public void Responses_are_filtered_by_their_conditions(int gold, string[] responses)
    {
        dialogue.Variables.Set("gold", gold);
        Conversations.Start("Village/aino");
        var view = Conversations.View!;
        Assert.Equal(("Aino", "Hei!", false), (view.SpeakerName, view.Text, view.CanContinue));
        Assert.Equal(responses, view.Responses.Select(r => r.Text));
        // Responses are numbered from 1 without gaps after filtering, so a number belongs to the
        // list as shown and not to the entry's id.
        Assert.Equal(Enumerable.Range(1, responses.Length), view.Responses.Select(r => r.Index));
    }

    [Fact]
    public void Choosing_runs_the_response_and_leads_to_the_next_line_then_continue_ends()
    {
        var calls = new List<string?>();
        dialogue.Events.Register("ChangeChapter", "changeChapter", calls.Add);
        // A second method on the same target shows that an event is matched by target and method
        // together: "other" must not turn up in the calls.
        dialogue.Events.Register("ChangeChapter", "other", _ => calls.Add("other"));
        Conversations.Start("Village/aino");
        // The script of entry 1 has run by the time Start returns.
        Assert.True(dialogue.Variables.GetBool("met"));

        Conversations.Choose(1);
        var view = Conversations.View!;
        Assert.Equal(("Ole hyvä", true), (view.Text, view.CanContinue));
        // Response 1 is "Kiitos", which leads to entry 5. Showing that entry raises its event with
        // the argument "2".
        Assert.Equal(["2"], calls);

        Conversations.Continue();
        Assert.False(Conversations.IsActive);
        Assert.Null(Conversations.View);
    }

    [Fact]
    public void A_response_without_links_ends_the_conversation()
    {
        Conversations.Start("Village/aino");
        Conversations.Choose(2);
        Assert.False(Conversations.IsActive);
    }

    [Fact]
    public void Continue_does_nothing_while_responses_wait_and_a_wrong_choice_is_only_a_warning()
    {
        Conversations.Start("Village/aino");
        // Neither call may move the conversation: responses are waiting, and only two are on
        // offer, so 7 names none of them.
        Conversations.Continue();
        Conversations.Choose(7);
        Assert.Equal("Hei!", Conversations.View!.Text);
        Assert.True(engine.Logger.Contains("offers no response 7"));
    }

    [Fact]
    public void An_unregistered_event_is_reported_when_the_conversation_starts()
    {
        Conversations.Start("Village/aino");
        // The event belongs to entry 5, which has not been reached yet, so the warning comes from
        // looking ahead at the start. The conversation still runs through that entry afterwards.
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ChangeChapter.changeChapter", StringComparison.Ordinal));
        Conversations.Choose(1);
        Assert.Equal("Ole hyvä", Conversations.View!.Text);
    }

    [Fact]
    public void Number_keys_choose_and_Enter_continues()
    {
        Conversations.Start("Village/aino");
        Press("1");
        Assert.Equal("Ole hyvä", Conversations.View!.Text);
        Press("Enter");
        Assert.False(Conversations.IsActive);
    }

    [Fact]
    public void Without_a_valid_entry_nothing_starts()
    {
        // The first title exists but its only opening entry needs more than 100 gold, and the
        // second title is unknown. Both give false, and 101 gold is enough to make the first
        // valid.
        Assert.False(Conversations.HasValidEntry("Cutscenes/intro-1"));
        Assert.False(Conversations.HasValidEntry("Cutscenes/intro-9"));
        Assert.False(Conversations.Start("Cutscenes/intro-1"));
        dialogue.Variables.Set("gold", 101);
        Assert.True(Conversations.HasValidEntry("Cutscenes/intro-1"));
    }

    [Fact]
    public void A_condition_that_reaches_for_os_logs_an_error_naming_the_entry_and_the_conversation_goes_on()
    {
        Assert.True(Conversations.Start("Broken/condition"));
        // Exactly one error is expected. The failed condition counts as not met, so the start
        // node's next link, entry 2, is used.
        var error = Assert.Single(engine.Logger.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("entry 1 in conversation 'Broken/condition'", error.Text, StringComparison.Ordinal);
        Assert.Equal("second", Conversations.View!.Text);
    }

    [Theory]
    [InlineData("fi", "Hei!", "Aino")]
    [InlineData("sv", "Hej!", "Aina")]
    [InlineData("en", "Hello!", "Aino")]
    public void The_view_reads_the_current_language_falling_back_to_finnish(string language, string text, string speaker)
    {
        Conversations.Start("Village/aino");
        // The language is set after the start, so the view must look up its texts when read and
        // not keep those from the start. Aino has no English name, so "en" falls back to the
        // Finnish one, and "Hei hei" is plain text that serves for each language.
        dialogue.Language = language;
        Assert.Equal((speaker, text), (Conversations.View!.SpeakerName, Conversations.View.Text));
        Assert.Equal("Hei hei", Conversations.View.Responses[^1].Text);
    }

    /// <summary>
    /// The key is held for one tick, in which the engine reads it, and then released, so the next
    /// press counts as new.
    /// </summary>
    private void Press(string key)
    {
        engine.Input.SetKey(key, true);
        engine.Tick(1.0 / 60);
        engine.Input.SetKey(key, false);
    }
}
