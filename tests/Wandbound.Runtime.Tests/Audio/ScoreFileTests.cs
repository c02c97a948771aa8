/*
 * Writes small YAML sound files into a temporary folder, loads them with SoundLibrary and checks
 * either the refusal or the resulting score and samples. The refusal tests swap one piece of a
 * valid text for a faulty one and expect a ContentException with the file, the line and the fault.
 * The others look at the notes a score expands to, at which themes stay rendered, at stored
 * loudness levels, and at the synthesised sound itself. The shared texts double as line maps:
 * adding or removing a line in one shifts the line numbers expected by its tests.
 */
using Wandbound.Runtime.Audio;
using Wandbound.Runtime.Audio.Synthesis;

namespace Wandbound.Runtime.Tests.Audio;

public sealed class ScoreFileTests : IDisposable
{
    private const string Instruments = """
        instruments:
          beep:
            layers: [{ wave: square }]
          tone:
            layers: [{ wave: sine }]
            envelope: { attack: 0.01, decay: 0.1, sustain: 1, release: 0.05 }
          tick:
            layers: [{ wave: noise }]
            oneshot: true
        kits:
          kit:
            t: tick
        """;

    private const string GoodScore = """
        tempo: 120
        parts:
          - instrument: beep
            notes: |
              C4 D4 E4 F4 |
              G4:4 |
        """;

