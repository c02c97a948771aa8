/*
 * Builds a list of shots, turns it into one automation script and plays that script in a single
 * game session. TryRun reads the command line and hands over to Run, which checks the folder, the
 * display and the scene files in that order, each failure ending with code 2 before a session
 * exists. Script and FileNames both walk Shots, so the names reported and the names written agree.
 * Shots finds the places on disk and asks SpawnPoints where to stand in each. No mutable state is
 * kept between calls.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Wandbound.Desktop;

/// <summary>
/// <c>--gallery DIR</c>: pictures of every place in every chapter from each of its spawn points, and a
/// portrait of each person and of each of the pupil's looks, written as PNG files to DIR. It plays a
/// generated automation script in a window on a scratch data folder, so the player's save is untouched.
/// </summary>
internal static partial class Gallery
{
    public static readonly Option<string?> Option = new("--gallery")
    {
        Description = "Write pictures of every place from each spawn point in every chapter, and portraits of the people, to this folder (needs a display)",
        HelpName = "DIR",
    };

    /// <summary>
    /// Names are compared exactly, case included, and one that matches no scene adds no shot.
    /// </summary>
    public static readonly Option<string[]> Places = new("--gallery-places")
    {
        Description = "With --gallery: only these places (base scene names without _Base), and no portraits",
        HelpName = "PLACE",
        AllowMultipleArgumentsPerToken = true,
    };

    /// <summary>The people to portray: a file name, the place and chapter they are in, and their object.</summary>
    internal static readonly (string Name, string Scene, string Spawn, int Chapter, string Path)[] People =
    [
        ("ursula", "Courtyard_Base", "GameStartPoint", 1, "/Chapter1Content/Ursula"),
        ("bernhart", "Courtyard_Base", "GameStartPoint", 1, "/Chapter1Content/Bernhart"),
        ("tirlittan", "Courtyard_Base", "Chapter2StartPoint", 2, "/Chapter2Content/Tirlittan"),
        ("frog", "Sumumetsa_Base", "FromCourtyard", 2, "/Sammakko"),
        ("talking-tree", "Sumumetsa_Base", "FromCourtyard", 2, "/Puu"),
        ("rune-keeper", "Riimulehto_Base", "FromForest", 4, "/Riimuvartija"),
    ];

    /// <summary>The pupil's looks: figures 1–4 in colours 1–3.</summary>
    internal const int Figures = 4;
    /// <summary>
    /// Both counts run from 1 in Shots, so 4 figures in 3 colours give 12 portraits.
    /// </summary>
    internal const int Colours = 3;

    /// <summary>Runs the gallery when asked; null when the option was not given.</summary>
    public static int? TryRun(ParseResult parse, string contentRoot, Func<string?> whyNoDisplay)
    {
        if (parse.GetValue(Option) is not { } dir)
        {
            return null;
        }

        // An empty list becomes null, meaning no filter. Passed on as it is, it would become an
        // empty set that matches no place, and the portraits would be left out too.
        var only = parse.GetValue(Places) is { Length: > 0 } places ? places : null;
        return Run(contentRoot, dir, whyNoDisplay, only, portraits: only == null);
    }

    /// <param name="whyNoDisplay">What is wrong with the display, or null when there is one.</param>
    public static int Run(string contentRoot, string dir, Func<string?> whyNoDisplay, IEnumerable<string>? onlyPlaces = null, bool portraits = true)
    {
        string folder;
        try
        {
            // Made absolute because the path is written into the script's screenshot lines. A
            // folder that already exists is accepted.
            folder = Path.GetFullPath(dir);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"wandbound: the gallery folder {dir} cannot be created: {e.Message}");
            return 2;
        }

        if (whyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine($"wandbound: the gallery needs a display ({noDisplay}); run it under a virtual display: xvfb-run -a wandbound --gallery DIR");
            return 2;
        }

        string script;
        try
        {
            // Shots is lazy, but Script walks it to the end, so a missing scenes folder or an
            // unreadable scene throws here, inside this try, and not once the window is open.
            script = Script(contentRoot, folder, onlyPlaces, portraits);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"wandbound: the scenes could not be read for the gallery: {e.Message}");
            return 2;
        }

        // The random part keeps two runs at the same time from sharing, and then deleting, one
        // folder.
        var scratch = Path.Combine(Path.GetTempPath(), "wandbound-gallery-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var options = new SessionOptions { ContentRoot = contentRoot, DataDirectory = scratch, Script = "gallery" };
            var runner = new ScriptRunner("gallery", script, Console.Out, Console.Error);
            // Declared inside the try so that the session is disposed before the finally block
            // deletes its data folder.
            using var session = new GameSession(options, offThreadLoads: false);
            var code = WindowHost.Run(session, runner);
            if (code == 0)
            {
                Console.WriteLine($"wandbound: gallery written to {folder}");
            }

            return code;
        }
        finally
        {
            // Cleaning up is best effort: an exception here would replace the run's exit code or
            // hide the error that ended it. A folder that was never created also lands in the
            // IOException case.
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The file names the gallery writes, in order.</summary>
    internal static IEnumerable<string> FileNames(string contentRoot, IEnumerable<string>? onlyPlaces = null, bool portraits = true) =>
        Shots(contentRoot, onlyPlaces, portraits).Select(s => s.File);

    /// <summary>
    /// Writes the commands for each shot in playing order. The frog, for example, gives: set
    /// current_chapter 2, set Riimulehto_Rikki false, change-scene Sumumetsa_Base FromCourtyard,
    /// the wait for the load, 45 frames, portrait /Sammakko, 2 frames, then the screenshot. The
    /// variables go before the scene change so that they already hold when the scene loads.
    /// </summary>
    internal static string Script(string contentRoot, string folder, IEnumerable<string>? onlyPlaces = null, bool portraits = true)
    {
        var text = new StringBuilder();
        text.AppendLine("until-log Music theme: 'menu' within 20");
        text.AppendLine("send /Dialogue Manager closeMainmenu");
        foreach (var shot in Shots(contentRoot, onlyPlaces, portraits))
        {
            foreach (var (variable, value) in shot.Variables)
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"set {variable} {value}");
            }

            text.AppendLine(CultureInfo.InvariantCulture, $"change-scene {shot.Scene} {shot.Spawn}");
            text.AppendLine("until-log Scene load done for changeScene. within 30");
            text.AppendLine("frames 45");
            if (shot.Portrait != null)
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"portrait {shot.Portrait}");
                text.AppendLine("frames 2");
            }

            text.AppendLine(CultureInfo.InvariantCulture, $"screenshot {Path.Combine(folder, shot.File)}");
        }

        text.AppendLine("quit");
        return text.ToString();
    }

    /// <summary>
    /// File is a bare name that Script joins to the folder. A null Portrait means a picture of the
    /// place from its spawn point.
    /// </summary>
    private sealed record Shot(string File, string Scene, string Spawn, (string, string)[] Variables, string? Portrait);

    /// <summary>What a chapter's start sets that changes how the places look: chapter 4 opens on the broken grove.</summary>
    private static (string, string)[] Chapter(int chapter) =>
        [("current_chapter", chapter.ToString(CultureInfo.InvariantCulture)), ("Riimulehto_Rikki", chapter == 4 ? "true" : "false")];

    /// <summary>
    /// An iterator: nothing is read until it is enumerated, and each enumeration reads the disk
    /// again. A place with 2 spawn points gives 2 × 4 chapters = 8 pictures; the portraits add 6
    /// people and 12 pupils.
    /// </summary>
    private static IEnumerable<Shot> Shots(string contentRoot, IEnumerable<string>? onlyPlaces, bool portraits)
    {
        var scenes = Path.Combine(contentRoot, "scenes");
        var only = onlyPlaces?.ToHashSet(StringComparer.Ordinal);
        // Sorted because GetFiles promises no order. Courtyard_Base.yaml becomes Courtyard, the
        // form the filter expects.
        var places = Directory.GetFiles(scenes, "*_Base.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f)[..^"_Base".Length])
            .Where(p => only == null || only.Contains(p))
            .Order(StringComparer.Ordinal)
            .ToArray();
        foreach (var place in places)
        {
            var spawns = SpawnPoints(File.ReadAllText(Path.Combine(scenes, place + "_Base.yaml")));
            for (var chapter = 1; chapter <= 4; chapter++)
            {
                foreach (var spawn in spawns)
                {
                    // Chapter and spawn are both in the name, so shots of one place do not
                    // overwrite each other: Courtyard_Chapter_1-GameStartPoint.png.
                    yield return new Shot($"{place}_Chapter_{chapter}-{spawn}.png", place + "_Base", spawn, Chapter(chapter), null);
                }
            }
        }

        if (!portraits)
        {
            yield break;
        }

        foreach (var (name, scene, spawn, chapter, path) in People)
        {
            yield return new Shot($"portrait-{name}.png", scene, spawn, Chapter(chapter), path);
        }

        // The pupils come last: no other shot sets Pelaaja_hahmo or Pelaaja_skin, so the values
        // left behind here cannot alter an earlier picture.
        for (var figure = 1; figure <= Figures; figure++)
        {
            for (var colour = 1; colour <= Colours; colour++)
            {
                yield return new Shot($"portrait-pupil-{figure}_{colour}.png", "Indoors_Base", "FromCourtyard",
                    [.. Chapter(1), ("Pelaaja_hahmo", figure.ToString(CultureInfo.InvariantCulture)), ("Pelaaja_skin", colour.ToString(CultureInfo.InvariantCulture))], "/Player/ThirdPersonController");
            }
        }
    }

    /// <summary>The names of the children of a base scene's "SpawnPoints" object.</summary>
    internal static List<string> SpawnPoints(string sceneText)
    {
        // Scans lines by indentation instead of parsing YAML. With the SpawnPoints line at indent
        // 2, a name entry at indent 4 is collected, and the next entry at indent 2 ends the scan.
        // A scene without that line gives an empty list, and so no pictures.
        var names = new List<string>();
        var inside = false;
        var depth = 0;
        foreach (var raw in sceneText.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var indent = raw.Length - raw.TrimStart().Length;
            var line = raw.Trim();
            if (!inside)
            {
                if (line == "- name: SpawnPoints")
                {
                    inside = true;
                    depth = indent;
                }

                continue;
            }

            // Must come before the indent test: an empty line has indent 0 and would end the block
            // early.
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (indent <= depth)
            {
                break;
            }

            if (ChildName().Match(line) is { Success: true } m)
            {
                names.Add(m.Groups[1].Value);
            }
        }

        return names;
    }

    /// <summary>
    /// Takes both the block form and the inline one, so "- { name: FromForest, ..." gives
    /// FromForest. It is anchored at the dash and therefore needs the trimmed line.
    /// </summary>
    [GeneratedRegex(@"^-\s*(?:\{\s*)?name:\s*([A-Za-z0-9_]+)")]
    private static partial Regex ChildName();
}
