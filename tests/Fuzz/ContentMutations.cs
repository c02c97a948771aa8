/*
 * Builds random text edits as CsCheck generators. A position is drawn as a fraction from 0 to 1
 * and becomes an index only when the edit is applied, so one mutation fits a text of any length,
 * even an empty one. One draws a single weighted edit; Any chains up to three, each working on the
 * text the one before it left.
 */
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;

namespace Wandbound.Fuzz;

/// <summary>One change to a content file, with a description to reproduce it by.</summary>
internal sealed record Mutation(string Description, Func<string, string> Apply);

/// <summary>
/// Mutations of the kinds a tester throws at content files: flipped characters, cut files, lost and
/// doubled lines, hostile tokens (NaN, 1e400, aliases of themselves, deep nesting, binary), numbers
/// pushed to extremes and names that resolve to nothing.
/// </summary>
internal static partial class ContentMutations
{
    /// <summary>
    /// Inserted as they stand at any character position, so a token can land inside a key or a
    /// quoted string too.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "NaN", ".nan", "1e400", "-1e400", ".inf", "-.inf", "Infinity", "1e-400", "-0", "2147483648", "-2147483649",
        "99999999999999999999999", "0x1F", "&a [*a]", "*a", "&a", "*nowhere", "<<: *a", "[", "]", "{", "}", ":", ": ", "- ",
        "-", "~", "null", "''", "\"", "'", "\t", "\0", "\u0001", "\u001b", "\uFFFD", "\uFEFF", "é", "💥", "!!binary", "!!python/object:os.system",
        "!tag", "%YAML 1.1", "---", "...", "? ", "|", ">", "#", "@", "`", "&", "*", "!", "\r", "\r\n", "\u2028", "yes", "no", "true", "[[[[[[[[[[",
        "{a: {a: {a: {a: ", "key: value", "type: Nothing", "prefab: Player", "prefab: ../../etc/passwd", "Material: no_such_material",
        "Conversation: No/Such", "questTitle: Ei ole", "message: no.such.text", "target: NoSuchAsset",
    ];

    /// <summary>
    /// Chosen around type limits: 1e400 overflows a double, 3.4e38 lies just below the largest
    /// float, and 2147483647 is the largest int.
    /// </summary>
    private static readonly string[] Extremes =
        ["NaN", "1e400", "-1e400", "3.4e38", "-3.4e38", "1e38", "0", "-1", "1e-45", "2147483647", "-2147483648", "99999999", ".inf", "1e9"];

    /// <summary>
    /// The weights add up to 35, so a token insert comes up in 6 of 35 draws and an alias bomb in
    /// 1. Descriptions round positions to three decimals, while the edits use the full value. A
    /// negative indent removes only whitespace the line has: -4 on a line with two leading spaces
    /// takes two. Binary garbage replaces the whole text, which also wipes out earlier edits of a
    /// chain.
    /// </summary>
    private static Gen<Mutation> One { get; } = Gen.Frequency(
        (4, Gen.Double[0, 1].SelectMany(at => Gen.Char.Array[1, 8].Select(cs => new Mutation(
            $"replace at {at:F3} with {Show(new string(cs))}", t => ReplaceAt(t, at, new string(cs)))))),
        (2, Gen.Double[0, 1].Select(at => new Mutation($"cut at {at:F3}", t => t[..(int)(t.Length * at)]))),
        (3, Gen.Double[0, 1].Select(at => new Mutation($"drop line at {at:F3}", t => EditLine(t, at, static (lines, i) => lines.RemoveAt(i))))),
        (2, Gen.Double[0, 1].Select(at => new Mutation($"double line at {at:F3}", t => EditLine(t, at, static (lines, i) => lines.Insert(i, lines[i]))))),
        (2, Gen.Double[0, 1].SelectMany(at => Gen.Double[0, 1].Select(to => new Mutation(
            $"swap lines {at:F3} {to:F3}", t => EditLine(t, at, (lines, i) =>
            {
                // Scaling by Count - 1 keeps j in range even when to is 1; if j equals i the swap
                // changes nothing.
                var j = (int)((lines.Count - 1) * to);
                (lines[i], lines[j]) = (lines[j], lines[i]);
            }))))),
        (2, Gen.Double[0, 1].SelectMany(at => Gen.Int[-4, 4].Select(by => new Mutation(
            $"indent line at {at:F3} by {by}", t => EditLine(t, at, (lines, i) =>
                lines[i] = by >= 0 ? new string(' ', by) + lines[i] : lines[i][Math.Min(-by, lines[i].Length - lines[i].TrimStart().Length)..]))))),
        (6, Gen.Double[0, 1].SelectMany(at => Gen.OneOf(Tokens).Select(token => new Mutation(
            $"insert {Show(token)} at {at:F3}", t => InsertAt(t, at, token))))),
        (6, Gen.Double[0, 1].SelectMany(at => Gen.OneOf(Extremes).Select(value => new Mutation(
            $"number at {at:F3} becomes {value}", t => ReplaceMatch(Number(), t, at, value))))),
        (4, Gen.Double[0, 1].Select(at => new Mutation(
            $"name at {at:F3} becomes an unknown one", t => ReplaceMatch(NameValue(), t, at, ": no_such_name_" + ((int)(at * 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture))))),
        (1, Gen.Byte.Array[1, 4000].Select(bytes => new Mutation(
            $"binary garbage of {bytes.Length} bytes", _ => Encoding.Latin1.GetString(bytes)))),
        (1, Gen.Int[2, 12].Select(width => new Mutation($"alias bomb of width {width}", t => AliasBomb(width) + t))),
        (1, Gen.Int[50, 20000].Select(depth => new Mutation($"nesting {depth} deep", t => "x: " + new string('[', depth) + new string(']', depth) + "\n" + t))),
        (1, Gen.Double[0, 1].Select(at => new Mutation($"self alias at {at:F3}", t => EditLine(t, at, static (lines, i) =>
            lines.Insert(i, new string(' ', lines[i].Length - lines[i].TrimStart().Length) + "- &self [*self]"))))));

    /// <summary>One to three mutations applied in turn.</summary>
    public static Gen<Mutation> Any { get; } =
        Gen.Int[1, 3].SelectMany(n => One.Array[n]).Select(ms => new Mutation(
            string.Join(" + ", ms.Select(static m => m.Description)),
            text => ms.Aggregate(text, static (t, m) => m.Apply(t))));

    /// <summary>
    /// Twelve short lines, each level listing the one before it width times, so b11 expands to 3 *
    /// width^11 scalars: 6144 for width 2, about 2.2 trillion for width 12.
    /// </summary>
    private static string AliasBomb(int width)
    {
        var sb = new StringBuilder("b0: &b0 [x, x, x]\n");
        for (var level = 1; level < 12; level++)
        {
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"b{level}: &b{level} [");
            sb.AppendJoin(", ", Enumerable.Repeat($"*b{level - 1}", width));
            sb.Append("]\n");
        }

        return sb.ToString();
    }

    private static string ReplaceAt(string t, double at, string with)
    {
        if (t.Length == 0)
        {
            return with;
        }

        // Clamped because an at of 1 would point past the last character. Near the end the text
        // grows: four characters written at index 9 of 10 give 13.
        var i = Math.Min((int)(t.Length * at), t.Length - 1);
        return t[..i] + with + t[Math.Min(t.Length, i + with.Length)..];
    }

    private static string InsertAt(string t, double at, string token)
    {
        // Needs no clamp: an at of 1 gives t.Length, which appends the token.
        var i = (int)(t.Length * at);
        return t[..i] + token + t[i..];
    }

    private static string EditLine(string t, double at, Action<List<string>, int> edit)
    {
        var lines = t.Split('\n').ToList();
        if (lines.Count == 0)
        {
            return t;
        }

        // Lines are split at \n only, so a \r stays with its line. With 4 lines an at of 0.5 edits
        // index 2.
        edit(lines, Math.Min((int)(lines.Count * at), lines.Count - 1));
        return string.Join('\n', lines);
    }

    private static string ReplaceMatch(Regex pattern, string t, double at, string with)
    {
        var matches = pattern.Matches(t);
        // Without a match the text comes back unchanged, so the mutation does nothing.
        if (matches.Count == 0)
        {
            return t;
        }

        var m = matches[Math.Min((int)(matches.Count * at), matches.Count - 1)];
        return t[..m.Index] + with + t[(m.Index + m.Length)..];
    }

    private static string Show(string s)
    {
        var sb = new StringBuilder("'");
        foreach (var c in s)
        {
            sb.Append(c is < ' ' or > '~' ? $"\\u{(int)c:x4}" : c.ToString());
        }

        return sb.Append('\'').ToString();
    }

    /// <summary>
    /// Also finds digits inside names, such as the 2 in level2.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?(e-?\d+)?")]
    private static partial Regex Number();

    /// <summary>
    /// The match includes the colon and space, which is why the replacement text starts with them.
    /// It stops at a dot: in "message: a.b" only ": a" is replaced.
    /// </summary>
    [GeneratedRegex(@": [A-Za-z_][A-Za-z0-9_/]*")]
    private static partial Regex NameValue();
}
