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
        // Closed is whichever of the two angles the hinge stands nearer to (closed on a tie), so a
        // hinge whose closed angle is not 0 opens again as well.
        var open = MathUtil.FromEulerDegrees(new Vector3(0, openY, 0));
        var closed = MathUtil.FromEulerDegrees(new Vector3(0, closedY, 0));
        var now = Transform.LocalRotation;
        if (MathF.Abs(Quaternion.Dot(now, closed)) >= MathF.Abs(Quaternion.Dot(now, open)))
        {
            Transform.LocalRotation = open;
            Log.Info("Hinge '" + GameObject.Name + "' opened by " + whoOperates + ".");
        }
        else
        {
            Transform.LocalRotation = closed;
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
