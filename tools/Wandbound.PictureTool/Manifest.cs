using System.Text;

namespace Wandbound.PictureTool;

/// slideshows.yaml: each slideshow's pictures in showing order, with a caption per language.
internal static class Manifest
{
    public const string FileName = "slideshows.yaml";

    public static void Write(string picturesDir, IReadOnlyList<Picture> pictures)
    {
        var sb = new StringBuilder();
        sb.Append("# Slideshow pictures in showing order; files are relative to this folder.\n");
        sb.Append("# Written by tools/Wandbound.PictureTool; regenerate rather than edit.\n");
        foreach (var group in pictures.GroupBy(p => p.Key))
        {
            sb.Append(group.Key).Append(":\n");
            foreach (var p in group)
            {
                sb.Append("  - file: ").Append(p.Key).Append('/').Append(p.FileName).Append('\n');
                sb.Append("    caption:\n");
                sb.Append("      fi: ").Append(Quote(p.Caption.Fi)).Append('\n');
                sb.Append("      sv: ").Append(Quote(p.Caption.Sv)).Append('\n');
                sb.Append("      en: ").Append(Quote(p.Caption.En)).Append('\n');
            }
        }

        File.WriteAllText(Path.Combine(picturesDir, FileName), sb.ToString());
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// The picture files per slideshow with their line numbers; only the shape this tool writes.
    public static Dictionary<string, List<(string File, int Line)>> Read(string path, List<string> errors)
    {
        var shows = new Dictionary<string, List<(string, int)>>();
        List<(string, int)>? current = null;
        int n = 0;
        foreach (string raw in File.ReadLines(path))
        {
            n++;
            string line = raw.TrimEnd();
            if (line.Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }

            if (!char.IsWhiteSpace(line[0]))
            {
                if (!line.EndsWith(':'))
                {
                    errors.Add($"{path}:{n}: expected a slideshow name followed by ':'");
                    current = null;
                    continue;
                }

                current = [];
                shows[line[..^1]] = current;
            }
            else if (line.TrimStart().StartsWith("- file:", StringComparison.Ordinal))
            {
                if (current == null)
                {
                    errors.Add($"{path}:{n}: picture outside a slideshow");
                    continue;
                }

                current.Add((line.TrimStart()["- file:".Length..].Trim(), n));
            }
        }

        return shows;
    }
}
