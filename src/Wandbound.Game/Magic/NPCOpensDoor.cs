/*
 * Toggles fixed gates of the courtyard scene on behalf of a named character. The public methods
 * differ only in the hinge path, the operator's name and the two halves of an error text they hand
 * to Open. Open checks the active scene, walks the path to the hinge, then triggers the spell
 * effect and the hinge movement there.
 */
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Gates that characters open in the story, called from conversation events. Each works only in the
/// courtyard and toggles the gate as the door spell would.
/// </summary>
public sealed class NPCOpensDoor
{
    private const string Courtyard = "Courtyard_Base";

    public void playerOpensCoopGate() =>
        Open(["CentralCoop", "CoopGateHinge"], "Player", "Player was asked to open Central Coop Gate in a wrong scene (should be '", "' instead).");

    public void bernhartOpensDormitoryDoor() =>
        Open(["Doors", "Asuntolan ovi", "AsuntolaHinge"], "Bernhart", "Bernhart was asked to open Dormitory Door in a wrong scene (works in '", "').");

    public void ursulaOpensCoopGate() =>
        Open(["CentralCoop", "CoopGateHinge"], "Ursula", "Ursula was asked to open Central Coop Gate in a wrong scene (should be '", "' instead).");

    public void tirlittanOpensGardenGate() =>
        Open(["Garden", "Fence", "PorttiHinge"], "Tirlittan", "Tirlittan was asked to open Garden Fence Gate in a wrong scene (should be '", "' instead).");

    private static void Open(string[] path, string who, string opening, string closing)
    {
        var scene = Engine.Current.Scenes.ActiveScene;
        if (scene.Name != Courtyard)
        {
            // Called in 'Forest', Bernhart's text ends "(works in 'Courtyard_Base', was called in
            // 'Forest')."
            Log.Error(opening + Courtyard + "', was called in '" + scene.Name + closing);
            return;
        }

        // The first name is looked up as a scene root, the rest one child level at a time; a
        // missing step leaves null and the call ends without a log.
        var hinge = scene.FindRoot(path[0])?.Transform;
        for (var i = 1; i < path.Length && hinge != null; i++)
        {
            hinge = hinge.FindChild(path[i]);
        }

        if (hinge == null)
        {
            return;
        }

        hinge.GameObject.GetComponent<spell_ManipulateObjects>()?.triggerMagicEffect();
        hinge.GameObject.GetComponent<HingeManipulator>()?.manipulate(who);
    }
}
