/*
 * Checks that button and key edges are held until both a physics step and a frame have seen them,
 * once each, whatever the ratio of frame time to step time. The host side calls PressButton,
 * SetKey and ReleaseButton between ticks, while InputProbe reads the input in both hooks and
 * counts what it sees. Two further tests check that a throwing event subscriber is logged and does
 * not keep the others from being called.
 */
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Core;

public sealed class InputLatchTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Frame times from well above to well below the physics rate, and where in the accumulator the press lands.</summary>
    public static TheoryData<double, double> FrameTimesAndPhases()
    {
        // Five frame times by five phases give 25 cases.
        var data = new TheoryData<double, double>();
        foreach (var frame in new[] { 1.0 / 240, 1.0 / 144, 1.0 / 60, 1.0 / 30, 0.1 })
        {
            foreach (var phase in new[] { 0.0, 0.25, 0.5, 0.75, 0.99 })
            {
                data.Add(frame, phase);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FrameTimesAndPhases))]
    public void A_press_and_its_release_are_seen_by_exactly_one_physics_step_and_one_frame(double frame, double phase)
    {
        var probe = new GameObject("Probe").AddComponent<InputProbe>();
        // The first tick runs one step and leaves nothing over; the second adds only part of a
        // step. Phase 0.5, for instance, leaves 0.01 s waiting when the press arrives, and no step
        // has run in between.
        engine.Tick(Engine.FixedDeltaTime);
        engine.Tick(phase * Engine.FixedDeltaTime);

        // A tap of a tenth of a second, as the host feeds it between frames.
        engine.Input.PressButton("Magic");
        engine.Input.SetKey("E", true);
        var frames = 0;
        // At 1/240 s most frames run no step, so the press has to wait for one. At 0.1 s a single
        // frame holds five steps, and only one of them may see the press.
        for (var held = 0.0; held < 0.1 || frames == 0; held += frame, frames++)
        {
            engine.Tick(frame);
        }

        engine.Input.ReleaseButton("Magic");
        engine.Input.SetKey("E", false);
        // Long enough for a step and a frame to follow the release at each rate, and for an edge
        // reported twice to show up.
        for (var t = 0.0; t < 0.5; t += frame)
        {
            engine.Tick(frame);
        }

        Assert.Equal((1, 1, 1), (probe.StepPresses, probe.StepReleases, probe.StepKeys));
        Assert.Equal((1, 1, 1), (probe.FramePresses, probe.FrameReleases, probe.FrameKeys));
    }

    [Fact]
    public void A_press_made_during_a_physics_step_waits_for_the_next_step()
    {
        var probe = new GameObject("Probe").AddComponent<InputProbe>();
        probe.PressInStep = 1;
        // The step reads the button before the probe presses it and so counts 0; the frame hook,
        // later in the same tick, already sees the press.
        engine.Tick(Engine.FixedDeltaTime);
        Assert.Equal(0, probe.StepPresses);
        Assert.Equal(1, probe.FramePresses);

        // Half a step's time runs a frame but no step. The press must outlast that frame until the
        // second half completes step 2.
        engine.Tick(Engine.FixedDeltaTime / 2);
        Assert.Equal(0, probe.StepPresses);
        engine.Tick(Engine.FixedDeltaTime / 2);
        Assert.Equal(1, probe.StepPresses);
    }

    [Fact]
    public void A_failing_key_handler_is_logged_and_the_others_still_hear_the_key()
    {
        var heard = new List<string>();
        // This handler is first in the list: a plain multicast call would stop at its exception
        // and never reach heard.Add.
        engine.Input.KeyPressed += _ => throw new InvalidOperationException("broken binding");
        engine.Input.KeyPressed += heard.Add;
        engine.Input.KeyReleased += _ => throw new InvalidOperationException("broken release");

        engine.Input.SetKey("E", true);
        engine.Input.SetKey("E", false);
        engine.Tick(1.0 / 60);

        Assert.Equal(["E"], heard);
        // One error comes from the press and one from the release.
        Assert.Equal(2, engine.Logger.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("broken", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_button_subscriber_is_logged_and_the_others_still_hear_the_click()
    {
        var button = new GameObject("Button").AddComponent<UiButton>();
        var clicks = 0;
        button.Clicked += () => throw new InvalidOperationException("broken click");
        button.Clicked += () => clicks++;

        // Submit raises Clicked before it returns, so the count can be read without a tick.
        button.Submit();

        Assert.Equal(1, clicks);
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken click", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts sightings apart for steps and frames; adding up instead of setting a flag makes an
    /// edge seen twice show as 2.
    /// </summary>
    public sealed class InputProbe : Behaviour
    {
        public int StepPresses { get; private set; }

        public int StepReleases { get; private set; }

        public int StepKeys { get; private set; }

        public int FramePresses { get; private set; }

        public int FrameReleases { get; private set; }

        public int FrameKeys { get; private set; }

        /// <summary>The physics step (1-based) in which the probe presses the button itself; 0 for none.</summary>
        public int PressInStep { get; set; }

        private int steps;

        protected internal override void OnPhysicsStep()
        {
            var input = Engine.Input;
            StepPresses += input.GetButtonDown("Magic") ? 1 : 0;
            StepReleases += input.GetButtonUp("Magic") ? 1 : 0;
            StepKeys += input.WasKeyPressedThisFrame("E") ? 1 : 0;
            // The increment comes first, so the first step is number 1 and a setting of 0 never
            // matches. Pressing after the reads above keeps this step from counting its own press.
            if (++steps == PressInStep)
            {
                input.PressButton("Magic");
            }
        }

        protected internal override void OnFrame()
        {
            var input = Engine.Input;
            FramePresses += input.GetButtonDown("Magic") ? 1 : 0;
            FrameReleases += input.GetButtonUp("Magic") ? 1 : 0;
            FrameKeys += input.WasKeyPressedThisFrame("E") ? 1 : 0;
        }
    }
}
