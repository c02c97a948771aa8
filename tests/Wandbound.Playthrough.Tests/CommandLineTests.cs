namespace Wandbound.Playthrough.Tests;

/// <summary>What the real executable says to command lines and environments it cannot carry out.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "wandbound-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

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
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("wandbound: " + message, lines[0], StringComparison.Ordinal);
        Assert.Equal("Try 'wandbound --help' for the options.", lines[1]);
        Assert.DoesNotContain("System.", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Files_the_game_cannot_use_are_named_with_exit_code_2()
    {
        Directory.CreateDirectory(data);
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
            var fifo = Path.Combine(data, "fifo.wbs");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
            {
                await mkfifo!.WaitForExitAsync();
            }

            cases.Add(("is not a regular file", ["--headless", "--script", fifo]));
        }

        foreach (var (message, args) in cases)
        {
            var (code, output) = await PlaythroughTests.RunIn(Path.Combine(data, "d"), null, args);
            Assert.True(code == 2, $"{string.Join(' ', args)}: exit {code}\n{output}");
            Assert.Contains(message, output, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(":57321", "no X server listens at /tmp/.X11-unix/X57321")]
    [InlineData("nonsense", "is not a display name")]
    public async Task A_display_that_does_not_answer_gives_the_no_display_message_not_a_crash(string display, string why)
    {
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
