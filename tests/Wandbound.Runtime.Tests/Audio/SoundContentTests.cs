/*
 * Checks the game's shipped sounds as the synthesizer makes them: the names the library holds, and
 * their length, loudness, loop seams, variety, streaming and WAV form. RenderedSounds loads the
 * library and renders everything once; xunit builds that fixture before the first test and passes
 * the same instance to each, so tests must leave its clips unchanged. The two streaming tests load
 * a library of their own, since they need clips that nothing has prepared yet, and compare what
 * they read with the shared renders. The helpers at the end measure RMS, note windows and pitch
 * profiles.
 */
using System.Collections.Concurrent;
using Wandbound.Runtime.Audio;
using Wandbound.Runtime.Audio.Synthesis;

namespace Wandbound.Runtime.Tests.Audio;

/// <summary>Renders every sound of the game's content once for the tests of this class.</summary>
public sealed class RenderedSounds
{
    public RenderedSounds()
    {
        Library = SoundLibrary.Load(ContentRoot);
        var clips = new ConcurrentDictionary<string, AudioClip>();
        // Up to four renders run at once and each stores its own result, so the dictionary must
        // accept concurrent writes. ForEach returns only when all of them are done, and an
        // exception in one fails the construction of the fixture.
        Parallel.ForEach(Library.Names, new ParallelOptions { MaxDegreeOfParallelism = 4 }, n => clips[n] = Library.Render(n));
        Clips = clips;
    }

    public SoundLibrary Library { get; }

    public IReadOnlyDictionary<string, AudioClip> Clips { get; }

    public static string ContentRoot => TestContent.Shipped;
}

public sealed class SoundContentTests(RenderedSounds sounds) : IClassFixture<RenderedSounds>
{
    /// <summary>
    /// Must match the content exactly: a theme added to or removed from the game has to be changed
    /// here too, or the library test fails. The order is free, because that test sorts the names.
    /// </summary>
    public static readonly string[] Themes =
    [
        "defaultTheme", "intro", "outro", "cutscene12", "cutscene23", "cutscene34", "ending", "menu",
        "scene_courtyard", "scene_indoors", "scene_forest", "scene_cave", "scene_grove", "scene_isle",
        "alt_courtyard", "alt_indoors", "alt_forest", "alt_cave", "alt_grove", "alt_isle",
    ];

    public static readonly string[] Effects =
    [
        "default_sfx", "spell_effect", "wand_effect", "item_pickup", "quest_started", "quest_progressed",
        "quest_completed", "teleport", "teleport_alt", "potion_effect", "crystal_effect", "plate_enter",
        "plate_exit", "frog_effect", "stone_talk", "rune_wrong",
        "plate_wrong", "portcullis_voice", "statue_voice",
    ];

    /// <summary>The places' own sounds: loops kept as themes, and calls and steps kept as effects.</summary>
    public static readonly string[] PlaceLoops = ["ambient_stream", "ambient_wind"];

    /// <summary>
    /// The step_ prefix matters: the length check for place sounds uses it to hold footsteps to 0.3
    /// s, where the other calls may last 3 s.
    /// </summary>
    public static readonly string[] PlaceCalls = ["ambient_birdsong", "ambient_drip", "step_grass", "step_stone", "step_wood"];

    public static TheoryData<string> ThemeNames => [.. Themes];

    /// <summary>Themes heard for a long while in one place, with the seconds each runs before it repeats.</summary>
    public static readonly Dictionary<string, double> LongThemes = new(StringComparer.Ordinal)
    {
        ["menu"] = 60,
        ["scene_courtyard"] = 90, ["scene_indoors"] = 90, ["scene_forest"] = 90,
        ["scene_cave"] = 90, ["scene_grove"] = 90, ["scene_isle"] = 90,
        ["alt_courtyard"] = 90, ["alt_indoors"] = 90, ["alt_forest"] = 90,
        ["alt_cave"] = 90, ["alt_grove"] = 90, ["alt_isle"] = 90,
    };

