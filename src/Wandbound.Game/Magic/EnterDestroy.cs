/*
 * Remembers its own object on the first frame and destroys it when any collider enters its
 * trigger.
 */
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Vanishes when anything touches it.</summary>
public sealed class EnterDestroy : Behaviour
{
    private GameObject? objectDestroy;

    protected override void OnFirstFrame() => objectDestroy = GameObject;

    protected override void OnTriggerEntered(Collider other)
    {
        // Until OnFirstFrame has run the field is null, hence the fallback.
        var target = objectDestroy ?? GameObject;
        Log.Info("Collision with player - " + target.Name);
        GameObject.Destroy(target);
    }
}
