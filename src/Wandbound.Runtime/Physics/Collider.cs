using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Wandbound.Runtime;

/// <summary>
/// A collision shape on an object; a trigger reports what enters it instead of blocking. A collider
/// without a <see cref="Rigidbody"/> on its object is static: it follows its transform but is never
/// pushed. The shape is scaled by the transform's lossy scale.
/// </summary>
public abstract class Collider : Component
{
    private RigidBody? ownBody;
    private RigidBodyShape? ownShape;
    private RigidBodyShape? shape;
    private ShapeKey shapeKey;
    private Vector3 pushedPosition;
    private Quaternion pushedRotation;

    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 Center { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>The rigidbody that moves this collider, or null for a static collider or a trigger.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>Whether the collider takes part in the world: enabled, not destroyed, its object active.</summary>
    public bool IsLive => Enabled && !IsDestroyed && IsAttached && GameObject.ActiveInHierarchy;

    /// <summary>Position of the shape's centre in world space, as of the last physics sync.</summary>
    internal Vector3 CachedPosition { get; private set; }

    /// <summary>Rotation of the shape in world space, as of the last physics sync.</summary>
    internal Quaternion CachedRotation { get; private set; } = Quaternion.Identity;

    internal Vector3 CachedMin { get; private set; }

    internal Vector3 CachedMax { get; private set; }

    internal bool RebuiltInSync { get; set; }

    /// <summary>Registration order, so that every walk over colliders is deterministic.</summary>
    internal long Order { get; set; }

    internal RigidBodyShape Shape => shape ?? throw new InvalidOperationException("Collider shape used before the physics sync.");

    internal RigidBody? OwnBody => ownBody;

    internal override void OnAttached() => Engine.Physics.Register(this);

    internal override void OnRemoved() => Engine.Physics.Unregister(this);

    /// <summary>World-space bounding box of the shape.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(Center, m);
        var e = HalfExtentsInWorld(Transform.Rotation, Transform.LossyScale);
        return (c - e, c + e);
    }

    /// <summary>Half extents of the world-axis box around the shape at a rotation and scale.</summary>
    private protected abstract Vector3 HalfExtentsInWorld(Quaternion rotation, Vector3 scale);

    /// <summary>The shape's dimensions after scale; a changed key rebuilds the physics shape.</summary>
    private protected abstract ShapeKey KeyFor(Vector3 scale);

    private protected abstract RigidBodyShape Build(ShapeKey key);

    /// <summary>
    /// Recomputes the cached pose and bounds and rebuilds the shape when its size changed.
    /// Returns true when the shape was rebuilt.
    /// </summary>
    internal bool Refresh()
    {
        var t = Transform;
        var m = t.LocalToWorld;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        CachedPosition = Vector3.Transform(Center, m);
        CachedRotation = rotation;
        var e = HalfExtentsInWorld(rotation, scale);
        CachedMin = CachedPosition - e;
        CachedMax = CachedPosition + e;
        var key = KeyFor(scale);
        if (shape != null && key == shapeKey)
        {
            return false;
        }

        shapeKey = key;
        shape = Build(key);
        return true;
    }

    /// <summary>Offset of the shape from the object's origin in the object's frame, scaled.</summary>
    internal Vector3 ScaledCenter => Center * Transform.LossyScale;