    /// <summary>
    /// Turns the dictionary into rows of two arguments, so each theory using it must take both a
    /// name and a least length.
    /// </summary>
    public static TheoryData<string, double> LongThemeNames
    {
        get
        {
            var data = new TheoryData<string, double>();
            foreach (var (name, least) in LongThemes)
            {
                data.Add(name, least);
            }

            return data;
        }
    }

    public static TheoryData<string> PlaceLoopNames => [.. PlaceLoops];

    public static TheoryData<string> PlaceSoundNames => [.. PlaceLoops, .. PlaceCalls];

    public static TheoryData<string> AllNames => [.. Themes, .. Effects];

    [Fact]
    public void The_library_holds_exactly_the_game_themes_and_effects()
    {
        // The sequences are compared item by item, so the library has to list its names in ordinal
        // order, and a missing, extra or doubled name fails.
        Assert.Equal(Themes.Concat(PlaceLoops).Order(StringComparer.Ordinal), sounds.Library.Music);
        Assert.Equal(Effects.Concat(PlaceCalls).Order(StringComparer.Ordinal), sounds.Library.Effects);
    }

    [Theory]
    [MemberData(nameof(PlaceSoundNames))]
    public void A_place_sound_renders_short_audible_stereo_without_clipping(string name)
    {
        var clip = sounds.Clips[name];
        var samples = clip.Samples!;

        Assert.Equal((SoundLibrary.SampleRate, 2), (clip.SampleRate, clip.Channels));
        // Loops are short and repeat under everything; a step is over before the next foot lands.
        Assert.InRange(clip.Length, PlaceLoops.Contains(name) ? 4 : 0.03, PlaceLoops.Contains(name) ? 16 : name.StartsWith("step_", StringComparison.Ordinal) ? 0.3 : 3);
        // The peak must reach 0.2 so that the sound can be heard, and may not pass 1, where 16-bit
        // output would clip.
        Assert.InRange(samples.Max(Math.Abs), 0.2f, 1f);
        Assert.True(Rms(samples) > 0.03, $"{name} is nearly silent");
        // Max ranks NaN below every number, so the peak check alone would let one through.
        Assert.DoesNotContain(samples, s => !float.IsFinite(s));
    }

