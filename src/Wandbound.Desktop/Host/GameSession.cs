using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Wandbound.Dialogue;
using Wandbound.Game;
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;

namespace Wandbound.Desktop;

/// <summary>Settings of one run of the game, from the command line.</summary>
internal sealed record SessionOptions
{
    public string ContentRoot { get; init; } = ContentLocator.Find();

    public string? DataDirectory { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    /// <summary>Real seconds to run before quitting in order, or null to run until closed.</summary>
    public double? Seconds { get; init; }

    public string? Screenshot { get; init; }

    public bool Stats { get; init; }

    public string? Script { get; init; }

    public string? Language { get; init; }

    public string StartScene { get; init; } = "Boot";

    /// <summary>The graphics quality level to start with (null: the engine's default).</summary>
    public int? Quality { get; init; }

    /// <summary>Show every log line on the console; otherwise only warnings and errors (player.log has all).</summary>
    public bool Verbose { get; init; }
}

/// <summary>A running game: the engine with the game's components registered and the first scene requested.</summary>
internal sealed class GameSession : IDisposable
{
    private static readonly string[] RehearsedScenes = ["Courtyard_Base", "Courtyard_Chapter_1", "Indoors_Base"];
    private static readonly string[] FirstThemes = ["menu", "defaultTheme"];
    private readonly Task<SoundLibrary> soundsLoad;
    private bool soundFaultLogged;

    public GameSession(SessionOptions options, bool offThreadLoads)
    {
        Options = options;
        ComponentRegistry.Shared.RegisterAssembly(typeof(DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(GameStateMethods).Assembly);
        Renderer.KnownPart = PeopleShapes.Knows;
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = options.ContentRoot,
            DataDirectory = options.DataDirectory,
            LoadScenesOffThread = offThreadLoads,
            ConsoleLog = true,
            ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning,
            LogCaptureLimit = 20000,
        });
        // The desktop plays with keys, mouse and gamepad unless the player picks a touch layout.
        Engine.SetService(new InitialVariableOverrides { ["Control_scheme"] = (double)ControlSchemes.Desktop });
        GameAssets.Register(Engine);
        if (options.Quality is { } quality)
        {
            Engine.Quality.SetLevel(quality);
        }

        Engine.Logger.Info($"Wandbound starting: content {options.ContentRoot}, data {options.DataDirectory ?? "(memory)"}");
        if (!File.Exists(Path.Combine(options.ContentRoot, "materials.txt")))
        {
            // Without its materials every surface is drawn magenta.
            Engine.Logger.Error($"materials.txt:0: the materials file is missing (expected {Path.Combine(options.ContentRoot, "materials.txt")})");
        }
        // The player's settings are in place before the first scene builds: the persistent root takes the language from them.
        GameSettings.ApplyAtStart(Engine, options.Language);
        // Scene files name their clips, so the loader is in place before any scene builds; the sound
        // files are read while the window opens and the first scenes load.
        var contentRoot = options.ContentRoot;
        soundsLoad = Task.Run(() => SoundLibrary.Load(contentRoot));
        Engine.Assets.RegisterLoader<AudioClip>(name => Sounds is { } sounds
            ? (sounds.Contains(name) ? sounds.Clip(name) : null)
            : new AudioClip(name, [], SoundLibrary.SampleRate, 2));
        // While the window opens, parse the first scenes.
        Engine.Scenes.Preload([options.StartScene, "DialogueManager_scene", "Courtyard_Base", "Courtyard_Chapter_1"]);
        Engine.Scenes.LoadAsync(options.StartScene, LoadMode.Single);
    }

    public SessionOptions Options { get; }

    public Engine Engine { get; }

    /// <summary>The game's music and effects, or null when the sound files were refused (the game then plays silently).</summary>
    public SoundLibrary? Sounds
    {
        get
        {
            if (soundsLoad.IsCompletedSuccessfully)
            {
                return soundsLoad.Result;
            }

            try
            {
                return soundsLoad.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Silent clips keep every scene loadable; the fault is named once.
                if (!soundFaultLogged)
                {
                    soundFaultLogged = true;
                    Engine.Logger.Error($"The sound files were refused, the game plays silently: {e.Message}");
                }

                return null;
            }
        }
    }

    /// <summary>
    /// Runs the start scene's first frames, zero seconds long, on a worker while the window opens: the
    /// boot's loads are done by the time the first frame is drawn, so the start splash shows at once.
    /// Game time does not advance. The caller joins the task before it touches the engine again.
    /// </summary>
    public Task PreRoll()
    {
        // Meanwhile the dialogue engine's code (YAML, Lua) is compiled on another worker.
        var dialogueFolder = Path.Combine(Options.ContentRoot, "dialogue");
        _ = Task.Run(() =>
        {
            try
            {
                var database = DialogueDatabase.LoadFolder(dialogueFolder);
                DialogueSystem.WarmUp();
                // A save written and read back on a scratch engine of this thread: the first walk to a
                // place then does not compile the save's code on its frame.
                using var scratch = new Engine(new EngineOptions { ContentRoot = Options.ContentRoot });
                scratch.MakeCurrent();
                var dialogue = DialogueSystem.Install(scratch, database);
                var save = dialogue.PersistentData.GetSaveData();
                _ = dialogue.PersistentData.TryApplySaveData(save, "the warm-up");
                _ = scratch.Preferences.SetString("game_save", save);
            }
            catch (Exception e) when (e is ContentException or InvalidOperationException or ArgumentException)
            {
                // Only a warm-up: the real load meets and reports whatever this met.
            }
        });
        return Task.Run(RunFirstFrames);
    }

