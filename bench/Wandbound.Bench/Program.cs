using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Wandbound.Desktop;
using Wandbound.Runtime;

namespace Wandbound.Bench;

internal static class Program
{
    /// <summary>
    /// "frames" times the real game headless (the quick figure), "scenes" the frames of scene changes, "looks" the windowed frames of
    /// every place at each quality level, "features" each feature's cost side by side, "audio" the frames around theme
    /// starts on the sound device, "music" a theme's first samples and whole synthesis with and without its stored level, "keys" the keyboard feed in a window, "reach" the talk prompt's reach test in a window, "window" the
    /// processor time of the real window capped and uncapped; anything else goes to BenchmarkDotNet
    /// (for example "--filter *" for every micro benchmark).
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "frames" or "walk")
        {
            return HeadlessFrames.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000, walk: args[0] == "walk");
        }

        if (args is ["fuzz", var what, ..] && what is "saves" or "prefs")
        {
            return SaveFuzz.Run(what, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10000, args.Length > 3 ? ulong.Parse(args[3], CultureInfo.InvariantCulture) : 20261224);
        }

        if (args is ["kills", ..])
        {
            return KillTrials.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1);
        }

        if (args.Length > 0 && args[0] == "scenes")
        {
            return SceneChangeFrames.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10);
        }

        if (args is ["looks", "people", ..])
        {
            return PeopleFrames.Run(args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 3, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3);
        }

        if (args.Length > 0 && args[0] == "looks")
        {
            var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3;
            int[] levels = args.Length > 2 ? [.. args[2].Split(',').Select(l => int.Parse(l, CultureInfo.InvariantCulture))] : [2, 0, 1, 3, 4];
            return LooksFrames.Run(seconds, levels);
        }

        if (args.Length > 0 && args[0] == "profile")
        {
            int[] levels = args.Length > 2 ? [.. args[2].Split(',').Select(l => int.Parse(l, CultureInfo.InvariantCulture))] : [2];
            return LooksFrames.Profile(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3, levels);
        }

        if (args.Length > 0 && args[0] == "shapes")
        {
            return MadeTriangles.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 12);
        }

        if (args.Length > 0 && args[0] == "features")
        {
            return LooksFrames.Features(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3, args.Skip(2).ToArray());
        }

        if (args.Length > 0 && args[0] == "fuzz")
        {
            return FuzzRuns.Run(args);
        }

        if (args.Length > 0 && args[0] == "window")
        {
            return WindowCpu.Run(
                args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10,
                args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 2);
        }

        if (args.Length > 0 && args[0] == "bare-window")
        {
            return WindowCpu.RunBareWindow(double.Parse(args[1], CultureInfo.InvariantCulture));
        }

        if (args.Length > 0 && args[0] == "audio")
        {
            return AudioFrames.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4);
        }

        if (args.Length > 0 && args[0] == "music")
        {
            return MusicStart.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3, args.Length > 2 ? args[2..] : []);
        }

        if (args.Length > 0 && args[0] == "reach")
        {
            return ReachFrames.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1200);
        }

        if (args.Length > 0 && args[0] == "keys")
        {
            return KeyFeedFrames.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1200);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>Frame cost of the engine alone and with many behaviours.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine engine = null!;

    [Params(0, 500)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Counter>();
            go.AddComponent<Idle>();
        }

        engine.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Tick() => engine.Tick(1.0 / 60);

    public sealed class Spinner : Behaviour
    {
        protected internal override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(0, 1, 0));
    }

    public sealed class Counter : Behaviour
    {
        public int Count { get; private set; }

        protected internal override void OnPhysicsStep() => Count++;
    }

    public sealed class Idle : Behaviour
    {
    }
}

/// <summary>
/// Runs the real content headless on the fixed clock and reports the frame cost; with
/// <c>walk</c> the player walks (W held) across the courtyard and is put back at the start
/// before it reaches the school.
/// </summary>
internal static class HeadlessFrames
{
    public static int Run(int frames, bool walk)
    {
        var options = new SessionOptions { Headless = true, ContentRoot = ContentLocator.Find() };
        using var session = new GameSession(options, offThreadLoads: false);
        var engine = session.Engine;
        engine.RunFrames(120);
        var body = walk ? engine.FindByPath("/Player/ThirdPersonController")?.Transform : null;
        var start = new System.Numerics.Vector3(3, 0, -8);
        if (walk)
        {
            if (body == null)
            {
                Console.Error.WriteLine("no player in the courtyard");
                return 1;
            }

            body.Position = start;
            engine.Input.SetKey("W", true);
        }

        var times = new double[frames];
        var walked = 0f;
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            if (body != null && i % 480 == 479)
            {
                walked += body.Position.Z - start.Z;
                body.Position = start;
            }

            sw.Restart();
            engine.Tick(1.0 / 60);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }

        Array.Sort(times);
        var what = walk ? string.Create(CultureInfo.InvariantCulture, $"headless courtyard, player walking ({walked:F0} m in runs of 8 s)") : "headless courtyard";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {frames} frames, median {times[frames / 2]:F1} µs, p99 {times[(int)(frames * 0.99)]:F1} µs, behaviours {engine.BehaviourCount}"));
        return 0;
    }
}
