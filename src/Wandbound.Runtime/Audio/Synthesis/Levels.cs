using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Wandbound.Runtime.Audio.Synthesis;

/// <summary>
/// The themes' measured levels: the gain that brings each to the game's loudness, with a fingerprint
/// of the score and instruments it was measured from. Knowing the gain beforehand lets a theme be
/// played while it is still being synthesised; a stale entry is ignored, never trusted.
/// </summary>
internal static class Levels
{
    private const string Header = """
        # The gain that brings each theme to the game's loudness, written by `wandbound --measure-audio`
        # (run it after changing a theme or an instrument it plays). 'of' fingerprints the score and
        # the instruments it was measured with; a theme changed since is measured when it starts.

        """;

    /// <summary>
    /// Sixteen hex digits that change with the score's text or any instrument it plays, and with
    /// nothing else: a new instrument for an effect leaves the themes' levels as they are.
    /// </summary>
    public static string Fingerprint(string scoreText, IEnumerable<Patch> played)
    {
        var text = new StringBuilder(scoreText.Replace("\r\n", "\n", StringComparison.Ordinal));
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Records print their numbers in the current culture: the same digits on every machine.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            foreach (var patch in played.Distinct().OrderBy(static p => p.Name, StringComparer.Ordinal))
            {
                text.Append('\0').Append(patch with { Layers = [] }).AppendJoin(';', patch.Layers);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())), 0, 8);
    }

    /// <summary>The gains whose fingerprint matches the files as they are; every malformed line is a fault.</summary>
    public static Dictionary<string, double> Parse(string file, string text, Func<string, bool> isTheme, IReadOnlyDictionary<string, string> fingerprints)
    {
        var r = new ContentReader(file);
        var levels = new Dictionary<string, double>(StringComparer.Ordinal);
        if (text.Split('\n').All(static l => l.Trim().Length == 0 || l.TrimStart().StartsWith('#')))
        {
            return levels;
        }

        var root = r.LoadRoot(text);
        foreach (var (key, value) in root.Children)
        {
            var name = r.Text(key, "a theme name");
            if (!isTheme(name))
            {
                throw r.Error(key, $"no theme named '{name}'");
            }

            var entry = r.Map(value, $"the level of '{name}'");
            r.CheckKeys(entry, $"the level of '{name}'", "gain", "of");
            var gain = r.Number(r.Required(entry, "gain", $"the level of '{name}'"), "gain", 1e-6, 1e6);
            var ofNode = r.Required(entry, "of", $"the level of '{name}'");
            var of = r.Text(ofNode, "a fingerprint");
            if (of.Length != 16 || !of.All(char.IsAsciiHexDigitLower))
            {
                throw r.Error(ofNode, $"expected a fingerprint of 16 lower-case hex digits, found '{of}'");
            }

            if (fingerprints.TryGetValue(name, out var now) && now == of)
            {
                levels[name] = gain;
            }
        }

        return levels;
    }

    public static string Write(IEnumerable<(string Name, double Gain, string Fingerprint)> levels)
    {
        var sb = new StringBuilder(Header);
        foreach (var (name, gain, of) in levels)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{name}: {{ gain: {gain:R}, of: {of} }}\n");
        }

        return sb.ToString();
    }
}
