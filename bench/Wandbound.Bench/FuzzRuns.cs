/*
 * Runs groups of hostile inputs chosen by the word after the command and turns their results into
 * an exit code. Each group prints its own bad cases and summary and returns its number of bad
 * ones; Run adds these up, so one bad case in any group gives 1. With no word, all the groups run
 * one after another.
 */
using System.Globalization;
using Wandbound.Fuzz;

namespace Wandbound.Bench;

/// <summary>
/// The hostile-input trials on demand: "fuzz lua" runs every Lua probe, "fuzz content N" N mutated
/// content files of each kind, "fuzz scores N" N mutated music and effect scores. Each prints trials → ok → bad and the bad ones; exit 1 when any is bad.
/// </summary>
internal static class FuzzRuns
{
    public static int Run(string[] args)
    {
        var what = args.Length > 1 ? args[1] : "all";
        // The arguments go by position: "fuzz content 50 3" gives 50 cases with seed 3. A value
        // that is not a whole number throws before any trial starts.
        var count = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 700;
        var seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 20261224;
        var bad = 0;
        if (what is "lua" or "all")
        {
            bad += Lua(args.Contains("-v"));
            // The count and seed apply only to the generated chunks; the probes above are a fixed
            // list.
            bad += GeneratedLua(count, (ulong)seed);
        }

        if (what is "content" or "all")
        {
            bad += ContentFuzzRun.Run(count, seed);
        }

        if (what is "scores" or "all")
        {
            bad += Scores(count, (ulong)seed);
        }

        return bad == 0 ? 0 : 1;
    }

    private static int Scores(int count, ulong seed)
    {
        using var trials = new ScoreTrials(ContentTrials.Shipped);
        // Kept as a list because the results are gone through several times below, and the trials
        // should run only once.
        var results = trials.Run(count, seed).ToList();
        foreach (var t in results.Where(static t => !t.Ok))
        {
            Console.WriteLine($"BAD {t.File}: {t.Mutation}\n    {t.Outcome}");
        }

        var bad = results.Count(static t => !t.Ok);
        // A refused score is as good as an accepted one, so the two bracketed numbers add up to
        // the ok trials. Max needs at least one result.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scores: {count} trials → {count - bad} ok ({results.Count(static t => t.Ok && t.Refused)} refused at a line, {results.Count(static t => t.Ok && !t.Refused)} accepted) → {bad} bad; longest {results.Max(static t => t.Milliseconds):F0} ms"));
        return bad;
    }

    private static int GeneratedLua(int count, ulong seed)
    {
        var bad = 0;
        double longest = 0;
        foreach (var code in LuaChunks.Sample(count, seed))
        {
            var trial = LuaTrials.Run(code);
            // Bad trials count towards the longest time too.
            longest = Math.Max(longest, trial.Milliseconds);
            if (!trial.Ok)
            {
                bad++;
                Console.WriteLine($"BAD {trial.Milliseconds,7:F1} ms\n{trial.Code}\n        {trial.Outcome}");
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"generated lua chunks: {count} trials → {count - bad} ok → {bad} bad (longest {longest:F0} ms)"));
        return bad;
    }

    private static int Lua(bool verbose)
    {
        // Joined into one array, so both sets share one numbering of trials and one total.
        var probes = LuaProbes.Hostile.Concat(LuaProbes.GlobalWrites).ToArray();
        var bad = 0;
        double longest = 0;
        foreach (var code in probes)
        {
            var trial = LuaTrials.Run(code);
            longest = Math.Max(longest, trial.Milliseconds);
            // Verbose only adds the passing probes to the output; the bad count below is the same
            // either way.
            if (!trial.Ok || verbose)
            {
                Console.WriteLine($"{(trial.Ok ? "ok " : "BAD")} {trial.Milliseconds,7:F1} ms  {trial.Code}\n        {trial.Outcome}");
            }

            bad += trial.Ok ? 0 : 1;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lua probes: {probes.Length} trials → {probes.Length - bad} ok → {bad} bad (longest {longest:F0} ms)"));
        return bad;
    }
}
