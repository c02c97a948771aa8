using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Keeps the play camera at its starting offset from the target, easing there every physics step; it never turns.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform target = null!;

    public float smoothing = 5.0f;

    private Vector3 offset;

    protected override void OnFirstFrame() => offset = Transform.Position - target.Position;

    protected override void OnPhysicsStep()
    {
        var goal = target.Position + offset;
        var t = Math.Clamp(smoothing * Engine.DeltaTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
    }
}
