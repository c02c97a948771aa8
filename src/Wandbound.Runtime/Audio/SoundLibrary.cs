using System.Collections.Concurrent;
using Wandbound.Runtime.Audio.Synthesis;

namespace Wandbound.Runtime.Audio;

/// <summary>Whether a sound is music (loops seamlessly) or an effect (plays once).</summary>
public enum SoundKind
{
    Music,
    Effect,
}

/// <summary>
/// The game's music and effects, synthesised from small text files: instruments in
/// <c>audio/instruments.yaml</c>, scores in <c>audio/music/*.yaml</c> and <c>audio/effects/*.yaml</c>
/// under the content folder. Every file is checked when the library loads; rendering never fails
/// on content and may run on any thread.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>Samples per second of every rendered clip.</summary>
    public const int SampleRate = Synth.Rate;

    /// <summary>The file beside the instruments that holds each theme's measured level.</summary>
    public const string LevelsFile = "levels.yaml";

    private readonly Dictionary<string, Score> scores;
    private readonly Dictionary<string, string> fingerprints;
    private readonly Dictionary<string, double> levels;
    private readonly ConcurrentDictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly LinkedList<SynthesizedStream> keptThemes = [];
    private readonly Lock keptGate = new();

    private SoundLibrary(Dictionary<string, Score> scores, Dictionary<string, string> fingerprints, Dictionary<string, double> levels)
    {
        this.scores = scores;
        this.fingerprints = fingerprints;
        this.levels = levels;
        Names = scores.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Every sound, by name (the score's file name without its extension).</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>
    /// How many themes' streamed samples stay in memory (a theme of a minute and a half takes about 16 MB); the
    /// longest-ago rendered one beyond this is dropped and synthesised again if it is read again.
    /// </summary>
    public int KeptThemes { get; set; } = 3;

    /// <summary>The looping music themes.</summary>
    public IEnumerable<string> Music => Names.Where(n => scores[n].Loops);

    /// <summary>The one-shot effects.</summary>
    public IEnumerable<string> Effects => Names.Where(n => !scores[n].Loops);

    /// <summary>
    /// Reads and checks every instrument and score under <paramref name="contentRoot"/>.
    /// </summary>
    /// <exception cref="ContentException">A file is malformed; the message names the file and line.</exception>
    public static SoundLibrary Load(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var dir = Path.Combine(contentRoot, "audio");
        var instrumentsFile = Path.Combine(dir, "instruments.yaml");
        if (!File.Exists(instrumentsFile))
        {
            throw new ContentException(instrumentsFile, 1, "the instruments file is missing");
        }

        var instruments = InstrumentSet.Parse(instrumentsFile, ReadText(instrumentsFile));
        var scores = new Dictionary<string, Score>(StringComparer.Ordinal);
        var fingerprints = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (folder, loops) in new[] { ("music", true), ("effects", false) })
        {
            var path = Path.Combine(dir, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }

            foreach (var file in Directory.GetFiles(path, "*.yaml").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (scores.ContainsKey(name))
                {
                    throw new ContentException(file, 1, $"a sound named '{name}' is already defined in another folder");
                }

                var text = ReadText(file);
                var score = Score.Parse(file, text, name, loops, instruments);
                scores[name] = score;
                fingerprints[name] = Levels.Fingerprint(text, score.Notes.Select(static n => n.Patch));
            }
        }

        var levelsFile = Path.Combine(dir, LevelsFile);
        var levels = File.Exists(levelsFile)
            ? Levels.Parse(levelsFile, ReadText(levelsFile), n => scores.TryGetValue(n, out var s) && s.Loops, fingerprints)
            : new Dictionary<string, double>(StringComparer.Ordinal);
        return new SoundLibrary(scores, fingerprints, levels);
    }

    public bool Contains(string name) => scores.ContainsKey(name);

    /// <summary>A sound file's text; one far larger than any score needs is refused before it is read.</summary>
    private static string ReadText(string file)
    {
        const long Largest = 1 << 20;
        var length = new FileInfo(file).Length;
        return length > Largest
            ? throw new ContentException(file, 1, $"the file holds {length} bytes; a sound file holds at most {Largest}")
            : File.ReadAllText(file);
    }

    /// <summary>Music or effect.</summary>
    public SoundKind KindOf(string name) => Get(name).Loops ? SoundKind.Music : SoundKind.Effect;

    /// <summary>Seconds a rendered sound lasts: one loop of music, or an effect until it has rung out.</summary>
    public double LengthOf(string name) => (double)Synth.FrameCount(Get(name)) / SampleRate;

    /// <summary>Synthesises a sound now as a stereo clip at <see cref="SampleRate"/>; a theme is exactly one seamless loop.</summary>
    public AudioClip Render(string name) => new(name, Synth.Render(Get(name), StoredLevel(name)), SampleRate, 2);

    /// <summary>
    /// Seconds of one oscillator the synthesiser spends on the sound at most, summed over its notes
    /// (a loop's notes of the pass before that still ring counted); a score is refused above
    /// <see cref="MostSynthesis"/>.
    /// </summary>
    public double CostOf(string name) => Get(name).Cost;

    /// <summary>The most synthesis a score may ask for, as <see cref="CostOf"/> counts it.</summary>
    public static double MostSynthesis => Synth.MostVoiceSeconds;

    /// <summary>The most seconds a theme lasts before it repeats, and an effect rings.</summary>
    public static (double Music, double Effect) Longest => (Synth.LongestMusic, Synth.LongestEffect);

    /// <summary>
    /// The first stretch of a sound (about a third of a second), synthesised now without measuring the
    /// whole and brought to full scale: what a theme first plays, for checking a score cheaply.
    /// </summary>
    public AudioClip RenderOpening(string name)
    {
        var score = Get(name);
        var samples = new float[Synth.Pass.MaxChunk * 2];
        var frames = new Synth.Pass(score).Next(samples);
        var peak = 0f;
        foreach (var s in samples.AsSpan(0, frames * 2))
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        var scale = peak > 0 ? 1 / peak : 1;
        return new AudioClip(name, [.. samples.Take(frames * 2).Select(s => s * scale)], SampleRate, 2);
    }

    /// <summary>
    /// A theme's level as measured into <see cref="LevelsFile"/> from the files as they are now, or
    /// null when there is none or the score or instruments changed since: then the theme is measured
    /// (one more pass of synthesis) before it can start.
    /// </summary>
    public double? StoredLevel(string name) => UseStoredLevels && Get(name).Loops && levels.TryGetValue(name, out var gain) ? gain : null;

    /// <summary>False to measure every theme before it starts, as when no level is stored (for measuring the difference).</summary>
    internal bool UseStoredLevels { get; set; } = true;

    /// <summary>
    /// Measures every theme and gives the text of <see cref="LevelsFile"/> for the files as they are now,
    /// so the themes can start without a pass of measuring.
    /// </summary>
    public string MeasureLevels()
    {
        var measured = new System.Collections.Concurrent.ConcurrentDictionary<string, double>(StringComparer.Ordinal);
        Parallel.ForEach(Music, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, n => measured[n] = Synth.MeasureGain(Get(n)));
        return Levels.Write(Music.Select(n => (n, measured[n], fingerprints[n])));
    }

    /// <summary>
    /// The sound as a streamed clip, the same instance for every call: its length is known at once,
    /// its samples are synthesised on first read or by <see cref="Prepare"/>.
    /// </summary>
    public AudioClip Clip(string name)
    {
        var score = Get(name);
        return clips.GetOrAdd(name, _ => new AudioClip(name, new SynthesizedStream(score, () => StoredLevel(name), Rendered)));
    }

    /// <summary>Synthesises the samples of <see cref="Clip"/> now; call it from a worker thread to keep frames smooth.</summary>
    public void Prepare(string name) => StreamOf(name).Prepare();

    /// <summary>True once the samples of <see cref="Clip"/> are synthesised, so reading them costs nothing.</summary>
    public bool IsPrepared(string name) => StreamOf(name).IsRendered;

    /// <summary>
    /// Frames of <see cref="Clip"/> from its start that read without synthesis: a theme being
    /// prepared can play this far while the rest is made.
    /// </summary>
    public long PreparedFrames(string name) => StreamOf(name).ReadyFrames;

    /// <summary>Bytes the synthesised samples of every clip take now.</summary>
    public long KeptBytes => clips.Values.Sum(c => ((SynthesizedStream)c.Stream!).KeptBytes);

    /// <summary>Synthesises the next stretch of <see cref="Clip"/>'s samples; false once all are there.</summary>
    internal bool PrepareStep(string name) => StreamOf(name).Step();

    private SynthesizedStream StreamOf(string name) => (SynthesizedStream)Clip(name).Stream!;

    /// <summary>Lets scene files name these sounds as clips: each resolves to <see cref="Clip"/>.</summary>
    public void RegisterClips(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.RegisterLoader<AudioClip>(n => Contains(n) ? Clip(n) : null);
    }

    private void Rendered(SynthesizedStream stream)
    {
        if (!stream.IsMusic)
        {
            return;
        }

        lock (keptGate)
        {
            keptThemes.Remove(stream);
            keptThemes.AddFirst(stream);
            while (keptThemes.Count > Math.Max(1, KeptThemes))
            {
                keptThemes.Last!.Value.Drop();
                keptThemes.RemoveLast();
            }
        }
    }

    /// <summary>The parsed score, for tests that read its structure without rendering it.</summary>
    internal Score ScoreOf(string name) => Get(name);

    private Score Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return scores.TryGetValue(name, out var score)
            ? score
            : throw new KeyNotFoundException($"No sound named '{name}'; known sounds: {string.Join(", ", Names)}.");
    }
}
