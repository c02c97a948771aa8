using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Wandbound.Desktop;
using Wandbound.Desktop.Ui;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// "looks": the real game in a 1280×720 window on the real clock, scenes loaded off the frame as the
/// game loads them. At each quality level, walks to every place and reports the frame median, 99th
/// percentile and longest while standing and while walking (W held); at the first level it also
/// reports each place change's longest frame and trigger-to-playable, the first visit and a repeat.
/// Run under a display (xvfb-run -a -s "-screen 0 1280x720x24").
/// </summary>
internal static class LooksFrames
{
    private static readonly (string Scene, string Spawn)[] Places =
    [
        ("Courtyard_Base", "GameStartPoint"), ("Indoors_Base", "FromCourtyard"), ("Sumumetsa_Base", "FromCourtyard"),
        ("Cave_Base", "FromCourtyard"), ("Magicisle_Base", "FromCave"), ("Riimulehto_Base", "FromForest"),
    ];

    /// <summary>
    /// "features": at the default level in the courtyard and the forest, each feature turned off in
    /// turn, blocks of frames taking turns so that the machine's load falls on all of them alike.
    /// </summary>
    public static int Features(double seconds) => Run(seconds, [], features: true);

    public static int Run(double seconds, IReadOnlyList<int> levels, bool features = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "wandbound-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Run(seconds, levels, data, features);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    private static int Run(double seconds, IReadOnlyList<int> levels, string data, bool features)
    {
        var options = new SessionOptions { ContentRoot = ContentLocator.Find(), DataDirectory = data };
        using var session = new GameSession(options, offThreadLoads: true);
        var warm = GameSession.WarmCode(options.ContentRoot, Looks.For(levels.Count > 0 ? levels[0] : 2).Slices);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Wandbound bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("looks: no window; run under xvfb-run");
            return 1;
        }

        var engine = session.Engine;
        var painter = new WorldPainter();
        var canvases = new CanvasPainter(options.ContentRoot, WindowHost.FindFont(options.ContentRoot));
        canvases.Prepare();
        Raylib.BeginDrawing();
        painter.Warm(engine, 1280, 720);
        Raylib.EndDrawing();
        var frame = new Frame(engine, painter, canvases);
        try
        {
            var lines = engine.Logger.Lines;
            frame.Until(() => lines.Any(l => l.Text.Contains("Music theme: 'menu'", StringComparison.Ordinal)), 20);
            // As in the game, where the splash and the title menu give the warm-up its seconds.
            frame.Until(() => warm.IsCompleted, 20);
            var manager = engine.FindByPath("/Dialogue Manager")!.GetComponent<GameStateManager>()!;
            GameStateMethods.gameOnToggle(true);
            if (features)
            {
                CompareFeatures(frame, manager, painter, seconds);
            }

            var visited = new HashSet<string>();
            foreach (var level in levels)
            {
                engine.Quality.SetLevel(level);
                foreach (var (scene, spawn) in Places)
                {
                    var (longest, playable) = frame.Change(manager, scene, spawn);
                    var kind = visited.Add(scene) ? "first" : "repeat";
                    engine.FindByPath("/Dialogue Manager")?.SendMessage("closeMainmenu");
                    // Let the place settle (merging, the persisted states) before timing it.
                    frame.Run(1.0);
                    var standing = frame.Run(seconds);
                    engine.Input.SetKey("W", true);
                    var walking = frame.Run(seconds);
                    engine.Input.SetKey("W", false);
                    frame.Run(0.3);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"looks: level {level} {scene,-16} standing {Describe(standing)} | walking {Describe(walking)} | {kind} change: longest frame {longest:F1} ms, trigger to playable {playable:F0} ms"));
                }
            }
        }
        finally
        {
            engine.Application.Quit();
            canvases.Dispose();
            painter.Dispose();
            Raylib.CloseWindow();
        }

        return 0;
    }

    private static void CompareFeatures(Frame frame, GameStateManager manager, WorldPainter painter, double seconds)
    {
        var normal = Looks.For(2);
        (string Name, Looks Looks)[] variants =
        [
            ("level 2", normal), ("no anti-aliasing", normal with { Antialias = 0 }), ("no shadows", normal with { ShadowSize = 0 }),
            ("no outline", normal with { Outline = false }), ("no clouds", normal with { Clouds = false }), ("level 0", Looks.For(0)),
            ("level 3", Looks.For(3)), ("level 4", Looks.For(4)), ("no small life", normal),
        ];
        foreach (var (scene, spawn) in Places.Where(p => p.Scene is "Courtyard_Base" or "Sumumetsa_Base"))
        {
            frame.Change(manager, scene, spawn);
            manager.GameObject.SendMessage("closeMainmenu");
            var times = variants.Select(_ => new List<double>()).ToArray();
            foreach (var (_, looks) in variants)
            {
                // Every variant's shaders and shadow map made before the timing starts.
                painter.Override = looks;
                frame.Run(0.3);
            }

            var end = Stopwatch.StartNew();
            while (end.Elapsed.TotalSeconds < seconds * variants.Length)
            {
                for (var v = 0; v < variants.Length; v++)
                {
                    painter.Override = variants[v].Looks;
                    painter.DrawAmbient = variants[v].Name != "no small life";
                    frame.Step();
                    for (var i = 0; i < 20; i++)
                    {
                        times[v].Add(frame.Step());
                    }
                }
            }

            painter.Override = null;
            painter.DrawAmbient = true;
            for (var v = 0; v < variants.Length; v++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"features: {scene,-16} {variants[v].Name,-18} {Describe(times[v])}"));
            }
        }
    }

    private static string Describe(List<double> ms)
    {
        ms.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"median {ms[ms.Count / 2]:F2} p99 {ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.99))]:F2} longest {ms[^1]:F2} ms");
    }

    /// <summary>One frame as the window host runs it: tick on the real clock, the world, the canvases.</summary>
    internal sealed class Frame(Engine engine, WorldPainter painter, CanvasPainter canvases)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last;

        public double Step()
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = last == 0 ? 1.0 / 60 : now - last;
            last = now;
            engine.Ui.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.Tick(dt);
            Raylib.BeginDrawing();
            painter.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            canvases.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            return (clock.Elapsed.TotalSeconds - now) * 1000;
        }

        public List<double> Run(double seconds)
        {
            var times = new List<double>();
            var end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end)
            {
                times.Add(Step());
            }

            return times;
        }

        public void Until(Func<bool> condition, double limitSeconds)
        {
            var end = clock.Elapsed.TotalSeconds + limitSeconds;
            while (!condition() && clock.Elapsed.TotalSeconds < end)
            {
                Step();
            }
        }

        /// <summary>Walks to a place as a scene trigger does; the trigger's own step counts as part of a frame.</summary>
        public (double Longest, double Playable) Change(GameStateManager manager, string scene, string spawn)
        {
            var lines = engine.Logger.Lines;
            var seen = lines.Count;
            var total = Stopwatch.StartNew();
            manager.changeScene(scene, spawn);
            // The trigger runs inside a frame, so it adds to the first one after it.
            var carried = total.Elapsed.TotalMilliseconds;
            var longest = carried;
            while (!lines.Skip(seen).Any(l => l.Text == "Scene load done for changeScene.") && total.Elapsed.TotalSeconds < 10)
            {
                longest = Math.Max(longest, Step() + carried);
                carried = 0;
            }

            return (longest, total.Elapsed.TotalMilliseconds);
        }
    }
}
