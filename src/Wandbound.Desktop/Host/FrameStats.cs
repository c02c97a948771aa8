using System.Diagnostics;
using System.Globalization;
using System.Text;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// Frame times of a run, printed as median, 99th percentile and longest with the peak memory at exit;
/// and for each place change read from the log, its longest frame and the time from the trigger (the
/// frame that asked for the load) to playable (the flow's "Scene load done" line), and the longest
/// frame until the new place is drawn whole (its still scenery merged, <see cref="Settling"/>).
/// </summary>
internal sealed class FrameStats
{
    private const string LoadStart = "Loading new scene: ";
    private const string LoadDone = "Scene load done for ";

    // The flows' own lines end in a full stop; the loader's names the scene and comes first.
    private const int FlowWaitFrames = 30;

    // Past playable, a place still being merged after this long is drawn as it is anyway.
    private const double SettleLimitMs = 1000;

    private readonly List<double> frameMs = new(4096);
    private readonly List<PlaceChange> changes = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Lock gate = new();
    private double last;
    private PlaceChange? open;
    private PlaceChange? settling;
    private string? startedScene;
    private bool loaderDone;
    private bool flowDone;

    public int Count => frameMs.Count;

    public IReadOnlyList<PlaceChange> Changes => changes;

    /// <summary>Whether the place on screen is still being made ready to draw (the host's painter answers); none: never.</summary>
    public Func<bool>? Settling { get; set; }

    /// <summary>Follows the log for the place changes.</summary>
    public void Watch(Logger log) => log.LineWritten += OnLine;

    public void Mark() => Mark(clock.Elapsed.TotalMilliseconds);

    /// <summary>Ends a frame at <paramref name="now"/> milliseconds of the run's clock.</summary>
    internal void Mark(double now)
    {
        if (last > 0)
        {
            var ms = now - last;
            frameMs.Add(ms);
            TrackChange(now, ms);
        }

        last = now;
    }

    public string Summary()
    {
        if (frameMs.Count == 0)
        {
            return "frames: 0";
        }

        Finish();
        var sorted = frameMs.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        using var proc = Process.GetCurrentProcess();
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"frames: {sorted.Length}, median {median:F2} ms ({1000 / median:F0} fps), p99 {p99:F2} ms, longest {sorted[^1]:F2} ms, peak memory {proc.PeakWorkingSet64 / (1024 * 1024)} MB"));
        foreach (var (c, i) in changes.Select((c, i) => (c, i + 1)))
        {
            text.Append(CultureInfo.InvariantCulture, $"\nplace change {i} to {c.Scene}: longest frame {c.LongestMs:F2} ms, trigger to playable {c.PlayableMs:F1} ms, longest until drawn whole {c.SettledLongestMs:F2} ms");
        }

        return text.ToString();
    }

    private void OnLine(LogLine line)
    {
        lock (gate)
        {
            if (line.Text.StartsWith(LoadStart, StringComparison.Ordinal))
            {
                var rest = line.Text[LoadStart.Length..];
                var space = rest.IndexOf(' ', StringComparison.Ordinal);
                startedScene = space < 0 ? rest : rest[..space];
            }
            else if (line.Text.StartsWith(LoadDone, StringComparison.Ordinal))
            {
                if (line.Text.EndsWith('.'))
                {
                    flowDone = true;
                }
                else
                {
                    loaderDone = true;
                }
            }
        }
    }

    // Runs once a frame, after the frame of `ms` that ended at `now`.
    private void TrackChange(double now, double ms)
    {
        string? started;
        bool loader, flow;
        lock (gate)
        {
            (started, loader, flow) = (startedScene, loaderDone, flowDone);
            (startedScene, loaderDone, flowDone) = (null, false, false);
        }

        if (started != null)
        {
            Finish();
            EndSettling();
            open = new PlaceChange(started, now - ms);
        }
        else if (settling != null)
        {
            // The frames after playable, until the place is drawn whole and one frame more.
            settling.SettledLongestMs = Math.Max(settling.SettledLongestMs, ms);
            if (Settling?.Invoke() == true && now - settling.StartMs - settling.PlayableMs <= SettleLimitMs)
            {
                settling.DrawnWhole = false;
            }
            else if (settling.DrawnWhole)
            {
                EndSettling();
            }
            else
            {
                settling.DrawnWhole = true;
            }
        }

        if (open == null)
        {
            return;
        }

        open.SettledLongestMs = Math.Max(open.SettledLongestMs, ms);
        if (open.EndMs == null || open.FramesSinceEnd == 0)
        {
            open.LongestMs = Math.Max(open.LongestMs, ms);
        }

        if (loader || flow)
        {
            open.EndMs = now;
            open.FramesSinceEnd = 0;
            open.LongestAtEnd = open.LongestMs;
        }
        else if (open.EndMs != null)
        {
            open.FramesSinceEnd++;
        }

        if (flow || open.FramesSinceEnd > FlowWaitFrames)
        {
            Finish();
        }
    }

    private void Finish()
    {
        if (open is { EndMs: { } end })
        {
            var change = open with { PlayableMs = end - open.StartMs, LongestMs = open.LongestAtEnd };
            changes.Add(change);
            settling = change;
        }

        open = null;
    }

    private void EndSettling() => settling = null;

    /// <summary>One place change: the scene, its longest frame and the time from the trigger to playable.</summary>
    internal sealed record PlaceChange(string Scene, double StartMs)
    {
        public double LongestMs { get; set; }

        public double LongestAtEnd { get; set; }

        public double? EndMs { get; set; }

        public int FramesSinceEnd { get; set; }

        public double PlayableMs { get; init; }

        /// <summary>The longest frame from the trigger until the place was drawn whole, playable or not.</summary>
        public double SettledLongestMs { get; set; }

        /// <summary>Whether the last frame seen after playable was drawn whole.</summary>
        public bool DrawnWhole { get; set; }
    }
}
