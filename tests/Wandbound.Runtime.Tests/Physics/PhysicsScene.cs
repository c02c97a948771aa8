using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Physics;

/// <summary>A headless engine with helpers to put shapes in it; one physics step per <see cref="Step"/>.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene() => Engine = new Engine();

    public Engine Engine { get; }

    public GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        Engine.MakeCurrent();
        var g = new GameObject(name);
        g.Transform.Position = position;
        var c = g.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return g;
    }

    public GameObject Sphere(string name, Vector3 position, float radius = 0.5f)
    {
        Engine.MakeCurrent();
        var g = new GameObject(name);
        g.Transform.Position = position;
        g.AddComponent<SphereCollider>().Radius = radius;
        return g;
    }

    /// <summary>A sphere on a kinematic rigid body: something that moves, as a trigger's visitor must.</summary>
    public GameObject Mover(string name, Vector3 position, float radius = 0.5f)
    {
        var g = Sphere(name, position, radius);
        g.AddComponent<Rigidbody>().IsKinematic = true;
        return g;
    }

    /// <summary>A floor whose top is at y = 0.</summary>
    public GameObject Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public void Step(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            Engine.Tick(Engine.FixedDeltaTime);
        }
    }

    public void Dispose()
    {
        Engine.Physics.Dispose();
        Engine.Dispose();
    }
}
