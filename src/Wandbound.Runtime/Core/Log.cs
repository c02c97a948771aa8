using System.Text;
using System.Text.RegularExpressions;

namespace Wandbound.Runtime;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the log, exactly as the caller gave it (colour tags included).</summary>
public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>
/// The engine's log. Keeps the lines it was given (for tests and automation scripts), writes those of
/// at least <c>consoleLevel</c> to the console with the rich-text colour tags turned into terminal
/// colours, and every line to a log file. The file of the previous run is kept beside it.
/// </summary>
public sealed partial class Logger : IDisposable
{
    private readonly List<LogLine> lines = [];
    private readonly int captureLimit;
    private readonly bool console;
    private readonly LogLevel consoleLevel;
    private readonly bool consoleColours;
    private TextWriter? file;
    private string? filePath;

    /// <summary>Creates a log.</summary>
    /// <param name="console">Write each line to standard output.</param>
    /// <param name="logFilePath">Also append each line to this file (created anew), or null.</param>
    /// <param name="captureLimit">How many lines to keep in <see cref="Lines"/>; older ones are dropped. 0 keeps all.</param>
    /// <param name="consoleLevel">The least severe line the console shows; the file takes every line.</param>
    public Logger(bool console = false, string? logFilePath = null, int captureLimit = 0, LogLevel consoleLevel = LogLevel.Info)
    {
        this.console = console;
        this.consoleLevel = consoleLevel;
        this.captureLimit = captureLimit;
        consoleColours = console && !System.Console.IsOutputRedirected;
        if (logFilePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFilePath))!);
                // Opening a FIFO to write waits for a reader, for ever.
                if (RegularFile.IsOtherThanRegularFile(logFilePath))
                {
                    throw new IOException("it is not a regular file");
                }

                var notKept = KeepPrevious(logFilePath);
                file = new StreamWriter(logFilePath, append: false, Encoding.UTF8) { AutoFlush = true };
                filePath = logFilePath;
                if (notKept != null)
                {
                    Write(LogLevel.Warning, notKept);
                }
            }
            catch (IOException e)
            {
                Write(LogLevel.Warning, $"Log file '{logFilePath}' could not be opened: {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                Write(LogLevel.Warning, $"Log file '{logFilePath}' could not be opened: {e.Message}");
            }
        }
    }

    /// <summary>A log that writes its file through <paramref name="fileWriter"/> (tests give it one that fails).</summary>
    internal Logger(TextWriter fileWriter, string filePath)
    {
        file = fileWriter;
        this.filePath = filePath;
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => lines;

    /// <summary>Raised for every line after it has been kept.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>The frame number stamped on new lines; the engine keeps it current.</summary>
    public int Frame { get; set; }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>The file the previous run's log is moved to at start: player.log → player-prev.log.</summary>
    public static string PreviousPath(string logFilePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(logFilePath))!, Path.GetFileNameWithoutExtension(logFilePath) + "-prev" + Path.GetExtension(logFilePath));

    /// <summary>An information line for the log file and <see cref="Lines"/> only, never the console (long data such as the save).</summary>
    public void InfoToFileOnly(string text) => Write(LogLevel.Info, text, toConsole: false);

    /// <summary>Writes one line.</summary>
    public void Write(LogLevel level, string text) => Write(level, text, toConsole: true);

    private void Write(LogLevel level, string text, bool toConsole)
    {
        var line = new LogLine(level, text, Frame);
        if (captureLimit > 0 && lines.Count >= captureLimit)
        {
            lines.RemoveRange(0, captureLimit / 2);
        }

        lines.Add(line);
        if (console && toConsole && level >= consoleLevel)
        {
            System.Console.Out.WriteLine(consoleColours ? ToAnsi(level, text) : Prefix(level) + StripTags(text));
        }

        WriteToFile(Prefix(level) + StripTags(text));
        LineWritten?.Invoke(line);
    }

    /// <summary>True if a kept line contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment)
    {
        foreach (var line in lines)
        {
            if (line.Text.Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Forgets the kept lines.</summary>
    public void Clear() => lines.Clear();

    /// <summary>Removes the rich-text tags (&lt;color=…&gt;, &lt;b&gt; …) from a line.</summary>
    public static string StripTags(string text) => text.Contains('<', StringComparison.Ordinal) ? TagPattern().Replace(text, "") : text;

    public void Dispose()
    {
        var f = file;
        file = null;
        try
        {
            f?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The last buffered bytes had nowhere to go; the game is ending anyway.
        }
    }

    // A crash's log must survive the relaunch that follows it, so the last run's file is moved aside
    // first. When that fails the new log still starts over the old one; the fault is returned for it.
    private static string? KeepPrevious(string logFilePath)
    {
        if (!File.Exists(logFilePath))
        {
            return null;
        }

        var previous = PreviousPath(logFilePath);
        try
        {
            if (RegularFile.IsOtherThanRegularFile(previous))
            {
                throw new IOException($"'{previous}' is not a regular file");
            }

            File.Move(logFilePath, previous, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The previous log could not be kept as '{previous}': {e.Message}";
        }
    }

    // A full disk or a vanished folder must not end the game: the file is dropped and that is said once.
    private void WriteToFile(string text)
    {
        if (file == null)
        {
            return;
        }

        try
        {
            file.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var broken = file;
            file = null;
            try
            {
                broken.Dispose();
            }
            catch (Exception disposeError) when (disposeError is IOException or UnauthorizedAccessException)
            {
                // Its buffer is as unwritable as the line was.
            }

            Write(LogLevel.Warning, $"Log file '{filePath}' could not be written ({e.Message}); the log goes on without it.");
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning: ",
        LogLevel.Error => "Error: ",
        _ => "",
    };

    private static string ToAnsi(LogLevel level, string text)
    {
        var body = ColourOpen().Replace(text, m => "\u001b[" + AnsiCode(m.Groups[1].Value) + "m");
        body = body.Replace("</color>", "\u001b[0m", StringComparison.Ordinal);
        body = StripTags(body);
        return level switch
        {
            LogLevel.Warning => "\u001b[33m" + Prefix(level) + "\u001b[0m" + body,
            LogLevel.Error => "\u001b[31m" + Prefix(level) + "\u001b[0m" + body,
            _ => body,
        };
    }

    private static string AnsiCode(string colour) => colour.Trim('"', '\'').ToLowerInvariant() switch
    {
        "red" => "31",
        "green" => "32",
        "yellow" => "33",
        "blue" => "34",
        "magenta" or "purple" => "35",
        "cyan" => "36",
        "orange" => "38;5;208",
        _ => "1",
    };

    [GeneratedRegex(@"</?(color|b|i|size)(=[^>]*)?>")]
    private static partial Regex TagPattern();

    [GeneratedRegex(@"<color=([^>]*)>")]
    private static partial Regex ColourOpen();
}

/// <summary>
/// The log of the engine running on this thread. Game code logs through here; with no engine
/// running, lines go to a fallback log that writes to the console.
/// </summary>
public static class Log
{
    private static readonly Lock FallbackLock = new();
    private static Logger? fallback;

    /// <summary>The log lines go to now.</summary>
    public static Logger Current
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine != null)
            {
                return engine.Logger;
            }

            lock (FallbackLock)
            {
                return fallback ??= new Logger(console: true, captureLimit: 1000);
            }
        }
    }

    public static void Info(string text) => Current.Info(text);

    public static void Warning(string text) => Current.Warning(text);

    public static void Error(string text) => Current.Error(text);

    /// <inheritdoc cref="Logger.InfoToFileOnly"/>
    public static void InfoToFileOnly(string text) => Current.InfoToFileOnly(text);
}
