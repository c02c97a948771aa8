using System.Globalization;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary><c>Delay(seconds)</c>: ends after that much game time; keeps a sequence running.</summary>
internal sealed class DelayCommand : SequencerCommand
{
    private double seconds;

    public override void Start()
    {
        seconds = GetParameterAsDouble(0);
        if (seconds <= 0)
        {
            Done();
        }
    }

    public override void Update()
    {
        if (Elapsed >= seconds - 1e-9)
        {
            Done();
        }
    }
}

/// <summary><c>None()</c>: does nothing.</summary>
internal sealed class NoneCommand : SequencerCommand
{
    public override void Start() => Done();
}

/// <summary><c>SetActive(path, true|false)</c>: activates or deactivates the object at the path, found active or not (default true).</summary>
internal sealed class SetActiveCommand : SequencerCommand
{
    public override void Start()
    {
        Done();
        var path = GetParameter(0);
        var value = GetParameter(1, "true");
        if (!bool.TryParse(value, out var active))
        {
            Log.Warning($"Sequencer: SetActive({path}, {value}): expected true or false.");
            return;
        }

        var target = Engine.FindByPathIncludingInactive(path);
        if (target == null)
        {
            Log.Warning($"Sequencer: SetActive: no object at '{path}'.");
            return;
        }

        target.SetActive(active);
    }
}

/// <summary><c>SendMessage(path, method, argument)</c>: calls the method on the components of the active object at the path.</summary>
internal sealed class SendMessageCommand : SequencerCommand
{
    public override void Start()
    {
        Done();
        var path = GetParameter(0);
        var target = Engine.FindByPath(path);
        if (target == null)
        {
            Log.Warning($"Sequencer: SendMessage: no active object at '{path}'.");
            return;
        }

        target.SendMessage(GetParameter(1), Parameters.Count > 2 ? Parameters[2] : null);
    }
}
