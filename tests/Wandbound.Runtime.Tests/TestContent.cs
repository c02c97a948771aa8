/*
 * Supplies the tests with content folders, engines and two components that scene files can name. A
 * test creates a TestContent, writes scenes with Scene, builds an engine with Engine and disposes
 * the content last, when the engine no longer uses the folder. Recorder reports the hooks it
 * receives, and Fields receives values from scene files.
 */
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests;

/// <summary>A throw-away content folder with scene files, and an engine reading it; <see cref="Shipped"/> is the real one.</summary>
internal sealed class TestContent : IDisposable
{
    /// <summary>The repository's own content folder, found above the test's output folder.</summary>
    public static string Shipped => ShippedPath.Value;

    /// <summary>
    /// The search runs once, on first use, and Lazy keeps the outcome for the whole test run, a
    /// thrown exception included.
    /// </summary>
    private static readonly Lazy<string> ShippedPath = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Both marks are needed: a content folder with no src folder beside it is passed over,
            // and the search goes on upwards.
            if (File.Exists(Path.Combine(candidate, "scenes", "DialogueManager_scene.yaml")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    });

    public TestContent()
    {
        // The new Guid gives each instance its own folder, so tests running in parallel do not
        // meet.
        Root = Path.Combine(Path.GetTempPath(), "wandbound-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Data);
        // Lets scene files name Recorder and Fields as component types. It runs for each instance
        // against one shared registry, so registering an assembly repeatedly must stay harmless.
        ComponentRegistry.Shared.RegisterAssembly(typeof(TestContent).Assembly);
    }

    public string Root { get; }

    public string Data { get; }

    /// <summary>
    /// Overwrites a scene of the same name and returns the instance, so that calls can be chained.
    /// </summary>
    public TestContent Scene(string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", name + ".yaml"), yaml);
        return this;
    }

    /// <summary>
    /// Without data the engine gets no data directory, so only tests that ask for it work with a
    /// preferences file. The caller owns the engine and disposes it.
    /// </summary>
    public Engine Engine(bool withData = false) => new(new EngineOptions { ContentRoot = Root, DataDirectory = withData ? Data : null });

    public void Dispose()
    {
        try
        {
            // A folder that cannot be deleted because of an IOException stays in the temp folder,
            // and the test's own result stands.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Writes every hook it receives into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// One list for all recorders shows the order of hooks across objects. Tests that compare it
    /// whole must clear it first.
    /// </summary>
    public static List<string> Journal { get; } = [];

    public string Label { get; set; } = "r";

    protected internal override void OnCreated() => Journal.Add(Label + ".created");

    protected internal override void OnEnabled() => Journal.Add(Label + ".enabled");

    protected internal override void OnDisabled() => Journal.Add(Label + ".disabled");

    protected internal override void OnFirstFrame() => Journal.Add(Label + ".first");

    protected internal override void OnPhysicsStep() => Journal.Add(Label + ".physics");

    protected internal override void OnFrame() => Journal.Add(Label + ".frame");

    protected internal override void OnDestroyed() => Journal.Add(Label + ".destroyed");

    protected internal override void OnApplicationPaused(bool paused) => Journal.Add(Label + ".paused " + paused);

    protected internal override void OnApplicationFocusLost() => Journal.Add(Label + ".focuslost");

    protected internal override void OnApplicationQuitting() => Journal.Add(Label + ".quitting");

    public void Ping(string text) => Journal.Add(Label + ".ping " + text);
}

/// <summary>A component with fields of the kinds scene files set.</summary>
public sealed class Fields : Behaviour
{
    /// <summary>
    /// Scene files set these by name, public fields and properties alike, so renaming one breaks
    /// the scenes in the tests that use it.
    /// </summary>
    public int Count;
    public float Speed { get; set; }
    public string Text = "";
    public bool Flag;
    public System.Numerics.Vector3 Offset;
    public Color Tint;
    public GameObject? Other;
    public List<string> Names = [];
    public LoadMode Mode;
}
