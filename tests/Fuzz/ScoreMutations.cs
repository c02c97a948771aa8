/*
 * Builds random text edits for score files, which ScoreTrials applies to a copied score before
 * loading it. Each edit pairs a description with a function from text to text, and is drawn before
 * the score is known, so it carries a fraction from 0 to 1 instead of an index and finds its
 * target by regular expression when applied. The edits work on raw text, not parsed YAML, so the
 * result may be a file the reader has to refuse. Static initialisers run in textual order, so the
 * value tables must stay above the generators that read them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CsCheck;

namespace Wandbound.Fuzz;

/// <summary>
/// Mutations aimed at what a score means: tempos, meters, bar counts, note and chord lengths, steps,
/// shifts and instruments in a form, echoes, and forms and parts repeated many times: the values
/// that decide how long synthesis takes and how much it keeps.
/// </summary>
internal static partial class ScoreMutations
{
    /// <summary>
    /// Values are kept as text and written in verbatim, so forms such as NaN, 1e400 or 2147483648
    /// (one above the largest int) reach the reader's own parsing. No list may be empty, because an
    /// index is drawn from 0 to its length minus one.
    /// </summary>
    private static readonly (string Key, string[] Values)[] Keys =
    [
        ("tempo", ["20", "19", "400", "401", "0", "-60", "1e9", "NaN", "1e400", "0.0001"]),
        ("meter", ["1", "16", "17", "0", "-4", "99999999999"]),
        ("bars", ["1", "1000", "1001", "0", "200", "2147483648", "7"]),
        ("step", ["0.0625", "0.06", "16", "64", "1e-9", "0", "-1", "NaN"]),
        ("transpose", ["48", "-48", "49", "1e9"]),
        ("beats", ["0.05", "4", "0.01", "1e9"]),
        ("feedback", ["0.9", "0.99", "1", "-0.5"]),
        ("volume", ["2", "2.1", "1e30", "-1"]),
        ("release", ["20", "21", "0", "1e9"]),
        ("unison", ["7", "8", "1e9", "0"]),
    ];

    /// <summary>
    /// Each entry brings its own colon, because the pattern it replaces matches the colon along
    /// with the number.
    /// </summary>
    private static readonly string[] Lengths = [":256", ":257", ":1e9", ":0", ":-1", ":NaN", ":0.0001", ":1e-300", ":Infinity", ":16"];

    /// <summary>
    /// Appended without a space, so an entry joins the last word on the form's line instead of
    /// becoming a word of its own.
    /// </summary>
    private static readonly string[] Words =
        ["+24", "-24", "+25", "+99999999999", "-2147483648", "@oboe", "@no_such_instrument", "@", "@@", "@recorder@flute", "@kick"];

    /// <summary>
    /// The leading numbers are weights that add up to 19, so a key's value changes in 6 of 19 draws
    /// on average. An edit that finds nothing to match leaves the text as it was.
    /// </summary>
    private static Gen<Mutation> One { get; } = Gen.Frequency(
        (6, Gen.Int[0, Keys.Length - 1].SelectMany(k => Gen.Int[0, Keys[k].Values.Length - 1].SelectMany(v => Gen.Double[0, 1].Select(at => new Mutation(
            $"{Keys[k].Key} at {at:F3} becomes {Keys[k].Values[v]}", t => ReplaceValue(t, Keys[k].Key, at, Keys[k].Values[v])))))),
        (4, Gen.OneOf(Lengths).SelectMany(length => Gen.Double[0, 1].Select(at => new Mutation(
            $"a length at {at:F3} becomes {length}", t => ReplaceMatch(LengthSuffix(), t, at, length))))),
        (3, Gen.OneOf(Words).SelectMany(word => Gen.Double[0, 1].Select(at => new Mutation(
            $"a form word at {at:F3} gets {word}", t => ReplaceForm(t, at, words => words + word))))),
        (2, Gen.Int[2, 400].SelectMany(times => Gen.Double[0, 1].Select(at => new Mutation(
            $"a form at {at:F3} repeated {times} times", t => ReplaceForm(t, at, words => string.Join(' ', Enumerable.Repeat(words, Bounded(times, words)))))))),
        (2, Gen.Int[2, 60].Select(times => new Mutation($"the first part repeated {times} times", t => RepeatFirstPart(t, times)))),
        (2, Gen.Int[2, 300].SelectMany(times => Gen.Double[0, 1].Select(at => new Mutation(
            $"a bar at {at:F3} repeated {times} times", t => ReplaceMatch(Bar(), t, at, m => string.Concat(Enumerable.Repeat(m, Bounded(times, m)))))))));

    /// <summary>One to three score mutations, or one of the general content mutations with them.</summary>
    public static Gen<Mutation> Any { get; } = Gen.Frequency(
        (4, Gen.Int[1, 3].SelectMany(n => One.Array[n]).Select(Combine)),
        (1, Gen.Int[0, 2].SelectMany(n => One.Array[n]).SelectMany(ms => ContentMutations.Any.Select(c => Combine([.. ms, c])))));

    /// <summary>
    /// Each edit works on the result of the one before, so the same fraction can land on a
    /// different match once an earlier edit has added or removed some.
    /// </summary>
    private static Mutation Combine(Mutation[] ms) => new(
        string.Join(" + ", ms.Select(static m => m.Description)),
        text => ms.Aggregate(text, static (t, m) => m.Apply(t)));

    /// <summary>Repeats that keep a text to about 200 kB, however often mutations compound: far longer than any score may be, and quick to write.</summary>
    private static int Bounded(int times, string text) => Math.Max(1, Math.Min(times, 200_000 / Math.Max(1, text.Length)));

    /// <summary>
    /// The lookbehind keeps the key and its single space, and the value ends at white space, a
    /// comma or a closing brace: in "{tempo: 120, meter: 4}" only "120" is replaced. The key goes
    /// into the pattern unescaped, so it must be a plain word.
    /// </summary>
    private static string ReplaceValue(string t, string key, double at, string value) =>
        ReplaceMatch(new Regex($@"(?<=\b{key}: )[^\s,}}]+", RegexOptions.CultureInvariant), t, at, _ => value);

    private static string ReplaceMatch(Regex pattern, string t, double at, string with) => ReplaceMatch(pattern, t, at, _ => with);

    private static string ReplaceMatch(Regex pattern, string t, double at, Func<string, string> with)
    {
        var matches = pattern.Matches(t);
        if (matches.Count == 0)
        {
            return t;
        }

        // With 4 matches, 0.5 picks index 2; a fraction of 1 would give index 4, so it is held to
        // 3.
        var m = matches[Math.Min((int)(matches.Count * at), matches.Count - 1)];
        // Splicing by position changes this one match even if the same text occurs elsewhere, and
        // a dollar sign in the replacement stays literal.
        return t[..m.Index] + with(m.Value) + t[(m.Index + m.Length)..];
    }

    private static string ReplaceForm(string t, double at, Func<string, string> words) =>
        ReplaceMatch(Form(), t, at, m => words(m));

    /// <summary>
    /// Here times counts the original too: 3 adds two copies.
    /// </summary>
    private static string RepeatFirstPart(string t, int times)
    {
        var lines = t.Split('\n');
        // Exactly two spaces before the dash, so list items nested deeper do not count as a start.
        var first = Array.FindIndex(lines, static l => l.StartsWith("  - ", StringComparison.Ordinal));
        if (first < 0)
        {
            return t;
        }

        // The block ends at the next item of the same indentation or at an unindented line; blank
        // lines stay inside it. If neither follows, it runs to the end of the text.
        var end = Array.FindIndex(lines, first + 1, static l => l.StartsWith("  - ", StringComparison.Ordinal) || (l.Length > 0 && !l.StartsWith(' ')));
        end = end < 0 ? lines.Length : end;

        // The copies leave out the part's anchors, so the later parts still refer to the first's.
        var part = lines[first..end].Select(static l => AnchorDefinition().Replace(l, "")).ToArray();
        // Copies get distinct names where the first line holds one: "  - name: lead" becomes
        // "lead_0", then "lead_1".
        var copies = Enumerable.Range(0, times - 1).SelectMany(i => part.Select((l, j) => j == 0 && l.Contains("name:", StringComparison.Ordinal) ? l + "_" + i.ToString(CultureInfo.InvariantCulture) : l));
        return string.Join('\n', [.. lines[..end], .. copies, .. lines[end..]]);
    }

    /// <summary>
    /// Digits must follow the colon directly, so "tempo: 120" is not matched, while "c4:2.5!"
    /// yields ":2.5" and keeps its mark.
    /// </summary>
    [GeneratedRegex(@":\d+(\.\d+)?(?=[!?]?(\s|\||$))")]
    private static partial Regex LengthSuffix();

    /// <summary>
    /// A form that starts with an asterisk, a YAML alias, is passed over; otherwise the match runs
    /// to the end of the line.
    /// </summary>
    [GeneratedRegex(@"(?<=\bform: (&\w+ )?)[^*\n][^\n]*")]
    private static partial Regex Form();

    /// <summary>
    /// The closing bar line belongs to the match, so repeated copies stay separated: "a b|" twice
    /// gives "a b|a b|". Text after a line's last bar line is not matched.
    /// </summary>
    [GeneratedRegex(@"[^|\n]+\|")]
    private static partial Regex Bar();

    [GeneratedRegex(@"&\w+ ?")]
    private static partial Regex AnchorDefinition();
}
