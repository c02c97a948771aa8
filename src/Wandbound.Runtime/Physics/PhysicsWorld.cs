namespace Wandbound.Runtime;

/// <summary>
/// The physics of one running game: colliders and trigger volumes. Each fixed step it dispatches
/// trigger enter, stay and exit to the behaviours on both objects for every collider inside a trigger.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;
    private readonly List<Collider> colliders = [];
    private readonly HashSet<(Collider Trigger, Collider Other)> overlapping = [];
    private readonly HashSet<(Collider Trigger, Collider Other)> current = [];

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    internal void Register(Collider c) => colliders.Add(c);

    internal void Unregister(Collider c)
    {
        colliders.Remove(c);
        overlapping.RemoveWhere(p => p.Trigger == c || p.Other == c);
    }

    /// <summary>Advances the world by one fixed step and dispatches the trigger hooks.</summary>
    public void Step(float dt)
    {
        _ = dt;
        StepCount++;
        DispatchTriggers();
    }

    private static bool Live(Collider c) => c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    private void DispatchTriggers()
    {
        current.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.IsTrigger || !Live(t))
            {
                continue;
            }

            var (tMin, tMax) = t.WorldBounds();
            for (var j = 0; j < colliders.Count; j++)
            {
                var o = colliders[j];
                if (i == j || o.GameObject == t.GameObject || !Live(o))
                {
                    continue;
                }

                var (oMin, oMax) = o.WorldBounds();
                if (tMin.X <= oMax.X && tMax.X >= oMin.X && tMin.Y <= oMax.Y && tMax.Y >= oMin.Y && tMin.Z <= oMax.Z && tMax.Z >= oMin.Z)
                {
                    current.Add((t, o));
                }
            }
        }

        foreach (var pair in current.ToArray())
        {
            var entered = overlapping.Add(pair);
            Notify(pair.Trigger, pair.Other, entered ? 0 : 1);
        }

        foreach (var pair in overlapping.ToArray())
        {
            if (!current.Contains(pair))
            {
                overlapping.Remove(pair);
                if (!pair.Trigger.IsDestroyed && !pair.Other.IsDestroyed)
                {
                    Notify(pair.Trigger, pair.Other, 2);
                }
            }
        }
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
}