    [Theory]
    [MemberData(nameof(PlaceLoopNames))]
    public void A_place_loop_has_no_jump_at_the_seam(string name) => A_theme_loops_without_a_jump_at_the_seam(name);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sound_renders_audible_stereo_without_clipping(string name)
    {
        var clip = sounds.Clips[name];
        var samples = clip.Samples!;

        Assert.Equal((SoundLibrary.SampleRate, 2), (clip.SampleRate, clip.Channels));
        // Long themes are looked up first because they are music too and would otherwise be held
        // to 28 to 65 s. The menu, with 60 here, must last 60 to 120 s.
        if (LongThemes.TryGetValue(name, out var least))
        {
            Assert.InRange(clip.Length, least, 2 * least);
        }
        else if (sounds.Library.KindOf(name) == SoundKind.Music)
        {
            Assert.InRange(clip.Length, 28, 65);
        }
        else
        {
            Assert.InRange(clip.Length, 0.2, 5);
        }

        Assert.InRange(samples.Max(Math.Abs), 0.2f, 1f);
        Assert.True(Rms(samples) > 0.03, $"{name} is nearly silent");
        Assert.DoesNotContain(samples, s => !float.IsFinite(s));
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void A_theme_loops_without_a_jump_at_the_seam(string name)
    {
        // Samples are interleaved: frame i has its left value at 2 * i and its right one at 2 * i
        // + 1, so there are half as many frames as samples.
        var s = sounds.Clips[name].Samples!;
        var frames = s.Length / 2;

        // The step across the seam must look like the steps around it, in both channels.
        for (var c = 0; c < 2; c++)
        {
            // Finds the largest step between neighbouring frames among the first 2048 and the last
            // 2048 frames. That is the measure of a normal step for this channel; a clip must be
            // longer than 2048 frames for the indices to hold.
            double around = 0;
            for (var i = 1; i < 2048; i++)
            {
                around = Math.Max(around, Math.Abs(s[(2 * i) + c] - s[(2 * (i - 1)) + c]));
                around = Math.Max(around, Math.Abs(s[(2 * (frames - i)) + c] - s[(2 * (frames - i - 1)) + c]));
            }

            // When looping, the last frame is followed by the first. If the largest step nearby is
            // 0.02, the seam may step 0.031; the added 0.001 leaves some room where the music is
            // silent on both sides and the measure is 0.
            var seam = Math.Abs(s[c] - s[(2 * (frames - 1)) + c]);
            Assert.True(seam <= (1.5 * around) + 1e-3, $"{name}: the seam steps {seam:0.####}, the samples around it at most {around:0.####}");
        }
    }

    [Theory]
    [MemberData(nameof(LongThemeNames))]
    public void A_theme_to_stay_in_runs_long_loud_and_unclipped(string name, double least)
    {
        var clip = sounds.Clips[name];
        var samples = clip.Samples!;

        Assert.True(clip.Length >= least, $"{name} repeats after {clip.Length:0.#} s; expected at least {least} s");
        // Stricter than the check for all sounds, which allows a peak of exactly 1.
        Assert.True(samples.Max(Math.Abs) < 0.99f, $"{name} reaches full scale");

        // Loud enough throughout: no stretch of ten seconds falls far below the rest.
        var rate = clip.SampleRate;
        // Start counts frames while the span counts samples, hence the factor 2: ten seconds are
        // 10 * rate frames, or 20 * rate samples. Windows don't overlap, and a remainder under ten
        // seconds is not measured: a clip of 95 s gives nine windows.
        for (var start = 0; start + (10 * rate) <= samples.Length / 2; start += 10 * rate)
        {
            var window = Rms(samples.AsSpan(2 * start, 20 * rate));
            Assert.True(window > 0.03, $"{name} is nearly silent from {start / rate} s: RMS {window:0.###}");
        }
    }

    [Theory]
    [MemberData(nameof(LongThemeNames))]
    public void A_theme_to_stay_in_is_not_a_short_loop_repeated(string name, double least)
    {
        // Its opening (a third of its least length) comes back nowhere else within that length:
        // compared note for note, from every beat on.
        var score = sounds.Library.ScoreOf(name);
        // Tempo is in beats per minute, so this is a beat in seconds: 0.5 at tempo 120.
        var beat = 60 / score.Tempo;
        var span = least / 3;
        // Window rounds times to milliseconds and pitches to hundredths of a semitone, so tiny
        // differences in floating-point sums can't hide a repeat.
        var opening = Window(score, 0, span);
        // With a least length of 90 s the opening is 30 s, and the last start compared is at or
        // just before 60 s. The 1e-9 keeps that last start from being lost to rounding in the
        // repeated addition.
        for (var at = beat; at + span <= least + 1e-9; at += beat)
        {
            Assert.False(opening.SequenceEqual(Window(score, at, span)), $"{name}: the first {span:0} s come again at {at:0.#} s");
        }
    }

    [Theory]
    [MemberData(nameof(LongThemeNames))]
    public void A_theme_to_stay_in_gives_its_tune_another_colour_for_a_while(string name, double least)
    {
        // The shared rows carry a least length that this test has no use for; the discard marks it
        // as deliberately unused.
        _ = least;
        var score = sounds.Library.ScoreOf(name);
        // Seconds in a bar: 4 beats at tempo 120 make 2 s, so four bars would ask for 8 s of
        // another colour.
        var bar = score.Meter * 60 / score.Tempo;
        var colour = score.Recolours.Where(c => c.Part is "tune" or "choir").ToList();

        // The lead changes instrument for at least four bars, and is heard on it there.
        Assert.True(colour.Sum(c => c.Length) >= (4 * bar) - 1e-6, $"{name}: another colour for {colour.Sum(c => c.Length):0.#} s");
        // Each change needs at least one note on its instrument that starts inside its stretch, so
        // one laid over a rest fails. The list can't be empty here, since an empty sum would have
        // failed the line above.
        Assert.All(colour, c => Assert.Contains(score.Notes, n => n.Patch.Name == c.Instrument && n.Start >= c.Start - 1e-6 && n.Start < c.Start + c.Length));
    }

    /// <summary>
    /// Tests the Window helper itself. Without it, a comparison that never found two windows equal
    /// would let the test for repeated openings pass on any theme.
    /// </summary>
    [Fact]
    public void A_repeated_phrase_is_found_by_the_window_comparison()
    {
        // The old courtyard theme's tune: one eight-bar phrase, looped.
        var root = Path.Combine(Path.GetTempPath(), "wandbound-loop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "audio", "music"));
        try
        {
            // The temporary root needs the instrument definitions as well, because the score
            // written below names one of them.
            File.Copy(Path.Combine(RenderedSounds.ContentRoot, "audio", "instruments.yaml"), Path.Combine(root, "audio", "instruments.yaml"));
            File.WriteAllText(Path.Combine(root, "audio", "music", "theme.yaml"), """
                tempo: 112
                parts:
                  - instrument: recorder
                    step: 0.5
                    notes: |
                      G4 C5 E5 G5 E5:2 C5 D5 | E5 D5 C5 A4 G4:4 | A4 C5 F5 A5 G5:2 E5 C5 | D5:2 E5 F5 E5:4 |
                      G5 A5 G5 E5 C5:2 E5 G5 | A5 G5 F5 D5 E5 F5 G5:2 | F5 E5 D5 C5 D5:2 B4 G4 | C5:6 r:2 |
                """);
            var score = SoundLibrary.Load(root).ScoreOf("theme");
            // Eight bars of four beats are 32 beats, at tempo 112 about 17.14 s, which is one pass
            // of the phrase.
            var bars8 = 8 * 4 * 60 / score.Tempo;

            // A window of 30 s is longer than the phrase, so Window has to lay out several passes:
            // for the second one, 47.14 / 17.14 rounds up to 3.
            Assert.Equal(Window(score, 0, 30), Window(score, bars8, 30));
            // One beat short of a full pass the notes no longer line up, so the comparison must
            // also be able to tell windows apart.
            Assert.NotEqual(Window(score, 0, 30), Window(score, bars8 - (60 / score.Tempo), 30));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void No_two_themes_sound_alike()
    {
        // Profiles are costly, so each is made once and then reused for all the pairs of its
        // theme.
        var profiles = Themes.ToDictionary(n => n, n => PitchProfile(sounds.Clips[n]));
        var alike = new List<string>();
        for (var i = 0; i < Themes.Length; i++)
        {
            // Starting at i + 1 compares each pair once and no theme with itself; 20 themes make
            // 190 pairs. Matches are collected rather than asserted at once, so a failure names
            // every pair.
            for (var j = i + 1; j < Themes.Length; j++)
            {
                var similarity = Cosine(profiles[Themes[i]], profiles[Themes[j]]);
                if (similarity > 0.9)
                {
                    alike.Add($"{Themes[i]} ~ {Themes[j]}: {similarity:0.###}");
                }
            }
        }

        Assert.Empty(alike);
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    [MemberData(nameof(PlaceLoopNames))]
    public void A_theme_starts_at_the_game_loudness_from_its_stored_level(string name)
    {
        var samples = sounds.Clips[name].Samples!;
        var peak = samples.Max(Math.Abs);
        var rms = Rms(samples);

        // Either at the loudness every theme shares, or as near as its peak allows; a level measured
        // from older files would miss both.
        Assert.True(sounds.Library.StoredLevel(name) is not null, $"{name} has no level measured from its files as they are: run wandbound --content content --measure-audio");
        // The RMS tolerance is relative and the peak tolerance absolute: a target RMS of 0.1 would
        // allow 0.0002 either way, while the peak may be off by 0.002 whatever its target. Meeting
        // one of the two is enough.
        Assert.True(Math.Abs(rms - Synth.MusicRms) < 0.002 * Synth.MusicRms || Math.Abs(peak - Synth.MusicPeak) < 0.002,
            $"{name}: RMS {rms:0.####}, peak {peak:0.####}; expected RMS {Synth.MusicRms} or peak {Synth.MusicPeak}");
    }

    [Fact]
    public void A_theme_streams_from_its_start_before_the_rest_is_made_and_reads_as_rendered()
    {
        // The cave: a deep echo and a drone held across the loop point, so its start holds what its end leaves ringing.
        var library = SoundLibrary.Load(RenderedSounds.ContentRoot);
        var clip = library.Clip("scene_cave");
        var rendered = sounds.Clips["scene_cave"].Samples!;

        Assert.True(library.PrepareStep("scene_cave"));
        var first = library.PreparedFrames("scene_cave");
        // The first step must give at least 8192 frames to play, yet no more than a fiftieth of
        // the theme, which is 1.8 s out of 90.
        Assert.InRange(first, 8192, clip.FrameCount / 50);
        var start = new float[first * 2];
        clip.Read(0, start, loop: true);
        // Reading just the frames already made must not cause more to be made, or playback would
        // wait for them.
        Assert.Equal(first, library.PreparedFrames("scene_cave"));
        // The floats must be equal to the last bit, so the start made alone has to include the
        // ringing that wraps round from the end.
        Assert.Equal(rendered[..start.Length], start);

        // The rest, made in other stretches than the whole render's, joins without a seam of its own.
        library.Prepare("scene_cave");
        var all = new float[rendered.Length];
        clip.Read(0, all, loop: true);
        Assert.Equal(rendered, all);
    }

    [Fact]
    public void A_streamed_clip_is_known_at_once_and_reads_as_rendered()
    {
        var library = SoundLibrary.Load(RenderedSounds.ContentRoot);
        var clip = library.Clip("teleport");
        var rendered = sounds.Clips["teleport"].Samples!;

        Assert.Same(clip, library.Clip("teleport"));
        Assert.False(library.IsPrepared("teleport"));
        // The frame count is known although IsPrepared has just been false, so a length can be
        // asked for without rendering.
        Assert.Equal(rendered.Length / 2, clip.FrameCount);

        // 200 samples are 100 stereo frames. Starting 50 frames before the end, the first 100
        // samples come from the tail and the other 100 from the start.
        var wrapped = new float[200];
        clip.Read(clip.FrameCount - 50, wrapped, loop: true);
        // The read itself prepared the clip; no call to Prepare was made.
        Assert.True(library.IsPrepared("teleport"));
        Assert.Equal(rendered[^100..], wrapped[..100]);
        Assert.Equal(rendered[..100], wrapped[100..]);

        var once = new float[200];
        clip.Read(clip.FrameCount - 50, once, loop: false);
        Assert.Equal(rendered[^100..], once[..100]);
        // Past the end of a clip that doesn't loop, the rest of the buffer reads as silence.
        Assert.All(once[100..], s => Assert.Equal(0, s));

        using var engine = new Engine();
        library.RegisterClips(engine.Assets);
        // The engine must hand out the very clip the library holds, so that both share what is
        // already prepared. An unknown name gives null, not an exception.
        Assert.Same(clip, engine.Assets.Load(typeof(AudioClip), "teleport"));
        Assert.Null(engine.Assets.Load(typeof(AudioClip), "no_such_sound"));
    }

    [Fact]
    public void A_wav_file_holds_the_clip_as_16_bit_pcm()
    {
        var clip = sounds.Clips["item_pickup"];
        using var stream = new MemoryStream();
        WavWriter.Write(stream, clip);
        var bytes = stream.ToArray();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // A header of 44 bytes is followed by two bytes for each sample. Within it the channel
        // count is at byte 22, the sample rate at 24 and the bits per sample at 34.
        Assert.Equal(44 + (clip.Samples!.Length * 2), bytes.Length);
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        var peak = clip.Samples.Select(Math.Abs).Max();
        // Exact equality is fine here, because the peak is itself one of these absolute values.
        var peakIndex = Array.FindIndex(clip.Samples, x => Math.Abs(x) == peak);
        // The index already counts interleaved samples, so only the two bytes of each are
        // multiplied in. The sample is scaled by 32767 and rounded, and has to match as a whole
        // number.
        Assert.Equal(Math.Round(clip.Samples[peakIndex] * short.MaxValue), BitConverter.ToInt16(bytes, 44 + (peakIndex * 2)), 0);
    }

    /// <summary>
    /// Takes the samples of both channels together and sums in double, so small squares aren't lost
    /// in a long total. An empty span gives NaN, which fails the callers' comparisons.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s)
        {
            sum += (double)x * x;
        }

        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// The notes heard starting within [at, at + span) of the looping theme, timed from the window's
    /// start, in a fixed order.
    /// </summary>
    private static List<(long Start, long Length, long Midi, string Patch)> Window(Runtime.Audio.Synthesis.Score score, double at, double span) =>
        [.. Enumerable.Range(0, (int)Math.Ceiling((at + span) / score.LoopLength))
            .SelectMany(pass => score.Notes.Select(n => n with { Start = n.Start + (pass * score.LoopLength) }))
            .Where(n => n.Start >= at - 1e-6 && n.Start < at + span - 1e-6)
            .Select(n => (Start: (long)Math.Round((n.Start - at) * 1000), Length: (long)Math.Round(n.Length * 1000), Midi: (long)Math.Round(n.Midi * 100), Patch: n.Patch.Name))
            .Order()];

    /// <summary>
    /// Power at every semitone from C2 to C7 over the first twelve seconds, measured frame by
    /// frame (Goertzel) on a mono mix taken down to a quarter of the rate.
    /// </summary>
    private static double[] PitchProfile(AudioClip clip)
    {
        // A quarter of 44100 Hz is 11025 Hz, which still carries tones up to about 5500 Hz, well
        // above C7 at 2093 Hz, and saves three quarters of the filter's work.
        const int decimate = 4;
        const int frame = 2048;
        var rate = (double)clip.SampleRate / decimate;
        var s = clip.Samples!;
        // A clip under twelve seconds is used whole. At 44100 Hz twelve seconds give 132300
        // values, or 64 full frames of 2048; the rest is left out.
        var n = Math.Min(s.Length / 2, clip.SampleRate * 12) / decimate;
        var mono = new double[n];
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < decimate; k++)
            {
                var f = (i * decimate) + k;
                // Adds up eight samples without dividing, since Cosine doesn't depend on the scale
                // of a profile.
                mono[i] += s[2 * f] + s[(2 * f) + 1];
            }
        }

        // Five octaves of 12 semitones and the closing C make 61 entries.
        var profile = new double[61];
        for (var b = 0; b < profile.Length; b++)
        {
            // Entry b stands for MIDI note 36 + b: entry 0 is C2 at 65.4 Hz, entry 33 is A4 at 440
            // Hz and entry 60 is C7.
            var coeff = 2 * Math.Cos(2 * Math.PI * 440 * Math.Pow(2, (36 + b - 69) / 12.0) / rate);
            for (var start = 0; start + frame <= n; start += frame)
            {
                // The filter state starts anew in each frame, so powers are added without regard
                // to phase and a note counts the same wherever it falls.
                double s1 = 0, s2 = 0;
                for (var i = start; i < start + frame; i++)
                {
                    var s0 = mono[i] + (coeff * s1) - s2;
                    s2 = s1;
                    s1 = s0;
                }

                profile[b] += (s1 * s1) + (s2 * s2) - (coeff * s1 * s2);
            }
        }

        return profile;
    }

    /// <summary>
    /// Compares direction only, so a louder copy of the same profile still gives 1. Powers are
    /// never negative, which keeps the result between 0 and 1. Both arrays must have the same
    /// length.
    /// </summary>
    private static double Cosine(double[] a, double[] b)
    {
        double dot = 0, na = 0, nb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            dot += a[i] * b[i];
            na += a[i] * a[i];
            nb += b[i] * b[i];
        }

        return dot / Math.Sqrt(na * nb);
    }
}
