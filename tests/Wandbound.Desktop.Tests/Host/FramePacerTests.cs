/*
 * Drives FramePacer through a simulated clock, so frame timing can be checked to fractions of a
 * millisecond without real waiting. RunFrames plays the game loop: BeginFrame waits for the
 * frame's turn, the clock moves on by the pretended work, and EndFrame closes the frame. Machine
 * supplies the clock and records sleeps, vertical sync calls and event polls for the assertions.
 * Engine and Machine are instance fields, and xUnit builds a new instance per test case, so
 * settings and clock start afresh each time.
 */
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests.Host;

public sealed class FramePacerTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly Machine machine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A null rate means no cap. A monitor that reports 0 falls back to 60, and a fixed cap holds
    /// even above the monitor's rate, as 120 on a 60 Hz monitor.
    /// </summary>
    [Theory]
    [InlineData(PlayerSettings.MonitorRate, 144, 144.0)]
    [InlineData(PlayerSettings.MonitorRate, 0, 60.0)]
    [InlineData(30, 144, 30.0)]
    [InlineData(60, 144, 60.0)]
    [InlineData(120, 60, 120.0)]
    [InlineData(144, 60, 144.0)]
    [InlineData(PlayerSettings.Unlimited, 60, null)]
    public void The_cap_holds_without_sleeping_past_the_deadline(int frameCap, int monitorRate, double? fps)
    {
        engine.Settings.FrameCap = frameCap;
        machine.MonitorRate = monitorRate;
        using var pacer = new FramePacer(engine, paced: true, machine.Platform);

        var starts = RunFrames(pacer, 50, work: 0.003);

        Assert.Equal(fps, pacer.TargetRate);
        // Fifty starts give 49 gaps; the first is left out, so the check covers the settled
        // rhythm.
        var gaps = starts.Zip(starts.Skip(1), static (a, b) => b - a).Skip(1).ToArray();
        if (fps is { } rate)
        {
            // At 60 frames a second the gap must lie between 16.65 and 16.87 ms. With 3 ms of work
            // in each frame, no sleep may exceed 13.67 ms.
            Assert.All(gaps, gap => Assert.InRange(gap, (1 / rate) - 0.00002, (1 / rate) + 0.0002));
            // Slept coarsely, never past the deadline; only the last stretch is spun.
            Assert.All(machine.Sleeps, s => Assert.True(s <= (1 / rate) - 0.003, $"slept {s}"));
        }
        else
        {
            Assert.Empty(machine.Sleeps);
        }

        // One entry after fifty frames shows that vertical sync is set when it changes, not on
        // each frame.
        Assert.Equal([true], machine.VSyncCalls);
    }

    [Fact]
    public void A_late_frame_starts_the_next_at_once_and_is_not_caught_up()
    {
        engine.Settings.FrameCap = 60;
        using var pacer = new FramePacer(engine, paced: true, machine.Platform);
        RunFrames(pacer, 3, work: 0.003);

        // Work of 30 ms overruns the 16.67 ms period, so there is nothing left to wait for and the
        // gap equals the work plus a few clock steps.
        var late = RunFrames(pacer, 3, work: 0.030);
        var after = RunFrames(pacer, 4, work: 0.003);

        Assert.All(late.Zip(late.Skip(1), static (a, b) => b - a), gap => Assert.InRange(gap, 0.030, 0.0302));
        // Pacing restarts from the late frame. If the lost time were made up, these gaps would
        // shrink towards the 3 ms of work.
        Assert.All(after.Zip(after.Skip(1), static (a, b) => b - a), gap => Assert.InRange(gap, (1.0 / 60) - 0.00002, (1.0 / 60) + 0.0002));
    }

    [Fact]
    public void Undrawn_frames_keep_the_monitor_rate_even_without_a_cap()
    {
        engine.Settings.FrameCap = PlayerSettings.Unlimited;
        machine.MonitorRate = 75;
        using var pacer = new FramePacer(engine, paced: true, machine.Platform);
        var starts = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            Assert.True(pacer.BeginFrame(windowMinimised: false));
            starts.Add(machine.Now);
            machine.Now += 0.0005;
            // SkipDrawing closes the frame in place of EndFrame. Without drawing, vertical sync
            // can't hold the loop back, so the pacer itself must wait out the 13.33 ms of a 75 Hz
            // monitor.
            pacer.SkipDrawing();
        }

        Assert.All(starts.Zip(starts.Skip(1), static (a, b) => b - a).Skip(1), gap => Assert.InRange(gap, (1.0 / 75) - 0.00002, (1.0 / 75) + 0.0002));
        // One poll per undrawn frame keeps window events flowing although nothing is drawn.
        Assert.Equal(10, machine.Polls);
    }

    [Fact]
    public void Changed_settings_are_applied_at_the_next_frame()
    {
        using var pacer = new FramePacer(engine, paced: true, machine.Platform);
        RunFrames(pacer, 2, work: 0.003);
        Assert.Equal((true, 60.0), (pacer.VSync, pacer.TargetRate));

        var settings = engine.Settings;
        settings.VSync = false;
        settings.FrameCap = 30;
        settings.Save(engine.Preferences);
        // Saving alone leaves the running rate as it was; the next frame picks up both settings
        // together.
        Assert.Equal(60.0, pacer.TargetRate);
        RunFrames(pacer, 1, work: 0.003);

        Assert.Equal((false, 30.0), (pacer.VSync, pacer.TargetRate));
        Assert.Equal([true, false], machine.VSyncCalls);
    }

    [Fact]
    public void Runs_on_a_fixed_clock_or_for_statistics_are_not_paced()
    {
        engine.Settings.FrameCap = 30;
        using var pacer = new FramePacer(engine, paced: false, machine.Platform);
        RunFrames(pacer, 10, work: 0.001);
        // The cap of 30 is ignored altogether: no target, no sleep, and vertical sync is left
        // untouched.
        Assert.Null(pacer.TargetRate);
        Assert.Empty(machine.Sleeps);
        Assert.Empty(machine.VSyncCalls);
    }

    [Fact]
    public void Minimising_pauses_the_game_once_and_sleeps_and_the_time_away_is_no_game_time()
    {
        var probe = new GameObject("Probe").AddComponent<PauseProbe>();
        using var pacer = new FramePacer(engine, paced: true, machine.Platform);
        RunFrames(pacer, 3, work: 0.003);
        // Reads off the time of the first three frames, so that the reading at the end concerns
        // the minimised spell.
        _ = pacer.FrameDelta();

        var shown = Enumerable.Range(0, 200).Select(_ => pacer.BeginFrame(windowMinimised: true)).ToArray();

        Assert.All(shown, Assert.False);
        Assert.Equal([true], probe.Heard);
        Assert.True(engine.Application.IsPaused);
        Assert.True(machine.Polls >= 200, "a minimised window still reads its events");
        // No work is added here and a look at the clock costs only 5 µs, so ten seconds over 200
        // looks must come from sleeping, about 50 ms each.
        Assert.True(machine.Now >= 10, "a minimised window sleeps between looks");

        Assert.True(pacer.BeginFrame(windowMinimised: false));
        Assert.Equal([true, false], probe.Heard);
        Assert.False(engine.Application.IsPaused);
        // More than ten simulated seconds have passed, yet the game may see 10 ms at most; a
        // larger step would make it jump on return.
        Assert.InRange(pacer.FrameDelta(), 0, 0.01);
    }

    /// <summary>
    /// Returns the clock reading just after each BeginFrame, so the difference between neighbours
    /// is a whole frame, waiting included. The work is in seconds.
    /// </summary>
    private List<double> RunFrames(FramePacer pacer, int frames, double work)
    {
        var starts = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            Assert.True(pacer.BeginFrame(windowMinimised: false));
            starts.Add(machine.Now);
            machine.Now += work;
            pacer.EndFrame();
        }

        return starts;
    }

    /// <summary>A clock that moves a little at every look (so a spin ends) and by the time slept, with a sleep that wakes 0.1 ms late.</summary>
    private sealed class Machine
    {
        public double Now { get; set; }

        public int MonitorRate { get; set; } = 60;

        public List<double> Sleeps { get; } = [];

        public List<bool> VSyncCalls { get; } = [];

        public int Polls { get; private set; }

        /// <summary>
        /// The delegates stand in the order clock, sleep, vertical sync, monitor rate, event poll.
        /// They read this object's live state, so a test may change MonitorRate after the pacer has
        /// been built.
        /// </summary>
        public FramePacer.Platform Platform => new(
            () => Now += 0.000005,
            s =>
            {
                Sleeps.Add(s);
                Now += s + 0.0001;
            },
            VSyncCalls.Add,
            () => MonitorRate,
            () => Polls++);
    }

    /// <summary>
    /// Keeps each pause message in order, so a repeated or missing one shows up in the list.
    /// </summary>
    public sealed class PauseProbe : Behaviour
    {
        public List<bool> Heard { get; } = [];

        protected override void OnApplicationPaused(bool paused) => Heard.Add(paused);
    }
}
