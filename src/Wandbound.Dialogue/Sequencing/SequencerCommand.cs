using System.Globalization;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>
/// A sequencer command, created anew for every use. <see cref="Start"/> runs when its time has come;
/// <see cref="Update"/> then runs once a frame until the command reports <see cref="IsDone"/>;
/// <see cref="Stop"/> runs once when it ends, finished or stopped with its sequence. A command that is
/// finished in <see cref="Start"/> calls <see cref="Done"/> there.
/// </summary>
public abstract class SequencerCommand
{
    /// <summary>The parameters as written; an absent parameter list is the empty array.</summary>
    public IReadOnlyList<string> Parameters { get; internal set; } = [];

    public Sequencer Sequencer { get; internal set; } = null!;

    public Engine Engine => Sequencer.Engine;

    /// <summary>Game time when the command started.</summary>
    public double StartTime { get; internal set; }

    /// <summary>Game time since the command started.</summary>
    public double Elapsed => Engine.Time - StartTime;

    public bool IsDone { get; private set; }

    /// <summary>The parameter at <paramref name="index"/> (0-based), or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetParameter(int index, string defaultValue = "") =>
        index >= 0 && index < Parameters.Count ? Parameters[index] : defaultValue;

    /// <summary>The parameter as a number, or the default when absent or not a number.</summary>
    public double GetParameterAsDouble(int index, double defaultValue = 0) =>
        double.TryParse(GetParameter(index), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : defaultValue;

    /// <summary>The parameter as true/false (any case), or the default when absent or neither.</summary>
    public bool GetParameterAsBool(int index, bool defaultValue = false) =>
        bool.TryParse(GetParameter(index), out var b) ? b : defaultValue;

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void Stop()
    {
    }

    /// <summary>Marks the command finished.</summary>
    protected void Done() => IsDone = true;

    public override string ToString() => $"{GetType().Name}({string.Join(", ", Parameters)})";
}
