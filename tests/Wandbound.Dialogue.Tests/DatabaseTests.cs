/*
 * Checks how DialogueDatabase reads YAML: what a sound conversation turns into, and how faults are
 * reported. Faulty input raises a ContentException whose Faults each name the file, the line and
 * the problem, so the tests compare exact line numbers. Adding or removing a line in a YAML text
 * here therefore shifts the numbers expected. Parse takes one text, while Load merges several and
 * gathers their faults before it throws.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

public sealed class DatabaseValidationTests
{
    // The field under test lands on line 11.
    private static string WithEntryField(string field) => $"""
        actors:
          - name: P
            player: true
        conversations:
          - title: T
            conversant: P
            entries:
              - id: 0
                links: [1]
              - id: 1
                {field}
        """;

    /// <summary>
    /// Each row puts one faulty field into an otherwise valid entry. The rows cover links to a
    /// missing entry or back to the start node, Lua and sequences that do not parse, an unknown
    /// actor, incomplete events, and unknown keys or languages. A method name with a blank in it is
    /// refused just like a missing one.
    /// </summary>
    [Theory]
    [InlineData("links: [9]", "links to entry 9")]
    [InlineData("links: [0]", "start node")]
    [InlineData("condition: \"Variable['x'] ==\"", "condition of 'T' is not valid Lua")]
    [InlineData("script: \"Variable['x'] = \"", "script of 'T' is not valid Lua")]
    [InlineData("sequence: \"PlayMusic(alt_cave\"", "sequence of 'T' does not parse")]
    [InlineData("sequence: \"SoundEffect(x)@\"", "sequence of 'T' does not parse")]
    [InlineData("actor: Nobody", "actor 'Nobody'")]
    [InlineData("events: [{target: ChangeChapter, method: change chapter}]", "an event needs a 'method'")]
    [InlineData("events: [{method: changeChapter}]", "an event needs a 'target'")]
    [InlineData("txet: hei", "unknown key 'txet'")]
    [InlineData("text: {fi: a, de: b}", "unknown language 'de'")]
    public void Entry_faults_name_the_file_the_line_and_what_was_expected(string field, string expected)
    {
        var e = Assert.Throws<ContentException>(() => DialogueDatabase.Parse("story.yaml", WithEntryField(field)));
        // One mistake must give one fault, with no further complaints following from it.
        var fault = Assert.Single(e.Faults).ToString();
        Assert.StartsWith("story.yaml:11: ", fault, StringComparison.Ordinal);
        Assert.Contains(expected, fault, StringComparison.Ordinal);
    }

    [Fact]
    public void A_valid_conversation_loads_with_its_parts()
    {
        const string yaml = """
            actors:
              - name: P
                player: true
              - name: N
                display: {fi: Kertoja, en: Narrator}
            conversations:
              - title: Cutscenes/intro-1
                conversant: N
                entries:
                  - id: 0
                    links: [1]
                  - id: 1
                    text: {fi: Hei, en: Hi}
                    condition: "Variable['x'] == 1"
                    script: "Variable['y'] = true"
                    sequence: "PlayMusic(alt_cave); SoundEffect(item_pickup)@1.5"
                    events: [{target: ChangeChapter, method: changeChapter, argument: '2'}]
                    links: [2]
                  - id: 2
                    actor: P
                    text: Kiitos
            """;
        var c = DialogueDatabase.Parse("s.yaml", yaml).GetConversation("Cutscenes/intro-1")!;
        var line = c.GetEntry(1)!;
        // Entry 1 names no actor, so its speaker is the conversant N, who is not a player. Entry 2
        // names P, who is.
        Assert.Equal(("N", false), (line.Actor, line.IsPlayer));
        Assert.True(c.GetEntry(2)!.IsPlayer);
        Assert.Equal(new DialogueEvent("ChangeChapter", "changeChapter", "2"), Assert.Single(line.Events));
        Assert.Equal([2], line.Links);
    }

    [Fact]
    public void The_start_node_takes_only_id_and_links()
    {
        var yaml = "actors:\n  - name: P\nconversations:\n  - title: T\n    conversant: P\n    entries:\n      - id: 0\n        text: hi\n";
        var e = Assert.Throws<ContentException>(() => DialogueDatabase.Parse("s.yaml", yaml));
        Assert.StartsWith("s.yaml:8: the first entry of 'T' is its start node", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_merge_and_every_fault_of_every_file_is_reported()
    {
        // Actor P is defined only in this text. The second one uses P without a fault, so actors
        // are looked up across the merged files.
        const string a = "actors:\n  - name: P\nconversations:\n  - title: T\n    conversant: P\n    entries:\n      - id: 0\n";
        const string b = "variables:\n  x: 1\nconversations:\n  - title: T\n    conversant: P\n    entries:\n      - id: 0\n  - title: U\n    conversant: Q\n    entries:\n      - id: 0\n";
        var e = Assert.Throws<ContentException>(() => DialogueDatabase.Load([("a.yaml", a), ("b.yaml", b)]));
        Assert.Equal(2, e.Faults.Count);
        Assert.StartsWith("b.yaml:4: conversation title 'T' is used twice", e.Faults[0].ToString(), StringComparison.Ordinal);
        Assert.StartsWith("b.yaml:9: ", e.Faults[1].ToString(), StringComparison.Ordinal);
        Assert.Contains("actor 'Q'", e.Faults[1].ToString(), StringComparison.Ordinal);

        // Renaming T to V and replacing Q with P removes both faults, so the same two texts now
        // merge.
        var merged = DialogueDatabase.Load([("a.yaml", a), ("b.yaml", b.Replace("title: T", "title: V", StringComparison.Ordinal).Replace("Q", "P", StringComparison.Ordinal))]);
        // The titles are sorted first, so the check does not depend on the order in which the
        // merged database holds them.
        Assert.Equal(["T", "U", "V"], merged.Conversations.Keys.Order(StringComparer.Ordinal));
        Assert.True(merged.HasVariable("x"));
    }

    [Theory]
    [InlineData("quests:\n  - title: q\n    state: finished\n", "t.yaml:3: quest state 'finished'")]
    [InlineData("quests:\n  - title: q\n  - title: q\n", "t.yaml:3: quest 'q' is defined twice")]
    [InlineData("actors:\n  - name: a\n  - name: a\n", "t.yaml:3: actor 'a' is defined twice")]
    [InlineData("conversations:\n  - title: T\n", "t.yaml:2: conversation 'T' needs 'entries'")]
    public void Quest_actor_and_conversation_faults(string yaml, string expected)
    {
        var e = Assert.Throws<ContentException>(() => DialogueDatabase.Parse("t.yaml", yaml));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }
}
