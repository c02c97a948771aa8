/*
 * Builds the instruments and drum kits from YAML, checking each value as it is read so that a set
 * exists only if the whole file passed. InstrumentSet.Parse reads the instruments first, through
 * ParsePatch and ParseLayer, then the kits, whose letters are resolved to the patches just read.
 * Optional sections have defaults, and a section left out can differ from one written empty. The
 * result is plain data: Levels.Fingerprint prints these records into the text it hashes, so their
 * shape matters beyond this parser.
 */
using YamlDotNet.RepresentationModel;

namespace Wandbound.Runtime.Audio.Synthesis;

/// <summary>
/// Member names are printed into the fingerprints, so renaming one makes the stored levels of
/// themes that play it stale. The YAML words are matched separately in ParseLayer, and a new wave
/// needs a case there too.
/// </summary>
internal enum Wave { Sine, Triangle, Saw, Square, Pulse, Noise }

internal enum FilterType { LowPass, HighPass, BandPass, OnePole }

/// <summary>
/// PitchRatio multiplies frequency: 1 leaves the note alone and 2 is an octave up. The three Fm
/// values are all zero when the layer has no 'fm' section. Since a record prints its property names
/// and values in order, adding, renaming or reordering a parameter alters the fingerprint of each
/// theme with a patch, and its stored gain is then ignored until measured again.
/// </summary>
internal sealed record Layer(
    Wave Wave,
    double Level,
    double PitchRatio,
    double Width,
    int Unison,
    double SpreadCents,
    double FmRatio,
    double FmIndex,
    double FmDecay);

/// <summary>
/// As parsed, Attack may be 0, but Decay is at least 0.001 and Release at least 0.002, so neither
/// of those is ever zero.
/// </summary>
internal sealed record Envelope(double Attack, double Decay, double Sustain, double Release);

/// <summary>
/// Cutoff is in Hz and is the one value a 'filter' section must give. EnvOctaves may be negative,
/// from -8 to 8; at its default of 0 the envelope times are still filled in.
/// </summary>
internal sealed record FilterSettings(
    FilterType Type,
    double Cutoff,
    double Resonance,
    double KeyTrack,
    double EnvOctaves,
    double EnvAttack,
    double EnvDecay);

/// <summary>An instrument: oscillator layers summed, filtered, then shaped by the amplitude envelope.</summary>
internal sealed record Patch(
    string Name,
    Layer[] Layers,
    Envelope Envelope,
    FilterSettings? Filter,
    double VibratoRate,
    double VibratoCents,
    double VibratoDelay,
    double TremoloRate,
    double TremoloDepth,
    double SweepSemitones,
    double SweepTime,
    double Gain,
    double Gate,
    bool OneShot,
    double? FixedPitch);

/// <summary>The instruments file: named patches and drum kits (letters mapped to patches).</summary>
internal sealed class InstrumentSet
{
    /// <summary>Layers an instrument may sum: each note runs every one of them.</summary>
    private const int MostLayers = 16;

    /// <summary>
    /// Private so that Parse is the only way to make a set, which means each patch a kit holds is
    /// also one from the instruments section.
    /// </summary>
    private InstrumentSet(Dictionary<string, Patch> patches, Dictionary<string, Dictionary<char, Patch[]>> kits)
    {
        Patches = patches;
        Kits = kits;
    }

    public IReadOnlyDictionary<string, Patch> Patches { get; }

    /// <summary>
    /// Kit name, then letter, then the patches for that letter. The arrays hold the same Patch
    /// objects as Patches, and one may be empty, because an empty YAML list is accepted.
    /// </summary>
    public IReadOnlyDictionary<string, Dictionary<char, Patch[]>> Kits { get; }

    public static InstrumentSet Parse(string file, string text)
    {
        var r = new ContentReader(file);
        var root = r.LoadRoot(text);
        r.CheckKeys(root, "the instruments file", "instruments", "kits");
        // Ordinal comparison makes names case-sensitive, so a kit must spell an instrument exactly
        // as it is defined.
        var patches = new Dictionary<string, Patch>(StringComparer.Ordinal);
        var list = r.Map(r.Required(root, "instruments", "the instruments file"), "'instruments'");
        foreach (var (keyNode, body) in list.Children)
        {
            var name = r.Text(keyNode, "an instrument name");
            patches[name] = ParsePatch(r, name, r.Map(body, $"instrument '{name}'"));
        }

        // Kits come after the loop above because their names are looked up in the finished
        // patches; the order of the two sections in the YAML does not matter.
        var kits = new Dictionary<string, Dictionary<char, Patch[]>>(StringComparer.Ordinal);
        if (ContentReader.Get(root, "kits") is { } kitsNode)
        {
            foreach (var (keyNode, body) in r.Map(kitsNode, "'kits'").Children)
            {
                var kitName = r.Text(keyNode, "a kit name");
                var kit = new Dictionary<char, Patch[]>();
                foreach (var (letterNode, voices) in r.Map(body, $"kit '{kitName}'").Children)
                {
                    var letter = r.Text(letterNode, "a kit letter");
                    // Text has already trimmed the key, so this leaves a to z without 'r': at most
                    // 25 letters in a kit.
                    if (letter.Length != 1 || !char.IsAsciiLetterLower(letter[0]) || letter[0] == 'r')
                    {
                        throw r.Error(letterNode, $"expected a single lower-case letter other than 'r' in kit '{kitName}', found '{letter}'");
                    }
                    // A lone name is wrapped as a list of one, so "k: kick" and "k: [kick]" give
                    // the same result.
                    var names = voices is YamlSequenceNode seq ? seq.Children : [voices];
                    kit[letter[0]] = names.Select(n =>
                    {
                        var patchName = r.Text(n, "an instrument name");
                        return patches.TryGetValue(patchName, out var p)
                            ? p
                            : throw r.Error(n, $"kit '{kitName}' names unknown instrument '{patchName}'; expected one of the instruments above");
                    }).ToArray();
                }
                kits[kitName] = kit;
            }
        }
        return new InstrumentSet(patches, kits);
    }

