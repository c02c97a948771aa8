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
}
