/*
 * Writes the list of slideshow pictures as YAML and reads it back line by line, without a YAML
 * parser. Write groups the pictures by slideshow and looks on disk for overlays, so it must run
 * after the images are written. Read recognises headings, file lines and pupil lines by how they
 * start, passes over other indented lines such as captions, and adds problems to the caller's
 * error list instead of throwing.
 */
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
        sb.Append("# pupil: a picture that shows the pupil has an overlay per look (character_colouring, from\n");
        sb.Append("# Pelaaja_hahmo and Pelaaja_skin) laid over it at show time; the picture itself shows look 1_1.\n");
        // GroupBy keeps the order in which keys and pictures first appear, which makes the list's
        // order the showing order.
        foreach (var group in pictures.GroupBy(p => p.Key))
        {
            sb.Append(group.Key).Append(":\n");
            foreach (var p in group)
            {
                string file = p.Key + "/" + p.FileName;
                sb.Append("  - file: ").Append(file).Append('\n');
                // One overlay stands for the whole set, as drawing writes or deletes them
                // together.
                if (File.Exists(Path.Combine(picturesDir, PupilLooks.Overlay(file, PupilLooks.Overlaid[0]))))
                {
                    sb.Append("    pupil: ").Append(PupilLooks.Pattern(file)).Append('\n');
                }

                sb.Append("    caption:\n");
                sb.Append("      fi: ").Append(Quote(p.Caption.Fi)).Append('\n');
                sb.Append("      sv: ").Append(Quote(p.Caption.Sv)).Append('\n');
                sb.Append("      en: ").Append(Quote(p.Caption.En)).Append('\n');
            }
        }

        File.WriteAllText(Path.Combine(picturesDir, FileName), sb.ToString());
    }

    /// <summary>
    /// Backslashes are doubled first; the other way round, those added before quotes would be
    /// doubled too.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// The picture files per slideshow with their line numbers and overlay patterns; only the shape this tool writes.
    public static Dictionary<string, List<(string File, int Line, string? Pupil)>> Read(string path, List<string> errors)
    {
        var shows = new Dictionary<string, List<(string, int, string?)>>();
        List<(string, int, string?)>? current = null;
        int n = 0;
        foreach (string raw in File.ReadLines(path))
        {
            // Counted before anything is skipped, so blank and comment lines keep the reported
            // numbers right.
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
                    // Pictures under a bad heading are then reported, not added to the previous
                    // slideshow.
                    current = null;
                    continue;
                }

                current = [];
                // Stored while still empty; the lines that follow fill it through current.
                shows[line[..^1]] = current;
            }
            else if (line.TrimStart().StartsWith("- file:", StringComparison.Ordinal))
            {
                if (current == null)
                {
                    errors.Add($"{path}:{n}: picture outside a slideshow");
                    continue;
                }

                current.Add((line.TrimStart()["- file:".Length..].Trim(), n, null));
            }
            else if (line.TrimStart().StartsWith("pupil:", StringComparison.Ordinal))
            {
                if (current is not { Count: > 0 })
                {
                    errors.Add($"{path}:{n}: pupil overlays outside a picture");
                    continue;
                }

                // The entry is a value tuple, so the changed copy has to be put back in the list.
                current[^1] = current[^1] with { Item3 = line.TrimStart()["pupil:".Length..].Trim() };
            }
        }

        return shows;
    }
}
