using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests;

/// <summary>--stats reads the place changes from the log: one entry per change, named by its scene, however the load ends.</summary>
public sealed class FrameStatsTests
{
    [Theory]
    // A walk through a scene trigger: the loader's line, then the flow's.
    [InlineData("Loading new scene: Courtyard_Base 1 GameStartPoint|Scene load done for Courtyard_Base|Scene load done for changeScene.|", "Courtyard_Base")]
    // A script's load has only the loader's line.
    [InlineData("Loading new scene: Cave_Base 1 FromCourtyard||Scene load done for Cave_Base|||", "Cave_Base")]
    [InlineData("Loading new scene: Cave_Base 1 A|Scene load done for changeScene.|Loading new scene: Indoors_Base 1 B|Scene load done for Indoors_Base|Scene load done for startNewGame.|", "Cave_Base,Indoors_Base")]
    // Still loading when the run ends: nothing to report.
    [InlineData("Loading new scene: Magicisle_Base 1 A|||", "")]
    [InlineData("Music theme: 'menu'|||", "")]
    public void Each_place_change_is_reported_once(string script, string expected)
    {
        using var log = new Logger();
        var stats = new FrameStats();
        stats.Watch(log);
        stats.Mark();
        foreach (var step in script.Split('|'))
        {
            if (step.Length > 0)
            {
                log.Info(step);
            }

            stats.Mark();
        }

        var summary = stats.Summary();

        Assert.Equal(expected, string.Join(',', stats.Changes.Select(c => c.Scene)));
        Assert.All(stats.Changes, c => Assert.True(c.PlayableMs >= c.LongestMs, summary));
        Assert.Equal(stats.Changes.Count, summary.Split('\n').Count(l => l.StartsWith("place change", StringComparison.Ordinal)));
    }

    [Theory]
    // A long frame while the place is still being merged counts for the place, though it is playable.
    [InlineData("40+ 15 20 60", 12, 40)]
    // The first frame drawn whole and the one after count; what comes later is play.
    [InlineData("15+ 45 50 70", 12, 50)]
    [InlineData("30 35 80", 12, 35)]
    // A place that never settles stops counting a second after playable.
    [InlineData("200+ 200+ 200+ 200+ 200+ 200+ 200+ 500+", 12, 200)]
    public void The_frames_until_the_place_is_drawn_whole_count_apart(string afterPlayable, double longest, double settled)
    {
        using var log = new Logger();
        var merging = false;
        var stats = new FrameStats { Settling = () => merging };
        stats.Watch(log);
        var now = 1000.0;
        stats.Mark(now);
        log.Info("Loading new scene: Courtyard_Base 1 GameStartPoint");
        stats.Mark(now += 10);
        stats.Mark(now += 12);
        log.Info("Scene load done for changeScene.");
        stats.Mark(now += 10);
        foreach (var frame in afterPlayable.Split(' '))
        {
            merging = frame.EndsWith('+');
            stats.Mark(now += double.Parse(frame.TrimEnd('+'), System.Globalization.CultureInfo.InvariantCulture));
        }

        var change = Assert.Single(stats.Changes);
        Assert.Equal(longest, change.LongestMs, 3);
        Assert.Equal(settled, change.SettledLongestMs, 3);
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"longest until drawn whole {settled:F2} ms"), stats.Summary(), StringComparison.Ordinal);
    }
}
