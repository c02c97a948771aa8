namespace Wandbound.Runtime;

/// <summary>Run state of a frame task.</summary>
public enum FrameTaskState
{
    /// <summary>Waiting for its next step.</summary>
    Running,

    /// <summary>Its iterator ended.</summary>
    Finished,

    /// <summary>Ended early: stopped, or its host was destroyed or deactivated.</summary>
    Stopped,

    /// <summary>A step threw; the exception was logged.</summary>
    Faulted,
}

/// <summary>A resumable routine run by the frame loop, hosted by a behaviour.</summary>
public sealed class FrameTask
{
    private readonly IEnumerator<Wait?> routine;
    private readonly TaskScheduler scheduler;

    internal FrameTask(TaskScheduler scheduler, Behaviour host, IEnumerator<Wait?> routine, long order)
    {
        this.scheduler = scheduler;
        Host = host;
        this.routine = routine;
        Order = order;
    }

    /// <summary>The behaviour the task lives on.</summary>
    public Behaviour Host { get; }

    public FrameTaskState State { get; private set; } = FrameTaskState.Running;

    /// <summary>True once the task has ended for any reason.</summary>
    public bool IsDone => State != FrameTaskState.Running;

    internal long Order { get; }

    internal Wait? Current { get; private set; }

    internal int WaitBeganFrame { get; set; }

    /// <summary>A wait never ends in the frame it began, except by the end of a task it waits for.</summary>
    internal bool ReadyToResume(Engine engine) => !IsDone && Current is { } wait && engine.FrameCount > WaitBeganFrame && wait.IsReady(engine);

    internal List<FrameTask>? Waiters { get; set; }

    /// <summary>Ends the task; it runs no further step.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        End(FrameTaskState.Stopped);
    }

    /// <summary>Runs steps until the task waits for something not yet there, or ends.</summary>
    internal bool InStep { get; private set; }

    internal void Step(Engine engine)
    {
        while (!IsDone)
        {
            bool more;
            try
            {
                InStep = true;
                more = routine.MoveNext();
            }
            catch (Exception e)
            {
                engine.Logger.Error($"Frame task on {Host.GetType().Name} ('{SafeName()}') failed: {e}");
                InStep = false;
                End(FrameTaskState.Faulted);
                return;
            }

            InStep = false;
            if (IsDone)
            {
                // Stopped from inside its own step (its host was deactivated, say).
                return;
            }

            if (!more)
            {
                End(FrameTaskState.Finished);
                return;
            }

            var wait = routine.Current ?? Wait.Frame;
            Current = wait;
            wait.Begin(engine);
            if (!wait.SatisfiedAtOnce)
            {
                scheduler.Watch(this, wait);
                return;
            }
        }
    }

    private void End(FrameTaskState state)
    {
        State = state;
        Current = null;
        scheduler.Ended(this);
    }

    private string SafeName() => Host.IsAttached ? Host.GameObject.Name : "?";
}

/// <summary>Runs the frame tasks of one engine in start order.</summary>
public sealed class TaskScheduler
{
    private readonly Engine engine;
    private readonly List<FrameTask> tasks = [];
    private long nextOrder;
    private int resumeFrame = -1;

    internal TaskScheduler(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>How many tasks are running.</summary>
    public int Count => tasks.Count;

    internal FrameTask Start(Behaviour host, IEnumerator<Wait?> routine)
    {
        if (host.IsDestroyed || !host.IsAttached || !host.GameObject.ActiveInHierarchy)
        {
            engine.Logger.Warning($"A frame task cannot start on {host.GetType().Name}: its object is inactive or destroyed.");
            var dead = new FrameTask(this, host, routine, nextOrder++);
            dead.Stop();
            return dead;
        }

        var task = new FrameTask(this, host, routine, nextOrder++);
        host.Tasks.Add(task);
        task.Step(engine);

        // Tasks resume in the order they first waited: a task started from inside another task's first
        // step is ahead of it, so a loader clears its flag before the task that started it looks again.
        if (!task.IsDone)
        {
            tasks.Add(task);
        }

        return task;
    }

    internal void Watch(FrameTask task, Wait wait)
    {
        task.WaitBeganFrame = engine.FrameCount;
        // A task that waits for another is also resumed the moment the other one ends.
        if (wait.AwaitedTask is { } other)
        {
            (other.Waiters ??= []).Add(task);
        }
    }

    internal void Ended(FrameTask task)
    {
        tasks.Remove(task);
        task.Host.Tasks.Remove(task);
        if (task.Waiters is { } waiters)
        {
            task.Waiters = null;
            foreach (var waiter in waiters)
            {
                // Resume a waiting task in the same frame only while tasks are being resumed; otherwise it
                // resumes at the next resume pass.
                if (!waiter.IsDone && resumeFrame == engine.FrameCount && waiter.Current is { } w && w.IsReady(engine) && !waiter.InStep)
                {
                    waiter.Step(engine);
                }
            }
        }
    }

    /// <summary>Resumes every task whose wait is over, in start order.</summary>
    internal void ResumeAll()
    {
        resumeFrame = engine.FrameCount;
        var snapshot = tasks.ToArray();
        foreach (var task in snapshot)
        {
            if (task.ReadyToResume(engine))
            {
                task.Step(engine);
            }
        }

        resumeFrame = -1;
    }

    /// <summary>Stops the tasks hosted by behaviours of <paramref name="obj"/>.</summary>
    internal static void StopTasksOf(GameObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b && b.Tasks.Count > 0)
            {
                b.StopAllTasks();
            }
        }
    }
}
