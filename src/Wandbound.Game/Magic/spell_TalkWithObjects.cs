/*
 * Lets the player cast at an object from within its trigger volume. Entering records the visitor
 * and may highlight the object; a permitted button press while inside then sends "OnUse" to the
 * object with that visitor as the user, and leaving undoes the highlight.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>The talk spell: a press of the magic button inside the volume uses the object ("OnUse").</summary>
public sealed class spell_TalkWithObjects : Behaviour
{
    /// <summary>Name of the highlight material.</summary>
    public string objectHiliteMaterial = "spell_highlight";

    private List<(Renderer Renderer, string Material)> objectBaseMaterial = [];
    private bool hilighted;
    private Transform? colliderTransf;

    protected override void OnFirstFrame()
    {
        // Read before any highlight goes on, because the exit hands this list back to restore the
        // look.
        objectBaseMaterial = SpellShared.BaseMaterials(GameObject);
        // One already on the object keeps its own settings, and a second would double the rings on
        // each use.
        if (GetComponent<TalkRipples>() == null)
        {
            GameObject.AddComponent<TalkRipples>();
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
        // Tests what entering did, not the variable, which may have changed since.
        if (hilighted)
        {
            objectHilighter(false);
            hilighted = false;
        }
    }

    protected override void OnTriggerStaying(Collider other)
    {
        if (!Engine.Input.GetButtonDown("MagicButton") || SpellShared.ConversationActive() || !GameStateMethods.isMagicAllowed())
        {
            return;
        }

        Log.Info("Magic button clicked in trigger for talking to Objects.");
        // A user destroyed meanwhile is no user: the object itself stands in.
        var user = colliderTransf != null && !colliderTransf.GameObject.IsDestroyed ? colliderTransf : Transform;
        // Receivers are found by method name: TalkRipples.OnUse takes a Transform, so the argument
        // must stay one.
        GameObject.SendMessage("OnUse", user);
    }

    private void objectHilighter(bool hilited) => SpellShared.Highlight(GameObject, hilited ? objectHiliteMaterial : null, objectBaseMaterial);
}
