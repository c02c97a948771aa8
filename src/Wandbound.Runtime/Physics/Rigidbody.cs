using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Wandbound.Runtime;

/// <summary>
/// Makes an object's colliders (on the same object, triggers excepted) one moving body. A dynamic
/// body is simulated and writes its pose back to the transform after every step; moving its
/// transform teleports it. A kinematic body follows its transform and pushes dynamic bodies but is
/// never pushed; its <see cref="Velocity"/> is only stored (a character mover keeps its speed there).
/// </summary>
public sealed class Rigidbody : Component
{
    private readonly List<(Collider Collider, RigidBodyShape Shape, Vector3 Offset)> shapes = [];
    private RigidBody? body;
    private float bodyMass = float.NaN;
    private bool bodyKinematic;
    private Vector3 writtenPosition;
    private Quaternion writtenRotation;
    private Vector3 pulledVelocity;
    private Vector3 pulledAngularVelocity;

    /// <summary>Linear velocity in metres per second, world space.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Moved by its transform only, not by forces or contacts.</summary>
    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>Mass in kilograms.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>Share of linear speed lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>Share of angular speed lost per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool IsLive => !IsDestroyed && IsAttached && GameObject.ActiveInHierarchy;

    internal long Order { get; set; }

    internal RigidBody? Body => body;

    internal override void OnAttached() => Engine.Physics.Register(this);

    internal override void OnRemoved() => Engine.Physics.Unregister(this);

    /// <summary>Brings the physics body in line with the component before a step or query.</summary>
    internal void Sync(PhysicsWorld physics, List<Collider> attached, bool anyShapeRebuilt)
    {
        if (!IsLive)
        {
            RemoveBody(physics);
            return;
        }

        var fresh = body == null;
        if (fresh)
        {
            body = physics.CreateBody();
            body.Tag = this;
        }

        var b = body!;
        if (fresh || anyShapeRebuilt || !SameColliders(attached))
        {
            foreach (var (_, s, _) in shapes)
            {
                physics.UnmapShape(s);
            }

            b.ClearShapes(MassInertiaUpdateMode.Preserve);
            shapes.Clear();
            foreach (var c in attached)
            {
                var offset = c.ScaledCenter;
                RigidBodyShape s = offset == Vector3.Zero ? c.Shape : new TransformedShape(c.Shape, PhysicsWorld.ToJ(offset));
                shapes.Add((c, s, offset));
                physics.MapShape(s, c);
            }

            if (shapes.Count > 0)
            {
                b.AddShapes(shapes.Select(x => x.Shape), MassInertiaUpdateMode.Preserve);
            }

            bodyMass = float.NaN;
        }

        var mass = Mass > 0 ? Mass : 1f;
        if (mass != bodyMass)
        {
            bodyMass = mass;
            b.SetMassInertia(mass);
        }

        var kinematic = IsKinematic;
        if (fresh || kinematic != bodyKinematic)
        {
            bodyKinematic = kinematic;
            b.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }

        b.AffectedByGravity = UseGravity;
        // Jitter2 damps per step; the world takes two half steps per fixed step.
        var half = Engine.FixedDeltaTime * 0.5f;
        b.Damping = (Math.Clamp(Drag * half, 0f, 1f), Math.Clamp(AngularDrag * half, 0f, 1f));
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (fresh || position != writtenPosition || rotation != writtenRotation)
        {
            // Moved by someone else since the last step: the body goes where the transform is.
            b.Position = PhysicsWorld.ToJ(position);
            b.Orientation = PhysicsWorld.ToJ(rotation);
            writtenPosition = position;
            writtenRotation = rotation;
            b.SetActivationState(true);
        }

        if (kinematic)
        {
            b.Velocity = default;
            b.AngularVelocity = default;
        }
        else if (fresh || Velocity != pulledVelocity || AngularVelocity != pulledAngularVelocity)
        {
            b.Velocity = PhysicsWorld.ToJ(Velocity);
            b.AngularVelocity = PhysicsWorld.ToJ(AngularVelocity);
            pulledVelocity = Velocity;
            pulledAngularVelocity = AngularVelocity;
            b.SetActivationState(true);
        }
    }

    /// <summary>After a step: a dynamic body's pose and velocity come back to the component.</summary>
    internal void Pull()
    {
        if (body == null || bodyKinematic)
        {
            return;
        }

        var t = Transform;
        t.Position = PhysicsWorld.ToV(body.Position);
        t.Rotation = PhysicsWorld.ToV(body.Orientation);
        // Keep what the transform reports, so rounding through a parent does not look like a move.
        writtenPosition = t.Position;
        writtenRotation = t.Rotation;
        Velocity = pulledVelocity = PhysicsWorld.ToV(body.Velocity);
        AngularVelocity = pulledAngularVelocity = PhysicsWorld.ToV(body.AngularVelocity);
    }

    internal void RemoveBody(PhysicsWorld physics)
    {
        if (body == null)
        {
            return;
        }

        foreach (var (_, s, _) in shapes)
        {
            physics.UnmapShape(s);
        }

        shapes.Clear();
        physics.RemoveBody(body);
        body = null;
    }

    private bool SameColliders(List<Collider> attached)
    {
        if (attached.Count != shapes.Count)
        {
            return false;
        }

        for (var i = 0; i < attached.Count; i++)
        {
            if (attached[i] != shapes[i].Collider || attached[i].ScaledCenter != shapes[i].Offset)
            {
                return false;
            }
        }

        return true;
    }
}
