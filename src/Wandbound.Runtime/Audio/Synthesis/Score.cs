/*
 * Turns the YAML text of a score into a validated list of notes that Synth renders. Parse reads
 * the score's own settings, then hands each part to ParsePart, which picks ParseNotes, ParseHits
 * or ParseChords for its music and, with a form, lets ParseForm string the sections together. All
 * of these share the Tokens splitter and a BarCheck, and count time in beats from the start of the
 * part or section; Parse alone converts to seconds, after repeating looped parts to fill the
 * score. Bad input ends in an exception built by ContentReader from the node or line at fault, so
 * a Score exists only once every check has passed.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Wandbound.Runtime.Audio.Synthesis;

/// <summary>How a part sounds in the mix: level, stereo position, echo send.</summary>
internal sealed record PartMix(double Volume, double Pan, double Echo);

/// <summary>One note to synthesise, in seconds from the start of the score.</summary>
internal readonly record struct NoteEvent(double Start, double Length, double Midi, double Velocity, Patch Patch, PartMix Mix);

/// <summary>
/// Seconds is the delay between repeats, already converted from the beats written in the score.
/// Parse keeps Feedback within 0 to 0.9 and Damp within 0 to 0.95; feedback below 1 is what makes
/// the repeats die away and lets Synth.EchoTail work out a finite tail.
/// </summary>
internal sealed record EchoSettings(double Seconds, double Feedback, double Damp);

/// <summary>A section of a part played on another instrument than the part's own, from <see cref="Start"/> seconds for <see cref="Length"/>.</summary>
internal sealed record Recolour(string Part, string Section, string Instrument, double Start, double Length);

/// <summary>
/// A parsed score: every note placed in time. Music loops over <see cref="LoopLength"/> (a whole
/// number of bars); an effect plays once.
/// </summary>
internal sealed class Score
{
    /// <summary>
    /// Loudness of a note without a mark and of all chord strikes; in 'notes' a trailing '!' gives
    /// 1 and '?' gives 0.5 instead, while drum hits have their own two levels in ParseHits.
    /// </summary>
    private const double DefaultVelocity = 0.8;

    /// <summary>
    /// Private, so that Parse is the way to get a Score and the limits it checks hold for what
    /// Synth receives.
    /// </summary>
    private Score(string name, bool loops, double tempo, int meter, double loopLength, NoteEvent[] notes, EchoSettings? echo, Recolour[] recolours, double cost)
    {
        Cost = cost;
        Recolours = recolours;
        Name = name;
        Loops = loops;
        Tempo = tempo;
        Meter = meter;
        LoopLength = loopLength;
        Notes = notes;
        Echo = echo;
    }

    public string Name { get; }

    public bool Loops { get; }

    public double Tempo { get; }

    public int Meter { get; }

    /// <summary>Seconds from the start to the loop point (music) or to the end of the last note (effects).</summary>
    public double LoopLength { get; }

    /// <summary>
    /// Ordered by start time, in seconds, and not empty: Parse refuses a score of rests, and Synth
    /// takes a maximum over these notes, which would throw on none. For music the repeats of short
    /// parts are already written out, so the array covers the whole loop.
    /// </summary>
    public NoteEvent[] Notes { get; }

    /// <summary>
    /// Null when the score has no 'echo' key; Synth then allocates no send buffer and ignores the
    /// parts' echo levels.
    /// </summary>
    public EchoSettings? Echo { get; }

    /// <summary>The sections played on another instrument (<c>B@oboe</c> in a form), in the first pass of each part.</summary>
    public Recolour[] Recolours { get; }

    /// <summary>Voice-seconds the synthesiser spends on a pass, at most.</summary>
    public double Cost { get; }

    /// <summary>
    /// Works in a fixed order: tempo and meter first, because the beat length and the limits derive
    /// from them, then the parts, then the total length, which may depend on the longest part, and
    /// last the expansion into seconds. Throws at the first problem found rather than collecting
    /// them.
    /// </summary>
    public static Score Parse(string file, string text, string name, bool loops, InstrumentSet instruments)
    {
        var r = new ContentReader(file);
        var root = r.LoadRoot(text);
        r.CheckKeys(root, "a score", "tempo", "meter", "bars", "echo", "parts");
        var tempo = r.Number(r.Required(root, "tempo", "a score"), "tempo (beats a minute)", 20, 400);
        var meterNode = ContentReader.Get(root, "meter");
        var meter = meterNode is null ? 4 : r.Integer(meterNode, "meter (beats a bar)", 1, 16);
        // At tempo 120 a beat lasts 60 / 120 = 0.5 s. The lower tempo limit of 20 keeps the
        // division away from zero and a beat at 3 s or less.
        var secondsPerBeat = 60 / tempo;

        EchoSettings? echo = null;
        // The echo time is written in beats so that it follows the tempo: 0.75 beats at tempo 120
        // become 0.375 s. Feedback and damp both fall back to 0.3 when left out.
        if (ContentReader.Get(root, "echo") is { } echoNode)
        {
            var e = r.Map(echoNode, "'echo'");
            r.CheckKeys(e, "'echo'", "beats", "feedback", "damp");
            echo = new EchoSettings(
                r.Number(r.Required(e, "beats", "'echo'"), "echo time (beats)", 0.05, 4) * secondsPerBeat,
                r.Number(e, "feedback", "'echo'", 0.3, 0, 0.9),
                r.Number(e, "damp", "'echo'", 0.3, 0, 0.95));
        }

        var partsNode = r.Sequence(r.Required(root, "parts", "a score"), "'parts'");
        if (partsNode.Children.Count == 0)
        {
            throw r.Error(partsNode, "a score needs at least one part");
        }

        // Every length is bounded as it is read, so no file can make the synthesis take unbounded time or memory.
        var longest = loops ? Synth.LongestMusic : Synth.LongestEffect;
        // The time limit expressed in beats, since the part parsers do not know the tempo. At
        // tempo 120 music may run 600 / 0.5 = 1200 beats and an effect 30 / 0.5 = 60.
        var maxBeats = longest / secondsPerBeat;
        // ToList runs the parsing here and once. The parts are walked several times below, and a
        // lazy query would parse them anew on each walk.
        var parts = partsNode.Children.Select(n => ParsePart(r, r.Map(n, "a part"), meter, instruments, loops, maxBeats)).ToList();

        double totalBeats;
        if (ContentReader.Get(root, "bars") is { } barsNode)
        {
            totalBeats = r.Integer(barsNode, "bars", 1, 1000) * meter;
            // The parts are already held to the limit while being read; this covers a 'bars' value
            // that asks short parts to repeat for too long. The small tolerance lets a score of
            // exactly the longest length pass despite rounding.
            if (loops && totalBeats > maxBeats + 1e-6)
            {
                throw r.Error(barsNode, $"{Fmt(totalBeats / meter)} bars last {Fmt(totalBeats * secondsPerBeat)} s; a theme lasts at most {Fmt(longest)} s before it repeats");
            }
        }
        else
        {
            // Without 'bars' the longest part sets the length of the loop, and the shorter ones
            // must divide it.
            totalBeats = parts.Max(p => p.Beats);
        }

        // Zero stands for "does not loop": Synth.PassesOf then counts a note once.
        var loopSeconds = loops ? totalBeats * secondsPerBeat : 0;
        // Uses the same level, 0.001, at which Synth.Pass stops reaching back for earlier notes
        // that feed the echo, so the two must change together.
        var warmUp = Synth.EchoTail(echo, 0.001);
        double cost = 0;
        long count = 0;

        var notes = new List<NoteEvent>();
        foreach (var part in parts)
        {
            if (loops)
            {
                // A part must fill the loop a whole number of times, or it would be cut at the
                // seam. In a 32-beat score an 8-beat part repeats 4 times; a 12-beat part gives
                // 2.667 and is refused, as is a 64-beat part with 0.5.
                var repeats = totalBeats / part.Beats;
                if (Math.Abs(repeats - Math.Round(repeats)) > 1e-6 || repeats < 1 - 1e-6)
                {
                    throw r.Error(part.Node, $"part '{part.Name}' lasts {Fmt(part.Beats / meter)} bars, which does not divide the score's {Fmt(totalBeats / meter)} bars");
                }

                // Must come before the copying loop, so that a score over budget is refused before
                // its repeats take up memory.
                Spend(r, part, (int)Math.Round(repeats), secondsPerBeat, loopSeconds, warmUp, ref cost, ref count);
                for (var i = 0; i < (int)Math.Round(repeats); i++)
                {
                    foreach (var n in part.Notes)
                    {
                        // Shifts in beats first and scales afterwards. For an 8-beat part at 0.5 s
                        // a beat, the note on beat 1 of the third pass (i = 2) starts at (1 + 2 *
                        // 8) * 0.5 = 8.5 s.
                        notes.Add(n with { Start = (n.Start + i * part.Beats) * secondsPerBeat, Length = n.Length * secondsPerBeat });
                    }
                }
            }
            else
            {
                Spend(r, part, 1, secondsPerBeat, 0, 0, ref cost, ref count);
                notes.AddRange(part.Notes.Select(n => n with { Start = n.Start * secondsPerBeat, Length = n.Length * secondsPerBeat }));
            }
        }

        // A part of rests has a length and passes ParsePart, so silence is caught here, before the
        // maximum over the notes below, which would throw on an empty list.
        if (notes.Count == 0)
        {
            throw r.Error(partsNode, "the score has no notes, only rests");
        }

        // Music keeps its full bars, trailing rests included, because that is where it repeats. An
        // effect ends with the written end of its last note; release and echo come on top and are
        // measured separately below.
        var length = loops ? totalBeats * secondsPerBeat : notes.Max(n => n.Start + n.Length);
        // Limiting the written beats is not enough for an effect, since releases and echo ring on
        // after them. The 0.01 echo level matches the one in Synth.FrameCount, so this is the
        // length that would be rendered. The "is var" pattern matches any value and just names the
        // sum for the message.
        if (!loops && notes.Max(n => n.Start + Synth.SoundingTime(n)) + Synth.EchoTail(echo, 0.01) is var ringing && ringing > longest)
        {
            throw r.Error(partsNode, $"the effect rings for {Fmt(ringing)} s; an effect lasts at most {Fmt(longest)} s");
        }

        // Merges the parts into one time order. Synth.Pass advances its random seed note by note
        // through this array, so another order also changes the noise and the starting phases of
        // unison voices.
        notes.Sort((a, b) => a.Start.CompareTo(b.Start));
        var recolours = parts.SelectMany(p => p.Recolours.Select(c => c with { Start = c.Start * secondsPerBeat, Length = c.Length * secondsPerBeat })).ToArray();
        return new Score(name, loops, tempo, meter, length, notes.ToArray(), echo, recolours, cost);
    }

    /// <summary>
    /// A parsed part with its times still in beats from its own start, for Notes and Recolours
    /// alike. Node is kept so that problems found later, such as a length that does not fit the
    /// loop, can still point at the part.
    /// </summary>
    private sealed record Part(string Name, YamlNode Node, double Beats, List<NoteEvent> Notes, List<Recolour> Recolours);

    /// <summary>
    /// Adds what a part asks of the synthesiser (voice-seconds, every pass and the passes before that
    /// ring into a loop counted) and refuses it at the part's line once the score asks too much.
    /// </summary>
    private static void Spend(ContentReader r, Part part, int repeats, double secondsPerBeat, double loopSeconds, double warmUp, ref double cost, ref long count)
    {
        // Summed for one pass of the part, then multiplied by its repeats. A note sounding 1.5 s
        // on a patch with 3 oscillators, synthesised once, costs 4.5 voice-seconds; in a part
        // played 4 times that makes 18.
        double partCost = 0;
        long partCount = 0;
        foreach (var n in part.Notes)
        {
            var timed = n with { Start = n.Start * secondsPerBeat, Length = n.Length * secondsPerBeat };
            var passes = Synth.PassesOf(timed, loopSeconds, warmUp);
            partCost += Synth.SoundingTime(timed) * Synth.VoicesOf(n.Patch) * passes;
            partCount += (long)passes;
        }

        // The totals live in the caller and grow from part to part, so the part named in the error
        // is the one that tipped the score over, not necessarily the most expensive.
        cost += partCost * repeats;
        count += partCount * repeats;
        if (cost > Synth.MostVoiceSeconds || count > Synth.MostNotes)
        {
            throw r.Error(part.Node, $"with part '{part.Name}' the score asks too much of the synthesiser: {Fmt(cost)} voice-seconds in {count} notes (at most {Fmt(Synth.MostVoiceSeconds)} in {Synth.MostNotes}); use fewer, shorter or simpler notes");
        }
    }

    /// <summary>
    /// Reads the settings shared by all kinds of part, binds the parser for its kind into a
    /// delegate, then runs that either once on the whole body or, through ParseForm, once per
    /// section. The returned times are in beats.
    /// </summary>
    private static Part ParsePart(ContentReader r, YamlMappingNode m, int meter, InstrumentSet instruments, bool loops, double maxBeats)
    {
        // An unnamed part is labelled by its line. The label serves in error messages and also
        // ends up as the Part of its Recolour entries.
        var label = ContentReader.Get(m, "name") is { } nameNode ? r.Text(nameNode, "a part name") : $"at line {ContentReader.LineOf(m)}";
        var what = $"part '{label}'";
        r.CheckKeys(m, what, "name", "instrument", "kit", "volume", "pan", "echo", "step", "transpose", "notes", "chords", "hits", "voicing", "range", "pattern", "form");
        // One instance shared by the notes of the part. Synth maps pan from -1, fully left, to 1,
        // fully right, at constant power: at 0 both sides get about 0.707 of the level.
        var mix = new PartMix(
            r.Number(m, "volume", what, 0.5, 0, 2),
            r.Number(m, "pan", what, 0, -1, 1),
            r.Number(m, "echo", what, 0, 0, 1));
        var transpose = r.Number(m, "transpose", what, 0, -48, 48);

        var notesNode = ContentReader.Get(m, "notes");
        var chordsNode = ContentReader.Get(m, "chords");
        var hitsNode = ContentReader.Get(m, "hits");
        // Insisting on exactly one kind is what allows the fallback chain below to end in a
        // non-null assertion on 'hits'.
        var kinds = (notesNode is null ? 0 : 1) + (chordsNode is null ? 0 : 1) + (hitsNode is null ? 0 : 1);
        if (kinds != 1)
        {
            throw r.Error(m, $"{what} needs exactly one of 'notes', 'chords' or 'hits'");
        }

        // Takes a text and the list to add to, and returns the length in beats. Each branch
        // creates a new BarCheck inside the lambda, not outside it, because a BarCheck remembers
        // the last bar line; sharing one would carry that position from one section into the next.
        Func<YamlScalarNode, List<NoteEvent>, double> parse;
        // Stays null for a drum part, which is how ParseForm and Colour recognise drums.
        Patch? own = null;
        if (hitsNode is not null)
        {
            var kitNode = r.Required(m, "kit", what);
            var kitName = r.Text(kitNode, "a kit name");
            if (!instruments.Kits.TryGetValue(kitName, out var kit))
            {
                throw r.Error(kitNode, $"unknown kit '{kitName}'; expected one of: {string.Join(", ", instruments.Kits.Keys)}");
            }

            // The default step depends on the kind of part: half a beat for hits, one beat for
            // notes, and for chords a whole bar, read in ParseChords.
            var step = r.Number(m, "step", what, 0.5, 1.0 / 16, 16);
            parse = (node, into) => ParseHits(r, node, kit, step, new BarCheck(r, meter, loops, maxBeats), mix, into);
        }
        else
        {
            var patch = PatchOf(r, m, what, instruments);
            own = patch;
            if (notesNode is not null)
            {
                var step = r.Number(m, "step", what, 1, 1.0 / 16, 16);
                parse = (node, into) => ParseNotes(r, node, patch, step, new BarCheck(r, meter, loops, maxBeats), mix, transpose, into);
            }
            else
            {
                parse = (node, into) => ParseChords(r, m, what, node, patch, meter, new BarCheck(r, meter, loops, maxBeats), mix, transpose, into);
            }
        }

        var body = notesNode ?? chordsNode ?? hitsNode!;
        var bodyWhat = notesNode is not null ? "'notes'" : chordsNode is not null ? "'chords'" : "'hits'";
        var notes = new List<NoteEvent>();
        var recolours = new List<Recolour>();
        double beats;
        // The form decides the shape expected of the body: with one it must be a mapping from
        // section names to music, without one a single text.
        if (ContentReader.Get(m, "form") is { } formNode)
        {
            var colours = new FormColours(label, own, instruments, recolours);
            beats = ParseForm(r, formNode, r.Map(body, $"{bodyWhat} with a 'form' (section names, each with its music)"), colours, parse, notes, maxBeats);
        }
        else
        {
            beats = parse(r.ScalarNode(body, bodyWhat), notes);
        }

        // Catches a text with nothing but blanks or comments. Parse divides by this length to
        // count the repeats, so it must be above zero.
        if (beats <= 0)
        {
            throw r.Error(m, $"{what} is empty");
        }

        return new Part(label, m, beats, notes, recolours);
    }

    /// <summary>What a form needs to play a section on another instrument: the part's own (null for drums) and the choice.</summary>
    private sealed record FormColours(string Part, Patch? Own, InstrumentSet Instruments, List<Recolour> Played);

    /// <summary>
    /// Plays named sections in the order a form gives, each a whole number of bars; "B+2" plays
    /// section B two semitones up, "B-3" three down, "B@oboe" on the oboe instead of the part's own
    /// instrument (drums can be neither transposed nor recoloured).
    /// </summary>
    private static double ParseForm(ContentReader r, YamlNode formNode, YamlMappingNode sectionsNode, FormColours colours, Func<YamlScalarNode, List<NoteEvent>, double> parse, List<NoteEvent> notes, double maxBeats)
    {
        var drums = colours.Own is null;
        // Holds every section once, with times counted from the section's own start; the form
        // copies from here as often as it likes.
        var sections = new Dictionary<string, (List<NoteEvent> Notes, double Beats)>(StringComparer.Ordinal);
        var sectionLines = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in sectionsNode.Children)
        {
            var name = r.Text(key, "a section name");
            // The refused characters are the ones that split or modify a form token, so a name
            // holding one could not be written in a form.
            if (name.Length == 0 || name.Any(c => char.IsWhiteSpace(c) || c is '+' or '-' or '|' or '#' or '@'))
            {
                throw r.Error(key, $"expected a section name without blanks, '+', '-', '@', '|' or '#', found '{name}'");
            }

            var sectionNotes = new List<NoteEvent>();
            // Sections are parsed in isolation: in music each must be whole bars by itself, a '_'
            // in 'notes' cannot hold a note from the section before, and the voice leading of
            // chords starts afresh.
            var sectionBeats = parse(r.ScalarNode(value, $"section '{name}'"), sectionNotes);
            if (sectionBeats <= 0)
            {
                throw r.Error(value, $"section '{name}' is empty");
            }

            sections[name] = (sectionNotes, sectionBeats);
            sectionLines[name] = ContentReader.LineOf(key);
        }

        var form = r.ScalarNode(formNode, "'form'");
        var used = new HashSet<string>(StringComparer.Ordinal);
        double position = 0;
        foreach (var t in Tokens(form))
        {
            // The instrument is cut off before the shift is looked for, so a '-' in an instrument
            // name is not taken for one. "B+2@oboe" splits into "B+2" and "oboe", then into
            // section "B" and 2 semitones.
            var at = t.Text.IndexOf('@', StringComparison.Ordinal);
            var played = at < 0 ? t.Text : t.Text[..at];
            var colour = at < 0 ? null : Colour(r, t, t.Text[(at + 1)..], colours);
            var sign = played.IndexOfAny(['+', '-']);
            var name = sign < 0 ? played : played[..sign];
            var semitones = 0;
            // The sign is parsed together with the digits, so "-5" gives -5, while a bare "B+" or
            // a doubled sign fails. Without a sign the shift stays 0.
            if (sign >= 0 && (!int.TryParse(played[sign..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out semitones) || semitones is < -24 or > 24))
            {
                throw r.Error(t.Line, $"expected a section name with an optional shift in semitones and instrument, like B, B+2, B-5 (at most 24) or B+2@oboe, found '{t.Text}'");
            }

            double shift = semitones;
            if (!sections.TryGetValue(name, out var section))
            {
                throw r.Error(t.Line, $"the form names section '{name}', which is not defined; expected one of: {string.Join(" ", sections.Keys)}");
            }

            if (drums && shift != 0)
            {
                throw r.Error(t.Line, $"'{t.Text}': drums cannot be transposed");
            }

            used.Add(name);
            // NoteEvent is a struct and "with" makes a copy, so the stored section stays unshifted
            // for its next use. A section starting at beat 16 puts its note from beat 2 at beat
            // 18.
            foreach (var n in section.Notes)
            {
                notes.Add(n with { Start = n.Start + position, Midi = n.Midi + shift, Patch = colour ?? n.Patch });
            }

            if (colour is not null)
            {
                // Recorded in beats from the start of the part; Parse converts it to seconds.
                colours.Played.Add(new Recolour(colours.Part, name, colour.Name, position, section.Beats));
            }

            position += section.Beats;
            // Tested after every token, so a long form stops at the first section past the limit
            // instead of copying notes to its end.
            if (position > maxBeats + 1e-6)
            {
                throw r.Error(t.Line, $"the form runs past {Fmt(maxBeats)} beats here, longer than a score may last");
            }
        }

        if (position <= 0)
        {
            throw r.Error(form, "the form names no sections");
        }

        // A section the form leaves out is treated as a mistake and reported at the line of its
        // name, which is why those lines were kept.
        if (sections.Keys.FirstOrDefault(k => !used.Contains(k)) is { } unused)
        {
            throw r.Error(sectionLines[unused], $"section '{unused}' is never played by the form");
        }

        return position;
    }

    /// <summary>The instrument after '@' in a form token, which must differ from the part's own.</summary>
    private static Patch Colour(ContentReader r, Token t, string instrument, FormColours colours)
    {
        if (colours.Own is not { } own)
        {
            throw r.Error(t.Line, $"'{t.Text}': drums play their kit and cannot change instrument");
        }

        if (!colours.Instruments.Patches.TryGetValue(instrument, out var patch))
        {
            throw r.Error(t.Line, instrument.Length == 0
                ? $"expected an instrument name after '@' in '{t.Text}', like B@oboe"
                : $"unknown instrument '{instrument}' in '{t.Text}'; expected one of: {string.Join(", ", colours.Instruments.Patches.Keys)}");
        }

        // Compares object identity: the part's own patch came out of the same dictionary in
        // PatchOf, so naming the same instrument again yields the same object.
        return ReferenceEquals(patch, own)
            ? throw r.Error(t.Line, $"'{t.Text}': the part already plays {own.Name}; name another instrument or leave out '@{instrument}'")
            : patch;
    }

    private static Patch PatchOf(ContentReader r, YamlMappingNode m, string what, InstrumentSet instruments)
    {
        var node = r.Required(m, "instrument", what);
        var name = r.Text(node, "an instrument name");
        return instruments.Patches.TryGetValue(name, out var patch)
            ? patch
            : throw r.Error(node, $"unknown instrument '{name}'; expected one of: {string.Join(", ", instruments.Patches.Keys)}");
    }

    /// <summary>A word of a score text with the line it came from.</summary>
    private readonly record struct Token(string Text, int Line);

    /// <summary>
    /// Splits on blanks, makes '|' a token of its own, drops comments ('#' at the start of a word, to
    /// the end of the line). Lazy and counting lines as it goes, so a reader that refuses the music
    /// part-way stops reading there, however long the text.
    /// </summary>
    private static IEnumerable<Token> Tokens(YamlScalarNode node)
    {
        // A node without a value gives no tokens, so the parsers return a length of zero and their
        // callers report the text as empty.
        var text = node.Value ?? "";

        // Literal block scalars keep their line breaks, so their lines map one to one; other styles
        // report the scalar's line.
        var literal = node.Style == ScalarStyle.Literal;
        // The text of a literal block begins on the line after its '|' header, hence the extra
        // one.
        var line = ContentReader.LineOf(node) + (literal ? 1 : 0);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            // Reached just where a word could begin; a '#' inside a word is consumed by the last
            // branch, so "F#5" stays whole. The line break is left for the blank branch, which
            // counts it.
            if (c == '#')
            {
                while (i < text.Length && text[i] != '\n')
                {
                    i++;
                }
            }
            else if (char.IsWhiteSpace(c))
            {
                if (c == '\n' && literal)
                {
                    line++;
                }

                i++;
            }
            else if (c == '|')
            {
                yield return new Token("|", line);
                i++;
            }
            else
            {
                var start = i;
                // A word also ends at '|', so "C4|D4" gives three tokens without any blanks.
                while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '|')
                {
                    i++;
                }

                yield return new Token(text[start..i], line);
            }
        }
    }

    /// <summary>Checks bar lines (each '|' must close a bar of exactly the meter's beats) and that the music stays within the longest a score may last.</summary>
    private sealed class BarCheck(ContentReader r, int meter, bool wholeBars, double maxBeats)
    {
        /// <summary>
        /// Beat at which the current bar began: 0 at first, then the position of the latest bar
        /// line.
        /// </summary>
        private double barStart;
        private bool anyBarLine;

        /// <summary>
        /// Called by the parsers after each advance, so reading stops at the token that crosses the
        /// limit.
        /// </summary>
        public void Within(double position, int line)
        {
            if (position > maxBeats + 1e-6)
            {
                throw r.Error(line, $"the music runs past {Fmt(maxBeats)} beats here, longer than a score may last");
            }
        }

        /// <summary>
        /// Applies to effects as well as music. A line at beat 7.5 after one at beat 4 closes a bar
        /// of 3.5 beats and is refused in 4/4; so is a '|' at the very start or two in a row, since
        /// they close a bar of 0 beats.
        /// </summary>
        public void Bar(double position, int line)
        {
            anyBarLine = true;
            var length = position - barStart;
            if (Math.Abs(length - meter) > 1e-6)
            {
                throw r.Error(line, $"this bar lasts {Fmt(length)} beats; expected {meter}");
            }

            barStart = position;
        }

        public void End(double position, int line)
        {
            // The closing bar line is optional, so the rest after the last line may be nothing or
            // one full bar. In 4/4 with the last line at beat 8, ending at 8 or 12 passes; ending
            // at 16 fails although it is whole bars, because a line is missing. Effects may end
            // anywhere.
            if (wholeBars && anyBarLine && Math.Abs(position - barStart) > 1e-6 && Math.Abs(position - barStart - meter) > 1e-6)
            {
                throw r.Error(line, $"the last bar lasts {Fmt(position - barStart)} beats; expected {meter}");
            }

            if (wholeBars && Math.Abs(position / meter - Math.Round(position / meter)) > 1e-6)
            {
                throw r.Error(line, $"the part lasts {Fmt(position)} beats, not a whole number of {meter}-beat bars");
            }
        }
    }

    /// <summary>Splits "E5:1.5!" into the head, the length in steps and the velocity.</summary>
    private static (string Head, double Steps, double Velocity) Split(ContentReader r, Token t)
    {
        // The mark is taken off before the colon is looked for, so it has to come last: "E5:1.5!"
        // gives head "E5", 1.5 steps and velocity 1. Without a colon the length is one step.
        var s = t.Text;
        var velocity = DefaultVelocity;
        if (s.EndsWith('!'))
        {
            velocity = 1;
            s = s[..^1];
        }
        else if (s.EndsWith('?'))
        {
            velocity = 0.5;
            s = s[..^1];
        }

        var colon = s.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            return (s, 1, velocity);
        }

        var count = s[(colon + 1)..];
        // Written so that NaN, which every comparison fails, is refused too.
        if (!double.TryParse(count, NumberStyles.Float, CultureInfo.InvariantCulture, out var steps) || !(steps is > 0 and <= 256))
        {
            throw r.Error(t.Line, $"expected a length in steps after ':' in '{t.Text}', like E5:2 or r:0.5");
        }

        return (s[..colon], steps, velocity);
    }

    /// <summary>
    /// Plays one note at a time, each starting where the previous one ended. With a step of 0.5,
    /// "C4:2 _ r" starts C4 at beat 0 with length 1, holds it to 1.5, rests for 0.5 and returns 2.
    /// </summary>
    private static double ParseNotes(ContentReader r, YamlScalarNode node, Patch patch, double step, BarCheck bars, PartMix mix, double transpose, List<NoteEvent> notes)
    {
        double position = 0;
        var lastLine = ContentReader.LineOf(node);
        // Index in the list of the note that '_' would lengthen, or -1 for none. Rests reset it
        // but bar lines do not, so a note can be held across a bar line.
        var held = -1;
        foreach (var t in Tokens(node))
        {
            lastLine = t.Line;
            if (t.Text == "|")
            {
                bars.Bar(position, t.Line);
                continue;
            }

            var (head, steps, velocity) = Split(r, t);
            var beats = steps * step;
            if (head is "r" or ".")
            {
                held = -1;
            }
            else if (head == "_")
            {
                if (held < 0)
                {
                    throw r.Error(t.Line, "'_' holds the previous note, but there is none to hold");
                }

                // The list holds structs, so the lengthened copy has to be written back at its
                // index.
                notes[held] = notes[held] with { Length = notes[held].Length + beats };
            }
            else if (Pitch.TryParse(head, out var midi))
            {
                held = notes.Count;
                notes.Add(new NoteEvent(position, beats, midi + transpose, velocity, patch, mix));
            }
            else
            {
                throw r.Error(t.Line, $"expected a note like C4, F#5 or Bb3, a rest 'r' or '.', a hold '_' or a bar line '|', found '{t.Text}'");
            }

            position += beats;
            bars.Within(position, t.Line);
        }

        bars.End(position, lastLine);
        return position;
    }

    /// <summary>
    /// Every character takes one step, '.' being a rest; blanks between words take no time. With a
    /// step of 0.5 a word of four characters lasts 2 beats.
    /// </summary>
    private static double ParseHits(ContentReader r, YamlScalarNode node, Dictionary<char, Patch[]> kit, double step, BarCheck bars, PartMix mix, List<NoteEvent> notes)
    {
        double position = 0;
        var lastLine = ContentReader.LineOf(node);
        foreach (var t in Tokens(node))
        {
            lastLine = t.Line;
            if (t.Text == "|")
            {
                bars.Bar(position, t.Line);
                continue;
            }

            foreach (var c in t.Text)
            {
                if (c != '.')
                {
                    // Case carries the accent alone: the lookup uses the lower-case letter, and
                    // upper case raises the velocity from 0.7 to 1.
                    var lower = char.ToLowerInvariant(c);
                    if (!kit.TryGetValue(lower, out var voices))
                    {
                        throw r.Error(t.Line, $"'{c}' is not a letter of the kit; expected '.' or one of: {string.Join(" ", kit.Keys.Order())} (upper case for an accent)");
                    }

                    var velocity = char.IsUpper(c) ? 1 : 0.7;
                    // One letter may trigger several patches at once; they share the start, and
                    // the time advances once per letter, after this loop. A patch without a pitch
                    // of its own is played at MIDI 60.
                    foreach (var p in voices)
                    {
                        notes.Add(new NoteEvent(position, step, p.FixedPitch ?? 60, velocity, p, mix));
                    }
                }

                position += step;
                bars.Within(position, t.Line);
            }
        }

        bars.End(position, lastLine);
        return position;
    }

    private static double ParseChords(ContentReader r, YamlMappingNode m, string what, YamlScalarNode node, Patch patch, int meter, BarCheck bars, PartMix mix, double transpose, List<NoteEvent> notes)
    {
        var voicingNode = ContentReader.Get(m, "voicing");
        // No 'voicing' key means close voicing.
        var bassVoicing = voicingNode is not null && r.Text(voicingNode, "voicing") switch
        {
            "close" => false,
            "bass" => true,
            var v => throw r.Error(voicingNode, $"expected voicing close or bass, found '{v}'"),
        };

        // Default range as MIDI note numbers. Bass voicing builds upwards from low alone, while
        // close voicing passes both ends to Pitch.Voice.
        int low = bassVoicing ? 36 : 55, high = bassVoicing ? 55 : 76;
        if (ContentReader.Get(m, "range") is { } rangeNode)
        {
            var range = r.Text(rangeNode, "range").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A distance of 11 semitones is accepted because both ends count: 55 to 66 holds
            // twelve notes, one of every pitch class.
            if (range.Length != 2 || !Pitch.TryParse(range[0], out var lo) || !Pitch.TryParse(range[1], out var hi) || hi - lo < 11)
            {
                throw r.Error(rangeNode, "expected the range as two notes at least an octave apart, like 'G3 E5'");
            }

            (low, high) = ((int)lo, (int)hi);
        }

        // Each pattern token lasts one step: a chord-tone index (0 = lowest), 'x' for the whole
        // chord, '.' a rest, '_' holding the previous strike. Without a pattern, each chord is
        // struck once for its whole length.
        var step = r.Number(m, "step", what, meter, 1.0 / 16, 64);
        string[] pattern = ["x"];
        var patternNode = ContentReader.Get(m, "pattern");
        if (patternNode is not null)
        {
            pattern = r.Text(patternNode, "pattern").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var p in pattern)
            {
                // Parsing without any number style refuses signs and blanks, which leaves 0 to 15.
                // An index beyond the chord's tones is valid and moves up by octaves in Strike.
                if (p is not ("x" or "." or "_") && !(int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var idx) && idx < 16))
                {
                    throw r.Error(patternNode, $"expected pattern steps as chord-tone numbers, 'x', '.' or '_', found '{p}'");
                }
            }
        }
        else if (ContentReader.Get(m, "step") is null)
        {
            // Zero marks "neither pattern nor step given" and is replaced by the chord's own
            // length when it is struck. With a pattern but no step, a pattern token lasts a bar;
            // with a step but no pattern, the whole chord is struck again on each step.
            step = 0;
        }

        double position = 0;
        var lastLine = ContentReader.LineOf(node);
        // The last close voicing, handed to Pitch.Voice with the next chord. Rests leave it in
        // place.
        int[]? previous = null;
        foreach (var t in Tokens(node))
        {
            lastLine = t.Line;
            if (t.Text == "|")
            {
                bars.Bar(position, t.Line);
                continue;
            }

            // A chord lasts one bar unless it says otherwise (in beats).
            var colon = t.Text.IndexOf(':', StringComparison.Ordinal);
            var symbol = colon < 0 ? t.Text : t.Text[..colon];
            double beats = meter;
            if (colon >= 0 && (!double.TryParse(t.Text[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats is > 0 and <= 256)))
            {
                throw r.Error(t.Line, $"expected a length in beats after ':' in '{t.Text}', like Am:2");
            }

            if (symbol is "r" or ".")
            {
                position += beats;
                bars.Within(position, t.Line);
                continue;
            }

            if (!Pitch.TryParseChord(symbol, out var classes, out var bassClass))
            {
                throw r.Error(t.Line, $"expected a chord like C, Am7, F#m7b5 or G/B (qualities: {Pitch.KnownQualities}), found '{symbol}'");
            }

            var hasSlash = symbol.Contains('/', StringComparison.Ordinal);
            int[] tones;
            if (bassVoicing)
            {
                // Finds the lowest note at or above low with the bass's pitch class. The remainder
                // of a negative number is negative in C#, hence the added 12: for low 36 and class
                // 7, -29 % 12 = -5, which becomes 7 and gives note 43.
                var bassNote = low + ((bassClass - low) % 12 + 12) % 12;
                // Stacks the other tones in the octave above the bass, ascending, and closes with
                // the bass an octave up. Classes 0, 4 and 7 over bass note 36 give 36, 40, 43, 48;
                // the class of the bass itself is filtered out to avoid doubling it.
                tones = [bassNote, .. classes.Select(c => bassNote + ((c - bassNote) % 12 + 12) % 12).Where(n => n != bassNote).Order(), bassNote + 12];
            }
            else
            {
                // The bass is passed on just when the symbol names one after a slash; otherwise
                // null is passed. A null result means that no voicing was found in the range.
                tones = Pitch.Voice(classes, hasSlash ? bassClass : null, low, high, previous)
                    ?? throw r.Error(t.Line, $"chord '{symbol}' does not fit the range");
                previous = tones;
            }

            Strike(tones, position, beats, step == 0 ? beats : step, pattern, patch, mix, transpose, notes, t.Line, r);
            position += beats;
            bars.Within(position, t.Line);
        }

        bars.End(position, lastLine);
        return position;
    }

    /// <summary>
    /// Runs the pattern over one chord, restarting it from its first token: 4 beats with a step of
    /// 0.5 take 8 tokens, so a pattern of four plays twice.
    /// </summary>
    private static void Strike(int[] tones, double start, double beats, double step, string[] pattern, Patch patch, PartMix mix, double transpose, List<NoteEvent> notes, int line, ContentReader r)
    {
        var count = (int)Math.Round(beats / step);
        // The steps must fill the chord exactly. For 4 beats and a step of 1.5 the count rounds to
        // 3, but 3 * 1.5 = 4.5, so the chord is refused.
        if (Math.Abs(count * step - beats) > 1e-6)
        {
            throw r.Error(line, $"a chord of {Fmt(beats)} beats is not a whole number of {Fmt(step)}-beat pattern steps");
        }

        // List indices of the notes in the latest strike. It is local to the chord, so a '_' at
        // its start, or after a rest, finds nothing to lengthen and passes in silence, unlike in
        // ParseNotes, where that is an error.
        var struck = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var p = pattern[i % pattern.Length];
            var at = start + i * step;
            switch (p)
            {
                case ".":
                    struck.Clear();
                    break;
                case "_":
                    foreach (var k in struck)
                    {
                        notes[k] = notes[k] with { Length = notes[k].Length + step };
                    }

                    break;
                default:
                    struck.Clear();
                    // Indices past the last tone wrap round an octave higher: with tones 36, 40,
                    // 43, 48, index 5 takes tone 5 % 4 = 1 and adds 12 * (5 / 4) = 12, giving 52.
                    var chosen = p == "x"
                        ? tones
                        : [tones[int.Parse(p, CultureInfo.InvariantCulture) % tones.Length] + 12 * (int.Parse(p, CultureInfo.InvariantCulture) / tones.Length)];
                    foreach (var n in chosen)
                    {
                        // Taken before the Add, when the count still equals the index the new note
                        // will get.
                        struck.Add(notes.Count);
                        notes.Add(new NoteEvent(at, step, n + transpose, DefaultVelocity, patch, mix));
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Formats numbers for error messages alike on any system locale, with at most three decimals:
    /// 8.0 / 3 shows as 2.667 and 4.0 as 4.
    /// </summary>
    private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
