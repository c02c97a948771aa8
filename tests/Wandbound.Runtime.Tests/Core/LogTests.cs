/*
 * Checks what the logger keeps in memory and what it writes to player.log, including how it treats
 * the previous run's file and a log file it cannot use. The tests that use real files work in a
 * temporary folder with a random name and dispose the logger or engine before reading the file
 * back, so that everything is written and closed. In each failure case logging carries on in
 * memory and the trouble appears there as a warning.
 */
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void Lines_are_captured_exactly_and_written_to_the_log_file_without_tags()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using (var engine = new Engine(new EngineOptions { DataDirectory = dir }))
        {
            Log.Info("<color=yellow>gameon 'True'</color>");
            Log.Warning("careful");
            // The line kept in memory has its colour tags; only the file's copy loses them. Index
            // 0 also shows that the engine logged nothing of its own before.
            Assert.Equal(new LogLine(LogLevel.Info, "<color=yellow>gameon 'True'</color>", 0), engine.Logger.Lines[0]);
            Assert.Equal(LogLevel.Warning, engine.Logger.Lines[1].Level);
        }

        var file = File.ReadAllText(Path.Combine(dir, "player.log"));
        Assert.Contains("gameon 'True'", file, StringComparison.Ordinal);
        Assert.DoesNotContain("<color", file, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    public static TheoryData<string, string?, string?, bool> PreviousLogs() => new()
    {
        // name, player.log before, player-prev.log before, the previous one kept
        { "first run", null, null, false },
        { "second run", "run one", null, true },
        { "third run replaces the oldest", "run two", "run one", true },
        { "the previous name is a folder", "run two", "(folder)", false },
    };

    /// <summary>
    /// In the third case player.log holds "run two" and the older file "run one"; afterwards the
    /// older file holds "run two" and player.log only the new run.
    /// </summary>
    [Theory]
    [MemberData(nameof(PreviousLogs))]
    public void The_previous_runs_log_is_kept_beside_the_new_one(string name, string? before, string? previousBefore, bool kept)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = Path.Combine(dir, "player.log");
            var previous = Path.Combine(dir, "player-prev.log");
            Assert.Equal(previous, Logger.PreviousPath(log));
            if (before != null)
            {
                File.WriteAllText(log, before + "\n");
            }

            if (previousBefore == "(folder)")
            {
                // A folder under the previous log's name cannot be replaced by a file, which
                // forces the refusal.
                Directory.CreateDirectory(previous);
            }
            else if (previousBefore != null)
            {
                File.WriteAllText(previous, previousBefore + "\n");
            }

            using (var logger = new Logger(logFilePath: log))
            {
                logger.Info("this run");
                // A warning is due only when there was a log to keep and it could not be kept; a
                // first run has nothing to keep and stays silent.
                Assert.Equal(kept || before == null, logger.Lines.All(l => l.Level == LogLevel.Info));
            }

            // Warnings carry a prefix in the file and info lines do not. In the refused case the
            // new log still starts afresh, with the warning first and nothing left of "run two".
            Assert.Equal(kept || before == null ? "this run\n" : $"Warning: The previous log could not be kept as '{previous}': '{previous}' is not a regular file\nthis run\n", File.ReadAllText(log).ReplaceLineEndings("\n"));
            if (kept)
            {
                Assert.Equal(before + "\n", File.ReadAllText(previous));
            }
            else
            {
                // The blocking folder must still be there, and on a first run nothing may have
                // been created under that name.
                Assert.Equal(previousBefore == "(folder)", Directory.Exists(previous));
                Assert.False(File.Exists(previous), name);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_line_for_the_file_only_is_kept_and_written_to_the_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = Path.Combine(dir, "player.log");
            // The console takes only errors here, yet the info line must still reach both the kept
            // lines and the file.
            using (var logger = new Logger(console: true, logFilePath: log, consoleLevel: LogLevel.Error))
            {
                logger.InfoToFileOnly("Data: {\"variables\":{}}");
                Assert.Equal(new LogLine(LogLevel.Info, "Data: {\"variables\":{}}", 0), Assert.Single(logger.Lines));
            }

            Assert.Equal("Data: {\"variables\":{}}\n", File.ReadAllText(log).ReplaceLineEndings("\n"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_log_file_that_can_no_longer_be_written_is_dropped_with_one_warning_and_logging_goes_on()
    {
        using var full = new FullDisk();
        // AutoFlush passes each line to the stream at once; otherwise the writer would buffer the
        // short lines and the first failure would come later. The path serves only for the
        // warning's text.
        using var logger = new Logger(new StreamWriter(full) { AutoFlush = true }, "/data/player.log");

        logger.Info("first");
        logger.Info("second");
        logger.Error("third");

        Assert.Equal(["first", "second", "third"], logger.Lines.Where(l => l.Level != LogLevel.Warning).Select(l => l.Text));
        var warning = Assert.Single(logger.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("'/data/player.log' could not be written (No space left on device)", warning.Text, StringComparison.Ordinal);
        // Three lines but one attempt: after the first failure the writer is given up, so the
        // warning is not repeated either.
        Assert.Equal(1, full.Attempts);
    }

    [Fact]
    public void A_FIFO_as_the_log_file_is_not_opened()
    {
        // Elsewhere the test returns early and counts as passed, since it depends on the mkfifo
        // command.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var dir = Path.Combine(Path.GetTempPath(), "wandbound-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var fifo = Path.Combine(dir, "player.log");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
            {
                // The FIFO has to exist before the logger looks at the path.
                mkfifo.WaitForExit();
            }

            // Opening a FIFO for writing blocks until a reader appears, so a logger that opened it
            // would hang here. It has to check the kind of file first.
            using var logger = new Logger(logFilePath: fifo);
            logger.Info("goes on");

            Assert.Contains(logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not a regular file", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A file on a disk that is full: every write fails as the operating system's does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public int Attempts { get; private set; }

        /// <summary>
        /// Forwards to the span overload, so a write counts once whichever overload the writer
        /// calls, and none reaches the memory buffer.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Attempts++;
            throw new IOException("No space left on device");
        }
    }
}
