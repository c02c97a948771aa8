/*
 * Drives one scripted conversation from start to end and compares everything observable with an
 * expected text. Three sources write to the same StringBuilder: the view handler for lines and
 * answers, the Note command for sequence calls, and the test loop for choices made. Their order in
 * the text is therefore the order in which things happened. A last line with the variables shows
 * what the entry scripts did.
 */
using System.Text;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

/// <summary>Plays a fixture conversation along a path of answers and compares a compact transcript of everything it did.</summary>
public sealed class TranscriptTests : IDisposable
{
    /// <summary>
    /// Entries 3 and 5 both lead to 6, which needs 'brave', but just entry 3 sets it. Entry 5 is
    /// offered from the second visit on, because entry 1 raises 'visits' before the answers are
    /// looked at.
    /// </summary>
    private const string Db = """
        variables:
          visits: 0
          ratio: 0.5
          answer: ""
          brave: false
        actors:
          - name: Hero
            player: true
          - name: Sage
            display: {fi: Tietäjä, en: Sage}
        conversations:
          - title: Tests/golden
            actor: Hero
            conversant: Sage
            entries:
              - id: 0
                links: [1]
              - id: 1
                text: {fi: Tervetuloa., en: Welcome.}
                script: "Variable['visits'] = Variable['visits'] + 1"
                sequence: "Note(greet); Note(late)@0.5"
                links: [2]
              - id: 2
                text: {fi: Mihin?, en: Where to?}
                links: [3, 4, 5]
              - id: 3
                actor: Hero
                text: {fi: Vuorelle, en: The mountain}
                script: "Variable['brave'] = true; Variable['ratio'] = 2.25; Variable['answer'] = 'mountain'"
                links: [6]
              - id: 4
                actor: Hero
                text: {fi: Kotiin, en: Home}
                script: "Variable['answer'] = 'home'"
                links: [7]
              - id: 5
                actor: Hero
                text: {fi: Taas vuorelle, en: The mountain again}
                condition: "Variable['visits'] > 1"
                script: "Variable['answer'] = 'again'"
                links: [6]
              - id: 6
                text: {fi: Rohkeaa!, en: Brave!}
                condition: "Variable['brave'] == true"
                sequence: "Note(cheer)"
                links: [8]
              - id: 7
                text: {fi: Viisasta., en: Wise.}
                links: [8]
              - id: 8
                text: {fi: Näkemiin., en: Farewell.}
        """;

    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;
    /// <summary>
    /// Shared by Write, NoteCommand and the test itself, so a line must be appended at the moment
    /// its event happens.
    /// </summary>
    private readonly StringBuilder transcript = new();

    public TranscriptTests()
    {
        dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("golden.yaml", Db));
        dialogue.Language = "en";
        dialogue.Sequencer.RegisterCommand("Note", () => new NoteCommand(transcript));
        // Hooked up before a conversation starts, so the first line is recorded too.
        dialogue.Conversations.ViewChanged += Write;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Each case gives the answers as a string of digits, the expected number of visits, Lua to run
    /// beforehand (empty for none) and the transcript.
    /// </summary>
    public static TheoryData<string, int, string, string> Paths => new()
    {
        {
            // A sequence starts as its line is reached; its timed command follows half a second later.
            "1", 1, "", """
            command Note(greet)
            Sage: Welcome.
            command Note(late)
            Sage: Where to?
              1 The mountain
              2 Home
            > choose 1
            command Note(cheer)
            Sage: Brave!
            Sage: Farewell.
            end
            answer="mountain" brave=true ratio=2.25 visits=1
            """
        },
        {
            "2", 1, "", """
            command Note(greet)
            Sage: Welcome.
            command Note(late)
            Sage: Where to?
              1 The mountain
              2 Home
            > choose 2
            Sage: Wise.
            Sage: Farewell.
            end
            answer="home" brave=false ratio=0.5 visits=1
            """
        },
        {
            // A second visit offers the conditional answer; with "brave" false its only link fails and the conversation ends.
            "3", 2, "Variable['visits'] = 1", """
            command Note(greet)
            Sage: Welcome.
            command Note(late)
            Sage: Where to?
              1 The mountain
              2 Home
              3 The mountain again
            > choose 3
            end
            answer="again" brave=false ratio=0.5 visits=2
            """
        },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_through_the_conversation_gives_its_transcript(string choices, int expectedVisits, string setup, string expected)
    {
        if (setup.Length > 0)
        {
            // Has to run before Start, since entry 1 adds to the value set here: 1 becomes 2, and
            // 'visits > 1' then offers the third answer.
            dialogue.Lua.Run(setup);
        }

        Assert.True(dialogue.Conversations.Start("Tests/golden"));
        // Subtracting '0' turns a digit character into its number, so each answer must be between
        // 0 and 9.
        var answers = new Queue<int>(choices.Select(c => c - '0'));
        // The guard stops the loop after 50 steps if the conversation does not end; the comparison
        // below then fails instead of the test hanging.
        for (var guard = 0; dialogue.Conversations.IsActive && guard < 50; guard++)
        {
            // Half a second of game time between steps lets the timed sequence command run.
            engine.RunFrames(30);
            // A view that cannot be continued is waiting for an answer.
            if (dialogue.Conversations.View is { CanContinue: false })
            {
                // Throws if the conversation asks for more answers than the case supplies.
                var n = answers.Dequeue();
                // Written before Choose, which itself brings up the next line and starts its
                // sequence.
                transcript.AppendLine($"> choose {n}");
                dialogue.Conversations.Choose(n);
            }
            else
            {
                dialogue.Conversations.Continue();
            }
        }

        var v = dialogue.Variables;
        // Read as text, so the values appear in Lua's form: true, 2.25, 1.
        transcript.AppendLine($"answer=\"{v.GetString("answer")}\" brave={v.GetString("brave")} ratio={v.GetString("ratio")} visits={v.GetString("visits")}");
        Assert.Equal(expectedVisits, v.GetInt("visits"));
        // AppendLine uses the platform's line break while the expected text has that of the
        // source, so both are brought to one form. Trim drops the break after the last line.
        Assert.Equal(expected.ReplaceLineEndings("\n").Trim(), transcript.ToString().ReplaceLineEndings("\n").Trim());
    }

    private void Write(ConversationView? view)
    {
        // The handler receives null when the conversation is over.
        if (view == null)
        {
            transcript.AppendLine("end");
            return;
        }

        // A view may carry answers without a line; then just the answers are written.
        if (view.Line != null)
        {
            transcript.AppendLine($"{view.SpeakerName}: {view.Text}");
        }

        foreach (var r in view.Responses)
        {
            // The index shown is the number that Choose takes, and it starts at 1.
            transcript.AppendLine($"  {r.Index} {r.Text}");
        }
    }

    private sealed class NoteCommand(StringBuilder journal) : SequencerCommand
    {
        public override void Start()
        {
            journal.AppendLine($"command Note({GetParameter(0)})");
            // Finishes at once, so the command does not outlast its line; Stop writes nothing, and
            // the transcript shows starts alone.
            Done();
        }
    }
}
