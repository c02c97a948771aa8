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
    /// "features": at the default level in every place, standing and walking, each feature turned off
    /// in turn and the levels beside it ("as before": the shadow map drawn whole each frame and every
    /// primitive at its level's segments), blocks of frames taking turns so that the machine's load
    /// falls on all of them alike; beside each, the process's processor milliseconds a frame.
    /// </summary>
    /// <remarks>
    /// Words after the seconds pick what is compared: a scene's name keeps that place, a variant's
    /// name that variant, any other word the variants whose names hold it ("features 3 Courtyard_Base
    /// "level 2" shadow"). Fewer variants take turns more often, so small differences show through a
    /// busy machine.
    /// </remarks>
    public static int Features(double seconds, IReadOnlyList<string> picks) => Run(seconds, [], features: picks);

    /// <summary>
    /// "profile": where a frame's time goes in every place at each level, standing: the game's tick, the
    /// world painter's work on the processor, the canvases, the buffer swap (which waits for the
    /// rasteriser), the draw calls and triangles of each pass and the garbage collections; and each
    /// place change frame by frame (tick + world (its parts) + canvases and swap).
    /// </summary>
    public static int Profile(double seconds, IReadOnlyList<int> levels) => Run(seconds, levels, profile: true);

    /// <summary>"looks", or with <paramref name="features"/> (the picks, maybe none) "features" instead.</summary>
    public static int Run(double seconds, IReadOnlyList<int> levels, IReadOnlyList<string>? features = null, bool profile = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "wandbound-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Run(seconds, levels, data, features, profile);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    private static int Run(double seconds, IReadOnlyList<int> levels, string data, IReadOnlyList<string>? features, bool profile)
    {
        var options = new SessionOptions { ContentRoot = ContentLocator.Find(), DataDirectory = data };
        using var session = new GameSession(options, offThreadLoads: true);
        // As the window host does: the boot's first frames and the save's code warmed while the window opens.
        var preRoll = session.PreRoll();
        var drawnAlone = new System.Collections.Concurrent.ConcurrentQueue<(MadeMesh Mesh, int Slices)>();
        var warm = GameSession.WarmCode(options.ContentRoot, Looks.For(levels.Count > 0 ? levels[0] : 2), drawnAlone);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Wandbound bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("looks: no window; run under xvfb-run");
            return 1;
        }

        preRoll.Wait();
        var engine = session.Engine;
        engine.Preferences.WritesBehind = true;
        var painter = new WorldPainter { Ahead = drawnAlone };
        var canvases = new CanvasPainter(options.ContentRoot, WindowHost.FindFont(options.ContentRoot));
        canvases.Prepare();
        Raylib.BeginDrawing();
        painter.Warm(engine, 1280, 720);
        Raylib.EndDrawing();
        GameSession.WarmPhysics(engine);
        painter.BuildsBehind = true;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var frame = new Frame(engine, painter, canvases);
        try
        {
            var lines = engine.Logger.Lines;
            frame.Until(() => lines.Any(l => l.Text.Contains("Music theme: 'menu'", StringComparison.Ordinal)), 20);
            // As in the game, where the splash and the title menu give the warm-up its seconds.
            frame.Until(() => warm.IsCompleted && drawnAlone.IsEmpty, 20);
            var manager = engine.FindByPath("/Dialogue Manager")!.GetComponent<GameStateManager>()!;
            GameStateMethods.gameOnToggle(true);
            if (features != null)
            {
                CompareFeatures(frame, manager, painter, seconds, features);
            }

            var visited = new HashSet<string>();
            foreach (var level in levels)
            {
                if (engine.Quality.Level != level)
                {
                    // A new level's shaders, maps and meshes are made where the player changes it, in the
                    // settings, and its made shapes behind, as the window host does: not on a place change's frames.
                    engine.Quality.SetLevel(level);
                    var warmLevel = GameSession.WarmLevel(options.ContentRoot, Looks.For(level), drawnAlone);
                    frame.Run(1.0);
                    frame.Until(() => warmLevel.IsCompleted && drawnAlone.IsEmpty, 20);
                }
                foreach (var (scene, spawn) in Places)
                {
                    frame.Trace = profile ? [] : null;
                    var (longest, playable, worst) = frame.Change(manager, scene, spawn);
                    if (frame.Trace != null)
                    {
                        Console.WriteLine($"profile: change to {scene}: {string.Join(" | ", frame.Trace)}");
                        frame.Trace = null;
                    }

                    var kind = visited.Add(scene) ? "first" : "repeat";
                    engine.FindByPath("/Dialogue Manager")?.SendMessage("closeMainmenu");
                    // Let the place settle (merging, the persisted states) before timing it.
                    frame.Run(1.0);
                    if (profile)
                    {
                        Console.WriteLine($"profile: level {level} {scene,-16} {frame.Profile(seconds)}");
                        continue;
                    }

                    var standing = frame.Run(seconds);
                    engine.Input.SetKey("W", true);
                    var walking = frame.Run(seconds);
                    engine.Input.SetKey("W", false);
                    frame.Run(0.3);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"looks: level {level} {scene,-16} standing {Describe(standing)} | walking {Describe(walking)} | {kind} change: longest frame {longest:F1} ms ({worst}), trigger to playable {playable:F0} ms"));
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

    private static void CompareFeatures(Frame frame, GameStateManager manager, WorldPainter painter, double seconds, IReadOnlyList<string> picks)
    {
        var normal = Looks.For(2);
        var level4 = Looks.For(4);
        // Name, looks, small life, the still shadows kept apart, fewer segments when small.
        (string Name, Looks Looks, bool Life, bool Still, bool Fewer)[] variants =
        [
            ("level 2", normal, true, true, true), ("light per pixel", normal with { PixelLight = true }, true, true, true), ("no anti-aliasing", normal with { Antialias = 0 }, true, true, true),
            ("no shadows", normal with { ShadowSize = 0 }, true, true, true), ("no outline", normal with { Outline = false }, true, true, true),
            ("no clouds", normal with { Clouds = false }, true, true, true), ("no small life", normal, false, true, true),
            ("whole shadow map", normal, true, false, true), ("full segments", normal, true, true, false),
            ("level 2 as before", normal, true, false, false), ("level 0", Looks.For(0), true, true, true),
            ("level 3", Looks.For(3), true, true, true), ("level 4", level4, true, true, true), ("level 4 as before", level4, true, false, false),
        ];
        var scenes = picks.Where(p => Places.Any(q => q.Scene == p)).ToHashSet();
        var words = picks.Where(p => !scenes.Contains(p)).ToArray();
        if (words.Length > 0)
        {
            // A variant's whole name picks only that one ("level 2" not also "level 2 as before").
            var names = variants.Select(v => v.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
            variants = [.. variants.Where(v => words.Any(w => names.Contains(w) ? v.Name.Equals(w, StringComparison.OrdinalIgnoreCase) : v.Name.Contains(w, StringComparison.OrdinalIgnoreCase)))];
        }

        foreach (var (scene, spawn) in Places.Where(p => scenes.Count == 0 || scenes.Contains(p.Scene)))
        {
            var (standing, standingCpu) = Compare(false);
            var (walking, walkingCpu) = Compare(true);
            for (var v = 0; v < variants.Length; v++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"features: {scene,-16} {variants[v].Name,-18} standing {Describe(standing[v])}, cpu {standingCpu[v]:F1} | walking {Describe(walking[v])}, cpu {walkingCpu[v]:F1}"));
            }

            // Also the processor time of the whole process a frame (all the rasteriser's threads with the
            // game's): the work a variant costs, which the machine's load sways far less than the clock.
            (List<double>[] Times, double[] Cpu) Compare(bool walk)
            {
                frame.Change(manager, scene, spawn);
                manager.GameObject.SendMessage("closeMainmenu");
                var times = variants.Select(_ => new List<double>()).ToArray();
                var cpu = new double[variants.Length];
                using var process = Process.GetCurrentProcess();
                foreach (var variant in variants)
                {
                    // Every variant's shaders and shadow map made before the timing starts.
                    painter.Override = variant.Looks;
                    frame.Run(0.2);
                }

                frame.Run(0.5);
                frame.Engine.Input.SetKey("W", walk);
                var end = Stopwatch.StartNew();
                while (end.Elapsed.TotalSeconds < seconds * variants.Length)
                {
                    for (var v = 0; v < variants.Length; v++)
                    {
                        (painter.Override, painter.DrawAmbient, painter.KeepsStillShadows, painter.FewerSegmentsWhenSmall) = (variants[v].Looks, variants[v].Life, variants[v].Still, variants[v].Fewer);
                        frame.Step();
                        process.Refresh();
                        var before = process.TotalProcessorTime;
                        for (var i = 0; i < 20; i++)
                        {
                            times[v].Add(frame.Step());
                        }

                        process.Refresh();
                        cpu[v] += (process.TotalProcessorTime - before).TotalMilliseconds;
                    }
                }

                frame.Engine.Input.SetKey("W", false);
                (painter.Override, painter.DrawAmbient, painter.KeepsStillShadows, painter.FewerSegmentsWhenSmall) = (null, true, true, true);
                return (times, [.. cpu.Select((ms, v) => ms / times[v].Count)]);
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
        public Engine Engine => engine;

        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last;

        /// <summary>When set, each stepped frame adds its tick, world and swap milliseconds.</summary>
        public List<string>? Trace { get; set; }

        /// <summary>Medians of each part of the frame over some seconds, the last frame's counts and the collections.</summary>
        public string Profile(double seconds)
        {
            var parts = new List<double>[5 + 8];
            for (var i = 0; i < parts.Length; i++)
            {
                parts[i] = [];
            }

            var gc0 = GC.CollectionCount(0);
            var gc2 = GC.CollectionCount(2);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var frames = 0;
            var end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end)
            {
                var t0 = clock.Elapsed.TotalMilliseconds;
                var now = t0 / 1000;
                var dt = now - last;
                last = now;
                engine.Ui.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                engine.Tick(dt);
                var t1 = clock.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                painter.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var t2 = clock.Elapsed.TotalMilliseconds;
                canvases.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var t3 = clock.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                var t4 = clock.Elapsed.TotalMilliseconds;
                parts[0].Add(t1 - t0);
                parts[1].Add(t2 - t1);
                parts[2].Add(t3 - t2);
                parts[3].Add(t4 - t3);
                parts[4].Add(t4 - t0);
                for (var i = 0; i < 8; i++)
                {
                    parts[5 + i].Add(painter.Sections[i]);
                }

                frames++;
            }

            var c = painter.LastCounts;
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / Math.Max(frames, 1);
            return string.Create(CultureInfo.InvariantCulture,
                $"frame {Median(parts[4]):F2} = tick {Median(parts[0]):F2} + world {Median(parts[1]):F2} + canvases {Median(parts[2]):F2} + swap {Median(parts[3]):F2} ms (world: merge {Median(parts[5]):F2} sort {Median(parts[6]):F2} shadow {Median(parts[7]):F2} solid {Median(parts[8]):F2} ink {Median(parts[9]):F2} sky+glass {Median(parts[10]):F2} life {Median(parts[11]):F2} smooth {Median(parts[12]):F2}) | calls/triangles shadow {c.ShadowCalls}/{c.ShadowTriangles} lit {c.LitCalls}/{c.LitTriangles} (merged {c.MergedTriangles}) ink {c.InkCalls}/{c.InkTriangles}, small life {painter.AmbientDrawnLastFrame} things | {perFrame} B allocated a frame, collections gen0 {GC.CollectionCount(0) - gc0} gen2 {GC.CollectionCount(2) - gc2}");
        }

        private static double Median(List<double> ms)
        {
            ms.Sort();
            return ms[ms.Count / 2];
        }

        /// <summary>One frame; <paramref name="inTick"/> runs at the end of its tick, as a scene trigger's walk does.</summary>
        public double Step(Action? inTick = null)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = last == 0 ? 1.0 / 60 : now - last;
            last = now;
            engine.Ui.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.Tick(dt);
            inTick?.Invoke();
            painter.UploadAhead(engine, 2);
            var ticked = clock.Elapsed.TotalSeconds;
            var holds = painter.HoldsForPlace(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var heldAt = clock.Elapsed.TotalSeconds;
            if (holds)
            {
                // As the window host does: the picture stays, the window's events are read, and the frame waits its turn.
                Raylib.PollInputEvents();
                while (clock.Elapsed.TotalSeconds - now < 1.0 / 60)
                {
                    Thread.Sleep(1);
                }

                Trace?.Add(string.Create(CultureInfo.InvariantCulture, $"{(ticked - now) * 1000:F0}+held {(heldAt - ticked) * 1000:F0}"));
                return (clock.Elapsed.TotalSeconds - now) * 1000;
            }

            Raylib.BeginDrawing();
            painter.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var drawn = clock.Elapsed.TotalSeconds;
            canvases.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            var end = clock.Elapsed.TotalSeconds;
            Trace?.Add(string.Create(CultureInfo.InvariantCulture, $"{(ticked - now) * 1000:F0}+{(drawn - ticked) * 1000:F0} ({string.Join(' ', painter.Sections.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))})+{(end - drawn) * 1000:F0}"));
            return (end - now) * 1000;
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

        /// <summary>
        /// Walks to a place as a scene trigger does, inside a frame's tick (the frame then draws the place
        /// being left); the longest frame is looked for until the place is drawn merged. Also names the
        /// longest frame: its number after the trigger's and its parts as <see cref="Trace"/> writes them.
        /// </summary>
        public (double Longest, double Playable, string Worst) Change(GameStateManager manager, string scene, string spawn)
        {
            var lines = engine.Logger.Lines;
            var seen = lines.Count;
            var trace = Trace;
            Trace = [];
            Stopwatch total = null!;
            var triggerMs = 0.0;
            var first = Step(() =>
            {
                total = Stopwatch.StartNew();
                manager.changeScene(scene, spawn);
                triggerMs = total.Elapsed.TotalMilliseconds;
            });
            Trace[^1] = string.Create(CultureInfo.InvariantCulture, $"trigger {triggerMs:F0} in {Trace[^1]}");
            var longest = 0.0;
            var worst = "";
            void Take(double ms)
            {
                if (ms >= longest)
                {
                    (longest, worst) = (ms, $"frame {Trace.Count - 1}: {Trace[^1]}");
                }
            }

            Take(first);
            while (!lines.Skip(seen).Any(l => l.Text == "Scene load done for changeScene.") && total.Elapsed.TotalSeconds < 10)
            {
                Take(Step());
            }

            var playable = total.Elapsed.TotalMilliseconds;
            // The place's first frames drawn whole count too: until its still scenery is merged, at most a second.
            var settle = Stopwatch.StartNew();
            while (painter.MergesPending > 0 && settle.Elapsed.TotalSeconds < 1)
            {
                Take(Step());
            }

            Take(Step());
            trace?.AddRange(Trace);
            Trace = trace;
            return (longest, playable, worst);
        }
    }
}
