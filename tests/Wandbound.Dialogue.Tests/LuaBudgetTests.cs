/*
 * Runs Lua chunks to show that runaway ones are stopped, ordinary ones give their usual results,
 * and the dialogue state survives both. The hostile and generated chunks go through LuaTrials,
 * which receives only the code and reports an outcome; the other tests use the dialogue system
 * installed here. AssertDialogueWorks is the closing check after a chunk that tried to do damage.
 * xUnit builds a new instance for each case, so a changed budget or a Lua global does not carry
 * over to the next.
 */
using System.Diagnostics;
using MoonSharp.Interpreter;
using Wandbound.Dialogue;
using Wandbound.Fuzz;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

/// <summary>Chunks that would freeze, crash or bloat the game are stopped, and the dialogue goes on as before.</summary>
public sealed class LuaBudgetTests : IDisposable
{
    /// <summary>
    /// "Loop" differs from "Probe" by a condition that never ends. A condition is an expression, so
    /// the endless loop is wrapped in a function that is called on the spot.
    /// </summary>
    private const string Db = """
        variables:
          current_chapter: 1
        quests:
          - title: Kadonnut avain
        conversations:
          - title: Probe
            entries:
              - id: 0
                links: [1]
              - id: 1
                actor: Player
                text: Hei
          - title: Loop
            entries:
              - id: 0
                links: [1]
              - id: 1
                actor: Player
                text: Hei
                condition: "(function() while true do end end)()"
        actors:
          - name: Player
            player: true
        """;

    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;

