/*
 * Lets the player cast at an object by pressing the magic button inside its trigger volume, either
 * to toggle a door or to send "OnUse" to a thing that can be talked to. Both behaviours follow the
 * same path: the first frame saves the base material, entering sets the shared magic-trigger state
 * and may highlight, staying polls the button, and leaving undoes the state and the highlight.
 * SpellShared holds the renderer lookup and conversation check they have in common.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>The door spell: a press of the magic button inside the volume opens or closes the object.</summary>
public sealed class spell_ManipulateObjects : Behaviour
{
    /// <summary>Name of the highlight material.</summary>
    public string doorHiliteMaterial = "spell_highlight";

    /// <summary>
    /// Remembers that entering applied the highlight, so leaving restores the material only then,
    /// even if the spell variable changed in between.
    /// </summary>
    private bool hilighted;
    private string doorBaseMaterial = "";

    protected override void OnFirstFrame()
    {
        // Must be read before any highlight is applied, because leaving the volume writes this
        // name back.
        if (SpellShared.HighlightedRenderer(GameObject) is { } r)
        {
            doorBaseMaterial = r.Material;
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        GameStateMethods.setPlayerWithinMagicTrigger(true);
        GameStateMethods.releaseMagicButton();
        // The highlight depends on this variable, but the button press below does not check it.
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
        // The manipulator is looked up on this same object and is optional; the effect has already
        // been triggered by then.
        GetComponent<ObjectManipulator>()?.manipulate("Player");
    }

    /// <summary>Restarts the spell effect under the first child and plays the spell sound.</summary>
    public void triggerMagicEffect()
    {
        if (Transform.ChildCount == 0)
        {
            return;
        }

        // The effect must be a direct child named "DoorSpell" of the first child. If it is missing
        // the sound still plays, whereas an object with no children gets neither.
        if (Transform.GetChild(0).FindChild("DoorSpell") is { } effect)
        {
            // Deactivating first restarts an effect that is still running.
            if (effect.GameObject.ActiveSelf)
            {
                effect.GameObject.SetActive(false);
            }

            effect.GameObject.SetActive(true);
        }

        AudioStatic.playSoundSpellEffect();
    }

    private void doorHilighter(bool hilited) => SpellShared.Highlight(GameObject, hilited ? doorHiliteMaterial : doorBaseMaterial);
}

/// <summary>The talk spell: a press of the magic button inside the volume uses the object ("OnUse").</summary>
public sealed class spell_TalkWithObjects : Behaviour
{
    /// <summary>Name of the highlight material.</summary>
    public string objectHiliteMaterial = "spell_highlight";

    private string objectBaseMaterial = "";
    private bool hilighted;
    /// <summary>
    /// Last collider to enter, kept after it leaves; it is passed along as the user of the object.
    /// </summary>
    private Transform? colliderTransf;

    protected override void OnFirstFrame()
    {
        if (SpellShared.HighlightedRenderer(GameObject) is { } r)
        {
            objectBaseMaterial = r.Material;
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        GameStateMethods.setPlayerWithinMagicTrigger(true);
        GameStateMethods.releaseMagicButton();
        colliderTransf = other.Transform;
        if (GameVariables.getBool("loitsu_avaasuljeovi"))
        {
            hilighted = true;
            objectHilighter(true);
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        GameStateMethods.setPlayerWithinMagicTrigger(false);
        if (hilighted)
        {
            objectHilighter(false);
            hilighted = false;
        }
    }

    protected override void OnTriggerStaying(Collider other)
    {
        // Stricter than the door spell: magic must also be allowed by the game state.
        if (!Engine.Input.GetButtonDown("MagicButton") || SpellShared.ConversationActive() || !GameStateMethods.isMagicAllowed())
        {
            return;
        }

        Log.Info("Magic button clicked in trigger for talking to Objects.");
        // A user destroyed meanwhile is no user: the object itself stands in.
        var user = colliderTransf != null && !colliderTransf.GameObject.IsDestroyed ? colliderTransf : Transform;
        GameObject.SendMessage("OnUse", user);
    }

    private void objectHilighter(bool hilited) => SpellShared.Highlight(GameObject, hilited ? objectHiliteMaterial : objectBaseMaterial);
}

internal static class SpellShared
{
    /// <summary>
    /// Saving and swapping the material both go through this lookup, so they address the same
    /// renderer while the hierarchy stays unchanged. Null means there is nothing to highlight.
    /// </summary>
    public static Renderer? HighlightedRenderer(GameObject obj) => obj.GetComponentInChildren<Renderer>();

    public static bool ConversationActive() => DialogueSystem.Current?.Conversations.IsActive ?? false;

    public static void Highlight(GameObject obj, string material)
    {
        if (HighlightedRenderer(obj) is not { } r)
        {
            return;
        }

        r.Material = material;
        Log.Info(r.Material);
    }
}
