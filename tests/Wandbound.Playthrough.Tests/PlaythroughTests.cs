/*
 * Starts the game through dotnet as a child process and checks its exit code and output. StartInfo
 * builds the command line, RunIn runs it over a folder the caller owns, and Run wraps RunIn with a
 * temporary folder that it deletes afterwards. RunIn and StartInfo are internal because the
 * command line and save tests use them too. The termination test starts the process itself, as it
 * has to act while the game is still running.
 */
using System.Diagnostics;

namespace Wandbound.Playthrough.Tests;

/// <summary>Plays the scripts in scripts/ against the real executable, headless.</summary>
public sealed class PlaythroughTests
{
    /// <summary>
    /// A script added to the folder becomes a test case without a change here. Ordinal sorting
    /// gives the same order under every culture, and only the file name is passed on, so case names
    /// do not depend on where the tests are installed.
    /// </summary>
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "scripts"), "*.wbs").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task Script_passes(string script)
    {
        var (code, output) = await Run("--headless", "--script", Path.Combine(AppContext.BaseDirectory, "scripts", script));
        // The output is the failure message, so a failed script shows what the game printed.
        Assert.True(code == 0, output);
    }

    [Fact]
    public async Task Without_a_display_the_game_names_headless_and_xvfb()
    {
        // A null value takes DISPLAY out of the child's environment, even when the machine running
        // the tests has one.
        var (code, output) = await Run(environment: ("DISPLAY", null), "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bad_option_is_refused_with_help()
    {
        var (code, output) = await Run("--language", "de", "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("unknown language 'de'", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Render_audio_writes_an_effect_as_a_wav_file_without_a_display()
    {
        // The folder is not created here, so the command has to make it before it can write the
        // file.
        var wav = Path.Combine(Path.GetTempPath(), "wandbound-render-" + Guid.NewGuid().ToString("N"), "pickup.wav");
        try
        {
            var (code, output) = await Run(environment: ("DISPLAY", null), "--render-audio", "item_pickup", wav);
            Assert.True(code == 0, output);
            var bytes = File.ReadAllBytes(wav);
            // A WAV file starts with "RIFF", then a four-byte size, then "WAVE" at offset 8.
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // The plain PCM header is 44 bytes long, so the sound data starts there; one byte
            // other than zero is enough to pass.
            Assert.True(bytes.Skip(44).Any(b => b != 0), "the effect is silent");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(wav)!, true);
        }
    }

    [Fact]
    public async Task Render_audio_of_an_unknown_name_lists_the_names()
    {
        var (code, output) = await Run("--render-audio", "scene_moon", "moon.wav");
        Assert.Equal(2, code);
        Assert.Contains("no sound named 'scene_moon'", output, StringComparison.Ordinal);
        Assert.Contains("scene_courtyard", output, StringComparison.Ordinal);
        Assert.Contains("frog_effect", output, StringComparison.Ordinal);
        // The child inherits the working directory, so the relative name means the same place for
        // the game and for this check.
        Assert.False(File.Exists("moon.wav"));
    }

    /// <summary>
    /// Calls with plain strings land here; naming the environment argument selects the other
    /// overload.
    /// </summary>
    private static Task<(int Code, string Output)> Run(params string[] args) => Run(environment: null, args);

    private static async Task<(int Code, string Output)> Run((string Name, string? Value)? environment, params string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "wandbound-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            return await RunIn(data, environment, args);
        }
        finally
        {
            // A run that ends early may never create the folder, and deleting a missing one would
            // throw from the finally block and hide the real result.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>Runs the game with a data folder the caller keeps (for runs that share a save).</summary>
    internal static async Task<(int Code, string Output)> RunIn(string data, (string Name, string? Value)? environment, params string[] args)
    {
        using var proc = Process.Start(StartInfo(data, environment, args))!;
        // Reading starts before the wait, as a full pipe would stop the child from ever exiting.
        // After three minutes the wait throws and the test fails.
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await proc.WaitForExitAsync(timeout.Token);
        // Joining the streams lets a test find a message whichever one it went to, but the order
        // between the two is lost.
        var output = await stdout + "\n" + await stderr;
        return (proc.ExitCode, output);
    }

    [Fact]
    public async Task A_termination_request_ends_the_game_in_order_and_it_hears_that_it_quits()
    {
        var data = Path.Combine(Path.GetTempPath(), "wandbound-term-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither --frames nor --script is given, so the command line sets no end and the game
            // runs until the signal.
            using var proc = Process.Start(StartInfo(data, null, "--headless"))!;
            var lines = new List<string>();
            var started = new TaskCompletionSource();
            // The handler runs on another thread than the test, so both lock the list.
            // TrySetResult tolerates a repeated line, where SetResult would throw.
            proc.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lock (lines)
                    {
                        lines.Add(line);
                    }

                    if (line.Contains("Created Stash entry", StringComparison.Ordinal))
                    {
                        started.TrySetResult();
                    }
                }
            };
            proc.BeginOutputReadLine();
            // Waiting for the line keeps the signal from arriving before the game has started up.
            await started.Task.WaitAsync(TimeSpan.FromMinutes(1));

            // Process.Kill would end the game on Unix without letting it react; a TERM signal is
            // one it can handle and save on.
            using (var kill = Process.Start("kill", ["-TERM", proc.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            // This wait also lasts until the redirected output has ended, so the last lines are in
            // the list before it is searched.
            await proc.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, proc.ExitCode);
            lock (lines)
            {
                Assert.Contains("Application quits. Trying to save.", lines);
            }
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>
    /// The order matters: dotnet needs the dll first, and CommandLineTests.Run relies on finding it
    /// at index 0 and on --verbose coming before the caller's arguments.
    /// </summary>
    internal static ProcessStartInfo StartInfo(string data, (string Name, string? Value)? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "wandbound.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        // The tests read the game's information lines, which the console shows only when asked.
        start.ArgumentList.Add("--verbose");
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment is { } env)
        {
            start.Environment[env.Name] = env.Value;
            // Dropped along with any change of environment, so that a Wayland session cannot stand
            // in for the display a test sets or removes.
            start.Environment["WAYLAND_DISPLAY"] = null;
        }

        return start;
    }
}
