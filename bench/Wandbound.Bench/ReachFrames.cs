/*
 * Brings a live windowed session to a fixed spot in the courtyard, then times frames there and
 * prints the figures. The public Run owns a temporary data folder and hands it to the private one,
 * which opens the window, starts the session and watches the engine's log to learn when each stage
 * is reached. The game advances only through Frame, which Frames repeats until a condition holds
 * or a limit runs out. In the measured loop a separate Reach call goes before Frame, so the
 * whole-frame time includes that extra test.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Wandbound.Desktop;
using Wandbound.Desktop.Ui;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// "reach": the real game in a window on the real clock, the pupil standing in Ursula's reach in the
/// courtyard with the talk prompt up. Per frame, what the desktop controls add (the reach test behind
/// the prompt and the magic key) beside the whole frame (tick and drawing), in one run.
/// </summary>
internal static class ReachFrames
{
    public static int Run(int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "wandbound-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Run(frames, data);
        }
        finally
        {
            // The inner Run has returned by now, so its session is disposed before the folder it
            // was given is deleted.
            Directory.Delete(data, true);
        }
    }

    private static int Run(int frames, string data)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Wandbound bench: reach");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("reach: no window could be opened (run under a display or xvfb-run)");
            return 1;
        }

        var options = new SessionOptions { ContentRoot = ContentLocator.Find(), DataDirectory = data, Language = "en" };
        using var session = new GameSession(options, offThreadLoads: true);
        var engine = session.Engine;
        using var painter = new WorldPainter();
        using var canvases = new CanvasPainter(options.ContentRoot, null);
        var lines = engine.Logger.Lines;
        // The log line marks the title menu as up; the limit of 1200 ticks is 20 s of game time.
        Frames(engine, painter, canvases, 1200, () => lines.Any(l => l.Text.Contains("Music theme: 'menu'", StringComparison.Ordinal)));
        var host = engine.FindByPath("/Dialogue Manager")!.GetComponent<GameStateManager>()!;
        host.StartTask(GameStateMethods.loadTargetScene(host, "Courtyard_Base", "GameStartPoint"));
        Frames(engine, painter, canvases, 600, () => lines.Any(l => l.Text.Contains("Scene load done for Courtyard_Base", StringComparison.Ordinal)));
        engine.FindByPath("/Dialogue Manager")!.GetComponent<ToggleMainmenu>()!.closeMainmenu();
        engine.FindByPath("/Player/ThirdPersonController")!.Transform.Position = new System.Numerics.Vector3(-4.5f, 0.05f, -5.6f);
        // Her first conversation starts as the pupil arrives; answered, the prompt stays.
        Frames(engine, painter, canvases, 30, () => false);
        // The talk is driven directly, with no frame between steps; 40 steps bound it if the
        // conversation keeps going.
        for (var i = 0; i < 40 && Wandbound.Dialogue.DialogueSystem.Of(engine)!.Conversations is { IsActive: true } c; i++)
        {
            if (c.View is { Responses.Count: > 0 } v)
            {
                c.Choose(1);
            }
            else
            {
                c.Continue();
            }
        }

        Frames(engine, painter, canvases, 30, () => false);
        var prompt = engine.FindByPath("/Dialogue Manager/GameUICanvas")!.GetComponent<ActionPrompt>()!;
        // An empty prompt means the pupil is not in the state to be measured, so the run ends
        // without printing figures.
        if (prompt.Shown.Length == 0)
        {
            Console.Error.WriteLine("reach: no prompt by Ursula");
            return 1;
        }

        var reach = new List<double>();
        var whole = new List<double>();
        var sw = new Stopwatch();
        var frame = new Stopwatch();
        // Kept outside the loop and printed at the end, so the timed call's result is used.
        var action = ReachAction.None;
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            frame.Restart();
            sw.Restart();
            action = Reach(engine);
            sw.Stop();
            Frame(engine, painter, canvases);
            frame.Stop();
            // The first 20 frames are run but not recorded, leaving start-up costs out: 120 frames
            // give 100 samples.
            if (i >= 20)
            {
                reach.Add(sw.Elapsed.TotalMicroseconds);
                whole.Add(frame.Elapsed.TotalMicroseconds);
            }
        }

        Raylib.CloseWindow();
        Console.WriteLine($"prompt \"{prompt.Shown}\", reach {action}");
        Console.WriteLine(Line("reach test (prompt or key)", reach));
        Console.WriteLine(Line("whole frame", whole));
        return 0;
    }

    /// <summary>
    /// Kept as a real call, so the stopwatch brackets the same work each frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static ReachAction Reach(Engine engine) => PlayerReach.Action(engine);

    private static void Frames(Engine engine, WorldPainter painter, CanvasPainter canvases, int limit, Func<bool> done)
    {
        for (var i = 0; i < limit && !done(); i++)
        {
            Frame(engine, painter, canvases);
        }
    }

    private static void Frame(Engine engine, WorldPainter painter, CanvasPainter canvases)
    {
        // Game time moves a fixed sixtieth of a second per frame, however long the frame really
        // took.
        engine.Tick(1.0 / 60);
        Raylib.BeginDrawing();
        painter.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        canvases.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // EndDrawing swaps the buffers, so any wait for the display counts towards the whole
        // frame.
        Raylib.EndDrawing();
    }

    private static string Line(string what, List<double> us)
    {
        // Sorts the caller's list in place, after which ranks are plain indexes: with 580 samples
        // the median is index 290, the 99th percentile 574 and the longest 579.
        us.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"{what}: median {us[us.Count / 2]:F1} µs, 99th percentile {us[(int)(us.Count * 0.99)]:F1} µs, longest {us[^1]:F1} µs a frame over {us.Count} frames");
    }
}
