/*
 * Checks the window sizes and modes, the names of the keys, and the picture the real executable
 * draws. The first three tests call WindowSettings and KeyNames directly. The last one writes a
 * prefs.json into a temporary data directory, runs the game through WindowRun and measures its
 * screenshot.
 */
using System.Diagnostics;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests;

[Collection("window")]
public sealed class WindowSettingsTests
{
    /// <summary>
    /// A monitor of 1000×700 is narrower than the smallest listed size, 1024×576, so only its own
    /// size is left. On 1280×720 the size 1280×800 drops out by its height alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "1024×576 1280×720")]
    [InlineData(1920, 1080, "1024×576 1280×720 1280×800 1366×768 1440×900 1600×900 1680×1050 1920×1080")]
    [InlineData(1000, 700, "1000×700")]
    [InlineData(2560, 1600, "1024×576 1280×720 1280×800 1366×768 1440×900 1600×900 1680×1050 1920×1080 1920×1200 2560×1080 2560×1440 2560×1600")]
    public void The_sizes_offered_are_those_that_fit_the_monitor_and_its_own(int width, int height, string expected)
    {
        Assert.Equal(expected, string.Join(" ", WindowSettings.Modes(new Resolution(width, height))));
    }

    /// <summary>
    /// Zero by zero means no size was chosen: windowed then takes 1280×720 and fullscreen the
    /// monitor's size. A stored 3840×2160 does not fit and becomes 1920×1080, while borderless
    /// ignores the stored size.
    /// </summary>
    [Theory]
    [InlineData(WindowMode.Windowed, 0, 0, "1280×720")]
    [InlineData(WindowMode.Windowed, 1600, 900, "1600×900")]
    [InlineData(WindowMode.Windowed, 3840, 2160, "1920×1080")]
    [InlineData(WindowMode.Borderless, 1600, 900, "1920×1080")]
    [InlineData(WindowMode.Fullscreen, 0, 0, "1920×1080")]
    [InlineData(WindowMode.Fullscreen, 1280, 720, "1280×720")]
    public void Each_mode_has_its_size_on_a_full_hd_monitor(WindowMode mode, int width, int height, string expected)
    {
        var settings = new PlayerSettings { WindowMode = mode, ResolutionWidth = width, ResolutionHeight = height };
        Assert.Equal(expected, WindowSettings.SizeFor(settings, new Resolution(1920, 1080)).ToString());
    }

    [Fact]
    public void Every_key_is_fed_under_one_name_and_the_digits_by_their_figure()
    {
        var names = KeyNames.All.ToArray().Select(k => k.Name).ToList();
        // Names that differ only in case count as the same here, so such a pair would fail the
        // test.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var name in (string[])["W", "Space", "LeftShift", "Escape", "Enter", "Tab", "J", "Up", "0", "9", "F1", "Kp5"])
        {
            Assert.Contains(name, names);
        }

        Assert.DoesNotContain("Null", names);
        Assert.DoesNotContain("Zero", names);
    }

    // The window host applies the stored mode before the first frame; the picture has the mode's size.
    [Theory]
    [InlineData("Windowed", "Window: Windowed 1024×576 on a 1280×720 monitor", 1024, 576)]
    [InlineData("Borderless", "Window: Borderless 1280×720 on a 1280×720 monitor", 1280, 720)]
    [InlineData("Fullscreen", "Window: Fullscreen 1024×576 on a 1280×720 monitor", 1024, 576)]
    public async Task The_stored_window_mode_is_applied_at_start(string mode, string line, int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The stored size is smaller than the 1280×720 display, so the screenshot shows
            // whether a mode used it or the monitor's.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"settings\":{{\"version\":1,\"windowMode\":\"{mode}\",\"resolutionWidth\":1024,\"resolutionHeight\":576}}}}");
            var shot = Path.Combine(dir, "shot.png");
            var output = await WindowRun.Game(["--frames", "5", "--screenshot", shot, "--data-dir", dir, "--verbose"], minutes: 2);
            Assert.Contains(line, output, StringComparison.Ordinal);

            // The PNG header holds the picture's width and height.
            var header = File.ReadAllBytes(shot)[16..24];
            // Both numbers are big-endian, the width in the first four bytes of the slice and the
            // height in the next four.
            Assert.Equal((width, height), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4))));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
