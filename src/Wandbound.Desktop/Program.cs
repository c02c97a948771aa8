/*
 * Declares the command line, checks it and then does one job: a content check, an audio task, the
 * gallery or a game session. Main builds the options and parses them, and the root action runs
 * only when the line parsed without errors. Inside the action each step either returns an exit
 * code, which ends the run, or falls through to the next. The one-off jobs come before the checks
 * that only a session needs, and the session is built last, from values that have passed. The host
 * that runs it, headless or windowed, supplies the final exit code.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using Wandbound.Desktop.Audio;

namespace Wandbound.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Comes before anything is printed, because help, the version and parse errors all write
        // to the console.
        WindowsConsole.AttachToParent();
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, the save and player.log (default: $WANDBOUND_DATA_DIR, else %APPDATA%\\Wandbound on Windows, ~/Library/Application Support/Wandbound on macOS, $XDG_DATA_HOME/wandbound elsewhere)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound device (servers, CI)" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames on a fixed 1/60 s clock, then exit", CustomParser = CommandLineChecks.ParseFrames };
        var seconds = new Option<double?>("--seconds") { Description = "Run this many seconds of real time, then quit in order (as closing the window does)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame (with --frames) to this file" };
        var stats = new Option<bool>("--stats") { Description = "Print the median, 99th percentile and longest frame time and the peak memory at exit" };
        var script = new Option<string?>("--script") { Description = "Play an automation script; exit 0 when every expectation held, 1 otherwise" };
        var language = new Option<string?>("--language") { Description = "Language of the game: fi, sv or en" };
        var content = new Option<string?>("--content") { Description = "Content folder (default: beside the executable)" };
        var quality = new Option<int?>("--quality") { Description = "Graphics quality level 0 (fastest) to 4 (finest); default 2" };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console, not only warnings and errors (player.log always has them all)" };
        var scene = new Option<string>("--scene") { Description = "Scene to start in", DefaultValueFactory = _ => "Boot" };
        // Takes exactly two values after one option name, so "--render-audio NAME out.wav" arrives
        // as an array of two.
        var renderAudio = new Option<string[]>("--render-audio")
        {
            Description = "Write a music theme or sound effect to a WAV file, without opening a window",
            HelpName = "NAME FILE.wav",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };

        var measureAudio = new Option<bool>("--measure-audio") { Description = "Measure every music theme's level into content/audio/levels.yaml, so themes start at once" };

        var root = new RootCommand("Wandbound — a small third-person adventure of a school of magic.")
        {
            dataDir, headless, frames, seconds, screenshot, stats, script, language, content, scene, quality, renderAudio, measureAudio, verbose, ContentCheck.Option, Gallery.Option, Gallery.Places,
        };
        // RootCommand adds the version option by itself, so it is looked up here and only its
        // action is replaced.
        foreach (var option in root.Options.OfType<VersionOption>())
        {
            option.Action = new PrintVersion();
        }

        // Runs from parsed.Invoke() at the end of Main; the number returned becomes the process's
        // exit code.
        root.SetAction(parse =>
        {
            // A null result means the check was not asked for. The folder is passed as a function,
            // so it is looked up only if the check calls for it.
            if (ContentCheck.TryRun(parse, () => parse.GetValue(content) is { } dir ? Path.GetFullPath(dir) : ContentLocator.Find()) is { } checkedExit)
            {
                return checkedExit;
            }

            var lang = parse.GetValue(language);
            // Leaving the option out gives null, which passes and goes on to the session as null.
            // The match is exact, so "FI" is refused.
            if (lang != null && lang is not ("fi" or "sv" or "en"))
            {
                return CommandLineChecks.Usage($"unknown language '{lang}'; use fi, sv or en.");
            }

            // Both bounds are allowed values; an omitted level is null and skips the test.
            if (parse.GetValue(quality) is { } q && q is < QualityMin or > QualityMax)
            {
                return CommandLineChecks.Usage($"quality level {q} is out of range; use {QualityMin} to {QualityMax}.");
            }

            // A folder counts as game content only when it holds "scenes". The jobs and the
            // session below all use this one absolute path.
            var contentRoot = parse.GetValue(content) is { } c ? Path.GetFullPath(c) : ContentLocator.Find();
            if (!Directory.Exists(Path.Combine(contentRoot, "scenes")))
            {
                Console.Error.WriteLine($"wandbound: no game content at {contentRoot} (expected a 'scenes' folder); pass --content.");
                return 2;
            }

            // The list pattern matches an array of exactly two, so the run goes on when the option
            // was not given.
            if (parse.GetValue(renderAudio) is [var soundName, var wavPath])
            {
                return AudioRenderer.Run(contentRoot, soundName, wavPath);
            }

            if (parse.GetValue(measureAudio))
            {
                return AudioRenderer.Measure(contentRoot);
            }

            // The display probe is handed over as a function, so it runs only if the gallery calls
            // it; null means no gallery was asked for.
            if (Gallery.TryRun(parse, contentRoot, () => DisplayProbe.WhyNoDisplay(Environment.GetEnvironmentVariable)) is { } galleryExit)
            {
                return galleryExit;
            }

            // The first half refuses 0, negative numbers and NaN, which fails every comparison;
            // the second refuses infinity.
            if (parse.GetValue(seconds) is { } s && !(s > 0 && double.IsFinite(s)))
            {
                return CommandLineChecks.Usage("--seconds needs a number of seconds above 0.");
            }

            // Null means no fault. The variable stays in scope after this if, and the preparation
            // steps below reuse it for their messages.
            if (CommandLineChecks.OptionFault(parse.GetValue(frames), parse.GetValue(screenshot), contentRoot, parse.GetValue(scene) ?? "Boot") is { } fault)
            {
                return CommandLineChecks.Usage(fault);
            }

            var shot = parse.GetValue(screenshot);
            // Null signals failure, with the reason in fault. Testing the path here ends the run
            // before any frame is drawn.
            if (shot != null && CommandLineChecks.PrepareOutputFile(shot, "screenshot", out fault) == null)
            {
                Console.Error.WriteLine("wandbound: " + fault);
                return 2;
            }

            var scriptPath = parse.GetValue(script);
            ScriptRunner? runner = null;
            // The runner is null both without --script and after a failed load; only the second is
            // an error, hence the test of the path first.
            if (scriptPath != null && (runner = CommandLineChecks.LoadScript(scriptPath, out fault)) == null)
            {
                Console.Error.WriteLine("wandbound: " + fault);
                return 2;
            }

            // Called even without --data-dir, with null. It comes after the argument checks, so a
            // refused command line never gets as far as preparing the folder.
            if (CommandLineChecks.PrepareDataDirectory(parse.GetValue(dataDir), out fault) is not { } dataDirectory)
            {
                Console.Error.WriteLine("wandbound: " + fault);
                return 2;
            }

            var options = new SessionOptions
            {
                ContentRoot = contentRoot,
                DataDirectory = dataDirectory,
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Seconds = parse.GetValue(seconds),
                Screenshot = parse.GetValue(screenshot),
                Stats = parse.GetValue(stats),
                Script = scriptPath,
                Language = lang,
                StartScene = parse.GetValue(scene) ?? "Boot",
                Quality = parse.GetValue(quality),
                Verbose = parse.GetValue(verbose),
            };

            // Headless runs skip the probe. The others meet it last, so mistakes in the arguments
            // are reported even on a machine without a display.
            if (!options.Headless && DisplayProbe.WhyNoDisplay(Environment.GetEnvironmentVariable) is { } noDisplay)
            {
                Console.Error.WriteLine($"wandbound: no display found ({noDisplay}). Run with --headless, or under a virtual display: xvfb-run -a wandbound");
                return 2;
            }

            // Loading off the main thread is allowed only when there is neither a script nor a
            // frame count: "--frames 60" turns it off, in a window as well as headless. The
            // session is disposed after the host has returned its exit code.
            using var session = new GameSession(options, offThreadLoads: runner == null && options.Frames == null);
            return options.Headless ? HeadlessHost.Run(session, runner) : WindowHost.Run(session, runner);
        });

        var parsed = root.Parse(args);
        // ParseErrors gives null for a line that parsed; any other result is the exit code, and
        // the action is not run.
        return CommandLineChecks.ParseErrors(parsed) ?? parsed.Invoke();
    }

    // The library's own would print the assembly's informational version with the whole commit hash.
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            Console.Out.WriteLine(Wandbound.Runtime.BuildInfo.Text);
            return 0;
        }
    }

    /// <summary>
    /// Taken from the runtime's own limits, so the check and its message follow when the range
    /// changes.
    /// </summary>
    private const int QualityMin = Wandbound.Runtime.QualitySettings.MinLevel;
    private const int QualityMax = Wandbound.Runtime.QualitySettings.MaxLevel;
}
