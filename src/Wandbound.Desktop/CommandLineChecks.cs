using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// What the command line and the environment may ask for, checked before anything starts: a usage
/// error is one line naming the option and a hint to run --help, exit code 2, and no .NET type
/// names; files the game is told to read or write are checked to be plain files it can use.
/// </summary>
internal static partial class CommandLineChecks
{
    public const int UsageExit = 2;

    /// <summary>The longest script read; the longest real one is a few hundred kilobytes.</summary>
    public const long MaxScriptBytes = 16 * 1024 * 1024;

    /// <summary>Writes a usage error and the hint; returns the exit code.</summary>
    public static int Usage(string message)
    {
        Console.Error.WriteLine("wandbound: " + message);
        Console.Error.WriteLine("Try 'wandbound --help' for the options.");
        return UsageExit;
    }

    /// <summary>The first parse error as a usage error, or null when the command line parsed.</summary>
    public static int? ParseErrors(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        return parse.Errors.Count == 0 ? null : Usage(Reword(parse.Errors[0].Message));
    }

    /// <summary>--frames N: a whole number of 1 or more.</summary>
    public static int? ParseFrames(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 1)
        {
            return n;
        }

        result.AddError($"--frames needs a whole number of frames, 1 or more, not '{token}'");
        return null;
    }

    /// <summary>What the options ask for that cannot be done, or null: --screenshot without --frames, a scene not in the content.</summary>
    public static string? OptionFault(int? frames, string? screenshot, string contentRoot, string scene)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(scene);
        if (screenshot != null && frames == null)
        {
            return "--screenshot needs --frames N: the picture is of the last of N frames";
        }

        // The name becomes a file name under content/scenes: a path must not reach out of it.
        if (!SceneName().IsMatch(scene))
        {
            return $"--scene needs the name of a scene (letters, digits, '_' and '-'), not '{scene}'";
        }

        if (!File.Exists(Path.Combine(contentRoot, "scenes", scene + ".yaml")))
        {
            IEnumerable<string?> names = Directory.Exists(Path.Combine(contentRoot, "scenes"))
                ? Directory.GetFiles(Path.Combine(contentRoot, "scenes"), "*.yaml").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)
                : [];
            return $"no scene named '{scene}'; the scenes are: {string.Join(", ", names)}";
        }

        return null;
    }

    /// <summary>
    /// Makes sure a file can be written at <paramref name="path"/> later: its folder exists or can be
    /// made, and the path is not a folder, a FIFO or a device. Returns the full path, or null with the fault.
    /// </summary>
    public static string? PrepareOutputFile(string path, string what, out string fault)
    {
        ArgumentNullException.ThrowIfNull(path);
        fault = "";
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full) || RegularFile.IsOtherThanRegularFile(full))
            {
                fault = $"the {what} {full} cannot be written: something other than a file is there";
                return null;
            }

            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fault = $"the folder of the {what} {path} cannot be made: {e.Message}";
            return null;
        }
    }

    /// <summary>Reads a script given with --script, as a plain file of bounded size (a FIFO would wait for ever).</summary>
    public static ScriptRunner? LoadScript(string path, out string fault)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            fault = $"no script file {path}";
            return null;
        }

        if (!RegularFile.TryReadText(path, MaxScriptBytes, out var text, out var why))
        {
            fault = $"the script {path} cannot be read: {why}";
            return null;
        }

        fault = "";
        return new ScriptRunner(Path.GetFileName(path), text, Console.Out, Console.Error);
    }

    /// <summary>
    /// The data folder (from --data-dir or the environment) as a folder the game can use, or null with
    /// the fault: a file in its place, or a folder that cannot be made, is said at once rather than as
    /// a failed save later.
    /// </summary>
    public static string? PrepareDataDirectory(string? option, out string fault)
    {
        string dir;
        try
        {
            dir = ContentLocator.DataDirectory(option);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            fault = $"the data folder {option} is not a usable path: {e.Message}";
            return null;
        }

        var source = !string.IsNullOrEmpty(option) ? "--data-dir" : ContentLocator.DataDirectorySource();
        try
        {
            if (File.Exists(dir))
            {
                fault = $"the data folder {dir} (from {source}) is a file, not a folder";
                return null;
            }

            Directory.CreateDirectory(dir);
            fault = "";
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fault = $"the data folder {dir} (from {source}) cannot be made: {e.Message}";
            return null;
        }
    }

    // The parser's own words name .NET types ("System.Nullable`1[System.Int32]"): say it plainly.
    private static string Reword(string message)
    {
        if (CannotParse().Match(message) is { Success: true } m)
        {
            return $"'{m.Groups[1].Value}' is not a value of {m.Groups[2].Value}";
        }

        if (Unrecognized().Match(message) is { Success: true } u)
        {
            return $"unknown option or argument '{u.Groups[1].Value}'";
        }

        if (Missing().Match(message) is { Success: true } r)
        {
            return $"{r.Groups[1].Value} needs a value";
        }

        var text = message.TrimEnd('.');
        return TypeName().IsMatch(text) ? "the command line could not be read" : text;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_][A-Za-z0-9_-]*$")]
    private static partial Regex SceneName();

    [GeneratedRegex(@"Cannot parse argument '(.*)' for option '(.*?)'")]
    private static partial Regex CannotParse();

    [GeneratedRegex(@"Unrecognized command or argument '(.*)'")]
    private static partial Regex Unrecognized();

    [GeneratedRegex(@"Required argument missing for option: '(.*?)'")]
    private static partial Regex Missing();

    [GeneratedRegex(@"System\.[A-Z]")]
    private static partial Regex TypeName();
}
