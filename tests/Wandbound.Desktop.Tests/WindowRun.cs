using System.Diagnostics;
using Raylib_cs;

namespace Wandbound.Desktop.Tests;

/// <summary>Runs the real executable in a window on a virtual display, as the window tests need.</summary>
internal static class WindowRun
{
    /// <summary>Runs the game with the arguments under xvfb-run at 1280×720; fails the test with its output unless it exits 0. Returns standard output and error together.</summary>
    public static async Task<string> Game(IEnumerable<string> args, int minutes = 3)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is needed for the window test: apt-get install -y xvfb");

        // xvfb-run -a picks a free display by its lock files, which races with other runs starting at once:
        // its server may fail to start, or the game may meet another run's server on the same number.
        // A display lost that way is worth another try, not a failed test.
        for (var attempt = 1; ; attempt++)
        {
            var (exit, output) = await Run(xvfb!, args, minutes);
            if (exit != 0 && attempt < 3 && LostDisplay(output))
            {
                await Task.Delay(500 * attempt);
                continue;
            }

            Assert.True(exit == 0, $"exit {exit}: {output}");
            return output;
        }
    }

    private static bool LostDisplay(string output) =>
        output.Contains("Xvfb failed to start", StringComparison.Ordinal) || output.Contains("DISPLAY '", StringComparison.Ordinal);

    private static async Task<(int Exit, string Output)> Run(string xvfb, IEnumerable<string> args, int minutes)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "wandbound.dll") }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        using var proc = Process.Start(start)!;
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(minutes));
        await proc.WaitForExitAsync(timeout.Token);
        return (proc.ExitCode, await stdout + "\n" + await stderr);
    }

    /// <summary>Pixels of the UI's gold (#F2C14E, the colour of names and prompts) inside a region of a screenshot.</summary>
    public static int GoldPixels(string path, (int X, int Y, int W, int H) region, (int Width, int Height)? expectedSize = null)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (expectedSize is { } size)
            {
                Assert.Equal(size, (image.Width, image.Height));
            }

            var gold = 0;
            for (var y = region.Y; y < region.Y + region.H; y++)
            {
                for (var x = region.X; x < region.X + region.W; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    gold += Math.Abs(c.R - 0xF2) < 24 && Math.Abs(c.G - 0xC1) < 24 && Math.Abs(c.B - 0x4E) < 32 ? 1 : 0;
                }
            }

            return gold;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
