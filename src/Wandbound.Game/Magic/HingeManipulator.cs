using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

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