    private static Patch ParsePatch(ContentReader r, string name, YamlMappingNode m)
    {
        var what = $"instrument '{name}'";
        r.CheckKeys(m, what, "layers", "envelope", "filter", "vibrato", "tremolo", "sweep", "gain", "gate", "oneshot", "pitch");
        var layersNode = r.Sequence(r.Required(m, "layers", what), $"'layers' of {what}");
        // Checked before any layer is parsed, so an overlong list is reported as such and not by a
        // fault in one of its layers.
        if (layersNode.Children.Count > MostLayers)
        {
            throw r.Error(layersNode, $"{what} has {layersNode.Children.Count} layers; at most {MostLayers}");
        }

        var layers = layersNode.Children.Select(n => ParseLayer(r, what, r.Map(n, $"a layer of {what}"))).ToArray();
        if (layers.Length == 0)
        {
            throw r.Error(m, $"{what} needs at least one layer");
        }

        // These defaults serve twice: whole when there is no 'envelope', and key by key when it is
        // partial. With only "attack: 1" the result is 1, 0.2, 1, 0.1.
        var env = new Envelope(0.005, 0.2, 1, 0.1);
        if (ContentReader.Get(m, "envelope") is { } envNode)
        {
            var e = r.Map(envNode, $"'envelope' of {what}");
            r.CheckKeys(e, $"'envelope' of {what}", "attack", "decay", "sustain", "release");
            env = new Envelope(
                r.Number(e, "attack", what, env.Attack, 0, 10),
                r.Number(e, "decay", what, env.Decay, 0.001, 20),
                r.Number(e, "sustain", what, env.Sustain, 0, 1),
                r.Number(e, "release", what, env.Release, 0.002, 20));
        }

        // Null means no filter at all, which differs from a section with defaults: an empty
        // 'filter' mapping fails for want of a cutoff.
        FilterSettings? filter = null;
        if (ContentReader.Get(m, "filter") is { } filterNode)
        {
            var f = r.Map(filterNode, $"'filter' of {what}");
            r.CheckKeys(f, $"'filter' of {what}", "type", "cutoff", "resonance", "keytrack", "env", "envattack", "envdecay");
            var typeNode = ContentReader.Get(f, "type");
            // Only a missing type falls back to low-pass. The words are matched exactly, so
            // "LowPass" is refused, and the last arm binds the text to quote it in the error.
            var type = typeNode is null ? FilterType.LowPass : r.Text(typeNode, "filter type") switch
            {
                "lowpass" => FilterType.LowPass,
                "highpass" => FilterType.HighPass,
                "bandpass" => FilterType.BandPass,
                "onepole" => FilterType.OnePole,
                var t => throw r.Error(typeNode, $"expected filter type lowpass, highpass, bandpass or onepole, found '{t}'"),
            };
            filter = new FilterSettings(
                type,
                r.Number(r.Required(f, "cutoff", $"'filter' of {what}"), "filter cutoff (Hz)", 20, 20000),
                r.Number(f, "resonance", what, 0, 0, 0.97),
                r.Number(f, "keytrack", what, 0, 0, 1.5),
                r.Number(f, "env", what, 0, -8, 8),
                r.Number(f, "envattack", what, 0, 0, 10),
                r.Number(f, "envdecay", what, 0.3, 0.001, 20));
        }

        // Without the section all three stay zero. An empty mapping, "vibrato: {}", turns the
        // effect on instead, with rate 5 and depth 10.
        double vRate = 0, vCents = 0, vDelay = 0;
        if (ContentReader.Get(m, "vibrato") is { } vNode)
        {
            var v = r.Map(vNode, $"'vibrato' of {what}");
            r.CheckKeys(v, $"'vibrato' of {what}", "rate", "depth", "delay");
            vRate = r.Number(v, "rate", what, 5, 0.1, 20);
            vCents = r.Number(v, "depth", what, 10, 0, 200);
            vDelay = r.Number(v, "delay", what, 0, 0, 5);
        }

        // Follows the vibrato pattern: zero depth when the section is absent, 0.3 when it is
        // present but gives no depth.
        double tRate = 0, tDepth = 0;
        if (ContentReader.Get(m, "tremolo") is { } tNode)
        {
            var t = r.Map(tNode, $"'tremolo' of {what}");
            r.CheckKeys(t, $"'tremolo' of {what}", "rate", "depth");
            tRate = r.Number(t, "rate", what, 5, 0.1, 60);
            tDepth = r.Number(t, "depth", what, 0.3, 0, 1);
        }

        // Here an empty section equals none: zero semitones over 0.05. The time is never zero,
        // since its range starts at 0.001.
        double sSemis = 0, sTime = 0.05;
        if (ContentReader.Get(m, "sweep") is { } sNode)
        {
            var s = r.Map(sNode, $"'sweep' of {what}");
            r.CheckKeys(s, $"'sweep' of {what}", "semitones", "time");
            sSemis = r.Number(s, "semitones", what, 0, -96, 96);
            sTime = r.Number(s, "time", what, 0.05, 0.001, 5);
        }

        // Null means the instrument sets no pitch of its own. Otherwise this is a MIDI number:
        // "F#2" gives 12 * 3 + 5 + 1 = 42.
        double? pitch = null;
        if (ContentReader.Get(m, "pitch") is { } pNode)
        {
            var text = r.Text(pNode, "pitch");
            pitch = Pitch.TryParse(text, out var midi)
                ? midi
                : throw r.Error(pNode, $"expected the pitch of {what} as a note like C4 or F#2, found '{text}'");
        }

        // Boolean has no overload with a fallback, so the absent key is handled here and counts as
        // false.
        var oneShotNode = ContentReader.Get(m, "oneshot");
        return new Patch(
            name, layers, env, filter, vRate, vCents, vDelay, tRate, tDepth, sSemis, sTime,
            r.Number(m, "gain", what, 1, 0, 4),
            r.Number(m, "gate", what, 0.95, 0.05, 1),
            oneShotNode is not null && r.Boolean(oneShotNode, $"'oneshot' of {what}"),
            pitch);
    }

