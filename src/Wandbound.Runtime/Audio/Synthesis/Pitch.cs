/*
 * Converts written notes and chord symbols to numbers and chooses which notes a chord sounds on.
 * TryParseClass reads the letter and accidental for both TryParse, which adds an octave, and
 * TryParseChord, which looks up the rest of the symbol in Qualities. Pitch classes run from 0 (C)
 * to 11 (B). Voice takes such classes and tries each placement within a range, scoring it against
 * the previous chord; feeding each result into the next call keeps a progression smooth.
 */
namespace Wandbound.Runtime.Audio.Synthesis;

/// <summary>Note names (C4 = MIDI 60, sharps '#', flats 'b') and chord symbols.</summary>
internal static class Pitch
{
    /// <summary>
    /// Semitones above C, indexed by letter minus 'A', hence A = 9 first and C = 0 third.
    /// </summary>
    private static readonly int[] LetterClass = [9, 11, 0, 2, 4, 5, 7]; // A..G

    /// <summary>
    /// MIDI 69 is A4 at 440 Hz and 12 steps double it, so 57 gives 220. Fractions of a semitone
    /// work too.
    /// </summary>
    public static double ToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>Pitch class of a note letter with an optional accidental, e.g. "F#", "Bb".</summary>
    public static bool TryParseClass(ReadOnlySpan<char> s, out int pitchClass, out int used)
    {
        pitchClass = 0;
        used = 0;
        if (s.Length == 0 || s[0] < 'A' || s[0] > 'G')
        {
            return false;
        }
        pitchClass = LetterClass[s[0] - 'A'];
        used = 1;
        if (s.Length > 1 && (s[1] == '#' || s[1] == 'b'))
        {
            pitchClass += s[1] == '#' ? 1 : -1;
            used = 2;
        }
        // Adding 12 first keeps the remainder from going negative: Cb is 0 - 1 = -1 and becomes
        // 11, while B# is 12 and becomes 0.
        pitchClass = (pitchClass + 12) % 12;
        return true;
    }

    public static bool TryParse(ReadOnlySpan<char> s, out double midi)
    {
        midi = 0;
        if (!TryParseClass(s, out _, out var used))
        {
            return false;
        }
        var octave = s[used..];
        var letter = s[0];
        var acc = used == 2 ? (s[1] == '#' ? 1 : -1) : 0;
        // The octave is required and must be all that is left: "C" and "C4x" both fail.
        if (!int.TryParse(octave, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var oct)
            || oct < -1 || oct > 9)
        {
            return false;
        }
        // Use the written letter's octave so that Cb4 is B3 and B#3 is C4.
        var natural = LetterClass[letter - 'A'];
        // Cb4 is 60 + 0 - 1 = 59; the wrapped class, 11, would have given 71.
        midi = (12 * (oct + 1)) + natural + acc;
        // The octave check alone is not enough: G#9 comes to 128 and is refused here. In that case
        // midi still holds the rejected number, so use it only on true.
        return midi is >= 0 and <= 127;
    }

