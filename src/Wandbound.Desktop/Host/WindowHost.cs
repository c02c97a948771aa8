using System.Diagnostics;
using Raylib_cs;
using Wandbound.Desktop.Audio;
using Wandbound.Desktop.Ui;
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;
using RColor = Raylib_cs.Color;

namespace Wandbound.Desktop;

/// <summary>Runs a session in a real window: real time, drawing, input, sound device.</summary>
internal static class WindowHost
{
    // What a frame of the title or a place may spend on the people's meshes before their place needs them.
    private const double UploadAheadMs = 2;

    public static int Run(GameSession session, ScriptRunner? script)
    {
        var options = session.Options;
        // On the real clock the start scene's first frames run while the window opens; a fixed clock
        // (scripts, --frames) runs every frame in the loop so frame counts stay exact.
        var preRoll = options.Frames == null && script == null ? session.PreRoll() : Task.CompletedTask;
        var drawnAlone = new System.Collections.Concurrent.ConcurrentQueue<(MadeMesh Mesh, int Slices)>();
        if (options.Frames == null && script == null)
        {
            _ = GameSession.WarmCode(options.ContentRoot, Looks.For(session.Engine.Quality.Level), drawnAlone);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: on software OpenGL it costs ~130 ms of window creation and ~2 ms a frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = WindowSettings.StartSize(session.Engine.Settings);
        Raylib.InitWindow(width, height, "Wandbound");
        if (!Raylib.IsWindowReady())
        {
            preRoll.Wait();
            Console.Error.WriteLine("wandbound: the window could not be opened. Run with --headless, or under a virtual display: xvfb-run -a wandbound");
            return 2;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        var audioReady = false;
        try
        {
            if (AudioDeviceLikely())
            {
                Raylib.InitAudioDevice();
                audioReady = Raylib.IsAudioDeviceReady();
            }
        }
        catch (DllNotFoundException)
        {
        }

        var painter = new WorldPainter { Ahead = drawnAlone };
        var canvases = new CanvasPainter(options.ContentRoot, FindFont(options.ContentRoot));
        canvases.Prepare();
        preRoll.Wait();
        var engine = session.Engine;
        // The world's shaders and passes meet the driver now, while the splash is still to come.
        Raylib.BeginDrawing();
        painter.Warm(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ClearBackground(RColor.Black);
        Raylib.EndDrawing();
        GameSession.WarmPhysics(engine);
        using var window = new WindowSettings(engine);
        RaylibAudioBackend? audioBackend = null;
        if (audioReady)
        {
            audioBackend = new RaylibAudioBackend(() => session.Sounds, engine.Application);
            engine.Audio.Backend = audioBackend;
            session.WarmSounds();
        }
        else
        {
            // The null backend stays: the model keeps its state and nothing is output.
            engine.Logger.Warning("No audio device found: the game plays silently.");
        }

        var stats = new FrameStats();
        stats.Watch(engine.Logger);
        stats.Settling = () => painter.MergesPending > 0;
        var input = new KeyboardFeed();
        var fixedClock = options.Frames != null || script != null;
        // The level whose made shapes the warm-up built; a level picked later has its own built behind.
        var warmedLevel = engine.Quality.Level;
        // On the real clock a save's flushes go to a worker: the frame that walks to a new place does not wait for the disk.
        engine.Preferences.WritesBehind = !fixedClock;
        painter.BuildsBehind = !fixedClock;
        if (!fixedClock)
        {
            // Full collections in the background only, as long as memory allows: a blocking one costs a visible frame.
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        }
        var exitCode = 0;
        var firstFrameMs = -1.0;
        var clock = Stopwatch.StartNew();
        using var pacer = FramePacer.ForWindow(engine, paced: !fixedClock && !options.Stats);
        try
        {
            using var stop = new StopSignals();
            while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested && !stop.Requested)
            {
                if (options.Seconds is { } seconds && clock.Elapsed.TotalSeconds >= seconds)
                {
                    break;
                }

                // Focus first: a window being minimised loses it before the game pauses.
                engine.Application.SetFocus(Raylib.IsWindowFocused());
                if (!fixedClock && !pacer.BeginFrame(Raylib.IsWindowMinimized()))
                {
                    continue;
                }

                var dt = fixedClock ? FixedClock.FrameSeconds : pacer.FrameDelta();
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    Raylib.ToggleFullscreen();
                }

                window.Update();

                engine.Ui.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // A script drives the input itself.
                if (script == null)
                {
                    input.Poll(engine);
                    PointerFeed.Poll(engine);
                }
                if (script != null)
                {
                    var step = script.Step(engine, FixedClock.FramesPerSecond, screenshot: path => SaveScreenshot(painter, canvases, engine, path));
                    if (step is { } code)
                    {
                        exitCode = code;
                        script = null;
                        break;
                    }
                }

                engine.Tick(dt);
                if (!fixedClock)
                {
                    if (engine.Quality.Level != warmedLevel)
                    {
                        warmedLevel = engine.Quality.Level;
                        _ = GameSession.WarmLevel(options.ContentRoot, Looks.For(warmedLevel), drawnAlone);
                    }

                    painter.UploadAhead(engine, UploadAheadMs);
                }

                if (!fixedClock && (painter.HoldsForPlace(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) || pacer.PictureHolds(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())))
                {
                    // The frame's wait for its turn is its own, as a drawn frame's swap is.
                    pacer.SkipDrawing();
                    stats.Mark();
                    continue;
                }

                Raylib.BeginDrawing();
                painter.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                canvases.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var lastFrame = options.Frames != null && engine.FrameCount >= options.Frames;
                if (lastFrame && options.Screenshot != null && !Capture(options.Screenshot))
                {
                    exitCode = 1;
                }

                Raylib.EndDrawing();
                if (firstFrameMs < 0)
                {
                    firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    engine.Logger.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame on screen {firstFrameMs:F0} ms after start."));
                }

                stats.Mark();
                if (lastFrame)
                {
                    break;
                }

                pacer.EndFrame();
            }
        }
        finally
        {
            if (script != null && engine.Application.QuitRequested)
            {
                exitCode = script.GameQuit();
            }

            // However the run ends, the game hears that it quits (and saves if it may), and the save reaches the disk.
            engine.Application.Quit();
            engine.Preferences.Flush();

            // GPU resources go before the context that holds them.
            canvases.Dispose();
            painter.Dispose();
            if (audioBackend != null)
            {
                engine.Audio.Backend = new NullAudioBackend();
                audioBackend.Dispose();
                Raylib.CloseAudioDevice();
            }

            Raylib.CloseWindow();
        }

        if (options.Stats)
        {
            Console.WriteLine(stats.Summary());
        }

        return exitCode;
    }

    /// <summary>
    /// False on a Linux machine with neither a sound card nor a sound server, where opening a device
    /// only fills the terminal with the sound library's complaints.
    /// </summary>
    private static bool AudioDeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            return File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>The game's UI font: the first TrueType file of content/fonts (raylib's own font when there is none).</summary>
    internal static string? FindFont(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "fonts");
        var font = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault() : null;
        if (font == null)
        {
            // Raylib's own font has no Finnish or Swedish letters.
            Log.Error($"fonts:0: no TrueType font (*.ttf) in {dir}; the texts use raylib's own font");
        }

        return font;
    }

    private static void SaveScreenshot(WorldPainter painter, CanvasPainter canvases, Engine engine, string path)
    {
        Raylib.BeginDrawing();
        painter.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        canvases.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _ = Capture(path);
        Raylib.EndDrawing();
    }

    /// <summary>Writes the screen to a PNG file; false, with a line on standard error, when that failed.</summary>
    private static bool Capture(string path)
    {
        if (CommandLineChecks.PrepareOutputFile(path, "screenshot", out var fault) is not { } full)
        {
            Console.Error.WriteLine("wandbound: " + fault);
            return false;
        }

        // 2D shapes and text wait in raylib's batch until the frame ends: flush them into the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var written = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!written)
        {
            Console.Error.WriteLine($"wandbound: the screenshot could not be written to {full}");
            return false;
        }

        Console.WriteLine($"Screenshot written to {full}");
        return true;
    }
}
