using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>
/// The drawn poses between physics steps: each transform written during the last step keeps its world
/// pose before and after it, and a frame draws it part of the way by <see cref="Factor"/>. Only what is
/// drawn uses this; the game reads the stepped transforms. A transform written outside a step (a
/// teleport, a placement, a scene load) no longer matches its kept pose and is drawn where it is.
/// </summary>
public sealed class Interpolation
{
    private List<Transform> moved = [];
    private List<Transform> movedBefore = [];

    internal Interpolation()
    {
    }

    /// <summary>How far the frame is between the last physics step and the next (accumulator / step), 0 to 1.</summary>
    public float Factor { get; internal set; }

    /// <summary>Physics steps run so far; a transform's kept poses belong to the step of this number.</summary>
    internal long Step { get; private set; }

    /// <summary>Transforms written during the last step (for tests and diagnostics).</summary>
    public int Tracked => moved.Count;

    /// <summary>World matrix to draw <paramref name="t"/> with: its own or a parent's kept poses blended, else the stepped one.</summary>
    public Matrix4x4 WorldOf(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.InterpolationStep == Step && Step != 0)
        {
            var actual = t.LocalToWorld;
            return actual == t.PoseAfter ? Blend(t.PoseBefore, t.PoseAfter, Factor) : actual;
        }

        return t.Parent == null ? t.LocalMatrix : t.LocalMatrix * WorldOf(t.Parent);
    }

    /// <summary>
    /// Tells that a write outside a step goes on from the motion rather than placing (the camera turned
    /// round the player by the mouse): the kept poses move with it, so it is still drawn between steps.
    /// </summary>
    public void Carry(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.InterpolationStep != Step || Step == 0 || !Matrix4x4.Invert(t.PoseAfter, out var inverse))
        {
            return;
        }

        var actual = t.LocalToWorld;
        t.PoseBefore *= inverse * actual;
        t.PoseAfter = actual;
    }

    internal void BeginStep()
    {
        Step++;
        (moved, movedBefore) = (movedBefore, moved);
        moved.Clear();
    }

    /// <summary>Called before a write during a step: the first one keeps where the transform was.</summary>
    internal void BeforeWrite(Transform t)
    {
        if (t.InterpolationStep == Step)
        {
            return;
        }

        t.PoseBefore = t.LocalToWorld;
        t.InterpolationStep = Step;
        moved.Add(t);
    }

    internal void EndStep()
    {
        foreach (var t in moved)
        {
            t.PoseAfter = t.LocalToWorld;
        }
    }

    private static Matrix4x4 Blend(Matrix4x4 a, Matrix4x4 b, float f)
    {
        if (!Matrix4x4.Decompose(a, out var sa, out var ra, out var pa) || !Matrix4x4.Decompose(b, out var sb, out var rb, out var pb))
        {
            return b;
        }

        return Matrix4x4.CreateScale(Vector3.Lerp(sa, sb, f)) * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(ra, rb, f)) * Matrix4x4.CreateTranslation(Vector3.Lerp(pa, pb, f));
    }
}
