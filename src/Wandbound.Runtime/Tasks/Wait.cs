namespace Wandbound.Runtime;

/// <summary>What a frame task waits for before its next step. Yield one from a task's iterator.</summary>
public abstract class Wait
{
    /// <summary>Resume at the next frame.</summary>
    public static Wait Frame { get; } = new FrameWait();

    /// <summary>Resume at the first frame at least <paramref name="seconds"/> of game time later.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Resume when another frame task has ended (at once if it already has).</summary>
    public static Wait For(FrameTask task) => new TaskWait(task);

    /// <summary>Resume when a scene load is done (at once if it already is).</summary>
    public static Wait For(SceneLoad load) => new LoadWait(load);

    /// <summary>Resume at the first frame on which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Called when the task yields this wait.</summary>
    internal virtual void Begin(Engine engine)
    {
    }

    /// <summary>True if the task may resume now without waiting a frame.</summary>
    internal virtual bool SatisfiedAtOnce => false;

    /// <summary>The task this wait is for, if any.</summary>
    internal virtual FrameTask? AwaitedTask => null;

    internal abstract bool IsReady(Engine engine);

    private sealed class FrameWait : Wait
    {
        internal override bool IsReady(Engine engine) => true;
    }

    private sealed class SecondsWait(double seconds) : Wait
    {
        private double until;

        internal override void Begin(Engine engine) => until = engine.Time + seconds;

        // A little slack so that N waits of 1/60 s in a row are not pushed a frame late by rounding.
        internal override bool IsReady(Engine engine) => engine.Time >= until - 1e-9;
    }

    private sealed class TaskWait(FrameTask task) : Wait
    {
        internal override FrameTask? AwaitedTask => task;

        internal override bool SatisfiedAtOnce => task.IsDone;

        internal override bool IsReady(Engine engine) => task.IsDone;
    }

    private sealed class LoadWait(SceneLoad load) : Wait
    {
        internal override bool SatisfiedAtOnce => load.IsDone;

        internal override bool IsReady(Engine engine) => load.IsDone;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override bool IsReady(Engine engine) => condition();
    }
}
