using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>Plays its sequence each time it is enabled.</summary>
public sealed class SequenceTrigger : Behaviour
{
    /// <summary>The sequence to play, for example "SetActive(/Dialogue Manager/X, false)".</summary>
    public string Sequence { get; set; } = "";

    protected override void OnEnabled()
    {
        if (string.IsNullOrWhiteSpace(Sequence))
        {
            return;
        }

        var dialogue = DialogueSystem.Of(Engine);
        if (dialogue == null)
        {
            Log.Warning($"SequenceTrigger on '{GameObject.Name}': no dialogue engine is installed.");
            return;
        }

        dialogue.Sequencer.Play(Sequence);
    }
}
