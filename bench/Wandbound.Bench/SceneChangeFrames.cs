using System.Diagnostics;
using System.Globalization;
using Wandbound.Desktop;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// "scenes": the real game headless with scene files parsed off the frame, as the game runs them.
/// Walks between the courtyard and the indoor rooms through the scene change and reports, per change,
/// the longest frame and the time from the trigger to playable (game UI, music and saves back).
/// </summary>
internal static class SceneChangeFrames
{
    public static int Run(int changes)
    {
        // A real data folder: every change saves, and the save is flushed to disk.
        var data = Path.Combine(Path.GetTempPath(), "wandbound-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Run(changes, data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static int Run(int changes, string data)
    {
        var options = new SessionOptions { Headless = true, ContentRoot = ContentLocator.Find(), DataDirectory = data };
        using var session = new GameSession(options, offThreadLoads: true);
        var engine = session.Engine;
        var lines = engine.Logger.Lines;
        if (!RunUntil(engine, () => lines.Any(l => l.Text.Contains("Music theme: 'menu'", StringComparison.Ordinal)), 1200))
        {
            Console.Error.WriteLine("scenes: the title menu did not come up");
            return 1;
        }

        var manager = engine.FindByPath("/Dialogue Manager")!.GetComponent<GameStateManager>()!;
        GameStateMethods.gameOnToggle(true);
        var sw = new Stopwatch();
        var idle = new List<double>();
        for (var i = 0; i < 120; i++)
        {
            sw.Restart();
            engine.Tick(1.0 / 60);
            idle.Add(sw.Elapsed.TotalMilliseconds);
        }

        var rows = new List<(string Target, double Longest, double Playable, int Frames)>();
        string[][] places = [["Courtyard_Base", "GameStartPoint"], ["Indoors_Base", "FromCourtyard"]];
        for (var c = 0; c < changes; c++)
        {
            var target = places[c % 2];
            var seen = lines.Count;
            var total = Stopwatch.StartNew();
            double longest;
            var frames = 0;
            sw.Restart();
            manager.changeScene(target[0], target[1]);
            // The trigger's own step (save, flush, first loader step) is part of a frame too.
            longest = sw.Elapsed.TotalMilliseconds;
            while (!lines.Skip(seen).Any(l => l.Text == "Scene load done for changeScene.") && frames < 600)
            {
                sw.Restart();
                engine.Tick(1.0 / 60);
                longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
                frames++;
            }

            rows.Add((target[0], longest, total.Elapsed.TotalMilliseconds, frames));
            // Settle: the persisted states apply two frames later; then a second of play.
            for (var i = 0; i < 60; i++)
            {
                engine.Tick(1.0 / 60);
            }
        }

        idle.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scenes: play between changes, median frame {idle[idle.Count / 2]:F2} ms, longest {idle[^1]:F2} ms"));
        foreach (var (row, i) in rows.Select((r, i) => (r, i)))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scenes: change {i + 1} to {row.Target}: longest frame {row.Longest:F2} ms, trigger to playable {row.Playable:F1} ms over {row.Frames} frames ({row.Frames / 60.0 * 1000:F0} ms of game time)"));
        }

        var later = rows.Skip(2).Select(r => r.Longest).Order().ToArray();
        if (later.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scenes: after the first visit to each place, longest frame median {later[later.Length / 2]:F2} ms, max {later[^1]:F2} ms"));
        }

        return 0;
    }

    private static bool RunUntil(Engine engine, Func<bool> condition, int limit)
    {
        for (var i = 0; i < limit && !condition(); i++)
        {
            engine.Tick(1.0 / 60);
            Thread.Sleep(1);
        }

        return condition();
    }
}
