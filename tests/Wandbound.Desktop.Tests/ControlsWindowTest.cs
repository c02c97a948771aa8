using System.Diagnostics;
using Raylib_cs;

namespace Wandbound.Desktop.Tests;

/// <summary>
/// The real window under a virtual display: in the desktop scheme nothing of the touch layout is
/// drawn, and the talk prompt shows by a character in reach.
/// </summary>
[Collection("window")]
public sealed class ControlsWindowTest
{
    // The left stick's square on a 1280×720 window (anchored bottom left, 220 units wide, centred 170 in).
    private static readonly (int X, int Y, int Size) Stick = (60, 440, 220);

    // The prompt's box, centred 120 units above the bottom edge.
    private static readonly (int X, int Y, int W, int H) Prompt = (520, 574, 240, 52);

    [Fact]
    public async Task The_desktop_scheme_draws_no_touch_controls_and_the_prompt_shows_by_Ursula()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-controls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var desktop = Path.Combine(dir, "desktop.png");
            var touch = Path.Combine(dir, "touch.png");
            var prompt = Path.Combine(dir, "prompt.png");
            var script = Path.Combine(dir, "controls.wbs");
            File.WriteAllText(script, $"""
                until-log Music theme: 'menu' within 10
                set current_chapter 1
                load Courtyard_Base GameStartPoint
                until-log Scene load done for Courtyard_Base within 5
                send /Dialogue Manager closeMainmenu
                seconds 2
                expect Control_scheme 3
                screenshot {desktop}
                set Control_scheme 0
                send /Dialogue Manager closeMainmenu
                screenshot {touch}
                set Control_scheme 3
                send /Dialogue Manager closeMainmenu
                place /Player/ThirdPersonController -4.5 0.05 -5.6
                until-active /Dialogue Manager/GameUICanvas/ConversationPanel true within 2
                auto-answer on
                until-active /Dialogue Manager/GameUICanvas/ConversationPanel false within 5
                auto-answer off
                seconds 1
                expect-active /Dialogue Manager/GameUICanvas/ActionPrompt true
                screenshot {prompt}
                """);
            await Run(dir, "--language", "en", "--script", script);

            // The touch frame differs from the desktop one where the stick is drawn, and only there and at the menu button's corner.
            var (inside, outside) = Compare(desktop, touch, (x, y) => x >= Stick.X && x < Stick.X + Stick.Size && y >= Stick.Y && y < Stick.Y + Stick.Size);
            Assert.True(inside > 0.3, $"the stick's area differs in only {inside:P0} of its pixels: is the touch stick drawn at all?");
            Assert.True(outside < 0.01, $"{outside:P1} of the pixels outside the stick differ between the schemes");

            // The prompt box: gold letters on the dark box, where the desktop frame shows the world.
            Assert.True(Gold(prompt) > 15, $"only {Gold(prompt)} gold pixels where the prompt belongs");
            Assert.True(Gold(desktop) < 3, "gold where no prompt should be");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static Task Run(string dataDir, params string[] args) => WindowRun.Game(args.Concat(["--data-dir", dataDir]));

    /// <summary>The share of differing pixels inside and outside a region, on a 2-pixel grid.</summary>
    private static (double Inside, double Outside) Compare(string a, string b, Func<int, int, bool> region)
    {
        var first = Raylib.LoadImage(a);
        var second = Raylib.LoadImage(b);
        try
        {
            Assert.Equal((1280, 720), (first.Width, first.Height));
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            int inside = 0, insideDiff = 0, outside = 0, outsideDiff = 0;
            for (var y = 0; y < first.Height; y += 2)
            {
                for (var x = 0; x < first.Width; x += 2)
                {
                    var p = Raylib.GetImageColor(first, x, y);
                    var q = Raylib.GetImageColor(second, x, y);
                    var differs = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12;
                    if (region(x, y))
                    {
                        inside++;
                        insideDiff += differs ? 1 : 0;
                    }
                    else
                    {
                        outside++;
                        outsideDiff += differs ? 1 : 0;
                    }
                }
            }

            return ((double)insideDiff / inside, (double)outsideDiff / outside);
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }

    /// <summary>Pixels of the prompt's gold inside its box.</summary>
    private static int Gold(string path) => WindowRun.GoldPixels(path, Prompt);
}
