namespace Wandbound.Runtime;

/// <summary>Settings an engine is created with.</summary>
public sealed class EngineOptions
{
    /// <summary>The folder holding content/scenes, content/dialogue and the other data files.</summary>
    public string ContentRoot { get; init; } = "content";

    /// <summary>The data folder for preferences and the log file; null keeps preferences in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Parse scene files on a worker thread (the game) or at the next frame on the game thread (tests).</summary>
    public bool LoadScenesOffThread { get; init; }

    /// <summary>Write log lines to the console.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>The least severe line the console shows (the log file keeps every line).</summary>
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Info;

    /// <summary>How many log lines to keep in memory; 0 keeps all.</summary>
    public int LogCaptureLimit { get; init; }
}

/// <summary>
/// One running game: the object tree, the frame loop with its fixed order, frame tasks, scenes,
/// physics, input, UI, audio, preferences and the log. Runs headless; the desktop host drives
/// <see cref="Tick"/> in real time and draws afterwards, tests drive it with a fixed step.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? current;

    /// <summary>Fixed physics step in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest frame the clock advances by.</summary>
    public const double MaxDeltaTime = 0.1;

    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> firstFramePending = [];
    private readonly List<object> destroyRequests = [];
    private Behaviour[] frameSnapshot = [];
    private Behaviour[] physicsSnapshot = [];
    private bool snapshotDirty = true;
    private double physicsAccumulator;
    private PlayerSettings? settings;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        current = this;
        var logPath = Options.DataDirectory == null ? null : System.IO.Path.Combine(Options.DataDirectory, "player.log");
        Logger = new Logger(Options.ConsoleLog, logPath, Options.LogCaptureLimit, Options.ConsoleLevel);
        Tasks = new TaskScheduler(this);
        Scenes = new SceneManager(this);
        Input = new VirtualInput { HandlerGuard = GuardHandler };
        Preferences = new PreferenceStore(Options.DataDirectory, Logger);
        Quality = new QualitySettings();
        Application = new ApplicationState(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Assets = new AssetRegistry();
        Materials = new MaterialTable();
        var materialsFile = System.IO.Path.Combine(Options.ContentRoot, "materials.txt");
        if (File.Exists(materialsFile))
        {
            foreach (var fault in Materials.LoadFile(materialsFile))
            {
                Logger.Error(fault);
            }
        }
    }

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running on this thread.");

    /// <summary>The engine running on this thread, or null.</summary>
    public static Engine? CurrentOrNull => current;

    public EngineOptions Options { get; }

    public Logger Logger { get; }

    public TaskScheduler Tasks { get; }

    public SceneManager Scenes { get; }

    public VirtualInput Input { get; }

    public PreferenceStore Preferences { get; }

    public QualitySettings Quality { get; }

    /// <summary>The monitor's modes, as the host reported them.</summary>
    public DisplayModes Display { get; } = new();

    /// <summary>The player's settings of this machine, read from the preference store at first use.</summary>
    public PlayerSettings Settings => settings ??= PlayerSettings.Load(Preferences, Logger);

    public ApplicationState Application { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    /// <summary>The drawn poses between physics steps and this frame's factor.</summary>
    public Interpolation Interpolation { get; } = new();

    /// <summary>Named standalone asset objects and loaders of asset references in scene files.</summary>
    public AssetRegistry Assets { get; }

    public MaterialTable Materials { get; }

    /// <summary>Per-frame services run after the frame tasks (the dialogue engine's observers and sequencer).</summary>
    public List<IFrameService> FrameServices { get; } = [];

    /// <summary>Game time in seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Game time of the last physics step, in seconds since the start.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Duration of the current frame (or, inside a physics step, of the step).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Duration of the current frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while physics steps run.</summary>
    public bool InPhysicsStep { get; private set; }

    /// <summary>Live behaviours (for diagnostics).</summary>
    public int BehaviourCount => behaviours.Count;

    /// <summary>Makes this the engine of the calling thread (for hosts that switch threads).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Runs one frame of <paramref name="seconds"/> (capped at <see cref="MaxDeltaTime"/>).</summary>
    public void Tick(double seconds)
    {
        current = this;
        var dt = Math.Clamp(seconds, 0, MaxDeltaTime);

        // 1. Time and input.
        FrameCount++;
        Logger.Frame = FrameCount;
        Time += dt;
        FrameDeltaTime = (float)dt;
        Input.BeginFrame();
        Ui.DeliverPointerEvents();
        Preferences.ReportWrites();

        // 2. Finished scene loads.
        Scenes.ActivateFinishedLoads();

        // 3. First frames.
        RunFirstFrames();

        // 4. Fixed physics steps.
        physicsAccumulator += dt;
        while (physicsAccumulator >= FixedDeltaTime - 1e-9)
        {
            physicsAccumulator -= FixedDeltaTime;
            FixedTime += FixedDeltaTime;
            InPhysicsStep = true;
            Interpolation.BeginStep();
            Input.BeginPhysicsStep();
            RefreshSnapshots();
            foreach (var b in physicsSnapshot)
            {
                if (b.Started && b.IsActiveAndEnabled)
                {
                    Guard(b, static x => x.OnPhysicsStep());
                }
            }

            Physics.Step(FixedDeltaTime);
            Interpolation.EndStep();
            Input.EndPhysicsStep();
            InPhysicsStep = false;
        }

        Interpolation.Factor = (float)Math.Clamp(physicsAccumulator / FixedDeltaTime, 0, 1);

        // 5. Frames.
        RefreshSnapshots();
        foreach (var b in frameSnapshot)
        {
            if (b.Started && b.IsActiveAndEnabled)
            {
                Guard(b, static x => x.OnFrame());
            }
        }

        // 6. Frame tasks.
        Tasks.ResumeAll();

        // 7. Frame services.
        foreach (var service in FrameServices.ToArray())
        {
            try
            {
                service.OnFrameEnd();
            }
            catch (Exception e)
            {
                Logger.Error($"{service.GetType().Name} failed: {e}");
            }
        }

        // 8. Destroys; per-frame input flags.
        ProcessDestroyRequests();
        Input.EndFrame();
    }

    /// <summary>Runs frames of a fixed step until <paramref name="frames"/> have passed.</summary>
    public void RunFrames(int frames, double step = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            Tick(step);
        }
    }

    /// <summary>Delivers a lifecycle call to every live behaviour (pause, focus loss, quit).</summary>
    public void Broadcast(Action<Behaviour> hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        foreach (var b in behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.IsActiveAndEnabled)
            {
                Guard(b, hook);
            }
        }
    }

    public void Dispose()
    {
        Preferences.Flush();
        Physics.Dispose();
        Logger.Dispose();
        if (current == this)
        {
            current = null;
        }
    }

    internal void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Logger.Error($"{b.GetType().Name} on '{(b.IsAttached ? b.GameObject.Name : "?")}' failed: {e}");
        }
    }

    /// <summary>
    /// Runs a handler of an event the engine raises (a key, a UI button): a failure is logged as a
    /// behaviour hook's is, and whatever raised the event goes on.
    /// </summary>
    internal void GuardHandler(Delegate handler, Action call)
    {
        if (handler.Target is Behaviour b)
        {
            Guard(b, _ => call());
            return;
        }

        try
        {
            call();
        }
        catch (Exception e)
        {
            Logger.Error($"{handler.Method.DeclaringType?.Name}.{handler.Method.Name} failed: {e}");
        }
    }

    private void RunFirstFrames()
    {
        // Components enabled by another's first frame get theirs in the same pass.
        for (var i = 0; i < firstFramePending.Count; i++)
        {
            var b = firstFramePending[i];
            if (b.IsDestroyed || b.Started)
            {
                continue;
            }

            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            b.Started = true;
            b.FirstFramePending = false;
            if ((b.Hooks & HookMask.FirstFrame) != 0)
            {
                Guard(b, static x => x.OnFirstFrame());
            }
        }

        firstFramePending.RemoveAll(static b => b.IsDestroyed || b.Started || !b.FirstFramePending);
    }

    private void RefreshSnapshots()
    {
        if (!snapshotDirty)
        {
            return;
        }

        snapshotDirty = false;
        frameSnapshot = behaviours.Where(static b => (b.Hooks & HookMask.Frame) != 0).ToArray();
        physicsSnapshot = behaviours.Where(static b => (b.Hooks & HookMask.PhysicsStep) != 0).ToArray();
    }
}

/// <summary>Work the engine runs once per frame after the frame tasks.</summary>
public interface IFrameService
{
    void OnFrameEnd();
}