    /// <summary>Creates, moves or removes the collider's own static body as its state asks.</summary>
    internal void SyncOwnBody(PhysicsWorld physics, bool wanted, bool shapeRebuilt)
    {
        if (!wanted)
        {
            RemoveOwnBody(physics);
            return;
        }

        if (ownBody != null && shapeRebuilt)
        {
            RemoveOwnBody(physics);
        }

        if (ownBody == null)
        {
            ownBody = physics.CreateBody();
            ownBody.MotionType = MotionType.Static;
            ownBody.Tag = this;
            ownShape = Shape;
            ownBody.AddShape(ownShape, MassInertiaUpdateMode.Preserve);
            physics.MapShape(ownShape, this);
            pushedPosition = new Vector3(float.NaN);
        }

        if (!IsFinite(CachedPosition) || !float.IsFinite(CachedRotation.X + CachedRotation.Y + CachedRotation.Z + CachedRotation.W))
        {
            // A transform gone NaN or infinite stays where it was rather than break the physics world.
            return;
        }

        if (pushedPosition != CachedPosition || pushedRotation != CachedRotation)
        {
            pushedPosition = CachedPosition;
            pushedRotation = CachedRotation;
            ownBody.Position = PhysicsWorld.ToJ(CachedPosition);
            ownBody.Orientation = PhysicsWorld.ToJ(CachedRotation);
        }
    }

    internal void RemoveOwnBody(PhysicsWorld physics)
    {
        if (ownBody == null)
        {
            return;
        }

        physics.UnmapShape(ownShape!);
        physics.RemoveBody(ownBody);
        ownBody = null;
        ownShape = null;
    }

    private protected readonly record struct ShapeKey(float A, float B, float C);

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Jitter refuses degenerate shapes; a flattened object keeps a sliver of thickness.</summary>
    /// <summary>The largest extent a shape takes; the physics engine fails on infinite or NaN sizes.</summary>
    private protected const float MaxExtent = 1e5f;

    private protected static float Positive(float v) => float.IsFinite(v) ? Math.Clamp(Math.Abs(v), 1e-4f, MaxExtent) : 1e-4f;
}

/// <summary>A box of <see cref="Size"/> edges around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    private protected override Vector3 HalfExtentsInWorld(Quaternion rotation, Vector3 scale)
    {
        var half = Abs(Size * scale) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Rotated box: take the extent along each world axis.
        var ax = new Vector3(Math.Abs(m.M11), Math.Abs(m.M12), Math.Abs(m.M13)) * half.X;
        var ay = new Vector3(Math.Abs(m.M21), Math.Abs(m.M22), Math.Abs(m.M23)) * half.Y;
        var az = new Vector3(Math.Abs(m.M31), Math.Abs(m.M32), Math.Abs(m.M33)) * half.Z;
        return ax + ay + az;
    }

    private protected override ShapeKey KeyFor(Vector3 scale)
    {
        var s = Size * scale;
        return new ShapeKey(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }

    private protected override RigidBodyShape Build(ShapeKey key) => new BoxShape(key.A, key.B, key.C);
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    private protected override Vector3 HalfExtentsInWorld(Quaternion rotation, Vector3 scale) => new(ScaledRadius(scale));

    private protected override ShapeKey KeyFor(Vector3 scale) => new(Positive(ScaledRadius(scale)), 0, 0);

    private protected override RigidBodyShape Build(ShapeKey key) => new SphereShape(key.A);

    private float ScaledRadius(Vector3 scale) => Radius * Math.Max(Math.Abs(scale.X), Math.Max(Math.Abs(scale.Y), Math.Abs(scale.Z)));
}

/// <summary>
/// A capsule standing along the object's up axis: <see cref="Height"/> is the whole length including
/// both caps (never less than the diameter).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>Radius and half the straight part between the caps, after scale.</summary>
    internal (float Radius, float HalfLength) Dimensions(Vector3 scale)
    {
        var r = Positive(Radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z)));
        var h = Positive(Height * scale.Y);
        return (r, Math.Max(0f, (h * 0.5f) - r));
    }

    private protected override Vector3 HalfExtentsInWorld(Quaternion rotation, Vector3 scale)
    {
        var (r, half) = Dimensions(scale);
        var axis = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation)) * half;
        return axis + new Vector3(r);
    }

    private protected override ShapeKey KeyFor(Vector3 scale)
    {
        var (r, half) = Dimensions(scale);
        return new ShapeKey(r, half, 0);
    }

    private protected override RigidBodyShape Build(ShapeKey key) => new CapsuleShape(key.A, key.B * 2f);
}
