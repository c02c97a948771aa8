/*
 * Pins down what one engine tick does: the order of hooks, tasks, services and destruction, the
 * number of physics steps, when waits resume, and how notifications and failing hooks behave. Each
 * test builds objects on its own engine, mostly advances time by hand with Tick or RunFrames, and
 * compares the journal, counters or log with the expected result. The journal is a static list on
 * Recorder, so it outlives a test and has to be emptied before the next one.
 */
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another; in parallel they would mix their
/// entries in the static journal.
/// </summary>
[Collection("journal")]
public sealed class FrameTests : IDisposable
{
    private readonly Engine engine = new();

    /// <summary>
    /// xUnit constructs the class anew for each test case, so entries of an earlier case are gone
    /// before the body starts.
    /// </summary>
    public FrameTests() => Recorder.Journal.Clear();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Writes to the same list as the hooks and tasks, so its place in the frame can be compared
    /// with theirs.
    /// </summary>
    private sealed class EndOfFrame(List<string> journal) : IFrameService
    {
        public void OnFrameEnd() => journal.Add("service");
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_fixed_order()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        engine.FrameServices.Add(new EndOfFrame(Recorder.Journal));
        r.StartTask(Steps());
        // StartTask runs the iterator at once up to its first yield, so "task 0" is there before
        // any tick.
        Assert.Equal(["r.created", "r.enabled", "task 0"], Recorder.Journal);
        Recorder.Journal.Clear();

        // An object marked for destruction before the tick still gets its whole frame; disabling
        // and destroying come after the service. The task ends with it, so "task 2" is never
        // reached.
        GameObject.Destroy(go);
        engine.Tick(0.02);

        Assert.Equal(["r.first", "r.physics", "r.frame", "task 1", "service", "r.disabled", "r.destroyed"], Recorder.Journal);

        static IEnumerator<Wait?> Steps()
        {
            Recorder.Journal.Add("task 0");
            yield return Wait.Frame;
            Recorder.Journal.Add("task 1");
            yield return Wait.Frame;
            Recorder.Journal.Add("task 2");
        }
    }

    /// <summary>
    /// With a step of 0.02 s, a frame of 0.05 s gives two steps and leaves 0.01 s over. A frame of
    /// 1.0 s gives 5 steps and not 50, because of the cap.
    /// </summary>
    [Theory]
    [InlineData(0.01, 0)]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(1.0, 5)]
    public void Physics_steps_follow_the_clock_with_the_frame_capped(double frame, int steps)
    {
        new GameObject("a").AddComponent<Recorder>();
        engine.Tick(frame);
        Assert.Equal(steps, Recorder.Journal.Count(j => j == "r.physics"));
    }

    [Fact]
    public void Waits_resume_at_the_right_frames()
    {
        var host = new GameObject("h").AddComponent<Recorder>();
        var seen = new List<string>();
        var inner = host.StartTask(Inner(seen));
        host.StartTask(Outer(seen, inner));
        for (var i = 1; i <= 40; i++)
        {
            engine.Tick(0.05);
            // The marker is added after the tick, so what a task adds during tick 20 stands
            // between f19 and f20.
            seen.Add($"f{i}");
        }

        // Seconds(1) started in frame 0 ends after twenty 0.05 s frames; the waiter resumes in that same pass.
        var innerEnd = seen.IndexOf("inner done");
        Assert.Equal("f19", seen[innerEnd - 1]);
        Assert.Equal("outer resumed", seen[innerEnd + 1]);
        Assert.Equal(FrameTaskState.Finished, inner.State);

        static IEnumerator<Wait?> Inner(List<string> seen)
        {
            yield return Wait.Seconds(1);
            seen.Add("inner done");
        }

        static IEnumerator<Wait?> Outer(List<string> seen, FrameTask inner)
        {
            yield return Wait.For(inner);
            seen.Add("outer resumed");
        }
    }

    [Fact]
    public void A_task_ends_with_its_host_deactivated_or_destroyed()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var counts = new int[2];
        var ta = a.AddComponent<Recorder>().StartTask(Forever(counts, 0));
        var tb = b.AddComponent<Recorder>().StartTask(Forever(counts, 1));
        engine.RunFrames(3);
        a.SetActive(false);
        GameObject.Destroy(b);
        engine.RunFrames(3);
        // Both counters reach 1 in StartTask and 4 after three frames. Deactivation stops the
        // first task at once, so it stays at 4; the second object lives to the end of the next
        // frame, whose task pass raises its counter to 5.
        Assert.Equal([4, 5], counts);
        Assert.Equal(FrameTaskState.Stopped, ta.State);
        Assert.Equal(FrameTaskState.Stopped, tb.State);

        static IEnumerator<Wait?> Forever(int[] counts, int i)
        {
            while (true)
            {
                counts[i]++;
                yield return Wait.Frame;
            }
        }
    }

    [Fact]
    public void An_iterator_that_is_never_started_runs_nothing()
    {
        var ran = false;
        // Calling an iterator method only creates the enumerator; its body first runs on MoveNext,
        // which StartTask would bring about.
        var routine = Body();
        engine.RunFrames(3);
        Assert.False(ran);
        _ = routine;

        IEnumerator<Wait?> Body()
        {
            ran = true;
            yield break;
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var go = new GameObject("doomed");
        go.AddComponent<Recorder>();
        GameObject.Destroy(go);
        Assert.NotNull(GameObject.Find("doomed"));
        engine.Tick(0.016);
        Assert.Null(GameObject.Find("doomed"));
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Application_notifications_reach_every_live_behaviour()
    {
        new GameObject("a").AddComponent<Recorder>();
        Recorder.Journal.Clear();
        engine.Application.SetPaused(true);
        engine.Application.SetPaused(true);
        engine.Application.SetFocus(false);
        engine.Application.Quit();
        // The second SetPaused(true) changes nothing and adds no entry. The calls deliver their
        // notifications themselves, so no tick is needed.
        Assert.Equal(["r.paused True", "r.focuslost", "r.quitting"], Recorder.Journal);
        Assert.True(engine.Application.QuitRequested);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        engine.Tick(0.016);
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower", StringComparison.Ordinal));
        Assert.Contains("r.frame", Recorder.Journal);
    }

    public sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
