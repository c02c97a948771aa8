/*
 * Runs the command line: it parses the arguments, finds the picture and font folders, and then
 * either draws or checks. Draw renders each chosen picture once in the default look and, if the
 * pupil appears in it, once more per other look, storing just the differing pixels as an overlay.
 * The manifest is written last because it looks for those overlays on disk. Exit codes are 0 for
 * success, 1 for problems found by the check and 2 for bad arguments, missing folders or fonts, or
 * no matching picture.
 */
using System.Diagnostics;
using System.Globalization;
using Wandbound.PictureTool.Core;
using Wandbound.PictureTool.Scenes;

namespace Wandbound.PictureTool;

/// Draws the slideshow pictures into content/pictures and writes their list, slideshows.yaml;
/// with --check, verifies them instead.
internal static class Program
{
    // Drawn and stored at full size: shrinking a drawing adds more edge shades than it saves
    // pixels, so a 960x540 copy is barely smaller.
    public const int Width = 1280;
    public const int Height = 720;

    private const string Usage =
        "wandbound-pictures [--check] [--only KEY[/NN]] [PICTURES_DIR]\n" +
        "Draws the slideshow pictures to PICTURES_DIR/<slideshow>/<nn>.png and writes\n" +
        "PICTURES_DIR/slideshows.yaml. PICTURES_DIR defaults to the repository's content/pictures;\n" +
        "the fonts are read from its sibling folder fonts/. --check verifies instead of drawing.";

    private static int Main(string[] args)
    {
        string? picturesDir = null;
        string? only = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check":
                    check = true;
                    break;
                // Without a value after it, --only fails this guard and ends up in the default
                // case as an unknown argument.
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                // Takes a single folder; a second one no longer matches and is reported as
                // unknown.
                case var a when !a.StartsWith('-') && picturesDir == null:
                    picturesDir = a;
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }

        picturesDir ??= FindPicturesDir();
        if (picturesDir == null)
        {
            Console.Error.WriteLine("cannot find content/pictures; pass PICTURES_DIR");
            return 2;
        }

