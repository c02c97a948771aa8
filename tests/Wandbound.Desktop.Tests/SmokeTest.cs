using System.Diagnostics;
using Raylib_cs;

namespace Wandbound.Desktop.Tests;

/// <summary>Opens the real game window under a virtual display and checks that the picture shows a scene.</summary>
[Collection("window")]
public sealed class SmokeTest
{
    [Fact]
    public async Task The_window_shows_the_courtyard()
    {
        var colours = await Shoot((_, _) => false, "--scene", "Courtyard_Base", "--frames", "90");

        // The sky, the grass, the square, the buildings and the trees: many distinct colours.
        Assert.True(colours.Distinct > 20, $"only {colours.Distinct} colours: a blank frame?");
    }

    [Fact]
    public async Task The_sky_is_painted_over_the_cameras_plain_background()
    {
        // The courtyard camera clears to #9CC7EA; the sky pass paints a gradient from #5E9BE0 to #CFE4F4 over it.
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-sky-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            var stdout = await WindowRun.Game(["--scene", "Courtyard_Base", "--frames", "60", "--screenshot", shot, "--data-dir", dir], minutes: 2);
            Assert.True(File.Exists(shot), stdout);
            var image = Raylib.LoadImage(shot);
            var plain = 0;
            var sampled = 0;
            for (var x = 0; x < image.Width; x += 8)
            {
                for (var y = 0; y < 40; y += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    sampled++;
                    plain += Math.Abs(c.R - 0x9C) <= 2 && Math.Abs(c.G - 0xC7) <= 2 && Math.Abs(c.B - 0xEA) <= 2 ? 1 : 0;
                }
            }

            Raylib.UnloadImage(image);
            Assert.True(plain < sampled / 4, $"{plain} of {sampled} pixels at the top are the camera's plain background: no sky drawn");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task After_the_splash_the_title_menu_shows()
    {
        // The title "Wandbound" is drawn in the menu's gold over the night sky at the top of the window.
        var colours = await Shoot((x, y) => y < 150 && x > 300 && x < 980, "--frames", "600");

        Assert.True(colours.Distinct > 10, $"only {colours.Distinct} colours: a blank frame?");
        Assert.True(colours.Gold > 20, $"only {colours.Gold} gold pixels where the title belongs");
    }

    /// <summary>Runs the game to a screenshot and counts the colours on a 16-pixel grid, and the title gold inside a region.</summary>
    private static async Task<(int Distinct, int Gold)> Shoot(Func<int, int, bool> goldRegion, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var stdout = await WindowRun.Game(args.Concat(["--screenshot", shot, "--data-dir", dir]), minutes: 2);
        Assert.True(File.Exists(shot), stdout);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<int>();
            var gold = 0;
            for (var y = 0; y < image.Height; y += 4)
            {
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (x % 16 == 0 && y % 16 == 0)
                    {
                        colours.Add((c.R / 16 << 8) | (c.G / 16 << 4) | (c.B / 16));
                    }

                    if (goldRegion(x, y) && Math.Abs(c.R - 0xF2) < 24 && Math.Abs(c.G - 0xC1) < 24 && Math.Abs(c.B - 0x4E) < 32)
                    {
                        gold++;
                    }
                }
            }

            return (colours.Count, gold);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(dir, true);
        }
    }
}