    public LuaBudgetTests() => dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("test.yaml", Db));

    public void Dispose() => engine.Dispose();

    public static TheoryData<string> Hostile => new(LuaProbes.Hostile);

    public static TheoryData<string> Locked => new(LuaProbes.GlobalWrites);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_chunk_is_stopped_and_later_dialogue_runs_as_before(string code)
    {
        var trial = LuaTrials.Run(code);

        Assert.True(trial.Ok, trial.Outcome);
    }

    [Fact]
    public void Generated_nestings_of_hostile_chunks_never_crash_hang_or_break_the_state()
    {
        // Failures are gathered before the assertion, so one run lists each bad chunk with its
        // outcome instead of stopping at the first.
        var bad = LuaChunks.Sample(300, 20261224).Select(LuaTrials.Run).Where(static t => !t.Ok).ToList();

        Assert.True(bad.Count == 0, string.Join("\n\n", bad.Select(static t => $"{t.Code}\n  {t.Outcome}")));
    }

    [Theory]
    [MemberData(nameof(Locked))]
    public void A_script_cannot_replace_the_games_globals(string code)
    {
        // Record.Exception gives null when nothing is thrown, which fails this assertion, so a
        // write that is silently ignored does not pass. Subclasses of InterpreterException are
        // accepted.
        Assert.IsAssignableFrom<InterpreterException>(Record.Exception(() => dialogue.Lua.Run(code)));
        AssertDialogueWorks();
    }

    /// <summary>
    /// Expected values can be worked out by hand. Joining 1 to 100 gives 9 + 180 + 3 = 192 digits
    /// and 99 commas, so 291; 1000 times "ab" with 999 dashes is 2999. string.find returns a start,
    /// an end and two captures, so 4, and xpcall returns true before the three results, so 4 again.
    /// Where two facts are tested at once they are added with different weights, as in 1 + 10 = 11.
    /// </summary>
    [Theory]
    [InlineData("local s = 0 for i = 1, 1000 do s = s + i end return s", 500500d)]
    [InlineData("local t = {} for i = 1, 100 do t[i] = i end return #table.concat(t, ',')", 291d)]
    [InlineData("return #string.rep('ab', 1000, '-')", 2999d)]
    [InlineData("return #('x'):rep(10)", 10d)]
    [InlineData("local ok = pcall(error, 'x') return ok and 1 or 0", 0d)]
    [InlineData("return select(2, string.gsub('a,b,c', ',', ';'))", 2d)]
    [InlineData("return #string.match('  trimmed  ', '^%s*(.-)%s*$')", 7d)]
    [InlineData("mine = 5 return mine", 5d)]
    [InlineData("return #string.match(string.rep('ab-', 200), '[a-z%-]+')", 600d)]
    [InlineData("return select('#', string.find(string.rep('x', 80) .. ' key=value', '(%w+)=(%w+)'))", 4d)]
    [InlineData("local t = {5, 3, 9, 1, 7, 3} table.sort(t) return t[1] * 100000 + t[2] * 10000 + t[3] * 1000 + t[4] * 100 + t[5] * 10 + t[6]", 133579d)]
    [InlineData("local t = {'b', 'c', 'a'} table.sort(t, function(x, y) return x > y end) return #table.concat(t) + (t[1] == 'c' and 10 or 0)", 13d)]
    [InlineData("local ok, m = xpcall(function() error('no') end, function(e) return 'handled' end) return (ok and 0 or 1) + (m == 'handled' and 10 or 0)", 11d)]
    [InlineData("return select('#', xpcall(function() return 1, 2, 3 end, print))", 4d)]
    public void Ordinary_chunks_run_unchanged(string code, double expected) =>
        Assert.Equal(expected, dialogue.Lua.Run(code).Number);

    [Fact]
    public void A_condition_past_its_budget_counts_as_false_with_a_line_naming_the_conversation_and_entry()
    {
        // The listener is attached before the query, because the line is written while the
        // condition is evaluated.
        var lines = new List<string>();
        engine.Logger.LineWritten += line => lines.Add(line.Text);

        // Entry 0 links only to entry 1, so once that condition counts as false no entry is left
        // to show.
        Assert.False(dialogue.Conversations.HasValidEntry("Loop"));
        Assert.Contains(lines, l => l.Contains("entry 1", StringComparison.Ordinal) && l.Contains("'Loop'", StringComparison.Ordinal)
            && l.Contains("budget", StringComparison.Ordinal));
    }

    [Fact]
    public void A_chunk_that_overflows_the_interpreter_leaves_the_variables_in_a_fresh_state()
    {
        // The default budget stops this recursion long before; a generous one lets it blow the stack.
        dialogue.Lua.Budget = new LuaBudget { Instructions = 5_000_000, Time = TimeSpan.FromSeconds(30) };
        // This variable is not in the database, so its value after the rebuild can only come from
        // the state before the overflow, not from the initial values.
        dialogue.Variables.Set("kirja", "auki");
        var before = dialogue.Lua.Rebuilds;

        // The addition after the call matters: a plain return f() would be a tail call, which
        // keeps no frame, and the stack would not grow.
        Assert.ThrowsAny<InterpreterException>(() => dialogue.Lua.Run("local function f() return 1 + f() end return f()"));

        Assert.Equal(before + 1, dialogue.Lua.Rebuilds);
        Assert.Equal("auki", dialogue.Variables.GetString("kirja"));
        AssertDialogueWorks();
    }

    [Fact]
    public void A_tripped_budget_is_not_swallowed_by_pcall()
    {
        // If pcall could catch the trip, the loop would go through its ten rounds and reach the
        // assignment. The two assertions below cover both signs of that: no exception and a
        // variable set to true.
        var failure = Record.Exception(() => dialogue.Lua.Run("for i = 1, 10 do pcall(function() while true do end end) end Variable['after'] = true"));

        Assert.IsAssignableFrom<InterpreterException>(failure);
        Assert.False(dialogue.Variables.GetBool("after"));
    }

    /// <summary>
    /// Goes through the links a damaged interpreter could lose: a host value read from Lua, a Lua
    /// write read by the host, a registered quest function, library functions, and a conversation
    /// lookup. It changes variables and the quest state, so it belongs at the end of a test.
    /// </summary>
    private void AssertDialogueWorks()
    {
        dialogue.Variables.Set("current_chapter", 2);
        Assert.True(dialogue.Lua.IsTrue("Variable['current_chapter'] == 2"));
        dialogue.Lua.Run("Variable['luettu'] = true SetQuestState('Kadonnut avain', 'active')");
        Assert.True(dialogue.Variables.GetBool("luettu"));
        Assert.Equal(QuestState.Active, dialogue.Quests.GetState("Kadonnut avain"));
        Assert.Equal("abab", dialogue.Lua.Evaluate("string.rep('ab', 2)").String);
        Assert.Equal(3d, dialogue.Lua.Evaluate("#tostring(123)").Number);
        Assert.True(dialogue.Conversations.HasValidEntry("Probe"));
    }
}
