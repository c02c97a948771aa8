namespace Wandbound.Desktop;

/// <summary>Runs a session without a window or sound device, on a fixed clock, as fast as it goes.</summary>
internal static class HeadlessHost
{
    public static int Run(GameSession session, ScriptRunner? script)
    {
        var engine = session.Engine;
        var options = session.Options;
        var stats = new FrameStats();
        var exitCode = 0;
        var scriptEnded = false;
        using var stop = new StopSignals();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!engine.Application.QuitRequested && !stop.Requested && !(options.Seconds is { } seconds && clock.Elapsed.TotalSeconds >= seconds))
        {
            if (script != null)
            {
                if (script.Step(engine, FixedClock.FramesPerSecond, screenshot: path => engine.Logger.Warning($"No screenshot in headless mode: {path}")) is { } code)
                {
                    exitCode = code;
                    scriptEnded = true;
                    break;
                }
            }

            engine.Tick(FixedClock.FrameSeconds);
            stats.Mark();
            if (options.Frames != null && engine.FrameCount >= options.Frames)
            {
                if (options.Screenshot != null)
                {
                    engine.Logger.Warning($"No screenshot in headless mode: {options.Screenshot}");
                }

                break;
            }

            if (script == null && options.Frames == null)
            {
                // A server run keeps real time instead of spinning.
                Thread.Sleep(16);
            }
        }

        if (script != null && !scriptEnded && engine.Application.QuitRequested)
        {
            exitCode = script.GameQuit();
        }

        // However the run ends, the game hears that it quits (and saves if it may).
        engine.Application.Quit();
        if (options.Stats)
        {
            Console.WriteLine(stats.Summary());
        }

        return exitCode;
    }
}
