using System.Diagnostics;
using Raylib_cs;

namespace Wandbound.Desktop.Tests;

/// <summary>Opens the real game window under a virtual display and checks that the picture shows a scene.</summary>
public sealed class SmokeTest
{
    [Fact]
    public async Task The_window_shows_the_courtyard()
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is needed for the window test: apt-get install -y xvfb");

        var dir = Path.Combine(Path.GetTempPath(), "wandbound-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var exe = Path.Combine(AppContext.BaseDirectory, "wandbound.dll");
        var start = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", exe, "--frames", "90", "--screenshot", shot, "--data-dir", dir })
        {
            start.ArgumentList.Add(a);
        }

        using var proc = Process.Start(start)!;
        var stdoutTask = proc.StandardOutput.ReadToEndAsync();
        var stderrTask = proc.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await proc.WaitForExitAsync(timeout.Token);
        var stdout = await stdoutTask;
        var stderr = await stderrTask;
        Assert.True(proc.ExitCode == 0, $"exit {proc.ExitCode}: {stdout}\n{stderr}");
        Assert.True(File.Exists(shot), stdout);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 16)
            {
                for (var x = 0; x < image.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R / 16 << 8) | (c.G / 16 << 4) | (c.B / 16));
                }
            }

            // The sky, the grass, the square, the buildings and the trees: many distinct colours.
            Assert.True(colours.Count > 20, $"only {colours.Count} colours: a blank frame?");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(dir, true);
        }
    }
}
