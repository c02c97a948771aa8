using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The on-screen magic button's handler: holds its virtual button down for the spells, and casts
/// (wand sound outside spell triggers, cast animation and wand effect always).
/// </summary>
public sealed class MagicButtonHandler : Behaviour
{
    /// <summary>The virtual button pressed and released ("MagicButton").</summary>
    public string Name = "MagicButton";

    public void SetDownState()
    {
        Engine.Input.PressButton(Name);
        if (!GameStateMethods.isPlayerWithinMagicTrigger())
        {
            // Inside a spell's trigger the spell plays its own sound.
            GameSounds.playSoundWandEffect();
            SayNothingToCastAt();
        }

        var player = GameObject.FindByPath("/Player");
        player?.GetComponent<PlayerAnimator>()?.animateCastSpell();
    }

    public void SetUpState() => Engine.Input.ReleaseButton(Name);

    /// <summary>
    /// A cast at nothing says so, so that "too far" reads differently from "not this": unless a hint
    /// of its own answers here (a locked door), or a conversation or a menu is up.
    /// </summary>
    private void SayNothingToCastAt()
    {
        if (!PlayerReach.InPlay || HintLine.AnyInReach(Engine) || Wandbound.Dialogue.DialogueSystem.Of(Engine) is not { Conversations.IsActive: false } dialogue)
        {
            return;
        }

        dialogue.Alerts.Show(dialogue.Localizer.Localize("hint.nocast"), 2);
    }
}