        // Made absolute first, so that a bare relative name such as "pictures" still has a parent
        // to look for fonts in.
        string fontsDir = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(picturesDir))!, "fonts");
        string regular = Path.Combine(fontsDir, Fonts.RegularFile);
        string bold = Path.Combine(fontsDir, Fonts.BoldFile);
        foreach (string f in new[] { regular, bold })
        {
            if (!File.Exists(f))
            {
                Console.Error.WriteLine($"{f}: font missing");
                return 2;
            }
        }

        // The check gets font paths, while drawing gets parsed fonts, so TrueType.Load runs here
        // just for drawing.
        return check ? RunCheck(picturesDir, regular, bold) : Draw(picturesDir, only, new Fonts(TrueType.Load(regular), TrueType.Load(bold)));
    }

    /// <summary>
    /// Collects the problems from both fonts and the pictures before printing, so one run shows
    /// them together.
    /// </summary>
    private static int RunCheck(string picturesDir, string regular, string bold)
    {
        var errors = Check.Font(regular);
        errors.AddRange(Check.Font(bold));
        errors.AddRange(Check.Pictures(picturesDir));
        foreach (string e in errors)
        {
            Console.Error.WriteLine(e);
        }

        Console.WriteLine(errors.Count == 0 ? "pictures and fonts OK" : $"{errors.Count} problem(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    private static int Draw(string picturesDir, string? only, Fonts fonts)
    {
        var pictures = Slideshows.All();
        // The filter matches a whole slideshow by key, as in "intro", or one picture by Id, as in
        // "intro/03".
        var chosen = pictures.Where(p => only == null || p.Key == only || p.Id == only).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no picture matches '{only}'");
            return 2;
        }

        var clock = Stopwatch.StartNew();
        // Pictures are drawn one at a time; blurs and outlines spread over the cores themselves.
        foreach (var pic in chosen)
        {
            var (rgb, pupil) = Render(pic, fonts, PupilLooks.Default);
            string dir = Path.Combine(picturesDir, pic.Key);
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, pic.FileName);
            Png.Write(file, Width, Height, rgb);
            long overlays = 0;
            foreach (var look in PupilLooks.Overlaid)
            {
                string overlay = Path.Combine(picturesDir, PupilLooks.Overlay(pic.Key + "/" + pic.FileName, look));
                if (!pupil)
                {
                    // Clears overlays left from a run in which this picture still showed the
                    // pupil; otherwise Manifest.Write would find them and list the picture as
                    // having looks. File.Delete does nothing if the file is absent.
                    File.Delete(overlay);
                    continue;
                }

                // The same picture in another look: only the pixels that changed are kept, so that
                // whatever stands in front of the pupil, and the vignette, stay as they are.
                var (other, _) = Render(pic, fonts, look);
                Png.WriteRgba(overlay, Width, Height, Difference(rgb, other));
                overlays += new FileInfo(overlay).Length;
            }

            Console.WriteLine($"{pic.Id,-20} {new FileInfo(file).Length / 1024,6} KiB" + (pupil ? $", overlays {overlays / 1024,5} KiB" : ""));
        }

        // Gets the full list, not just the chosen pictures, so a run with --only does not drop the
        // others from the manifest.
        Manifest.Write(picturesDir, pictures);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{chosen.Count} pictures in {clock.Elapsed.TotalSeconds:0.0} s"));
        return 0;
    }

    /// <summary>
    /// Each call has its own surface and its own Rng made from the picture's Id, so renders share
    /// no state. Difference relies on this: two renders of a picture should differ only by the
    /// look.
    /// </summary>
    private static (byte[] Rgb, bool Pupil) Render(Picture pic, Fonts fonts, string look)
    {
        var surface = new Surface(Width, Height);
        var art = new Art(surface, Rng.ForName(pic.Id), fonts) { Pupil = look };
        pic.Draw(art);
        // PupilDrawn is set while the picture draws, so it can be read only after pic.Draw.
        return (surface.ToRgb(), art.PupilDrawn);
    }

    /// RGBA: the other picture's pixel where it differs from the base, clear where they agree.
    private static byte[] Difference(byte[] rgb, byte[] other)
    {
        // Three bytes per pixel become four. The new array starts zeroed, so pixels that agree
        // stay fully transparent without being written.
        var rgba = new byte[rgb.Length / 3 * 4];
        for (int i = 0, o = 0; i < rgb.Length; i += 3, o += 4)
        {
            // A change in one channel is enough to copy the whole pixel, at full alpha.
            if (rgb[i] != other[i] || rgb[i + 1] != other[i + 1] || rgb[i + 2] != other[i + 2])
            {
                rgba[o] = other[i];
                rgba[o + 1] = other[i + 1];
                rgba[o + 2] = other[i + 2];
                rgba[o + 3] = 255;
            }
        }

        return rgba;
    }

    /// <summary>
    /// Climbs from the working directory and then from the program's own folder until the solution
    /// file is found. Returns null if neither path leads to it, and the pictures folder itself may
    /// not exist yet.
    /// </summary>
    private static string? FindPicturesDir()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Wandbound.slnx")))
                {
                    return Path.Combine(dir.FullName, "content", "pictures");
                }
            }
        }

        return null;
    }
}

internal sealed record Fonts(TrueType Regular, TrueType Bold)
{
    public const string RegularFile = "Comfortaa-Regular.ttf";
    public const string BoldFile = "Comfortaa-Bold.ttf";
}

internal sealed record Caption(string Fi, string Sv, string En);

/// One picture of a slideshow: its key, its number, its caption and the code that draws it.
internal sealed record Picture(string Key, int Number, Caption Caption, Action<Art> Draw)
{
    /// <summary>
    /// Pads to two digits, so picture 3 is "03.png" and names sort in number order up to 99.
    /// </summary>
    public string FileName => Number.ToString("00", CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// Also the name that seeds the picture's Rng and that --only matches, so a new format would
    /// affect both.
    /// </summary>
    public string Id => Key + "/" + Number.ToString("00", CultureInfo.InvariantCulture);
}
