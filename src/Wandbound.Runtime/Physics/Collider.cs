using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>A collision shape on an object; a trigger reports what enters it instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 Center { get; set; }

    public bool Enabled { get; set; } = true;

    internal override void OnAttached() => Engine.Physics.Register(this);

    internal override void OnRemoved() => Engine.Physics.Unregister(this);

    /// <summary>World-space bounding box of the shape.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    protected Vector3 WorldCenter => Vector3.Transform(Center, Transform.LocalToWorld);

    protected Vector3 WorldScale => Transform.LossyScale;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var half = Size * WorldScale * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
        var c = WorldCenter;
        // Rotated box: take the extent along each world axis.
        var ax = new Vector3(Math.Abs(m.M11), Math.Abs(m.M12), Math.Abs(m.M13)) * half.X;
        var ay = new Vector3(Math.Abs(m.M21), Math.Abs(m.M22), Math.Abs(m.M23)) * half.Y;
        var az = new Vector3(Math.Abs(m.M31), Math.Abs(m.M32), Math.Abs(m.M33)) * half.Z;
        var e = ax + ay + az;
        return (c - e, c + e);
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var s = WorldScale;
        var r = new Vector3(Radius * Math.Max(s.X, Math.Max(s.Y, s.Z)));
        return (WorldCenter - r, WorldCenter + r);
    }
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var s = WorldScale;
        var r = Radius * Math.Max(s.X, s.Z);
        var h = Math.Max(Height * s.Y * 0.5f, r);
        var e = new Vector3(r, h, r);
        return (WorldCenter - e, WorldCenter + e);
    }
}
