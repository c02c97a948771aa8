using System.Diagnostics;
using System.Globalization;

namespace Wandbound.Desktop;

/// <summary>Frame times of a run, printed as median, 99th percentile and longest with the peak memory at exit.</summary>
internal sealed class FrameStats
{
    private readonly List<double> frameMs = new(4096);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;

    public int Count => frameMs.Count;

    public void Mark()
    {
        var now = clock.Elapsed.TotalMilliseconds;
        if (last > 0)
        {
            frameMs.Add(now - last);
        }

        last = now;
    }

    public string Summary()
    {
        if (frameMs.Count == 0)
        {
            return "frames: 0";
        }

        var sorted = frameMs.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        using var proc = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture,
            $"frames: {sorted.Length}, median {median:F2} ms ({1000 / median:F0} fps), p99 {p99:F2} ms, longest {sorted[^1]:F2} ms, peak memory {proc.PeakWorkingSet64 / (1024 * 1024)} MB");
    }
}
