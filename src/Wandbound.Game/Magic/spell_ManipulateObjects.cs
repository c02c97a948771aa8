using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>The door spell: a press of the magic button inside the volume opens or closes the object.</summary>
public sealed class spell_ManipulateObjects : Behaviour
{
    /// <summary>Name of the highlight material.</summary>
    public string doorHiliteMaterial = "spell_highlight";

    /// <summary>How long the sparks of a cast stay, in seconds (as long as the wand's own effect).</summary>
    public float effectSeconds = 1f;

    private bool hilighted;
    private List<(Renderer Renderer, string Material)> doorBaseMaterial = [];
    private int effectRun;

    protected override void OnFirstFrame()
    {
        doorBaseMaterial = SpellShared.BaseMaterials(GameObject);
        // Every door's sparks fly from the wand, without each scene saying so.
        if (Transform.ChildCount > 0 && Transform.GetChild(0).FindChild("DoorSpell") is { } effect && effect.GameObject.GetComponent<SpellSparks>() == null)
        {
            effect.GameObject.AddComponent(new SpellSparks { Seconds = effectSeconds });
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        GameStateMethods.setPlayerWithinMagicTrigger(true);
        GameStateMethods.releaseMagicButton();
        if (GameVariables.getBool("loitsu_avaasuljeovi"))
        {
            hilighted = true;
            doorHilighter(true);
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        GameStateMethods.setPlayerWithinMagicTrigger(false);
        if (hilighted)
        {
            doorHilighter(false);
            hilighted = false;
        }
    }

    protected override void OnTriggerStaying(Collider other)
    {
        if (!Engine.Input.GetButtonDown("MagicButton"))
        {
            return;
        }

        if (SpellShared.ConversationActive())
        {
            return;
        }

        Log.Info("Magic button clicked in trigger outside conversation.");
        triggerMagicEffect();
        GetComponent<ObjectManipulator>()?.manipulate("Player");
    }

    /// <summary>Restarts the spell effect under the first child and plays the spell sound.</summary>
    public void triggerMagicEffect()
    {
        if (Transform.ChildCount == 0)
        {
            return;
        }

        if (Transform.GetChild(0).FindChild("DoorSpell") is { } effect)
        {
            // Deactivating first restarts an effect that is still running.
            if (effect.GameObject.ActiveSelf)
            {
                effect.GameObject.SetActive(false);
            }

            effect.GameObject.SetActive(true);
            StartTask(endEffect(effect.GameObject, ++effectRun));
        }

        AudioStatic.playSoundSpellEffect();
    }

    // The sparks go out with the effect; a cast meanwhile restarted them and ends them itself.
    private IEnumerator<Wait?> endEffect(GameObject effect, int run)
    {
        yield return Wait.Seconds(effectSeconds);
        if (run == effectRun && !effect.IsDestroyed)
        {
            effect.SetActive(false);
        }
    }

    private void doorHilighter(bool hilited) => SpellShared.Highlight(GameObject, hilited ? doorHiliteMaterial : null, doorBaseMaterial);
}
