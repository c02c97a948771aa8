using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On a character beside its <see cref="Face"/>: the children "ArmL" and "ArmR" sway with a slow
/// breath, and one arm gestures while the face speaks. The gesture eases in and out, so the pose
/// never jumps between two frames; standing silent, the arms stay where the prefab put them.
/// </summary>
public sealed class Gestures : Behaviour
{
    private Transform? armL;
    private Transform? armR;
    private Quaternion restL;
    private Quaternion restR;
    private Face? face;
    private float clock;

    /// <summary>How far the gesturing arm lifts forward, degrees.</summary>
    public float Lift = 35f;

    /// <summary>0 silent, 1 in full gesture.</summary>
    public float Talk { get; private set; }

    protected override void OnFirstFrame()
    {
        face = GetComponent<Face>();
        armL = Transform.FindChild("ArmL");
        armR = Transform.FindChild("ArmR");
        restL = armL?.LocalRotation ?? Quaternion.Identity;
        restR = armR?.LocalRotation ?? Quaternion.Identity;
        // Out of step with the others around.
        clock = (Transform.Position.X * 0.7f) + (Transform.Position.Z * 0.3f);
    }

    protected override void OnFrame()
    {
        var dt = Engine.FrameDeltaTime;
        clock += dt;
        Talk = MathUtil.MoveTowards(Talk, face is { Speaking: true } ? 1f : 0f, dt * 2.5f);
        var breath = MathF.Sin(clock * 1.6f);
        var gesture = Talk * (Lift + (10f * MathF.Sin(clock * 3.7f)));
        Pose(armR, restR, -gesture, breath * 1.5f);
        Pose(armL, restL, -Talk * 8f * MathF.Sin(clock * 2.1f), -breath * 1.5f);
    }

    private static void Pose(Transform? arm, Quaternion rest, float pitch, float roll)
    {
        if (arm != null && !arm.GameObject.IsDestroyed)
        {
            arm.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathUtil.Deg2Rad);
        }
    }
}
