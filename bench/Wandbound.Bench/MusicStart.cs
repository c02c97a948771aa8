using System.Diagnostics;
using System.Globalization;
using Wandbound.Desktop;
using Wandbound.Runtime.Audio;

namespace Wandbound.Bench;

/// <summary>
/// "music": for each theme, side by side in one run and alternating, how long from the request until
/// its first samples can be played, how long until the whole is made, what the synthesis allocates
/// and what stays in memory: with the stored level (the start is made first and played while the
/// rest is made) and without it (measured first: a whole pass before the first sample, as every
/// theme started before levels were stored).
/// </summary>
internal static class MusicStart
{
    public static int Run(int rounds, string[] names)
    {
        var content = ContentLocator.Find();
        var probe = SoundLibrary.Load(content);
        names = names.Length > 0 ? names : [.. probe.Music];
        var rows = new List<(string Name, string Way, double First, double All, long Allocated, long Kept)>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var name in names)
            {
                foreach (var stored in round % 2 == 0 ? new[] { true, false } : [false, true])
                {
                    var library = SoundLibrary.Load(content);
                    library.UseStoredLevels = stored;
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    var sw = Stopwatch.StartNew();
                    library.PrepareStep(name);
                    var first = sw.Elapsed.TotalMilliseconds;
                    library.Prepare(name);
                    var all = sw.Elapsed.TotalMilliseconds;
                    rows.Add((name, stored ? "stored level" : "measured first", first, all, GC.GetAllocatedBytesForCurrentThread() - allocated, library.KeptBytes));
                }
            }
        }

        Console.WriteLine("theme             way             first samples   whole made   allocated   kept (16-bit; as 32-bit floats)   voice-seconds");
        foreach (var g in rows.GroupBy(r => (r.Name, r.Way)))
        {
            var first = Median(g.Select(r => r.First));
            var all = Median(g.Select(r => r.All));
            var r0 = g.First();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{g.Key.Name,-17} {g.Key.Way,-15} {first,9:F1} ms {all,9:F0} ms {r0.Allocated / 1e6,8:F1} MB {r0.Kept / 1e6,6:F1} MB ({2 * r0.Kept / 1e6:F1} MB) {probe.ScoreOf(g.Key.Name).Cost,8:F0}"));
        }

        foreach (var way in new[] { "stored level", "measured first" })
        {
            var w = rows.Where(r => r.Way == way).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"music, {way}: first samples median {Median(w.Select(r => r.First)):F1} ms, longest {w.Max(r => r.First):F1} ms; whole median {Median(w.Select(r => r.All)):F0} ms; allocated at most {w.Max(r => r.Allocated) / 1e6:F1} MB"));
        }

        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