    // Until the loads the first frames ask for are in (the boot asks for the persistent root), at most 2 s.
    private void RunFirstFrames()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Engine.Tick(0);
        while (Engine.Scenes.PendingLoads > 0 && clock.Elapsed < TimeSpan.FromSeconds(2))
        {
            Thread.Sleep(4);
            Engine.Tick(0);
        }
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// Compiles the game's own code on a worker while the start splash shows: the first place entered
    /// then runs no code for the first time (which cost that frame some 60–90 ms). The shapes made by
    /// code of every place are built too, at the level's segments (and the people at their shadows'), so
    /// no place's first frame makes them; those that are never merged (people, key props) also go to
    /// <paramref name="drawnAlone"/>, for the painter to upload before they are first drawn.
    /// </summary>
    public static Task WarmCode(string contentRoot, Looks looks, ConcurrentQueue<(MadeMesh Mesh, int Slices)>? drawnAlone = null) => Task.Run(() =>
    {
        PrepareAll();
        WarmShapes(contentRoot, looks, drawnAlone);
    });

    /// <summary>
    /// The made shapes of every place at another level's segments, built on a worker when the player
    /// picks the level: the next place entered then does not make its people and moving things on the
    /// frames that bring it in. Those never merged go to <paramref name="drawnAlone"/>, as at the start.
    /// </summary>
    public static Task WarmLevel(string contentRoot, Looks looks, ConcurrentQueue<(MadeMesh Mesh, int Slices)>? drawnAlone) =>
        Task.Run(() => WarmShapes(contentRoot, looks, drawnAlone));

