/*
 * Checks sequences from text to effect: the parser turns a string into calls with a name,
 * parameters and a delay, and the sequencer starts those calls as engine time passes. The
 * sequencer tests register small commands that write into one shared journal, so the order of
 * starts and stops can be compared as a list. Time moves when a test calls Tick, which makes
 * delays exact to the step.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

public sealed class SequenceParserTests
{
    private static string Show(IEnumerable<SequenceCall> calls) =>
        string.Join(" ; ", calls.Select(c => $"{c.Name}({c.Parameters.Count}:{string.Join("|", c.Parameters)})@{c.Delay.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));

    /// <summary>
    /// Empty statements between semicolons vanish, and blank parentheses mean no parameters, but a
    /// leading comma makes an empty first one: X(, b) has two. Quotes protect commas and
    /// parentheses, and inner spaces survive without them, as in the path with 'Dialogue Manager'.
    /// </summary>
    [Theory]
    [InlineData("PlayMusic(alt_cave); SoundEffect(item_pickup)@1.5", "PlayMusic(1:alt_cave)@0 ; SoundEffect(1:item_pickup)@1.5")]
    [InlineData("PlayMusic", "PlayMusic(0:)@0")]
    [InlineData("PlayMusic()", "PlayMusic(0:)@0")]
    [InlineData("PlayMusic(  )", "PlayMusic(0:)@0")]
    [InlineData("X(, b)", "X(2:|b)@0")]
    [InlineData("SetActive(/Dialogue Manager/X, false)", "SetActive(2:/Dialogue Manager/X|false)@0")]
    [InlineData("SendMessage('/A', say, \"a, b (c)\") @ 2", "SendMessage(3:/A|say|a, b (c))@2")]
    [InlineData(" ; None() ;; Delay(1)@0.25 ; ", "None(0:)@0 ; Delay(1:1)@0.25")]
    [InlineData("", "")]
    public void Sequences_parse_into_calls(string sequence, string expected) =>
        Assert.Equal(expected, Show(SequenceParser.Parse(sequence)));

    /// <summary>
    /// The expected text is a fragment of the message. In the last case the semicolon arrives while
    /// the parameter list is still open, so the missing parenthesis is reported there and the rest
    /// is not read as a parameter.
    /// </summary>
    [Theory]
    [InlineData("PlayMusic(x", "')'")]
    [InlineData("Play Music", "';'")]
    [InlineData("X()@", "a time")]
    [InlineData("X() Y()", "';'")]
    [InlineData("X('a)", "closing")]
    [InlineData("(x)", "a command name")]
    [InlineData("X(a; Y()", "')' before ';'")]
    public void Faulty_sequences_say_what_was_expected(string sequence, string expected)
    {
        var e = Assert.Throws<SequenceSyntaxException>(() => SequenceParser.Parse(sequence));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}

/// <summary>Records its start, updates and stop into a shared journal; runs until stopped unless told to finish.</summary>
internal sealed class MarkCommand(List<string> journal, bool finishAtOnce = true) : SequencerCommand
{
    public override void Start()
    {
        journal.Add($"start {GetParameter(0)} @{Engine.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)}");
        if (finishAtOnce)
        {
            // Finishing here makes the sequencer call Stop straight away, so 'stop' follows
            // 'start' in the journal without a tick.
            Done();
        }
    }

    /// <summary>
    /// Reached both when the command has finished by itself and when the sequencer is stopped.
    /// </summary>
    public override void Stop() => journal.Add($"stop {GetParameter(0)}");
}

public sealed class SequencerTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;
    private readonly List<string> journal = [];

    public SequencerTests()
    {
        dialogue = DialogueSystem.Install(engine, DialogueDatabase.Empty);
        // The factories run once per call in a sequence, so each call has its own command object
        // while the journal is common to them.
        dialogue.Sequencer.RegisterCommand("Mark", () => new MarkCommand(journal));
        dialogue.Sequencer.RegisterCommand("Hold", () => new MarkCommand(journal, finishAtOnce: false));
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_delayed_command_starts_when_its_game_time_has_come()
    {
        var run = dialogue.Sequencer.Play("Mark(a); Mark(b)@0.5; Delay(0.7)");
        // Commands without a delay start inside Play, before the first tick.
        Assert.Equal(["start a @0.0", "stop a"], journal);
        for (var i = 0; i < 4; i++)
        {
            engine.Tick(0.1);
        }

        // Four ticks make 0.4, short of the 0.5 that Mark(b) waits for; the fifth starts it.
        Assert.Equal(2, journal.Count);
        engine.Tick(0.1);
        Assert.Equal(["start a @0.0", "stop a", "start b @0.5", "stop b"], journal);
        // Delay(0.7) still holds the run open at 0.5; two more ticks reach 0.7 and end it.
        Assert.False(run.IsDone);
        engine.Tick(0.1);
        engine.Tick(0.1);
        Assert.True(run.IsDone);
        Assert.False(dialogue.Sequencer.IsPlaying);
    }

    [Fact]
    public void An_unknown_command_is_a_warning_and_the_rest_goes_on()
    {
        dialogue.Sequencer.Play("Nope(1); Mark(x)");
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("unknown command 'Nope'", StringComparison.Ordinal));
        Assert.Equal(["start x @0.0", "stop x"], journal);
    }

    [Theory]
    [InlineData("C", 0, "default")]
    [InlineData("C()", 0, "default")]
    [InlineData("C(, b)", 2, "")]
    [InlineData("C(x)", 1, "x")]
    public void An_absent_parameter_takes_the_default_an_empty_one_is_the_empty_text(string sequence, int count, string first)
    {
        SequencerCommand? seen = null;
        // The factory keeps the command it hands out, so its parameters can be inspected after
        // Play. In C(, b) the first parameter is present but empty, so the default is not used.
        dialogue.Sequencer.RegisterCommand("C", () => seen = new NoneCommand());
        dialogue.Sequencer.Play(sequence);
        Assert.Equal((count, first), (seen!.Parameters.Count, seen.GetParameter(0, "default")));
    }

    [Theory]
    [InlineData(false, "true", true)]
    [InlineData(true, "false", false)]
    public void SetActive_finds_inactive_objects_by_path(bool initially, string argument, bool expected)
    {
        var root = new GameObject("Dialogue Manager");
        var x = new GameObject("Lukuvalinta");
        x.Transform.SetParent(root.Transform);
        // The first case starts inactive, so the path lookup must reach objects that are switched
        // off.
        x.SetActive(initially);
        dialogue.Sequencer.Play($"SetActive(/Dialogue Manager/Lukuvalinta, {argument})");
        Assert.Equal(expected, x.ActiveSelf);
    }

    [Fact]
    public void SendMessage_calls_the_method_on_the_object_at_the_path()
    {
        var target = new GameObject("Gate");
        target.AddComponent(new NotificationRecorder { Journal = journal });
        dialogue.Sequencer.Play("SendMessage(/Gate, OnConversationEnd)");
        Assert.Equal(["end Gate  active=False"], journal);
    }

    [Fact]
    public void A_sequence_trigger_plays_each_time_it_is_enabled()
    {
        var obj = new GameObject("Trigger");
        // Switched off before the trigger is added, so adding it plays nothing and the journal is
        // still empty below.
        obj.SetActive(false);
        obj.AddComponent(new SequenceTrigger { Sequence = "Mark(t)" });
        Assert.Empty(journal);
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(["start t @0.0", "stop t", "start t @0.0", "stop t"], journal);
    }

    [Fact]
    public void Stop_ends_running_commands_and_waiting_ones_never_start()
    {
        // Hold does not finish by itself, and Mark(late) is still waiting when Stop comes at 0.1.
        dialogue.Sequencer.Play("Hold(h); Mark(late)@1");
        engine.Tick(0.1);
        dialogue.Sequencer.Stop();
        // Two seconds pass, well beyond the delay of one, so a waiting command that had survived
        // would show in the journal.
        for (var i = 0; i < 20; i++)
        {
            engine.Tick(0.1);
        }

        Assert.Equal(["start h @0.0", "stop h"], journal);
        Assert.False(dialogue.Sequencer.IsPlaying);
    }
}