    /// <summary>
    /// Semitones above the root, root first. Ninths are folded into the octave, 2 and not 14,
    /// because callers get pitch classes and Voice picks the octaves.
    /// </summary>
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["dim"] = [0, 3, 6],
        ["aug"] = [0, 4, 8],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["5"] = [0, 7],
        ["6"] = [0, 4, 7, 9],
        ["m6"] = [0, 3, 7, 9],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["mmaj7"] = [0, 3, 7, 11],
        ["m7b5"] = [0, 3, 6, 10],
        ["dim7"] = [0, 3, 6, 9],
        ["7sus4"] = [0, 5, 7, 10],
        ["add9"] = [0, 2, 4, 7],
        ["madd9"] = [0, 2, 3, 7],
        ["9"] = [0, 2, 4, 7, 10],
        ["maj9"] = [0, 2, 4, 7, 11],
        ["m9"] = [0, 2, 3, 7, 10],
        ["7b9"] = [0, 1, 4, 7, 10],
    };

    public static string KnownQualities => string.Join(", ", Qualities.Keys.Select(k => k.Length == 0 ? "(major)" : k));

    /// <summary>Parses "F#m7/C#": chord pitch classes (root first) and the bass pitch class.</summary>
    public static bool TryParseChord(string symbol, out int[] classes, out int bass)
    {
        classes = [];
        bass = 0;
        var slash = symbol.IndexOf('/', StringComparison.Ordinal);
        var head = slash < 0 ? symbol : symbol[..slash];
        if (!TryParseClass(head, out var root, out var used) || !Qualities.TryGetValue(head[used..], out var intervals))
        {
            return false;
        }
        // Without a slash the root is the bass.
        bass = root;
        if (slash >= 0)
        {
            var tail = symbol.AsSpan(slash + 1);
            // The bass must use up the whole tail, so "C/E" passes and "C/E7" fails.
            if (!TryParseClass(tail, out bass, out var bassUsed) || bassUsed != tail.Length)
            {
                return false;
            }
        }
        // For Bm7 the root 11 plus 0, 3, 7, 10 wraps to 11, 2, 6, 9.
        classes = intervals.Select(i => (root + i) % 12).ToArray();
        return true;
    }

    /// <summary>
    /// Places the chord's pitch classes inside [low, high] so that the voices move as little as
    /// possible from the previous chord, with the slash bass (if any) lowest.
    /// </summary>
    public static int[]? Voice(int[] classes, int? bass, int low, int high, int[]? previous)
    {
        // Works on a copy, since a bass outside the chord is added as an extra voice: C/D is
        // placed as four notes, not three.
        var pcs = classes.ToList();
        if (bass is { } b && !pcs.Contains(b))
        {
            pcs.Add(b);
        }
        var options = new List<int>[pcs.Count];
        for (var i = 0; i < pcs.Count; i++)
        {
            options[i] = [];
            for (var n = low; n <= high; n++)
            {
                // The range must be MIDI numbers from 0 up, as a negative n gives a negative
                // remainder that matches no class. Twelve or more notes in the range give each
                // class at least one option.
                if (n % 12 == pcs[i])
                {
                    options[i].Add(n);
                }
            }
            if (options[i].Count == 0)
            {
                return null;
            }
        }

        // Stays null if no placement has the bass lowest. From 60 to 71, C/D can only use C at 60
        // and D at 62, so it has no voicing.
        int[]? best = null;
        var bestCost = double.MaxValue;
        var pick = new int[pcs.Count];
        var centre = (low + high) / 2.0;
        // Tries every combination, so the work is the product of the option counts: five voices
        // with three options each make 243 placements. Widening the range raises it steeply.
        void Search(int depth)
        {
            if (depth == pcs.Count)
            {
                // The sorted copy is also what gets kept, since pick is overwritten as the search
                // goes on.
                var sorted = pick.OrderBy(x => x).ToArray();
                if (bass is { } bb && sorted[0] % 12 != bb)
                {
                    return;
                }
                var spread = sorted[^1] - sorted[0];
                // Up to 14 semitones from lowest to highest is free, then each one costs 2: a
                // spread of 19 adds 10.
                double cost = Math.Max(0, spread - 14) * 2;
                // With no chord to follow, a compact voicing near the middle of the range wins.
                // Pass null for that and not an empty array, on which Min would throw.
                if (previous is null)
                {
                    cost += spread + Math.Abs(sorted.Average() - centre);
                }
                else
                {
                    foreach (var n in sorted)
                    {
                        cost += previous.Min(p => Math.Abs(p - n));
                    }
                    // The reverse distance, at half weight, charges for old notes that no new
                    // voice stays near. From 60, 64, 67 to 60, 65, 69 the two loops add 3 and 1.5.
                    foreach (var p in previous)
                    {
                        cost += sorted.Min(n => Math.Abs(p - n)) * 0.5;
                    }
                    cost += Math.Abs(sorted.Average() - centre) * 0.15;
                }
                // The small margin keeps rounding noise from deciding a tie; the first placement
                // found stays, and options run from low to high.
                if (cost < bestCost - 1e-9)
                {
                    bestCost = cost;
                    best = sorted;
                }
                return;
            }
            foreach (var n in options[depth])
            {
                pick[depth] = n;
                Search(depth + 1);
            }
        }
        Search(0);
        return best;
    }
}
