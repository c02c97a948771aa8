using System.Diagnostics;
using Raylib_cs;

namespace Wandbound.Desktop.Tests;

/// <summary>
/// Opens the real game window on a plain test place: a slab held up in the noon sun over light ground,
/// the camera looking down at a slant at the spot under it. The sun's shadow map darkens that spot at
/// the levels that draw shadows, and leaves it as bright as the ground beside it at the level that does not.
/// A few other small places check the light, the fog and the small life the same way.
/// </summary>
[Collection("window")]
public sealed class ShadowTest
{
    private const string Place = """
        objects:
          - name: Sun
            rotation: [90, 0, 0]
            components:
              - {type: Light, Color: "#FFFFFF", Intensity: 1, Ambient: "#404040"}
          - name: Ground
            position: [0, -0.1, 0]
            components:
              - {type: Renderer, Shape: Box, Material: plaster, Size: [60, 0.2, 60]}
          - name: Slab
            position: [0, 3, 0]
            components:
              - {type: Renderer, Shape: Box, Material: stone, Size: [3, 0.5, 3]}
          - name: Main Camera
            tag: MainCamera
            position: [0, 10, -11]
            rotation: [45, 0, 0]
            components:
              - {type: Camera, FieldOfView: 60, Background: "#000000"}
        """;

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    public async Task The_ground_under_an_object_is_darker_only_where_shadows_are_drawn(int quality, bool shadowed)
    {
        // Just above the middle of the window lies the ground straight under the slab; 360
        // pixels to the right is open ground some 8 m beside it.
        var (under, beside) = await Read(quality, image => (Brightness(image, 640, 335), Brightness(image, 1000, 335)));
        Assert.True(beside > 60, $"the open ground is dark ({beside}): nothing drawn?");
        if (shadowed)
        {
            Assert.True(under < beside * 0.6, $"under the slab {under}, beside it {beside}: no shadow at level {quality}");
        }
        else
        {
            Assert.True(under > beside * 0.75, $"under the slab {under}, beside it {beside}: a shadow at level {quality}");
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task A_shadow_goes_with_its_caster_when_something_that_stood_still_is_moved(int quality)
    {
        // The slab stands long enough to be merged into the still scenery and its shadow kept, then moves 8 m.
        var (left, now, open) = await Read(quality, image => (Brightness(image, 640, 335), Brightness(image, 1000, 335), Brightness(image, 280, 335)),
            "frames 60\nplace /Slab 8 3 0\nframes 40\n");
        Assert.True(open > 60, $"the open ground is dark ({open}): nothing drawn?");
        Assert.True(left > open * 0.75, $"where the slab stood {left}, open ground {open}: its old shadow stayed at level {quality}");
        Assert.True(now < open * 0.6, $"under the slab now {now}, open ground {open}: no shadow where it went at level {quality}");
    }

    [Fact]
    public async Task Light_blended_from_the_corners_matches_light_worked_out_per_pixel()
    {
        // Level 2 lights the corners and blends, level 4 every pixel: the sunlit ground and the shade
        // under the slab come out alike.
        static (double Sun, double Shade) Sample(Image image) => (Brightness(image, 1000, 335), Brightness(image, 640, 335));
        var corners = await Read(2, Sample);
        var pixels = await Read(4, Sample);
        Assert.True(Math.Abs(corners.Sun - pixels.Sun) < pixels.Sun * 0.08, $"sunlit ground {corners.Sun} at level 2, {pixels.Sun} at level 4");
        Assert.True(Math.Abs(corners.Shade - pixels.Shade) < (pixels.Shade * 0.15) + 3, $"shaded ground {corners.Shade} at level 2, {pixels.Shade} at level 4");
    }

    // Thick white fog from 2 to 8 m; the player 9.5 m off (its near side inside the fog's end, so it is
    // drawn), against the white background.
    private const string FoggedPlace = """
        objects:
          - name: Sun
            rotation: [50, 0, 0]
            components:
              - {type: Light, Color: "#FFFFFF", Intensity: 1, Ambient: "#404040"}
          - name: Far
            tag: Player
            position: [0, 0, 9.5]
            components:
              - {type: Renderer, Shape: Sphere, Material: stone, Size: [3, 3, 3]}
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, 0]
            components:
              - {type: Camera, FieldOfView: 60, Background: "#FFFFFF", FogStart: 2, FogEnd: 8, FogColor: "#FFFFFF"}
        """;

    [Fact]
    public async Task An_ink_outline_fades_into_the_fog_with_what_it_outlines()
    {
        // The sphere is some 100 pixels in radius about the middle; its outline, if drawn in ink, rings it.
        var darkest = await Read(2, image =>
        {
            var least = 255.0;
            for (var y = 240; y < 480; y++)
            {
                for (var x = 520; x < 760; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    least = Math.Min(least, (c.R + c.G + c.B) / 3.0);
                }
            }

            return least;
        }, place: FoggedPlace);
        Assert.True(darkest > 200, $"a pixel of brightness {darkest} round a thing lost in the fog: its outline shows");
    }

    // A bed of magenta flowers on the grey ground 4 to 8 m ahead of the camera, another behind it.
    private const string FlowerPlace = """
        objects:
          - name: Sun
            rotation: [50, 0, 0]
            components:
              - {type: Light, Color: "#FFFFFF", Intensity: 1, Ambient: "#404040"}
          - name: Ground
            position: [0, -0.1, 0]
            components:
              - {type: Renderer, Shape: Box, Material: stone, Size: [60, 0.2, 60]}
          - name: Ahead
            position: [0, 0, 6]
            components:
              - {type: AmbientLife, Kind: Flowers, Area: [6, 0, 4], Count: 200, Color: "#FF00FF", Seed: 3}
          - name: Behind
            position: [0, 0, -6]
            components:
              - {type: AmbientLife, Kind: Flowers, Area: [6, 0, 4], Count: 200, Color: "#FF00FF", Seed: 4}
          - name: Main Camera
            tag: MainCamera
            position: [0, 1.5, 0]
            rotation: [15, 0, 0]
            components:
              - {type: Camera, FieldOfView: 60, Background: "#000000"}
        """;

    [Fact]
    public async Task Small_life_in_front_of_the_camera_is_drawn()
    {
        // What lies outside the view is left out; the bed ahead must not be taken for it.
        var magenta = await Read(2, image =>
        {
            var count = 0;
            for (var y = 360; y < 720; y += 2)
            {
                for (var x = 0; x < 1280; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    count += c.R > 150 && c.B > 150 && c.G < 110 ? 1 : 0;
                }
            }

            return count;
        }, place: FlowerPlace);
        Assert.True(magenta > 200, $"{magenta} magenta pixels where a bed of flowers lies in view");
    }

    /// <summary>Shoots the place (<see cref="Shoot"/>), reads what the test needs from the picture, and clears up.</summary>
    private static async Task<T> Read<T>(int quality, Func<Image, T> read, string? script = null, string place = Place)
    {
        var shot = await Shoot(quality, script, place);
        var image = Raylib.LoadImage(shot);
        try
        {
            return read(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(Path.GetDirectoryName(shot)!, true);
        }
    }

    // The mean of a 9×9 patch, so that the ground's colour variation and the edge smoothing do not decide.
    private static double Brightness(Image image, int cx, int cy)
    {
        var sum = 0.0;
        for (var y = cy - 4; y <= cy + 4; y++)
        {
            for (var x = cx - 4; x <= cx + 4; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                sum += (c.R + c.G + c.B) / 3.0;
            }
        }

        return sum / 81;
    }

    /// <summary>Runs the game on a copy of the content with the test place added (and a script, when given), to a screenshot in a new folder.</summary>
    private static async Task<string> Shoot(int quality, string? script = null, string place = Place)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-shadow-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(dir, "content");
        var source = TestContent.Shipped;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        await File.WriteAllTextAsync(Path.Combine(content, "scenes", "ShadowTest.yaml"), place);
        var shot = Path.Combine(dir, "shot.png");
        var level = quality.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string stdout;
        if (script == null)
        {
            stdout = await WindowRun.Game(["--content", content, "--scene", "ShadowTest", "--quality", level, "--frames", "60", "--screenshot", shot, "--data-dir", dir], minutes: 2);
        }
        else
        {
            var file = Path.Combine(dir, "moves.wbs");
            await File.WriteAllTextAsync(file, script + "screenshot " + shot + "\n");
            stdout = await WindowRun.Game(["--content", content, "--scene", "ShadowTest", "--quality", level, "--script", file, "--data-dir", dir], minutes: 2);
        }

        Assert.True(File.Exists(shot), stdout);
        return shot;
    }
}
