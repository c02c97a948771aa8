using Wandbound.Fuzz;

namespace Wandbound.Desktop.Tests;

/// <summary>
/// Mutated scores, from fixed seeds: every one is refused with its file and line or synthesises within
/// the bounds a score has, and none crashes or hangs. The bench runs thousands: <c>fuzz scores N</c>.
/// </summary>
public sealed class ScoreFuzzTests : IClassFixture<ScoreFuzzTests.Copy>
{
    private const int Cases = 120;

    private readonly Copy content;

    public ScoreFuzzTests(Copy content) => this.content = content;

    [Theory]
    [InlineData(21UL)]
    [InlineData(22UL)]
    public void Mutated_scores_are_refused_at_a_line_or_stay_within_bounds(ulong seed)
    {
        var trials = content.Trials.Run(Cases, seed).ToList();
        var bad = trials.Where(static t => !t.Ok).ToList();

        Assert.True(bad.Count == 0, string.Join("\n", bad.Select(static t => $"{t.File}: {t.Mutation}: {t.Outcome}")));

        // The mutations reach past the reader's first checks: some are refused, some accepted.
        Assert.Contains(trials, static t => t.Refused);
        Assert.Contains(trials, static t => !t.Refused);
    }

    public sealed class Copy : IDisposable
    {
        internal ScoreTrials Trials { get; } = new(ContentTrials.Shipped);

        public void Dispose() => Trials.Dispose();
    }
}
