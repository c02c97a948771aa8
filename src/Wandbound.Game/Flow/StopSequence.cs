using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Cuts the dialogue engine's running sequence short, for the scene's bindings.</summary>
public sealed class StopSequence : Behaviour
{
    public void endSequence()
    {
        foreach (var trigger in GameObject.GetComponents<SequenceTrigger>())
        {
            Destroy(trigger);
        }

        var sequencer = DialogueSystem.Current?.Sequencer;
        for (var i = 0; i < 3; i++)
        {
            sequencer?.Stop();
        }

        Log.Info("STOPPED SEQUENCE");
    }
}
