using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Ui;

/// <summary>
/// A fresh game with the real persistent root scene loaded on top of an empty one, over a small
/// dialogue database given by the test. Its new engine brings a clean game state.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public const string Root = "/Dialogue Manager";
    public const string Menu = Root + "/MainmenuCanvas";
    public const string Background = Root + "/ConfirmationDialog/ConfirmationBackground";
    public const string Settings = Background + "/SettingsView";

    public MenuWorld(string database = "variables:\n  current_chapter: 1\n", string? startupLanguage = null, bool boot = false)
    {
        ComponentRegistry.Shared.RegisterAssembly(typeof(DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(GameStateMethods).Assembly);
        ContentRoot = Path.Combine(Path.GetTempPath(), "wandbound-menu-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(ContentRoot, "scenes"));
        foreach (var scene in new[] { "DialogueManager_scene", "Boot" })
        {
            File.Copy(Path.Combine(TestContent.Shipped, "scenes", scene + ".yaml"), Path.Combine(ContentRoot, "scenes", scene + ".yaml"));
        }

        Directory.CreateDirectory(Path.Combine(ContentRoot, "prefabs"));
        foreach (var prefab in Directory.GetFiles(Path.Combine(TestContent.Shipped, "prefabs"), "*.yaml"))
        {
            File.Copy(prefab, Path.Combine(ContentRoot, "prefabs", Path.GetFileName(prefab)));
        }

        // The boot parses off the frame, as the game does, so its load may take several frames.
        Engine = new Engine(new EngineOptions { ContentRoot = ContentRoot, LoadScenesOffThread = boot });
        // A fresh engine is a fresh game: its game state starts clean.
        GameState.Of(Engine).startupLanguage = startupLanguage;
        Dialogue = DialogueSystem.Install(Engine, DialogueDatabase.Parse("test.yaml", database));
        GameAssets.Register(Engine);
        // The menus need no sound: every clip the scenes name is a silent one.
        Engine.Assets.RegisterLoader<AudioClip>(name => new AudioClip(name, [], 44100, 2));
        if (boot)
        {
            Engine.Scenes.LoadAsync("Boot", LoadMode.Single);
            return;
        }

        var load = Engine.Scenes.LoadAsync("DialogueManager_scene", LoadMode.Additive);
        for (var i = 0; i < 10 && !load.IsDone; i++)
        {
            Engine.Tick(1.0 / 60);
        }

        Assert.True(load is { IsDone: true, Failed: false }, load.Error);
    }

    public string ContentRoot { get; }

    public Engine Engine { get; }

    public DialogueSystem Dialogue { get; }

    public IReadOnlyList<string> Lines => Engine.Logger.Lines.Select(l => l.Text).ToList();

    /// <summary>An object by path, active or not.</summary>
    public GameObject Object(string path) =>
        Engine.FindByPathIncludingInactive(path) ?? throw new InvalidOperationException("no object at " + path);

    /// <summary>Whether the object at the path is active in the hierarchy.</summary>
    public bool Shown(string path) => Object(path).ActiveInHierarchy;

    /// <summary>The object's own flag.</summary>
    public bool Flag(string path) => Object(path).ActiveSelf;

    /// <summary>Clicks a widget as a pointer would and runs the frame that delivers it.</summary>
    public void Click(string path)
    {
        Assert.True(Engine.Ui.Click(path), "nothing active at " + path);
        Engine.Tick(1.0 / 60);
    }

    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>Whether the audio manager object's listener is on.</summary>
    public static bool ListenerEnabled =>
        Engine.Current.FindByPathIncludingInactive(Root + "/AudioManager")?.GetComponent<AudioListener>()?.Enabled ?? false;

    /// <summary>The global listener volume.</summary>
    public static float ListenerVolume
    {
        get => AudioListener.Volume;
        set => AudioListener.Volume = value;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(ContentRoot, true);
        }
        catch (IOException)
        {
        }
    }
}
