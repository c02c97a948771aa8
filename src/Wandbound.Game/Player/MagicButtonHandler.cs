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
        }

        var player = GameObject.FindByPath("/Player");
        player?.GetComponent<PlayerAnimator>()?.animateCastSpell();
    }

    public void SetUpState() => Engine.Input.ReleaseButton(Name);
}