    private static void WarmShapes(string contentRoot, Looks looks, ConcurrentQueue<(MadeMesh Mesh, int Slices)>? drawnAlone)
    {
        // Then the first place's objects are built once on a scratch engine of this thread and thrown
        // away: their construction (reflection, generic code) is compiled before the real load.
        try
        {
            using var scratch = new Engine(new EngineOptions { ContentRoot = contentRoot });
            scratch.MakeCurrent();
            var seen = new HashSet<MadeMesh>(ReferenceEqualityComparer.Instance);
            void Made(Renderer r, int slices)
            {
                var made = MadeShapes.For(r, slices);
                if (drawnAlone != null && StaticBatches.Outlined(r) && seen.Add(made))
                {
                    drawnAlone.Enqueue((made, slices));
                }
            }

            void Shapes(IReadOnlyList<GameObject> roots)
            {
                foreach (var r in roots.SelectMany(static root => root.GetComponentsInChildren<Renderer>(includeInactive: true)))
                {
                    if (MadeShapes.IsMade(r.Shape))
                    {
                        Made(r, looks.Slices);
                    }

                    if (r.Shape == Shape.Figure)
                    {
                        Made(r, looks.ShadowSlices);
                        Made(r, looks.MidSlices);
                    }
                }
            }

            foreach (var scene in RehearsedScenes)
            {
                scratch.Scenes.Rehearse(scene, Shapes);
            }

            foreach (var scene in PlaceScenes(scratch.Scenes.SceneDirectory).Except(RehearsedScenes))
            {
                scratch.Scenes.Rehearse(scene, Shapes);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or NullReferenceException)
        {
            // Only a warm-up: the real load meets and reports whatever this met.
        }
    }

    /// <summary>
    /// Steps a scratch world of a few hundred colliders and a walking character on this thread, before
    /// the first frame: the physics library's first steps and casts over a full place (its generic code,
    /// which nothing compiles ahead) then do not land on the frame that enters the first place.
    /// </summary>
    public static void WarmPhysics(Engine engine)
    {
        using (var scratch = new Engine())
        {
            scratch.MakeCurrent();
            new GameObject("Ground").AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(80, 1, 80);
            for (var i = 0; i < 300; i++)
            {
                var go = new GameObject("Thing" + i);
                go.Transform.Position = new System.Numerics.Vector3((i % 20 * 3) - 30, 1, (i / 20 * 3) - 20);
                _ = (i % 3) switch
                {
                    0 => (Collider)go.AddComponent<BoxCollider>(),
                    1 => go.AddComponent<SphereCollider>(),
                    _ => go.AddComponent<CapsuleCollider>(),
                };
                if (i % 25 == 0)
                {
                    go.GetComponent<Collider>()!.IsTrigger = true;
                }
            }

            var walker = new GameObject("Walker");
            walker.Transform.Position = new System.Numerics.Vector3(0, 1.5f, -25);
            walker.AddComponent<Rigidbody>();
            walker.AddComponent<CapsuleCollider>();
            var character = walker.AddComponent<ThirdPersonCharacter>();
            for (var frame = 0; frame < 20; frame++)
            {
                character.Move(System.Numerics.Vector3.UnitZ, crouch: false, jump: frame == 10);
                scratch.Tick(1.0 / 30);
                _ = scratch.Physics.Raycast(walker.Transform.Position, -System.Numerics.Vector3.UnitY, 5f, out _);
                _ = scratch.Physics.SphereCast(walker.Transform.Position + new System.Numerics.Vector3(0, 1, -4), 0.3f, System.Numerics.Vector3.UnitZ, 6f, out _);
                _ = scratch.Physics.OverlapSphere(walker.Transform.Position, 2f, includeTriggers: true);
            }
        }

        engine.MakeCurrent();
    }

    // The places' base scenes first (their ground and buildings are most of the made shapes), then the chapters.
    private static IEnumerable<string> PlaceScenes(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .Where(static n => n.EndsWith("_Base", StringComparison.Ordinal) || n.Contains("_Chapter_", StringComparison.Ordinal))
                .OrderBy(static n => n.EndsWith("_Base", StringComparison.Ordinal) ? 0 : 1).ThenBy(static n => n, StringComparer.Ordinal)
            : [];

    private static void PrepareAll()
    {
        Assembly[] assemblies = [typeof(Engine).Assembly, typeof(DialogueSystem).Assembly, typeof(GameStateMethods).Assembly, typeof(Jitter2.World).Assembly, typeof(GameSession).Assembly];
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assemblies.SelectMany(static a => a.GetTypes()))
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters)
                {
                    continue;
                }

                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
                {
                    // Nothing to compile ahead (an extern or a method the runtime makes itself): it is compiled when first called.
                }
            }
        }
    }

    /// <summary>
    /// Synthesises, on a worker thread, what is heard first and what must answer at once: the menu
    /// theme, the fallback theme and every effect. A backend starting anything else prepares it itself.
    /// </summary>
    public void WarmSounds() => soundsLoad.ContinueWith(
        static load =>
        {
            var sounds = load.Result;
            foreach (var name in FirstThemes.Concat(sounds.Effects).Where(sounds.Contains))
            {
                sounds.Prepare(name);
            }
        },
        CancellationToken.None,
        TaskContinuationOptions.OnlyOnRanToCompletion,
        System.Threading.Tasks.TaskScheduler.Default);
}

/// <summary>Finds the content folder: beside the executable, else up from the working folder.</summary>
internal static class ContentLocator
{
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes")))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        return beside;
    }

    /// <summary>The data folder of this machine: the option, else WANDBOUND_DATA_DIR, else the platform's place for it.</summary>
    public static string DataDirectory(string? option) => DataDirectory(
        option,
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>
    /// The data folder: the option, else WANDBOUND_DATA_DIR, else %APPDATA%\Wandbound on Windows,
    /// ~/Library/Application Support/Wandbound on macOS and the XDG data home's "wandbound" elsewhere
    /// ($XDG_DATA_HOME when it is an absolute path, as the XDG rules ask, else ~/.local/share).
    /// </summary>
    /// <param name="roamingAppData">The Windows roaming application-data folder; empty when unknown.</param>
    public static string DataDirectory(string? option, HostOs os, Func<string, string?> environment, string home, string roamingAppData)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(option))
        {
            return Path.GetFullPath(option);
        }

        var env = environment("WANDBOUND_DATA_DIR");
        if (!string.IsNullOrEmpty(env))
        {
            return Path.GetFullPath(env);
        }

        switch (os)
        {
            case HostOs.Windows:
                var appData = !string.IsNullOrEmpty(roamingAppData) ? roamingAppData : environment("APPDATA");
                return Path.Combine(!string.IsNullOrEmpty(appData) ? appData : Path.Combine(home, "AppData", "Roaming"), "Wandbound");
            case HostOs.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Wandbound");
            default:
                var xdg = environment("XDG_DATA_HOME");
                var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(baseDir, "wandbound");
        }
    }

    /// <summary>Where <see cref="DataDirectory"/> took the folder from without the option, for messages.</summary>
    public static string DataDirectorySource() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WANDBOUND_DATA_DIR")) ? "$WANDBOUND_DATA_DIR"
        : OperatingSystem.IsWindows() ? "the application-data folder"
        : !OperatingSystem.IsMacOS() && Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg) ? "$XDG_DATA_HOME"
        : "the home folder";
}

/// <summary>The desktop systems whose conventions the game follows.</summary>
internal enum HostOs
{
    Linux,
    Windows,
    MacOS,
}
