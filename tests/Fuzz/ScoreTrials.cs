using System.Diagnostics;
using CsCheck;
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;

namespace Wandbound.Fuzz;

/// <summary>What a trial of one mutated score came to.</summary>
internal sealed record ScoreTrial(string File, string Mutation, bool Ok, bool Refused, string Outcome, double Milliseconds);

/// <summary>
/// Mutates the shipped scores one at a time, in a copy of the sound files, and loads them as the game
/// does. A trial is bad when the reader throws anything but its own fault with a file and line, takes
/// longer than <see cref="Patience"/>, or accepts a score that would last longer or cost more to
/// synthesise than a score may; an accepted score's first stretch (an effect whole) is synthesised.
/// </summary>
internal sealed class ScoreTrials : IDisposable
{
    /// <summary>
    /// Longer than the content trials' patience: an accepted score's opening is synthesised, which
    /// the synthesis budget bounds at a few seconds in a debug build on a busy machine.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string root;
    private readonly string[] files;

    public ScoreTrials(string shippedContent)
    {
        root = Path.Combine(Path.GetTempPath(), "wandbound-score-fuzz-" + Guid.NewGuid().ToString("N"));
        var audio = Path.Combine(shippedContent, "audio");
        foreach (var file in Directory.GetFiles(audio, "*.yaml", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, "audio", Path.GetRelativePath(audio, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        files = [.. new[] { "music", "effects" }.SelectMany(f => Directory.GetFiles(Path.Combine(root, "audio", f), "*.yaml").Order(StringComparer.Ordinal))];
    }

    /// <summary>A score, picked by a number from 0 to 1, and a mutation.</summary>
    public static Gen<(double Pick, Mutation Mutation)> Cases { get; } = Gen.Double[0, 1].SelectMany(pick => ScoreMutations.Any.Select(m => (pick, m)));

    /// <summary>Runs <paramref name="count"/> cases from a fixed seed; the same seed gives the same cases.</summary>
    public IEnumerable<ScoreTrial> Run(int count, ulong seed)
    {
        var pcg = new PCG(1, seed);
        for (var i = 0; i < count; i++)
        {
            var (pick, mutation) = Cases.Generate(pcg, null, out _);
            yield return Trial(pick, mutation);
        }
    }

    public ScoreTrial Trial(double pick, Mutation mutation)
    {
        var file = files[Math.Min((int)(files.Length * pick), files.Length - 1)];
        var (ok, refused, outcome, ms) = MutatedRead.Try(file, mutation, Read, Patience);
        return new ScoreTrial(Path.GetRelativePath(root, file), mutation.Description, ok, refused, outcome, ms);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (bool Ok, bool Refused, string Outcome) Read(string name)
    {
        SoundLibrary sounds;
        try
        {
            sounds = SoundLibrary.Load(root);
        }
        catch (ContentException e)
        {
            // A clear line: the file that was read, a line in it, and what was wrong.
            var clear = e.Line >= 1 && File.Exists(e.File) && e.Message.StartsWith($"{e.File}:{e.Line}: ", StringComparison.Ordinal) && e.Detail.Length > 0;
            return (clear, true, (clear ? "refused: " : "refused without a clear line: ") + e.Message);
        }

        var music = sounds.KindOf(name) == SoundKind.Music;
        var seconds = sounds.LengthOf(name);
        var cost = sounds.CostOf(name);

        // An effect's length counts its echo's tail beyond the ringing the reader bounds.
        var longest = music ? SoundLibrary.Longest.Music : SoundLibrary.Longest.Effect + 8;
        if (!(seconds <= longest) || !(cost <= SoundLibrary.MostSynthesis))
        {
            return (false, false, $"accepted a score of {seconds:F0} s and {cost:F0} voice-seconds");
        }

        var samples = music ? sounds.RenderOpening(name).Samples! : sounds.Render(name).Samples!;
        var odd = Array.FindIndex(samples, static s => !float.IsFinite(s) || Math.Abs(s) > 1);
        return odd >= 0
            ? (false, false, $"accepted, and sample {odd} is {samples[odd]}")
            : (true, false, $"accepted: {seconds:F1} s, {cost:F0} voice-seconds");
    }
}
