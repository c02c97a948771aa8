using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wandbound.Desktop.Ui;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// The pace of the interactive window: vsync and the frame cap of the player's settings (applied
/// again whenever they change), the frame clock, the pause while the window is minimised, and frames
/// left undrawn while the picture on screen still holds. Runs on a fixed clock (<c>--frames</c>,
/// <c>--script</c>) or with <c>--stats</c> are not paced at all and draw every frame.
/// </summary>
internal sealed partial class FramePacer : IDisposable
{
    /// <summary>The last stretch before a deadline is spun, not slept: a sleep may wake this late.</summary>
    private const double SpinMargin = 0.001;

    /// <summary>How long a minimised window sleeps between looks at its events.</summary>
    private const double MinimisedNap = 0.05;

    private readonly PlayerSettings? settings;
    private readonly Engine engine;
    private readonly Platform platform;
    private readonly StillFrame? still;
    private readonly double started;
    private bool settingsChanged = true;
    private double? interval;
    private double monitorInterval = 1.0 / 60;
    private double frameStart;
    private double previousFrameAt;
    private bool minimised;
    private bool highResolutionTimer;
    private int framesRun;
    private int framesDrawn;

    /// <param name="paced">False for the runs that go as fast as they can: no vsync, no cap.</param>
    public FramePacer(Engine engine, bool paced, Platform platform)
    {
        this.engine = engine;
        this.platform = platform;
        if (paced)
        {
            settings = engine.Settings;
            settings.Changed += OnSettingsChanged;
            still = new StillFrame();
        }

        started = frameStart = previousFrameAt = platform.Now();
    }

    /// <summary>What the pacer needs of the machine; the window's by <see cref="ForWindow"/>, fakes in tests.</summary>
    internal sealed record Platform(Func<double> Now, Action<double> Sleep, Action<bool> SetVSync, Func<int> MonitorRate, Action PollEvents);

    /// <summary>The frames per second aimed at now, or null when nothing but vsync (if on) limits them.</summary>
    public double? TargetRate => interval is { } i ? 1 / i : null;

    public bool VSync { get; private set; }

    public static FramePacer ForWindow(Engine engine, bool paced)
    {
        var clock = Stopwatch.StartNew();
        return new FramePacer(engine, paced, new Platform(
            () => clock.Elapsed.TotalSeconds,
            static seconds => Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(seconds * 1000))),
            static on =>
            {
                if (on)
                {
                    Raylib.SetWindowState(ConfigFlags.VSyncHint);
                }
                else
                {
                    Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
            },
            static () => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()),
            Raylib.PollInputEvents));
    }

    /// <summary>Seconds between frames for a cap of the settings (0 the monitor's rate, 60 when it is unknown; -1 none).</summary>
    public static double? IntervalFor(int frameCap, int monitorRate) => frameCap switch
    {
        PlayerSettings.Unlimited => null,
        PlayerSettings.MonitorRate => 1.0 / (monitorRate > 0 ? monitorRate : 60),
        > 0 => 1.0 / frameCap,
        _ => null,
    };

    /// <summary>
    /// Called at the top of every frame with whether the window is minimised. Minimising pauses the
    /// application (the game saves as on any pause) and restoring resumes it; while minimised nothing is
    /// run or drawn: the window sleeps and only its events are read. False while minimised.
    /// </summary>
    public bool BeginFrame(bool windowMinimised)
    {
        ApplySettingsIfChanged();
        if (windowMinimised != minimised)
        {
            minimised = windowMinimised;
            engine.Application.SetPaused(minimised);
            if (minimised)
            {
                // No frame runs to tell the sound device: hold the voices now.
                engine.Audio.OnFrameEnd();
                still?.Forget();
            }
        }

        if (!minimised)
        {
            return true;
        }

        platform.PollEvents();
        platform.Sleep(MinimisedNap);
        // Time spent minimised is no game time: the next frame starts from here.
        previousFrameAt = frameStart = platform.Now();
        return false;
    }

    /// <summary>Real seconds since the previous frame (the engine caps them), not counting time minimised.</summary>
    public double FrameDelta()
    {
        var now = platform.Now();
        var dt = now - previousFrameAt;
        previousFrameAt = now;
        return dt;
    }

    /// <summary>After the frame has run: true when the picture on screen is still the one it would draw (paced runs only).</summary>
    public bool PictureHolds(int width, int height) => still != null && still.Holds(engine, width, height, platform.Now());

    /// <summary>Instead of drawing: reads the window's events (drawing would have) and waits as after a shown frame.</summary>
    public void SkipDrawing()
    {
        framesRun++;
        platform.PollEvents();
        Wait(interval ?? monitorInterval);
    }

    /// <summary>After a frame is shown: waits until the cap lets the next one start. A late frame starts the next at once and is not caught up.</summary>
    public void EndFrame()
    {
        framesRun++;
        framesDrawn++;
        Wait(interval);
    }

    private void Wait(double? frameInterval)
    {
        var now = platform.Now();
        if (frameInterval is not { } i)
        {
            frameStart = now;
            return;
        }

        var deadline = frameStart + i;
        if (now >= deadline)
        {
            frameStart = now;
            return;
        }

        SleepUntil(deadline);
        frameStart = deadline;
    }

    public void Dispose()
    {
        if (settings != null)
        {
            settings.Changed -= OnSettingsChanged;
        }

        var wall = platform.Now() - started;
        engine.Logger.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame pacing: {framesRun} frames in {wall:F1} s, {framesDrawn} drawn."));

        SetHighResolutionTimer(false);
    }

    private void OnSettingsChanged() => settingsChanged = true;

    private void ApplySettingsIfChanged()
    {
        if (!settingsChanged)
        {
            return;
        }

        settingsChanged = false;
        if (settings == null)
        {
            interval = null;
            VSync = false;
            return;
        }

        VSync = settings.VSync;
        platform.SetVSync(VSync);
        var rate = platform.MonitorRate();
        monitorInterval = 1.0 / (rate > 0 ? rate : 60);
        interval = IntervalFor(settings.FrameCap, rate);
        SetHighResolutionTimer(interval != null);
        engine.Logger.Info(interval is { } i
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Frame pacing: vsync {(VSync ? "on" : "off")}, cap {1 / i:F0} fps.")
            : $"Frame pacing: vsync {(VSync ? "on" : "off")}, no cap.");
    }

    private void SleepUntil(double deadline)
    {
        while (true)
        {
            var remaining = deadline - platform.Now();
            if (remaining <= 0)
            {
                return;
            }

            if (remaining - SpinMargin >= 0.001)
            {
                platform.Sleep(remaining - SpinMargin);
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    /// <summary>Windows sleeps in steps of ~16 ms unless asked for 1 ms timer steps while the cap needs them.</summary>
    private void SetHighResolutionTimer(bool on)
    {
        if (!OperatingSystem.IsWindows() || on == highResolutionTimer)
        {
            return;
        }

        highResolutionTimer = on;
        _ = on ? TimeBeginPeriod(1) : TimeEndPeriod(1);
    }

    [LibraryImport("winmm.dll", EntryPoint = "timeBeginPeriod")]
    private static partial uint TimeBeginPeriod(uint milliseconds);

    [LibraryImport("winmm.dll", EntryPoint = "timeEndPeriod")]
    private static partial uint TimeEndPeriod(uint milliseconds);
}
