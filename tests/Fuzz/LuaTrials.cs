using System.Diagnostics;
using MoonSharp.Interpreter;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Fuzz;

/// <summary>The outcome of one chunk run against a fresh dialogue state.</summary>
internal sealed record LuaTrial(string Code, bool Ok, string Outcome, double Milliseconds);

/// <summary>
/// Runs chunks in a dialogue state and checks the state afterwards: a trial is bad when anything but a
/// Lua error escapes, when it takes longer than <see cref="Patience"/>, or when ordinary dialogue no
/// longer works after it.
/// </summary>
internal static class LuaTrials
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private const string Db = """
        variables:
          current_chapter: 1
        quests:
          - title: Kadonnut avain
        actors:
          - name: Player
            player: true
        """;

    public static LuaTrial Run(string code)
    {
        using var engine = new Engine();
        var dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("trial.yaml", Db));
        var clock = Stopwatch.StartNew();
        string outcome;
        var ok = true;
        try
        {
            dialogue.RunLua(code);
            outcome = "ran";
        }
        catch (InterpreterException e)
        {
            outcome = "stopped: " + Short(e.DecoratedMessage ?? e.Message);
        }
        catch (Exception e)
        {
            ok = false;
            outcome = $"escaped {e.GetType().Name}: {Short(e.Message)}";
        }

        clock.Stop();
        if (clock.Elapsed > Patience)
        {
            ok = false;
            outcome = $"took {clock.Elapsed.TotalMilliseconds:F0} ms; " + outcome;
        }

        if (ok && WorksAfter(dialogue) is { } broken)
        {
            ok = false;
            outcome = "broke the state: " + broken + "; " + outcome;
        }

        return new LuaTrial(code, ok, outcome, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Null when ordinary dialogue still works, else what failed.</summary>
    public static string? WorksAfter(DialogueSystem dialogue)
    {
        try
        {
            dialogue.Variables.Set("current_chapter", 2);
            if (!dialogue.IsTrue("Variable['current_chapter'] == 2"))
            {
                return "a condition on Variable no longer holds";
            }

            dialogue.RunLua("Variable['luettu'] = true SetQuestState('Kadonnut avain', 'active')");
            if (!dialogue.Variables.GetBool("luettu") || dialogue.Quests.GetState("Kadonnut avain") != QuestState.Active)
            {
                return "a script no longer writes variables or quests";
            }

            dialogue.RunLua("Variable['probe'] = string.rep('ab', 2) .. tostring(#'xyz')");
            if (dialogue.Variables.GetString("probe") != "abab3")
            {
                return "the string library changed";
            }

            return null;
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + Short(e.Message);
        }
    }

    private static string Short(string s) => s.Length <= 100 ? s : s[..100] + "…";
}
