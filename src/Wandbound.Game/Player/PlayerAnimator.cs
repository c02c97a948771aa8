using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>On the player root: plays the cast animation and the one-second fizzle of the worn look's wand.</summary>
public sealed class PlayerAnimator : Behaviour
{
    private Animator? animator;

    protected override void OnFirstFrame() => animator = GameObject.GetComponentInChildren<Animator>();

    public void animateCastSpell()
    {
        animator?.SetTrigger("SpellTrigger");
        StartTask(wandVfx());
    }

    private IEnumerator<Wait?> wandVfx()
    {
        Log.Info("Starting player wand Vfx.");
        var character = GameVariables.getInt("Pelaaja_hahmo");
        var skin = GameVariables.getInt("Pelaaja_skin");
        if (character is < 1 or > 4 || skin is < 1 or > 3)
        {
            yield break;
        }

        var digits = character + "_" + skin;
        var wandPath = "/Player/ThirdPersonController/Player/player" + digits + "/wand" + digits;
        var fizzle = GameObject.FindByPath(wandPath)?.Transform.FindChild("Fizzle");
        if (fizzle == null)
        {
            yield break;
        }

        fizzle.GameObject.SetActive(true);
        yield return Wait.Seconds(1.0f);
        Log.Info("Ending player wand Vfx.");
        // The object found at the start: a path lookup finds only active objects, and the in-game
        // menu switches the character off while the effect runs.
        if (!fizzle.GameObject.IsDestroyed)
        {
            fizzle.GameObject.SetActive(false);
        }
    }
}
