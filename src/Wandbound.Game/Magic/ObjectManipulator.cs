using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>A door, gate or portcullis that toggles between open and closed at once.</summary>
public abstract class ObjectManipulator : Behaviour
{
    /// <param name="whoOperates">Who operates the object; only logged.</param>
    public abstract void manipulate(string whoOperates);
}

/// <summary>Turns its object about the local vertical axis between two angles.</summary>
public sealed class HingeManipulator : ObjectManipulator
{
    public float openY;
    public float closedY;

    public override void manipulate(string whoOperates)
    {
        // The hinge counts as closed only at exactly 0 degrees: a non-zero closedY keeps closing it.
        if (Transform.LocalRotation.Y == 0f)
        {
            Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, openY, 0));
            Log.Info("Hinge '" + GameObject.Name + "' opened by " + whoOperates + ".");
        }
        else
        {
            Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, closedY, 0));
            Log.Info("Hinge '" + GameObject.Name + "' closed by " + whoOperates + ".");
        }
    }
}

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
