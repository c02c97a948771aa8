using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wandbound.Runtime;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// The physics of one running game, on one Jitter2 world: static colliders, rigid bodies, ray casts
/// and trigger volumes.
/// <para>
/// The Jitter2 world carries every live collider (triggers as static bodies that the broad phase never
/// pairs) and simulates the rigid bodies. Trigger overlap is tested here, shape against shape with
/// Jitter2's narrow phase, so that enter, stay and exit follow our own rules rather than contact
/// lifetimes: every physics step, each collider inside a trigger is reported as entered (first step
/// inside) or staying, and a pair that stopped overlapping as exited. Exits go out before enters, so
/// walking from one volume straight into the next leaves the first before entering the second.
/// </para>
/// <para>
/// A collider leaves the world when it is disabled, its object deactivated, or it is destroyed; a
/// trigger pair it was part of then reports an exit at the next step to the side that is still active
/// (the deactivated side's behaviours are not running). So every enter is eventually followed by one
/// exit, and reactivating inside a trigger enters again.
/// </para>
/// <para>
/// Transforms are read at the start of every step and every query: moving a static or kinematic
/// object's transform moves its colliders. The world steps single-threaded with a fixed step, so the
/// same inputs give the same motion.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine engine;
    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> rigidbodies = [];
    private readonly Dictionary<IDynamicTreeProxy, Collider> byShape = [];
    private readonly List<(Collider Trigger, Collider Other)> overlapping = [];
    private readonly HashSet<(Collider Trigger, Collider Other)> overlappingSet = [];
    private readonly List<(Collider Trigger, Collider Other)> current = [];
    private readonly HashSet<(Collider Trigger, Collider Other)> currentSet = [];
    private readonly List<Collider> scratch = [];
    private World? world;
    private long nextOrder;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    ~PhysicsWorld() => world?.Dispose();

    /// <summary>Gravity for rigid bodies and characters, metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Every registered collider, live or not, in the order they were added.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Casts a ray against the non-trigger colliders; see the full overload.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, out hit, includeTriggers: false, ignore: null);

    /// <summary>
    /// Finds the nearest collider along a ray within <paramref name="maxDistance"/>. Triggers are
    /// skipped unless <paramref name="includeTriggers"/>; colliders on <paramref name="ignore"/> and its
    /// descendants are skipped. A ray starting inside a collider hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers, GameObject? ignore = null)
    {
        hit = default;
        if (!BeginQuery(direction, maxDistance, out var dir, out var limit))
        {
            return false;
        }

        var ignored = ignore?.Transform;
        bool Pre(IDynamicTreeProxy proxy) =>
            byShape.TryGetValue(proxy, out var c) && (includeTriggers || !c.IsTrigger) && (ignored == null || !IsUnder(c.Transform, ignored));

        if (!world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), limit, Pre, null, out var proxy, out var normal, out var lambda) || proxy == null)
        {
            return false;
        }

        hit = new RaycastHit(origin + (dir * lambda), ToV(normal), lambda, byShape[proxy]);
        return true;
    }

    /// <summary>
    /// The checks and set-up every query shares: a usable direction and distance, the bodies synced.
    /// False when there is nothing to cast against.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(world))]
    private bool BeginQuery(Vector3 direction, float maxDistance, out Vector3 dir, out float limit)
    {
        dir = default;
        limit = 0f;
        var length = direction.Length();
        if (length < 1e-9f || !(maxDistance > 0f))
        {
            return false;
        }

        Sync();
        if (world == null)
        {
            return false;
        }

        dir = direction / length;
        limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along a direction
    /// and finds the first solid collider it touches within <paramref name="maxDistance"/>: the hit's
    /// distance is how far the sphere's centre travels. Triggers are never hit; colliders on
    /// <paramref name="ignore"/> and its descendants, and those <paramref name="skip"/> accepts, are
    /// passed through. A sphere that starts overlapping a collider hits it at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, GameObject? ignore = null, Func<Collider, bool>? skip = null)
    {
        hit = default;
        if (!(radius > 0f) || !BeginQuery(direction, maxDistance, out var dir, out var limit))
        {
            return false;
        }

        var ignored = ignore?.Transform;
        bool Pre(IDynamicTreeProxy proxy) =>
            byShape.TryGetValue(proxy, out var c) && !c.IsTrigger && (ignored == null || !IsUnder(c.Transform, ignored)) && (skip == null || !skip(c));

        var from = ToJ(origin);
        var along = ToJ(dir);
        if (!world.DynamicTree.SweepCastSphere(radius, from, along, limit, Pre, null, out var proxy, out _, out var pointB, out var normal, out var lambda) || proxy == null)
        {
            return false;
        }

        hit = new RaycastHit(ToV(pointB), ToV(normal), lambda, byShape[proxy]);
        return true;
    }

    /// <summary>Live colliders that overlap a sphere, in the order they were added.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, bool includeTriggers = false)
    {
        var result = new List<Collider>();
        if (!(radius > 0f))
        {
            return result;
        }

        Sync();
        var sphere = new SupportPrimitives.Sphere(radius);
        var jc = ToJ(center);
        var identity = JQuaternion.Identity;
        foreach (var c in colliders)
        {
            if (!c.IsLive || (c.IsTrigger && !includeTriggers) || !BoxesOverlap(center - new Vector3(radius), center + new Vector3(radius), c.CachedMin, c.CachedMax))
            {
                continue;
            }

            var rc = ToJ(c.CachedRotation);
            var pc = ToJ(c.CachedPosition);
            if (NarrowPhase.Overlap(sphere, c.Shape, identity, rc, jc, pc))
            {
                result.Add(c);
            }
        }

        return result;
    }

    /// <summary>Advances the world by one fixed step and dispatches the trigger hooks.</summary>
    public void Step(float dt)
    {
        StepCount++;
        Sync();
        if (world != null)
        {
            world.Gravity = ToJ(Gravity);
            // Two half steps: Jitter2 wants steps of at most 1/60 s.
            world.Step(dt * 0.5f, false);
            world.Step(dt * 0.5f, false);
            foreach (var rb in rigidbodies)
            {
                if (rb.IsLive)
                {
                    rb.Pull();
                }
            }

            foreach (var c in colliders)
            {
                if (c.IsLive && c.AttachedRigidbody != null)
                {
                    c.Refresh();
                }
            }
        }

        DispatchTriggers();
    }

    public void Dispose()
    {
        world?.Dispose();
        world = null;
        GC.SuppressFinalize(this);
    }

    internal void Register(Collider c)
    {
        c.Order = nextOrder++;
        colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        c.RemoveOwnBody(this);
        c.AttachedRigidbody = null;
        colliders.Remove(c);
    }

    internal void Register(Rigidbody rb)
    {
        rb.Order = nextOrder++;
        rigidbodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        rb.RemoveBody(this);
        rigidbodies.Remove(rb);
        foreach (var c in colliders)
        {
            if (c.AttachedRigidbody == rb)
            {
                c.AttachedRigidbody = null;
            }
        }
    }

    internal RigidBody CreateBody()
    {
        world ??= new World { BroadPhaseFilter = new TriggerFilter(this), SubstepCount = 1 };
        return world.CreateRigidBody();
    }

    internal void RemoveBody(RigidBody body)
    {
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        world!.Remove(body);
    }

    internal void MapShape(RigidBodyShape shape, Collider c) => byShape[shape] = c;

    internal void UnmapShape(RigidBodyShape shape) => byShape.Remove(shape);

    /// <summary>
    /// Reads every transform into the physics world: colliders' poses and sizes, which body each
    /// collider belongs to, rigid bodies moved by their transforms. Runs before every step and query.
    /// </summary>
    internal void Sync()
    {
        if (colliders.Count == 0 && rigidbodies.Count == 0)
        {
            return;
        }

        foreach (var c in colliders)
        {
            c.RebuiltInSync = c.IsLive && c.Refresh();
            c.AttachedRigidbody = null;
        }

        foreach (var rb in rigidbodies)
        {
            if (!rb.IsLive)
            {
                continue;
            }

            foreach (var comp in rb.GameObject.Components)
            {
                if (comp is Collider { IsTrigger: false, IsLive: true } c)
                {
                    c.AttachedRigidbody ??= rb;
                }
            }
        }

        // Bodies give up shapes before others take them: a shape belongs to one body at a time.
        foreach (var c in colliders)
        {
            if (!Wanted(c))
            {
                c.RemoveOwnBody(this);
            }
        }

        foreach (var rb in rigidbodies)
        {
            scratch.Clear();
            var rebuilt = false;
            if (rb.IsLive)
            {
                foreach (var comp in rb.GameObject.Components)
                {
                    if (comp is Collider c && c.AttachedRigidbody == rb)
                    {
                        scratch.Add(c);
                        rebuilt |= c.RebuiltInSync;
                    }
                }
            }

            rb.Sync(this, scratch, rebuilt);
        }

        foreach (var c in colliders)
        {
            if (Wanted(c))
            {
                c.SyncOwnBody(this, wanted: true, c.RebuiltInSync);
            }
        }

        static bool Wanted(Collider c) => c.IsLive && c.AttachedRigidbody == null;
    }

    /// <summary>Live, solid colliders whose bounds touch a box, skipping one object's tree; for movers.</summary>
    internal void CollectSolids(Vector3 min, Vector3 max, Transform? ignore, List<Collider> into)
    {
        into.Clear();
        foreach (var c in colliders)
        {
            if (c.IsLive && !c.IsTrigger && BoxesOverlap(min, max, c.CachedMin, c.CachedMax) && (ignore == null || !IsUnder(c.Transform, ignore)))
            {
                into.Add(c);
            }
        }
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    internal static Quaternion ToV(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    internal static bool BoxesOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        if (!BoxesOverlap(a.CachedMin, a.CachedMax, b.CachedMin, b.CachedMax))
        {
            return false;
        }

        var ra = ToJ(a.CachedRotation);
        var rb = ToJ(b.CachedRotation);
        var pa = ToJ(a.CachedPosition);
        var pb = ToJ(b.CachedPosition);
        return NarrowPhase.Overlap(a.Shape, b.Shape, ra, rb, pa, pb);
    }

    private void DispatchTriggers()
    {
        current.Clear();
        currentSet.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.IsTrigger || !t.IsLive)
            {
                continue;
            }

            var triggerMoves = t.GameObject.GetComponent<Rigidbody>() != null;
            for (var j = 0; j < colliders.Count; j++)
            {
                var o = colliders[j];
                // Two triggers make one pair, not two.
                if (i == j || (o.IsTrigger && j < i) || !o.IsLive || o.GameObject == t.GameObject)
                {
                    continue;
                }

                // As in any rigid-body engine, two colliders that never move (no rigid body on either)
                // do not report to each other: a volume resting on the ground is not "entered" by it.
                if (!triggerMoves && o.AttachedRigidbody == null && o.GameObject.GetComponent<Rigidbody>() == null)
                {
                    continue;
                }

                if (Overlaps(t, o))
                {
                    current.Add((t, o));
                    currentSet.Add((t, o));
                }
            }
        }

        if (overlapping.Count > 0)
        {
            foreach (var pair in overlapping.ToArray())
            {
                if (!currentSet.Contains(pair))
                {
                    Notify(pair.Trigger, pair.Other, 2);
                }
            }
        }

        foreach (var pair in current.ToArray())
        {
            Notify(pair.Trigger, pair.Other, overlappingSet.Contains(pair) ? 1 : 0);
        }

        overlapping.Clear();
        overlapping.AddRange(current);
        overlappingSet.Clear();
        overlappingSet.UnionWith(current);
    }

    private void Notify(Collider trigger, Collider other, int kind)
    {
        // Both sides hear it, each told of the other collider.
        Send(trigger.GameObject, other, kind);
        Send(other.GameObject, trigger, kind);
    }

    private void Send(GameObject target, Collider other, int kind)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is Behaviour { IsActiveAndEnabled: true } b)
            {
                switch (kind)
                {
                    case 0:
                        engine.Guard(b, x => x.OnTriggerEntered(other));
                        break;
                    case 1:
                        engine.Guard(b, x => x.OnTriggerStaying(other));
                        break;
                    default:
                        engine.Guard(b, x => x.OnTriggerExited(other));
                        break;
                }
            }
        }
    }

    private sealed class TriggerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(physics.byShape.TryGetValue(proxyA, out var a) && a.IsTrigger) && !(physics.byShape.TryGetValue(proxyB, out var b) && b.IsTrigger);
    }
}

/// <summary>Ray casts and overlaps against the physics of the engine running on this thread.</summary>
public static class Physics
{
    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, float, out RaycastHit)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Engine.Current.Physics.Raycast(origin, direction, maxDistance, out hit);

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, float, out RaycastHit, bool, GameObject)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers, GameObject? ignore = null) =>
        Engine.Current.Physics.Raycast(origin, direction, maxDistance, out hit, includeTriggers, ignore);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, GameObject? ignore = null, Func<Collider, bool>? skip = null) =>
        Engine.Current.Physics.SphereCast(origin, radius, direction, maxDistance, out hit, ignore, skip);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static List<Collider> OverlapSphere(Vector3 center, float radius, bool includeTriggers = false) =>
        Engine.Current.Physics.OverlapSphere(center, radius, includeTriggers);
}
