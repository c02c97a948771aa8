using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wandbound.Desktop;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// The follow camera's share of a frame in the real courtyard, the camera turning all the while: the
/// same walking frame with the camera only following, with its wall cast, and with the cast and the
/// fading of what stands in the way; and the bare casts it makes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class CameraBenchmarks
{
    private static readonly Vector3 Start = new(3, 0, -8);
    private GameSession session = null!;
    private Transform body = null!;
    private CameraFollow follow = null!;
    private int frame;

    [Params("follow", "walls", "walls+fade")]
    public string Camera { get; set; } = "walls+fade";

    [GlobalSetup]
    public void Setup()
    {
        session = new GameSession(new SessionOptions { Headless = true, ContentRoot = ContentLocator.Find() }, offThreadLoads: false);
        var engine = session.Engine;
        engine.RunFrames(120);
        // Into the courtyard as a script goes there, with the title menu closed.
        var host = new GameObject("BenchHost");
        GameObject.KeepAcrossSceneLoads(host);
        host.AddComponent<ScriptHost>().StartTask(GameStateMethods.loadTargetScene(host.GetComponent<ScriptHost>()!, "Courtyard_Base", "GameStartPoint"));
        for (var i = 0; i < 600 && engine.FindByPath("/Player/ThirdPersonController") == null; i++)
        {
            engine.Tick(1.0 / 60);
        }

        engine.RunFrames(30);
        engine.FindByPath("/Dialogue Manager")!.SendMessage("closeMainmenu");
        engine.RunFrames(10);
        body = engine.FindByPath("/Player/ThirdPersonController")!.Transform;
        body.Position = Start;
        follow = Wandbound.Runtime.Camera.Main(engine)!.GetComponent<CameraFollow>()!;
        follow.avoidWalls = Camera != "follow";
        follow.fadeBetween = Camera == "walls+fade";
        engine.Input.SetKey("W", true);
        engine.Input.SetRightMouse(true);
    }

    [GlobalCleanup]
    public void Cleanup() => session.Dispose();

    [Benchmark]
    public void TurningFrame()
    {
        if (++frame % 480 == 0)
        {
            body.Position = Start;
        }

        var engine = session.Engine;
        engine.Input.MoveMouse(new Vector2(3, 0));
        engine.Tick(1.0 / 60);
    }

    [Benchmark]
    public bool SphereCast()
    {
        var head = body.Position + new Vector3(0, follow.pivotHeight, 0);
        var toCamera = follow.Transform.Position - head;
        return session.Engine.Physics.SphereCast(head, follow.radius, toCamera, toCamera.Length(), out _, body.Root.GameObject);
    }

    [Benchmark]
    public bool RayCast()
    {
        var head = body.Position + new Vector3(0, follow.pivotHeight, 0);
        var toCamera = follow.Transform.Position - head;
        return session.Engine.Physics.Raycast(head, toCamera, toCamera.Length(), out _, includeTriggers: false, body.Root.GameObject);
    }
}
