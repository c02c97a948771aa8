/*
 * Starts the built game as a child process with command lines, files or displays it must answer or
 * refuse, and judges it by exit code and printed text: 0 for answered, 2 for refused. Most tests
 * go through PlaythroughTests.RunIn, which adds --data-dir and --verbose; the private Run takes
 * these away again where the plain console or a lone option is being tested. The data folder
 * belongs to one test case and is deleted after it.
 */
namespace Wandbound.Playthrough.Tests;

/// <summary>What the real executable says to command lines and environments it cannot carry out.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Only a path is chosen here; the folder appears when a test or the game creates it. xUnit
    /// builds a new object for each test case, so the random name keeps cases that run side by side
    /// apart.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "wandbound-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Called by xUnit after each case. A refused command line may leave no folder behind, and
    /// Directory.Delete throws on a missing one, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Each message is the start of the expected line, without the "wandbound: " prefix, and more
    /// text may follow it. The frames rows cover text that is no number, whole numbers below 1, and
    /// a missing value, which has its own message.
    /// </summary>
    public static TheoryData<string, string[]> UsageErrors() => new()
    {
        { "--frames needs a whole number of frames, 1 or more, not 'abc'", ["--headless", "--frames", "abc"] },
        { "--frames needs a whole number of frames, 1 or more, not '0'", ["--headless", "--frames", "0"] },
        { "--frames needs a whole number of frames, 1 or more, not '-1'", ["--headless", "--frames", "-1"] },
        { "--frames needs a value", ["--headless", "--frames"] },
        { "unknown option or argument '--bogus'", ["--bogus"] },
        { "--screenshot needs --frames", ["--headless", "--screenshot", "shot.png"] },
        { "--scene needs the name of a scene", ["--headless", "--frames", "1", "--scene", "../../etc/passwd"] },
        { "no scene named 'Nowhere'", ["--headless", "--frames", "1", "--scene", "Nowhere"] },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public async Task A_usage_error_is_one_line_and_the_hint_with_exit_code_2(string message, string[] args)
    {
        var (code, output) = await PlaythroughTests.RunIn(data, null, args);

        Assert.Equal(2, code);
        // The output is stdout, a line break and stderr. Dropping empty entries keeps that join
        // and blank lines out of the count of two, and trimming removes carriage returns.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("wandbound: " + message, lines[0], StringComparison.Ordinal);
        Assert.Equal("Try 'wandbound --help' for the options.", lines[1]);
        // The printed text of a framework exception carries a type name such as
        // System.IO.IOException, so this fails when one reaches the user.
        Assert.DoesNotContain("System.", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_lists_the_options_and_exits_0(string option)
    {
        // RunIn puts --data-dir and --verbose ahead of the option, so help has to be given in
        // their company too.
        var (code, output) = await PlaythroughTests.RunIn(data, null, option);

        Assert.Equal(0, code);
        foreach (var expected in new[] { "Usage:", "--data-dir", "--headless", "--frames", "--script", "--verbose", "--version", "--check-content" })
        {
            Assert.Contains(expected, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_version_is_one_line_with_the_game_its_version_and_commit()
    {
        // The version option stands alone, as a player types it.
        var (code, output) = await Run(bare: true, "--version");

        Assert.Equal(0, code);
        Assert.Equal(Wandbound.Runtime.BuildInfo.Text, output.Trim());
        // Accepts text such as "wandbound 1.2.3 (0a1b2c3)": three numbers, then seven lowercase
        // hex digits or the word unknown.
        Assert.Matches(@"^wandbound \d+\.\d+\.\d+ \(([0-9a-f]{7}|unknown)\)$", output.Trim());
    }

    [Fact]
    public async Task The_console_shows_warnings_and_errors_the_log_keeps_everything_and_the_last_runs_log_stays()
    {
        Directory.CreateDirectory(data);
        var script = Path.Combine(data, "save-once.wbs");
        // expect-log makes the script itself fail if no SAVE Stash line is logged, so its absence
        // from the quiet console means hidden, not missing. The last line prints "sample_count =
        // 7", which is checked below.
        File.WriteAllText(script, "frames 5\nset gameon true\nset sample_count 7\nsave\nexpect-log SAVE Stash\nprint-var sample_count\n");

        var quiet = await Run(bare: false, "--headless", "--script", script);
        // Must be read before the second run, which writes its own player.log in the same folder
        // and keeps this one as player-prev.log.
        var firstLog = File.ReadAllText(Path.Combine(data, "player.log"));
        var (code, verbose) = await PlaythroughTests.RunIn(data, null, "--headless", "--script", script);

        Assert.True(quiet.Code == 0, quiet.Output);
        // The script runner's own lines print either way.
        Assert.Contains("sample_count = 7", quiet.Output, StringComparison.Ordinal);
        Assert.Contains("all expectations held", quiet.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Wandbound starting", quiet.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("SAVE Stash", quiet.Output, StringComparison.Ordinal);
        Assert.Contains("Wandbound starting", firstLog, StringComparison.Ordinal);
        Assert.Contains("Data: {", firstLog, StringComparison.Ordinal);

        Assert.True(code == 0, verbose);
        Assert.Contains("Wandbound starting", verbose, StringComparison.Ordinal);
        Assert.Contains("SAVE Stash", verbose, StringComparison.Ordinal);
        // The save's text is for the log file only, even when every line is shown.
        Assert.DoesNotContain("Data: {", verbose, StringComparison.Ordinal);
        Assert.Equal(firstLog, File.ReadAllText(Path.Combine(data, "player-prev.log")));
        Assert.Contains("Data: {", File.ReadAllText(Path.Combine(data, "player.log")), StringComparison.Ordinal);
    }

    // A run as a player starts it: without --verbose, and when bare without --data-dir either.
    private async Task<(int Code, string Output)> Run(bool bare, params string[] args)
    {
        var start = PlaythroughTests.StartInfo(data, null, args);
        // Remove takes out the first match, which is the one StartInfo adds, since the caller's
        // arguments come after it.
        start.ArgumentList.Remove("--verbose");
        if (bare)
        {
            // The first argument is the path of the dll that dotnet runs, so it has to survive the
            // clearing. A bare "--version" then becomes just the dll and --version.
            var dll = start.ArgumentList[0];
            start.ArgumentList.Clear();
            start.ArgumentList.Add(dll);
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }
        }

        using var proc = System.Diagnostics.Process.Start(start)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await proc.WaitForExitAsync(timeout.Token);
        return (proc.ExitCode, await stdout + "\n" + await stderr);
    }

    [Fact]
    public async Task Files_the_game_cannot_use_are_named_with_exit_code_2()
    {
        Directory.CreateDirectory(data);
        // An ordinary file used as a parent folder: a screenshot path beneath it cannot be
        // created. The data folder serves the opposite way, as a folder where a file is expected.
        var file = Path.Combine(data, "a-file");
        File.WriteAllText(file, "");
        var cases = new List<(string Message, string[] Args)>
        {
            ("the folder of the screenshot", ["--headless", "--frames", "1", "--screenshot", Path.Combine(file, "shot.png")]),
            ("the screenshot " + data + " cannot be written", ["--headless", "--frames", "1", "--screenshot", data]),
            ("the script " + data + " cannot be read: it is a folder", ["--headless", "--script", data]),
            ("no script file", ["--headless", "--script", Path.Combine(data, "missing.wbs")]),
        };
        if (OperatingSystem.IsLinux())
        {
            // Opening a named pipe for reading waits until something writes to it, so the game has
            // to refuse it by its kind instead of hanging.
            var fifo = Path.Combine(data, "fifo.wbs");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
            {
                await mkfifo!.WaitForExitAsync();
            }

            cases.Add(("is not a regular file", ["--headless", "--script", fifo]));
        }

        foreach (var (message, args) in cases)
        {
            // The game gets a subfolder as its data folder, which keeps its own files apart from
            // the inputs prepared above.
            var (code, output) = await PlaythroughTests.RunIn(Path.Combine(data, "d"), null, args);
            Assert.True(code == 2, $"{string.Join(' ', args)}: exit {code}\n{output}");
            Assert.Contains(message, output, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first display is well formed, and its number 57321 gives the socket path in the message;
    /// the second has no display form at all. Without --headless the game needs one of them to
    /// work.
    /// </summary>
    [Theory]
    [InlineData(":57321", "no X server listens at /tmp/.X11-unix/X57321")]
    [InlineData("nonsense", "is not a display name")]
    public async Task A_display_that_does_not_answer_gives_the_no_display_message_not_a_crash(string display, string why)
    {
        // On other systems the case returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (code, output) = await PlaythroughTests.RunIn(data, ("DISPLAY", display), "--frames", "1");

        Assert.Equal(2, code);
        Assert.Contains(why, output, StringComparison.Ordinal);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
    }
}
