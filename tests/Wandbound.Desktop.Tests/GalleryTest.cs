using System.Diagnostics;

namespace Wandbound.Desktop.Tests;

/// <summary>The gallery: its file names, its refusals, and a real run for one place under a virtual display.</summary>
public sealed class GalleryTest
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void It_names_a_picture_per_chapter_and_spawn_point_and_a_portrait_per_person_and_look()
    {
        var names = Gallery.FileNames(Content).ToList();

        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains("Courtyard_Chapter_1-GameStartPoint.png", names);
        Assert.Contains("Sumumetsa_Chapter_4-FromGrove.png", names);
        Assert.Equal(4 * 6, names.Count(n => n.StartsWith("Courtyard_Chapter_", StringComparison.Ordinal)));
        foreach (var person in new[] { "ursula", "bernhart", "tirlittan", "frog", "talking-tree", "rune-keeper" })
        {
            Assert.Contains($"portrait-{person}.png", names);
        }

        Assert.Equal(12, names.Count(n => n.StartsWith("portrait-pupil-", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, true)]    // the folder is under a file
    [InlineData(false, false)]  // no display
    public void It_refuses_with_exit_2_before_opening_anything(bool folderUnderFile, bool display)
    {
        var file = Path.GetTempFileName();
        try
        {
            var dir = folderUnderFile ? Path.Combine(file, "pictures") : Path.Combine(Path.GetTempPath(), "wandbound-gallery-test-" + Guid.NewGuid().ToString("N"));
            Assert.Equal(2, Gallery.Run(Content, dir, () => display ? null : "no display in this test", ["Indoors"], portraits: false));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_run_for_one_place_writes_its_pictures_and_exits_0()
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is needed for the window test: apt-get install -y xvfb");

        var dir = Path.Combine(Path.GetTempPath(), "wandbound-gallery-" + Guid.NewGuid().ToString("N"));
        var exe = Path.Combine(AppContext.BaseDirectory, "wandbound.dll");
        var start = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", exe, "--gallery", dir, "--gallery-places", "Indoors" })
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var proc = Process.Start(start)!;
            var stdout = proc.StandardOutput.ReadToEndAsync();
            var stderr = proc.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await proc.WaitForExitAsync(timeout.Token);
            Assert.True(proc.ExitCode == 0, $"exit {proc.ExitCode}: {await stdout}\n{await stderr}");

            var written = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(Gallery.FileNames(Content, ["Indoors"], portraits: false).Order(StringComparer.Ordinal), written);
            Assert.All(Directory.GetFiles(dir), f => Assert.True(new FileInfo(f).Length > 10_000, f));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
