using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wandbound.Desktop;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>One frame of the real courtyard with the player walking (W held), physics included.</summary>
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    private static readonly Vector3 Start = new(3, 0, -8);
    private GameSession session = null!;
    private Transform body = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        session = new GameSession(new SessionOptions { Headless = true, ContentRoot = ContentLocator.Find() }, offThreadLoads: false);
        session.Engine.RunFrames(120);
        body = session.Engine.FindByPath("/Player/ThirdPersonController")!.Transform;
        body.Position = Start;
        session.Engine.Input.SetKey("W", true);
    }

    [GlobalCleanup]
    public void Cleanup() => session.Dispose();

    [Benchmark]
    public void WalkingFrame()
    {
        // Back to the start before the school's wall stops the walk.
        if (++frame % 480 == 0)
        {
            body.Position = Start;
        }

        session.Engine.Tick(1.0 / 60);
    }
}
