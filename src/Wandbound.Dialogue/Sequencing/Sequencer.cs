using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>One playing sequence: its commands waiting for their time and those running.</summary>
public sealed class SequenceRun
{
    private readonly Sequencer sequencer;
    internal readonly List<(SequenceCall Call, double Due)> Pending = [];
    internal readonly List<SequencerCommand> Running = [];

    internal SequenceRun(Sequencer sequencer, string sequence)
    {
        this.sequencer = sequencer;
        Sequence = sequence;
    }

    public string Sequence { get; }

    /// <summary>True once every command has started and ended (or the run was stopped).</summary>
    public bool IsDone => Pending.Count == 0 && Running.Count == 0;

    /// <summary>Stops the running commands; those still waiting never start.</summary>
    public void Stop() => sequencer.StopRun(this);
}

/// <summary>
/// Plays sequences: commands looked up by name in a registry and created for each use. Built in:
/// <c>Delay</c>, <c>SetActive</c>, <c>SendMessage</c>, <c>None</c>. An unknown command logs a
/// warning and the rest of the sequence goes on; <c>@t</c> starts a command t seconds of game time later.
/// </summary>
public sealed class Sequencer
{
    private readonly Dictionary<string, Func<SequencerCommand>> commands = new(StringComparer.Ordinal);
    private readonly List<SequenceRun> runs = [];

    internal Sequencer(Engine engine)
    {
        Engine = engine;
        RegisterCommand("Delay", static () => new DelayCommand());
        RegisterCommand("None", static () => new NoneCommand());
        RegisterCommand("SetActive", static () => new SetActiveCommand());
        RegisterCommand("SendMessage", static () => new SendMessageCommand());
    }

    public Engine Engine { get; }

    /// <summary>True while any sequence has commands waiting or running.</summary>
    public bool IsPlaying => runs.Count > 0;

    /// <summary>Registers (or replaces) the command of that name.</summary>
    public void RegisterCommand(string name, Func<SequencerCommand> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(create);
        commands[name] = create;
    }

    public bool HasCommand(string name) => commands.ContainsKey(name);

    /// <summary>
    /// Plays a sequence: commands without a delay start at once, the others on the frame their time
    /// has come. A sequence that does not parse logs an error and plays nothing.
    /// </summary>
    public SequenceRun Play(string sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var run = new SequenceRun(this, sequence);
        IReadOnlyList<SequenceCall> calls;
        try
        {
            calls = SequenceParser.Parse(sequence);
        }
        catch (SequenceSyntaxException e)
        {
            Log.Error($"Sequencer: \"{sequence}\" does not parse: {e.Message}");
            return run;
        }

        var now = Engine.Time;
        foreach (var call in calls)
        {
            if (call.Delay > 0)
            {
                run.Pending.Add((call, now + call.Delay));
            }
        }

        foreach (var call in calls)
        {
            if (call.Delay <= 0)
            {
                StartCommand(run, call);
            }
        }

        if (!run.IsDone)
        {
            runs.Add(run);
        }

        return run;
    }

    /// <summary>Stops every playing sequence.</summary>
    public void Stop()
    {
        foreach (var run in runs.ToArray())
        {
            StopRun(run);
        }
    }

    internal void StopRun(SequenceRun run)
    {
        run.Pending.Clear();
        var running = run.Running.ToArray();
        run.Running.Clear();
        runs.Remove(run);
        foreach (var c in running)
        {
            Guard(c, static x => x.Stop());
        }
    }

    /// <summary>Per frame: starts the commands whose time has come and updates the running ones.</summary>
    internal void Update()
    {
        if (runs.Count == 0)
        {
            return;
        }

        var now = Engine.Time;
        foreach (var run in runs.ToArray())
        {
            for (var i = 0; i < run.Pending.Count; i++)
            {
                var (call, due) = run.Pending[i];
                if (now >= due - 1e-9)
                {
                    run.Pending.RemoveAt(i--);
                    StartCommand(run, call);
                }
            }

            foreach (var c in run.Running.ToArray())
            {
                if (!c.IsDone)
                {
                    Guard(c, static x => x.Update());
                }

                if (c.IsDone && run.Running.Remove(c))
                {
                    Guard(c, static x => x.Stop());
                }
            }

            if (run.IsDone)
            {
                runs.Remove(run);
            }
        }
    }

    private void StartCommand(SequenceRun run, SequenceCall call)
    {
        if (!commands.TryGetValue(call.Name, out var create))
        {
            Log.Warning($"Sequencer: unknown command '{call.Name}' in \"{run.Sequence}\".");
            return;
        }

        SequencerCommand command;
        try
        {
            command = create();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Sequencer: command '{call.Name}' could not be created: {e.Message}");
            return;
        }

        command.Parameters = call.Parameters;
        command.Sequencer = this;
        command.StartTime = Engine.Time;
        if (!Guard(command, static x => x.Start()))
        {
            return;
        }

        if (command.IsDone)
        {
            Guard(command, static x => x.Stop());
        }
        else
        {
            run.Running.Add(command);
        }
    }

    private static bool Guard(SequencerCommand command, Action<SequencerCommand> step)
    {
        try
        {
            step(command);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Sequencer: {command} failed: {e}");
            return false;
        }
    }
}
