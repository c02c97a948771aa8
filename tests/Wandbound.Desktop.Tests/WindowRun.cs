using System.Diagnostics;

namespace Wandbound.Desktop.Tests;

/// <summary>Runs the real executable in a window on a virtual display, as the window tests need.</summary>
internal static class WindowRun
{
    /// <summary>Runs the game with the arguments under xvfb-run at 1280×720; fails the test with its output unless it exits 0. Returns standard output and error together.</summary>
    public static async Task<string> Game(IEnumerable<string> args, int minutes = 3)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is needed for the window test: apt-get install -y xvfb");
        var start = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "wandbound.dll") }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        using var proc = Process.Start(start)!;
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(minutes));
        await proc.WaitForExitAsync(timeout.Token);
        var output = await stdout + "\n" + await stderr;
        Assert.True(proc.ExitCode == 0, $"exit {proc.ExitCode}: {output}");
        return output;
    }
}
