using Wandbound.Fuzz;

namespace Wandbound.Desktop.Tests;

/// <summary>
/// Mutated content files of every kind, from a fixed seed: no reader crashes, hangs or keeps anything
/// of a file it refused. The bench runs thousands: <c>fuzz content N</c>.
/// </summary>
public sealed class ContentFuzzTests : IClassFixture<ContentFuzzTests.Copy>
{
    private const int Cases = 150;

    private readonly Copy content;

    public ContentFuzzTests(Copy content) => this.content = content;

    [Theory]
    [InlineData("scene", 11UL)]
    [InlineData("prefab", 12UL)]
    [InlineData("dialogue", 13UL)]
    [InlineData("audio", 14UL)]
    [InlineData("materials", 15UL)]
    public void Mutated_files_are_read_or_refused_with_a_fault_and_never_crash_or_hang(string kind, ulong seed)
    {
        var bad = content.Trials.Run(Cases, seed, kind).Where(static t => !t.Ok).ToList();

        Assert.True(bad.Count == 0, string.Join("\n", bad.Select(static t => $"{t.File}: {t.Mutation}: {t.Outcome}")));
    }

    public sealed class Copy : IDisposable
    {
        internal ContentTrials Trials { get; } = new(ContentTrials.Shipped);

        public void Dispose() => Trials.Dispose();
    }
}
