/*
 * Prints each bad trial as soon as it comes, then one summary line per kind and one for the whole
 * run, and returns the number of bad trials, so 0 means none. The trials share one temporary
 * content folder, disposed of when Run returns.
 */
using System.Globalization;

namespace Wandbound.Fuzz;

/// <summary>The bench's run of <see cref="ContentTrials"/>: figures per kind and every bad trial.</summary>
internal static class ContentFuzzRun
{
    public static int Run(int count, int seed)
    {
        using var trials = new ContentTrials(ContentTrials.Shipped);
        var results = new List<ContentTrial>();
        foreach (var trial in trials.Run(count, (ulong)seed))
        {
            results.Add(trial);
            if (!trial.Ok)
            {
                Console.WriteLine($"BAD {trial.Kind} {trial.File}: {trial.Mutation}\n    {trial.Outcome}");
            }
        }

        foreach (var group in results.GroupBy(static r => r.Kind).OrderBy(static g => g.Key, StringComparer.Ordinal))
        {
            Console.WriteLine(Line(group.Key, [.. group]));
        }

        Console.WriteLine(Line("content files", results));
        return results.Count(static r => !r.Ok);
    }

    /// <summary>
    /// Refused and accepted split the ok trials: 7 refused and 2 accepted out of 10 make 9 ok and 1
    /// bad.
    /// </summary>
    private static string Line(string what, List<ContentTrial> r) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: {r.Count} trials → {r.Count(static t => t.Ok)} ok ({r.Count(static t => t.Ok && t.Refused)} refused with a fault, {r.Count(static t => t.Ok && !t.Refused)} accepted) → {r.Count(static t => !t.Ok)} bad; longest {r.Max(static t => t.Milliseconds):F0} ms");
}