    /// <summary>
    /// A new instance, and so a new folder, serves each test case, which lets them all write the
    /// same file names.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "wandbound-sound-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Makes the music folder up front because File.WriteAllText does not create missing folders.
    /// </summary>
    public ScoreFileTests() => Directory.CreateDirectory(Path.Combine(root, "audio", "music"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Overwrites both files and then loads the whole folder, so exactly one of the two texts
    /// should be faulty. Any other file a case needs, such as the levels file, has to be written
    /// before this call.
    /// </summary>
    private ContentException LoadFailure(string instruments, string score)
    {
        File.WriteAllText(Path.Combine(root, "audio", "instruments.yaml"), instruments);
        File.WriteAllText(Path.Combine(root, "audio", "music", "theme.yaml"), score);
        return Assert.Throws<ContentException>(() => SoundLibrary.Load(root));
    }

    [Theory]
    [InlineData("C4 D4 E4 F4 |", "C4 D4 E4 F4 G4 |", 5, "this bar lasts 5 beats; expected 4")]
    [InlineData("G4:4 |", "G4:4 | H4 |", 6, "found 'H4'")]
    [InlineData("G4:4 |", "G4:x |", 6, "expected a length in steps")]
    [InlineData("G4:4 |", "G4:3", 6, "the last bar lasts 3 beats")]
    [InlineData("G4:4 |", "G4:NaN |", 6, "expected a length in steps after ':' in 'G4:NaN'")]
    [InlineData("G4:4 |", "G4:Infinity |", 6, "expected a length in steps")]
    [InlineData("  - instrument: beep", "  - instrument: beep\n    chords: Am:NaN\n  - instrument: tone", 4, "expected a length in beats after ':' in 'Am:NaN'")]
    [InlineData("instrument: beep", "instrument: bleep", 3, "unknown instrument 'bleep'")]
    [InlineData("tempo: 120", "tempi: 120", 1, "unknown key 'tempi'")]
    [InlineData("tempo: 120", "tempo: fast", 1, "expected tempo")]
    [InlineData("  - instrument: beep", "  - kit: kit\n    hits: t.z.\n    step: 1\n  - instrument: beep", 4, "'z' is not a letter of the kit")]
    [InlineData("tempo: 120", "tempo: 120: 3", 1, "malformed YAML")]
    public void A_malformed_score_is_refused_with_its_file_and_line(string good, string bad, int line, string detail)
    {
        var e = LoadFailure(Instruments, GoodScore.Replace(good, bad, StringComparison.Ordinal));

        Assert.Equal(Path.Combine(root, "audio", "music", "theme.yaml"), e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(detail, e.Detail, StringComparison.Ordinal);
        // The message opens with file, line and a colon, so that whoever edits the score can go
        // straight to the place.
        Assert.StartsWith($"{e.File}:{line}: ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wave: noise", "wave: hum", 8, "expected wave sine")]
    [InlineData("t: tick", "t: tock", 12, "unknown instrument 'tock'")]
    public void A_malformed_instrument_is_refused_with_its_file_and_line(string good, string bad, int line, string detail)
    {
        var e = LoadFailure(Instruments.Replace(good, bad, StringComparison.Ordinal), GoodScore);

        Assert.Equal(Path.Combine(root, "audio", "instruments.yaml"), e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(detail, e.Detail, StringComparison.Ordinal);
    }

    private const string FormScore = """
        tempo: 60
        parts:
          - instrument: tone
            form: A B-2 A+12
            notes:
              A: |
                C4 D4 E4 F4 |
              B: |
                G4:4 |
          - kit: kit
            step: 1
            form: A B A
            hits:
              A: t... |
              B: tt.. |
        """;

    [Theory]
    [InlineData("form: A B-2 A+12", "form: A C A", 4, "the form names section 'C', which is not defined; expected one of: A B")]
    [InlineData("form: A B-2 A+12", "form: A B+x", 4, "expected a section name with an optional shift")]
    [InlineData("form: A B-2 A+12", "form: A B+30", 4, "at most 24")]
    [InlineData("form: A B-2 A+12", "form: A B-2147483648 A+12", 4, "at most 24")]
    [InlineData("form: A B-2 A+12", "form: A A", 8, "section 'B' is never played by the form")]
    [InlineData("form: A B-2 A+12", "form: ' '", 4, "the form names no sections")]
    [InlineData("G4:4 |", "G4:3 |", 9, "this bar lasts 3 beats; expected 4")]
    [InlineData("form: A B A\n", "form: A B+1 A\n", 12, "drums cannot be transposed")]
    [InlineData("    form: A B-2 A+12\n", "", 5, "'notes'")]
    [InlineData("    hits:\n      A: t... |\n      B: tt.. |", "    hits: t... |", 13, "'hits' with a 'form'")]
    [InlineData("      B: |\n        G4:4 |", "      B: [G4]", 8, "section 'B'")]
    [InlineData("      B: |\n        G4:4 |", "      B@beep: |\n        G4:4 |", 8, "expected a section name without blanks, '+', '-', '@'")]
    [InlineData("form: A B-2 A+12", "form: A B-2@bleep A+12", 4, "unknown instrument 'bleep' in 'B-2@bleep'; expected one of: beep, tone, tick")]
    [InlineData("form: A B-2 A+12", "form: A B@ A+12", 4, "expected an instrument name after '@' in 'B@'")]
    [InlineData("form: A B-2 A+12", "form: A B@tone A+12", 4, "'B@tone': the part already plays tone")]
    [InlineData("form: A B-2 A+12", "form: A B@beep@tick A+12", 4, "unknown instrument 'beep@tick'")]
    [InlineData("form: A B A\n", "form: A B@beep A\n", 12, "drums play their kit and cannot change instrument")]
    public void A_malformed_form_is_refused_with_its_file_and_line(string good, string bad, int line, string detail)
    {
        var score = FormScore.Replace(good, bad, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing, and the test would then try a
        // valid score. Patterns containing a line break are the likeliest to miss, since a raw
        // string takes its line ends from the source file.
        Assert.NotEqual(FormScore, score);
        var e = LoadFailure(Instruments, score);

        Assert.Equal(line, e.Line);
        Assert.Contains(detail, e.Detail, StringComparison.Ordinal);
        Assert.StartsWith($"{e.File}:{line}: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Scores that would take hours or gigabytes to synthesise, with the line and fault that refuse them.</summary>
    public static TheoryData<string, string, int, string> Absurd => new()
    {
        { "music", "tempo: 20\nbars: 1000\nparts:\n  - instrument: beep\n    notes: C4:4 |", 2, "1000 bars last 12000 s; a theme lasts at most 600 s" },
        { "music", "tempo: 120\nparts:\n  - instrument: beep\n    notes: |\n      C4:4 |\n      " + string.Concat(Enumerable.Repeat("C4:256 ", 5)), 6, "the music runs past 1200 beats here" },
        { "music", "tempo: 60\nparts:\n  - instrument: beep\n    form: " + string.Join(' ', Enumerable.Repeat("A", 151)) + "\n    notes:\n      A: C4:4 |", 4, "the form runs past 600 beats here" },
        { "music", "tempo: 400\nparts:\n  - kit: kit\n    step: 0.0625\n    hits: " + new string('t', 16000) + "\n  - kit: kit\n    step: 0.0625\n    hits: " + new string('t', 64000), 6, "the score asks too much of the synthesiser" },
        { "music", "tempo: 20\nmeter: 1\nbars: 200\nparts:\n  - instrument: beep\n    notes: E4 |\n  - instrument: wide\n    notes: C4 |", 7, "with part 'at line 7' the score asks too much of the synthesiser" },
        { "music", "tempo: 400\nmeter: 1\nparts:\n  - instrument: long\n    notes: C4 |", 4, "asks too much of the synthesiser" },
        { "effects", "tempo: 20\nparts:\n  - instrument: long\n    notes: C4:4", 3, "the effect rings for 31.4 s; an effect lasts at most 30 s" },
        { "effects", "tempo: 20\nparts:\n  - instrument: beep\n    notes: " + string.Concat(Enumerable.Repeat("C4:256 ", 3)), 4, "the music runs past 10 beats here" },
    };

    /// <summary>
    /// The limits follow from the tempo. At 20 beats a minute a beat lasts 3 s, so 1000 bars of
    /// four beats are 12000 s. A theme's 600 s are 1200 beats at tempo 120, which 4 + 5 × 256 =
    /// 1284 exceeds, and 600 beats at tempo 60, which 151 sections of four beats exceed with 604.
    /// An effect's 30 s are 10 beats at tempo 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Absurd))]
    public void A_score_too_long_or_too_rich_to_synthesise_is_refused_at_its_line(string folder, string score, int line, string detail)
    {
        // Adds two costly instruments ahead of the kits: four layers of seven unison voices make
        // 28 oscillators for a single note. The second also has a 20 s release, so even a short
        // note stays expensive and rings long.
        File.WriteAllText(Path.Combine(root, "audio", "instruments.yaml"), Instruments.Replace("kits:", """
              wide:
                layers: [{ wave: saw, unison: 7 }, { wave: saw, unison: 7 }, { wave: saw, unison: 7 }, { wave: saw, unison: 7 }]
              long:
                layers: [{ wave: saw, unison: 7 }, { wave: saw, unison: 7 }, { wave: saw, unison: 7 }, { wave: saw, unison: 7 }]
                envelope: { attack: 0.01, decay: 0.1, sustain: 1, release: 20 }
            kits:
            """, StringComparison.Ordinal));
        // The constructor makes only the music folder, so the effects cases need theirs; for music
        // this call does nothing.
        Directory.CreateDirectory(Path.Combine(root, "audio", folder));
        var file = Path.Combine(root, "audio", folder, "theme.yaml");
        File.WriteAllText(file, score);

        var e = Assert.Throws<ContentException>(() => SoundLibrary.Load(root));

        Assert.Equal((file, line), (e.File, e.Line));
        Assert.Contains(detail, e.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_file_far_larger_than_a_score_is_refused_unread()
    {
        var e = LoadFailure(Instruments, GoodScore + "# " + new string('x', 1 << 20));

        Assert.Equal(1, e.Line);
        Assert.Contains("a sound file holds at most 1048576", e.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void An_instrument_of_too_many_layers_is_refused()
    {
        var e = LoadFailure(Instruments.Replace("layers: [{ wave: square }]", "layers: [" + string.Join(", ", Enumerable.Repeat("{ wave: square }", 17)) + "]", StringComparison.Ordinal), GoodScore);

        Assert.Equal(3, e.Line);
        Assert.Contains("instrument 'beep' has 17 layers; at most 16", e.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void A_form_plays_its_sections_in_order_and_transposed()
    {
        File.WriteAllText(Path.Combine(root, "audio", "instruments.yaml"), Instruments);
        File.WriteAllText(Path.Combine(root, "audio", "music", "theme.yaml"), FormScore);

        // At tempo 60 a beat lasts one second, so starts and lengths have the same numbers in
        // beats as in seconds.
        var score = SoundLibrary.Load(root).ScoreOf("theme");
        // Both parts end up in one list of notes, and the patch name tells them apart: the kit's
        // letter t plays the instrument tick.
        var tune = score.Notes.Where(n => n.Patch.Name == "tone").Select(n => (n.Start, n.Length, n.Midi));
        var hits = score.Notes.Where(n => n.Patch.Name == "tick").Select(n => n.Start);

        Assert.Equal(12, score.LoopLength, 6);
        // G4 is MIDI 67, so B-2 gives 65 at beat 4. The last A starts at beat 8 with each note
        // raised by 12, from 60 to 72 for its C.
        Assert.Equal([(0, 1, 60), (1, 1, 62), (2, 1, 64), (3, 1, 65), (4, 4, 65), (8, 1, 72), (9, 1, 74), (10, 1, 76), (11, 1, 77)], tune);
        // The drums follow their own form: A strikes at 0, B on its first two steps at 4 and 5,
        // and A again at 8.
        Assert.Equal([0, 4, 5, 8], hits);
    }

    [Fact]
    public void A_section_of_the_form_can_be_played_on_another_instrument()
    {
        File.WriteAllText(Path.Combine(root, "audio", "instruments.yaml"), Instruments);
        File.WriteAllText(Path.Combine(root, "audio", "music", "theme.yaml"), FormScore.Replace("form: A B-2 A+12", "form: A B-2@beep A+12@beep", StringComparison.Ordinal));

        var score = SoundLibrary.Load(root).ScoreOf("theme");
        // The tune now spans two patches, so the drums are filtered out instead of one patch being
        // picked.
        var tune = score.Notes.Where(n => n.Patch.Name != "tick").Select(n => (n.Start, n.Midi, n.Patch.Name));

        // The same notes as without the change; only the sections named with '@' sound on the other instrument.
        Assert.Equal([(0, 60, "tone"), (1, 62, "tone"), (2, 64, "tone"), (3, 65, "tone"), (4, 65, "beep"), (8, 72, "beep"), (9, 74, "beep"), (10, 76, "beep"), (11, 77, "beep")], tune);
        // Each changed section is also listed with its start and length in order of playing. The
        // first A keeps the part's own instrument and so has no entry.
        Assert.Equal([("B", "beep", 4.0, 4.0), ("A", "beep", 8.0, 4.0)], score.Recolours.Select(c => (c.Section, c.Instrument, c.Start, c.Length)));
    }

    [Fact]
    public void A_well_formed_score_loads()
    {
        File.WriteAllText(Path.Combine(root, "audio", "instruments.yaml"), Instruments);
        File.WriteAllText(Path.Combine(root, "audio", "music", "theme.yaml"), GoodScore);

        var library = SoundLibrary.Load(root);

        Assert.Equal(["theme"], library.Names);
        // Eight beats at 120 a minute are 8 × 0.5 = 4 s.
        Assert.Equal(4, library.LengthOf("theme"), 6);
    }

    [Fact]
    public void Only_the_most_recently_rendered_themes_stay_in_memory()
    {
        File.WriteAllText(Path.Combine(root, "audio", "instruments.yaml"), Instruments);
        foreach (var name in new[] { "a", "b", "c" })
        {
            File.WriteAllText(Path.Combine(root, "audio", "music", name + ".yaml"), GoodScore);
        }

        var library = SoundLibrary.Load(root);
        // With room for two, preparing the third theme has to drop the one prepared longest ago.
        library.KeptThemes = 2;
        library.Prepare("a");
        library.Prepare("b");
        library.Prepare("c");

        // The flags are in the order a, b, c.
        Assert.Equal([false, true, true], library.Names.Select(library.IsPrepared));

        var buffer = new float[64];
        // Reading a clip whose theme was dropped must bring it back unasked, and that in turn
        // pushes out another.
        library.Clip("a").Read(0, buffer, loop: true);

        // Read again, "a" is synthesised from its start on and kept; "b" is now the oldest.
        Assert.Equal([true, false, true], library.Names.Select(n => library.PreparedFrames(n) > 0));
        // The 64 floats read on demand have to equal the start of a full render exactly, so both
        // ways must yield the same samples. The comparison comes last because Render itself may
        // change what is kept.
        Assert.Equal(library.Render("a").Samples![..64], buffer);
    }

    /// <summary>
    /// The loop is 8 beats, or 4 s. The last note starts on its final beat at 3.5 s and has a 1.5 s
    /// release, so it rings across the loop point. The echo returns each beat at 0.6 of its
    /// strength: after the eight beats of a whole loop about 0.6^8 = 1.7 % is left, before damping.
    /// </summary>
    private const string Ringing = """
        tempo: 120
        bars: 2
        echo: { beats: 1, feedback: 0.6, damp: 0.2 }
        parts:
          - instrument: swell
            echo: 0.5
            notes: |
              C4 E4 G4 r | r r r C5 |
        """;

    /// <summary>
    /// Adds the instrument swell, which Ringing plays and the shared text lacks, then returns the
    /// parsed score. The files stay in the folder, and the stored-level test builds on them.
    /// </summary>
    private Score LoadScore(string score)
    {
        File.WriteAllText(Path.Combine(root, "audio", "instruments.yaml"), Instruments.Replace("kits:", """
              swell:
                layers: [{ wave: sine }]
                envelope: { attack: 0.01, decay: 0.1, sustain: 1, release: 1.5 }
            kits:
            """, StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(root, "audio", "music", "theme.yaml"), score);
        return SoundLibrary.Load(root).ScoreOf("theme");
    }

    /// <summary>
    /// Synthesises from the start of the piece and returns the wanted frames as interleaved stereo,
    /// two floats a frame. The skipped frames are computed too and cut off at the end. The first
    /// stretch is capped at the requested one, so that a small stretch applies from the first call.
    /// </summary>
    private static float[] Frames(Score score, int frames, int skip = 0, int stretch = Synth.Pass.MaxChunk)
    {
        var pass = new Synth.Pass(score, Math.Min(stretch, Synth.Pass.FirstStretch), stretch);
        // The last call to Next may run past the wanted end, so the array has room for one more
        // chunk.
        var all = new float[(skip + frames + Synth.Pass.MaxChunk) * 2];
        var at = 0;
        while (at < skip + frames)
        {
            // Next returns the number of frames it wrote, while the span is indexed in floats,
            // hence the factor two. The loop ends only because each call makes progress.
            at += pass.Next(all.AsSpan(at * 2));
        }

        return all[(skip * 2)..((skip + frames) * 2)];
    }

    [Fact]
    public void A_loop_starts_as_the_piece_played_on_would_sound()
    {
        // The last note and the echo ring on past the loop point, the echo for more than one loop.
        var once = LoadScore(Ringing);
        // With four bars the two written ones are played twice, so the second time round starts
        // where the short piece loops.
        var twice = LoadScore(Ringing.Replace("bars: 2", "bars: 4", StringComparison.Ordinal));
        var loop = Synth.FrameCount(once);
        var start = Frames(once, SoundLibrary.SampleRate);
        // Takes the second that follows the loop point, in which the earlier notes still ring
        // under the repeated opening.
        var playedOn = Frames(twice, SoundLibrary.SampleRate, skip: loop);

        var peak = playedOn.Max(Math.Abs);
        var worst = start.Zip(playedOn, (a, b) => Math.Abs(a - b)).Max();
        // The allowed difference is a thousandth of the peak, so it does not depend on how loud
        // the piece is. Cutting the release or the echo at the loop point would leave a larger
        // gap.
        Assert.True(worst < 1e-3 * peak, $"the loop's start differs from the piece played on by {worst / peak:P3} of its peak");
    }

    /// <summary>
    /// One frame at a time is the extreme case, with a join after each frame, so a phase, envelope
    /// or echo that lost its state between calls would show at once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(441)]
    [InlineData(16384)]
    public void A_pass_made_in_other_stretches_sounds_the_same(int stretch)
    {
        // Long notes and the echo go on across every join; only the order of adding may differ.
        var score = LoadScore(Ringing);
        var frames = Synth.FrameCount(score);
        var usual = Frames(score, frames);
        var other = Frames(score, frames, stretch: stretch);

        Assert.True(usual.Zip(other, (a, b) => Math.Abs(a - b)).Max() < 1e-6, "the stretches do not join seamlessly");
    }

    [Fact]
    public void A_stored_level_counts_only_for_the_files_it_was_measured_from()
    {
        // Called for the files it writes; the returned score is not needed.
        LoadScore(Ringing);
        var levels = Path.Combine(root, "audio", SoundLibrary.LevelsFile);
        // MeasureLevels only returns the text. It takes effect when written to the levels file and
        // read by a new library, which is why each step below loads again.
        File.WriteAllText(levels, SoundLibrary.Load(root).MeasureLevels());
        var measured = SoundLibrary.Load(root);
        var gain = measured.StoredLevel("theme");

        Assert.NotNull(gain);
        // Twelve decimals must survive the trip through the text file, so a stored level gives
        // practically the same loudness as a fresh measurement.
        Assert.Equal(Synth.MeasureGain(measured.ScoreOf("theme")), gain.Value, 12);

        // An instrument the theme does not play may change; one it plays makes the level stale, as does the score.
        var instruments = Path.Combine(root, "audio", "instruments.yaml");
        var played = File.ReadAllText(instruments);
        // Only beep has a square layer, and the theme plays swell alone, so its level stays valid.
        File.WriteAllText(instruments, played.Replace("layers: [{ wave: square }]", "layers: [{ wave: saw }]", StringComparison.Ordinal));
        Assert.Equal(gain, SoundLibrary.Load(root).StoredLevel("theme"));
        // This release belongs to swell, which the theme does play.
        File.WriteAllText(instruments, played.Replace("release: 1.5", "release: 1.25", StringComparison.Ordinal));
        Assert.Null(SoundLibrary.Load(root).StoredLevel("theme"));
        // The instruments go back to their measured state first, so that the changed score alone
        // can account for the next stale level.
        File.WriteAllText(instruments, played);

        File.WriteAllText(Path.Combine(root, "audio", "music", "theme.yaml"), Ringing.Replace("C5", "D5", StringComparison.Ordinal));
        var changed = SoundLibrary.Load(root);
        Assert.Null(changed.StoredLevel("theme"));

        // Measured instead: still at the game's loudness, or its peak.
        var samples = changed.Render("theme").Samples!;
        // Covers both channels together, as the samples are interleaved.
        var rms = Math.Sqrt(samples.Average(x => (double)x * x));
        Assert.True(Math.Abs(rms - Synth.MusicRms) < 1e-3 || Math.Abs(samples.Max(Math.Abs) - Synth.MusicPeak) < 1e-3, $"RMS {rms}, peak {samples.Max(Math.Abs)}");
    }

    [Theory]
    [InlineData("nosuch: { gain: 1, of: 0123456789abcdef }", 1, "no theme named 'nosuch'")]
    [InlineData("# a note\ntheme: { gain: -1, of: 0123456789abcdef }", 2, "expected gain as a number")]
    [InlineData("theme: { gain: 1e400, of: 0123456789abcdef }", 1, "expected gain as a number")]
    [InlineData("theme: { gain: 1, of: 0123456789ABCDEF }", 1, "expected a fingerprint of 16 lower-case hex digits")]
    [InlineData("theme: { gain: 1, of: 0123456789abcdef, level: 2 }", 1, "unknown key 'level'")]
    [InlineData("theme: [1]", 1, "expected a mapping for the level of 'theme'")]
    [InlineData("\n\ntheme: { gain: 1 }", 3, "missing 'of'")]
    [InlineData("theme: { gain: 1, of: [0] }", 1, "expected a single value for a fingerprint")]
    [InlineData("other: 1\ntheme: ]", 2, "malformed YAML")]
    public void A_malformed_levels_file_is_refused_with_its_file_and_line(string levels, int line, string detail)
    {
        // Written before LoadFailure because that call does the loading; its instruments and score
        // are valid, which leaves this file as the only cause.
        File.WriteAllText(Path.Combine(root, "audio", SoundLibrary.LevelsFile), levels);
        var e = LoadFailure(Instruments, GoodScore);

        Assert.Equal(Path.Combine(root, "audio", SoundLibrary.LevelsFile), e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(detail, e.Detail, StringComparison.Ordinal);
    }

    /// <summary>
    /// A transpose of -12 halves the frequency, so A4 falls from 440 to 220 Hz.
    /// </summary>
    [Theory]
    [InlineData("A4", 0, 440.0)]
    [InlineData("C4", 0, 261.63)]
    [InlineData("Bb2", 0, 116.54)]
    [InlineData("F#5", 0, 739.99)]
    [InlineData("A4", -12, 220.0)]
    public void A_note_sounds_at_its_pitch(string note, int transpose, double hertz)
    {
        File.WriteAllText(Path.Combine(root, "audio", "instruments.yaml"), Instruments);
        File.WriteAllText(Path.Combine(root, "audio", "music", "theme.yaml"), $"""
            tempo: 60
            parts:
              - instrument: tone
                transpose: {transpose}
                notes: {note}:4
            """);

        var s = SoundLibrary.Load(root).Render("theme").Samples!;

        // Count rising zero crossings of the left channel over two steady seconds.
        var rate = SoundLibrary.SampleRate;
        var crossings = 0;
        // The note is held for 4 s at tempo 60 and its attack and decay are over after 0.11 s, so
        // seconds 1 to 3 lie clear of both ends. Starting at rate also keeps i - 1 in range.
        for (var i = rate; i < 3 * rate; i++)
        {
            // One strict and one loose comparison count a crossing once even when a sample is
            // exactly zero.
            if (s[2 * (i - 1)] < 0 && s[2 * i] >= 0)
            {
                crossings++;
            }
        }

        // Two seconds of crossings halved give hertz: 880 for A4. A crossing more or less at the
        // edges shifts the result by 0.5, within the tolerance, while even the lowest note here
        // lies over 6 Hz from its nearest semitone.
        Assert.InRange(crossings / 2.0, hertz - 1, hertz + 1);
    }
}