    private static Layer ParseLayer(ContentReader r, string what, YamlMappingNode m)
    {
        var lw = $"a layer of {what}";
        r.CheckKeys(m, lw, "wave", "level", "octave", "semitones", "detune", "width", "unison", "spread", "fm");
        var waveNode = r.Required(m, "wave", lw);
        var wave = r.Text(waveNode, "wave") switch
        {
            "sine" => Wave.Sine,
            "triangle" => Wave.Triangle,
            "saw" => Wave.Saw,
            "square" => Wave.Square,
            "pulse" => Wave.Pulse,
            "noise" => Wave.Noise,
            var w => throw r.Error(waveNode, $"expected wave sine, triangle, saw, square, pulse or noise, found '{w}'"),
        };
        // Octaves, semitones and cents are summed in semitones and may be fractions. Octave -1,
        // semitones 7 and detune 10 give -12 + 7 + 0.1 = -4.9, which becomes a ratio of
        // 2^(-4.9/12), about 0.753.
        var semis = 12 * r.Number(m, "octave", lw, 0, -4, 4) + r.Number(m, "semitones", lw, 0, -48, 48)
            + r.Number(m, "detune", lw, 0, -100, 100) / 100;
        double fmRatio = 0, fmIndex = 0, fmDecay = 0;
        if (ContentReader.Get(m, "fm") is { } fmNode)
        {
            // Tested before the section is read, so 'fm' on another wave is an error and not a
            // setting without effect.
            if (wave != Wave.Sine)
            {
                throw r.Error(fmNode, $"'fm' needs wave sine in {lw}");
            }
            var f = r.Map(fmNode, $"'fm' of {lw}");
            r.CheckKeys(f, $"'fm' of {lw}", "ratio", "index", "decay");
            fmRatio = r.Number(f, "ratio", lw, 1, 0.125, 16);
            fmIndex = r.Number(f, "index", lw, 1, 0, 12);
            fmDecay = r.Number(f, "decay", lw, 0, 0, 20);
        }
        // Width is read and checked for every wave; only the default depends on which one it is.
        var widthDefault = wave == Wave.Pulse ? 0.25 : 0.5;
        // Unison is read as a number and cut to an int, so 3.7 becomes 3; the range of 1 to 7 is
        // checked before the cast and still holds after it.
        return new Layer(
            wave,
            r.Number(m, "level", lw, 1, 0, 4),
            Math.Pow(2, semis / 12),
            r.Number(m, "width", lw, widthDefault, 0.05, 0.95),
            (int)r.Number(m, "unison", lw, 1, 1, 7),
            r.Number(m, "spread", lw, 0, 0, 100),
            fmRatio, fmIndex, fmDecay);
    }
}
