/*
 * Checks the picture names the gallery plans against the files a run leaves behind.
 * Gallery.FileNames is tested on its own and also supplies the expected list for the real run, so
 * both tests lean on it. The refusals call Gallery.Run directly, while the full run goes through
 * WindowRun.Game with command-line options.
 */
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
        // Four chapters times six spawn points make 24 courtyard pictures, so a spawn point added
        // to that place changes this number.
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
            // GetTempFileName creates the file, so no folder can be made below it. That case has a
            // display and the other has an ordinary folder path, which leaves each exit code 2 a
            // single cause.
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
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            await WindowRun.Game(["--gallery", dir, "--gallery-places", "Indoors"]);

            // GetFiles promises no order, so both sides are sorted ordinally; the comparison then
            // catches missing and extra files alike.
            var written = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(Gallery.FileNames(Content, ["Indoors"], portraits: false).Order(StringComparer.Ordinal), written);
            Assert.All(Directory.GetFiles(dir), f => Assert.True(new FileInfo(f).Length > 10_000, f));
        }
        finally
        {
            // A run that fails early may leave no folder, and deleting a missing one would throw
            // and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
