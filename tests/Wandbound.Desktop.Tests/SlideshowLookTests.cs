using System.Text.RegularExpressions;
using Raylib_cs;
using Wandbound.Game;

namespace Wandbound.Desktop.Tests;

/// <summary>
/// The slideshows show the pupil in the look the player chose: every picture the cutscenes show
/// that has the pupil in it has an overlay for each of the other eleven looks where the game looks
/// for it, and in the real window the chosen look is what is drawn.
/// </summary>
[Collection("window")]
public sealed partial class SlideshowLookTests
{
    private static readonly string Content = TestContent.Shipped;

    private static IEnumerable<(int Character, int Skin)> OtherLooks() =>
        Enumerable.Range(1, 4).SelectMany(c => Enumerable.Range(1, 3).Select(s => (c, s))).Where(l => l != (1, 1));

    /// <summary>The pictures slideshows.yaml marks as showing the pupil.</summary>
    private static HashSet<string> WithPupil()
    {
        var marked = new HashSet<string>();
        string? file = null;
        foreach (var line in File.ReadLines(Path.Combine(Content, "pictures", "slideshows.yaml")).Select(static l => l.Trim()))
        {
            if (line.StartsWith("- file:", StringComparison.Ordinal))
            {
                file = "pictures/" + line["- file:".Length..].Trim();
            }
            else if (line.StartsWith("pupil:", StringComparison.Ordinal) && file != null)
            {
                marked.Add(file);
            }
        }

        return marked;
    }

    [Fact]
    public void Every_shown_picture_with_the_pupil_has_an_overlay_for_each_other_look_and_the_others_have_none()
    {
        var shown = PictureName().Matches(File.ReadAllText(Path.Combine(Content, "scenes", "DialogueManager_scene.yaml"))).Select(static m => m.Value).Distinct().ToList();
        var marked = WithPupil();
        Assert.NotEmpty(shown);
        Assert.True(marked.Count >= 10, $"only {marked.Count} pictures show the pupil");
        Assert.Subset(shown.ToHashSet(), marked);
        var faults = new List<string>();
        foreach (var picture in shown)
        {
            foreach (var (c, s) in OtherLooks())
            {
                var overlay = CutsceneSequencer.PupilOverlay(picture, c, s);
                if (File.Exists(Path.Combine(Content, overlay)) != marked.Contains(picture))
                {
                    faults.Add(marked.Contains(picture) ? $"{overlay} missing" : $"{overlay} for a picture without the pupil");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public async Task The_look_chosen_in_the_intro_is_the_one_its_next_picture_shows()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-looks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var before = Path.Combine(dir, "before.png");
            var after = Path.Combine(dir, "after.png");
            var script = Path.Combine(dir, "looks.wbs");
            // The choice's second answers: the round spellcaster, in teal (look 2_2).
            File.WriteAllText(script, $"""
                until-log Music theme: 'menu' within 10
                click /Dialogue Manager/MainmenuCanvas/Uusi
                frames 30
                screenshot {before}
                auto-answer on 2
                seconds 4.6
                expect Pelaaja_hahmo 2
                expect Pelaaja_skin 2
                screenshot {after}
                """);
            await WindowRun.Game(["--data-dir", dir, "--script", script]);

            // Before the choice the arrival shows the pupil as the picture has it; after it, the
            // welcome shows the chosen look wherever it differs from the picture's own.
            var early = Agreement(before, "pictures/intro/01.pupil-2_2.png");
            Assert.True(early < 0.5, $"{early:P0} of the arrival's pupil already shows look 2_2");
            var shown = Agreement(after, "pictures/intro/03.pupil-2_2.png");
            Assert.True(shown > 0.9, $"only {shown:P0} of the pupil's changed pixels show look 2_2");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The share of the overlay's drawn pixels that the screenshot shows in the overlay's colour.</summary>
    private static float Agreement(string screenshot, string overlay)
    {
        var shot = Raylib.LoadImage(screenshot);
        var over = Raylib.LoadImage(Path.Combine(Content, overlay));
        try
        {
            Assert.Equal((over.Width, over.Height), (shot.Width, shot.Height));
            int drawn = 0, agree = 0;
            for (var y = 0; y < over.Height; y += 2)
            {
                for (var x = 0; x < over.Width; x += 2)
                {
                    var o = Raylib.GetImageColor(over, x, y);
                    if (o.A < 255)
                    {
                        continue;
                    }

                    drawn++;
                    var c = Raylib.GetImageColor(shot, x, y);
                    agree += Math.Abs(c.R - o.R) < 24 && Math.Abs(c.G - o.G) < 24 && Math.Abs(c.B - o.B) < 24 ? 1 : 0;
                }
            }

            Assert.True(drawn > 100, $"{overlay} shows only {drawn} pixels");
            return agree / (float)drawn;
        }
        finally
        {
            Raylib.UnloadImage(shot);
            Raylib.UnloadImage(over);
        }
    }

    [GeneratedRegex(@"pictures/[A-Za-z0-9_/]+\.png")]
    private static partial Regex PictureName();
}
