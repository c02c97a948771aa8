/*
 * Toggles a portcullis by copying the local position of one of two markers onto its own transform
 * in a single step. No open flag is stored: the current position is the state.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Moves its object between the local positions of two marker objects.</summary>
public sealed class PortcullisManipulator : ObjectManipulator
{
    public GameObject? openPosition;
    public GameObject? closedPosition;

    public override void manipulate(string whoOperates)
    {
        if (openPosition == null || closedPosition == null)
        {
            Log.Error($"Portcullis '{GameObject.Name}' has no open or closed marker.");
            return;
        }

        // An exact match with the open marker means open; any other position, even one between the
        // markers, counts as closed, so the next call opens it.
        if (Transform.LocalPosition == openPosition.Transform.LocalPosition)
        {
            Transform.LocalPosition = closedPosition.Transform.LocalPosition;
            Log.Info("Portcullis '" + GameObject.Name + "' closed by " + whoOperates + ".");
        }
        else
        {
            Transform.LocalPosition = openPosition.Transform.LocalPosition;
            Log.Info("Portcullis '" + GameObject.Name + "' opened by " + whoOperates + ".");
        }
    }
}
