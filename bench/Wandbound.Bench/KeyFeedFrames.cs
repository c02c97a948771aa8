using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Wandbound.Desktop;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// "keys": in a real window on the real clock, the cost per frame of feeding the keyboard to the
/// virtual input: every key (so any key can be bound) beside the fixed table of the game's default
/// keys, alternating frame by frame in one run.
/// </summary>
internal static class KeyFeedFrames
{
    private static readonly (KeyboardKey Key, string Name)[] DefaultKeys =
    [
        (KeyboardKey.W, "W"), (KeyboardKey.A, "A"), (KeyboardKey.S, "S"), (KeyboardKey.D, "D"),
        (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"),
        (KeyboardKey.Space, "Space"), (KeyboardKey.E, "E"), (KeyboardKey.C, "C"), (KeyboardKey.LeftShift, "LeftShift"),
        (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Enter"),
        (KeyboardKey.One, "1"), (KeyboardKey.Two, "2"), (KeyboardKey.Three, "3"), (KeyboardKey.Four, "4"),
        (KeyboardKey.Five, "5"), (KeyboardKey.Six, "6"), (KeyboardKey.Seven, "7"), (KeyboardKey.Eight, "8"), (KeyboardKey.Nine, "9"),
    ];

    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Wandbound bench: keys");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("keys: no window could be opened (run under a display or xvfb-run)");
            return 1;
        }

        using var engine = new Engine();
        var all = new List<double>();
        var defaults = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            var table = i % 2 == 0 ? KeyNames.All : DefaultKeys;
            sw.Restart();
            Feed(table, engine.Input);
            sw.Stop();

            // The first frames pay for the code's compilation.
            if (i >= 20)
            {
                (i % 2 == 0 ? all : defaults).Add(sw.Elapsed.TotalMicroseconds);
            }
            engine.Tick(1.0 / 60);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        Console.WriteLine(Line($"every key ({KeyNames.All.Length})", all));
        Console.WriteLine(Line($"default keys ({DefaultKeys.Length})", defaults));
        return 0;
    }

    // A method of its own, called every frame as the host's feed is: it is recompiled between frames,
    // not in the middle of one as this long-running loop would be.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Feed(ReadOnlySpan<(KeyboardKey Key, string Name)> table, VirtualInput input)
    {
        foreach (var (key, name) in table)
        {
            input.SetKey(name, Raylib.IsKeyDown(key));
        }
    }

    private static string Line(string what, List<double> us)
    {
        us.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"{what}: median {us[us.Count / 2]:F1} µs, 99th percentile {us[(int)(us.Count * 0.99)]:F1} µs, longest {us[^1]:F1} µs a frame over {us.Count} frames");
    }
}
