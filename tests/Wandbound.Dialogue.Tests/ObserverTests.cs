/*
 * Checks when watched Lua expressions are evaluated and when their handlers run. The tests
 * register watches on dialogue.Observers, change variables or move a conversation on, run frames,
 * and then read the calls list. That list grows through a whole test, so later assertions include
 * the earlier calls, and an unwanted extra call fails them.
 */
using MoonSharp.Interpreter;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

public sealed class ObserverTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;
    private readonly List<string> calls = [];

    /// <summary>
    /// The database is borrowed from ConversationTests, so a change to its "Village/aino"
    /// conversation or its variables can break the expectations here.
    /// </summary>
    public ObserverTests() => dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("story.yaml", ConversationTests.Db));

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Passing this method by name makes a new delegate each time, but delegates with the same
    /// target and method are equal, so Remove can find what Add registered.
    /// </summary>
    private void Record(string expression, DynValue value) => calls.Add($"{expression}={LuaConvert.ToText(value)}");

    [Fact]
    public void The_handler_runs_only_when_the_text_of_the_value_changes_never_at_registration()
    {
        // Set before registration, so 3 is the value the watch starts from and the two frames
        // without a change must bring no call.
        dialogue.Variables.Set("gold", 3);
        dialogue.Observers.Add("Variable['gold']", LuaWatchFrequency.EveryUpdate, Record);
        engine.RunFrames(2);
        Assert.Empty(calls);

        // Going from 3 to 4 gives one call however many frames follow. The number 4.0 and the
        // string "4" both turn into the text 4, so neither counts as a change.
        dialogue.Variables.Set("gold", 4);
        engine.RunFrames(3);
        dialogue.Variables.Set("gold", 4.0);
        engine.RunFrames(1);
        dialogue.Variables.Set("gold", "4");
        engine.RunFrames(1);
        Assert.Equal(["Variable['gold']=4"], calls);

        dialogue.Observers.Remove("Variable['gold']", LuaWatchFrequency.EveryUpdate, Record);
        dialogue.Variables.Set("gold", 5);
        engine.RunFrames(1);
        Assert.Single(calls);
    }

    [Fact]
    public void Each_frequency_is_checked_at_its_own_moment()
    {
        void On(LuaWatchFrequency f) => dialogue.Observers.Add("Variable['met']", f, (_, v) => calls.Add($"{f}={LuaConvert.ToText(v)}"));
        On(LuaWatchFrequency.EveryUpdate);
        On(LuaWatchFrequency.EveryDialogueEntry);
        On(LuaWatchFrequency.EndOfConversation);

        // The entry watch fires inside Start, before a frame has run, while the update watch waits
        // for RunFrames.
        dialogue.Conversations.Start("Village/aino"); // its first line sets met
        Assert.Equal(["EveryDialogueEntry=true"], calls);
        engine.RunFrames(1);
        Assert.Equal(["EveryDialogueEntry=true", "EveryUpdate=true"], calls);
        // This choice ends the conversation, and the end watch fires at once; the value is still
        // true, so the other two stay silent.
        dialogue.Conversations.Choose(2);
        Assert.Equal(["EveryDialogueEntry=true", "EveryUpdate=true", "EndOfConversation=true"], calls);
    }

    [Fact]
    public void Removal_matches_expression_and_handler_and_a_handler_may_remove_itself()
    {
        // Declared apart from its assignment because the lambda refers to the variable itself; it
        // is set by the time the handler runs.
        Action<string, DynValue>? once = null;
        once = (e, v) =>
        {
            calls.Add("once");
            dialogue.Observers.Remove(e, LuaWatchFrequency.EveryUpdate, once!);
        };
        dialogue.Observers.Add("Variable['gold']", LuaWatchFrequency.EveryUpdate, once);
        dialogue.Observers.Add("Variable['gold']", LuaWatchFrequency.EveryUpdate, Record);
        dialogue.Observers.Add("Variable['gold'] + 1", LuaWatchFrequency.EveryUpdate, Record);
        // This overload takes no frequency. The same handler stays registered for the plain
        // expression, which shows that the expression must match as well.
        dialogue.Observers.Remove("Variable['gold'] + 1", Record);

        // The first round removes "once" while the watches are being checked, and the next watch
        // must still be called in that same frame. The second round shows that "once" is gone.
        for (var gold = 1; gold <= 2; gold++)
        {
            dialogue.Variables.Set("gold", gold);
            engine.RunFrames(1);
        }

        Assert.Equal(["once", "Variable['gold']=1", "Variable['gold']=2"], calls);
    }

    [Fact]
    public void A_failing_expression_is_logged_once_and_the_others_go_on()
    {
        // Registered first, so the working watch comes after the failing one. Three frames run,
        // yet just one error line is expected.
        dialogue.Observers.Add("os.time()", LuaWatchFrequency.EveryUpdate, Record);
        dialogue.Observers.Add("Variable['gold']", LuaWatchFrequency.EveryUpdate, Record);
        dialogue.Variables.Set("gold", 9);
        engine.RunFrames(3);
        Assert.Single(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("os.time()", StringComparison.Ordinal));
        Assert.Equal(["Variable['gold']=9"], calls);
    }
}
