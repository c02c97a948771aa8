using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests;

/// <summary>A fresh game for one test: a content folder of small scenes, an engine, the dialogue engine and a kept host.</summary>
internal sealed class GameWorld : IDisposable
{
    /// <param name="dataDirectory">A data folder for the preference file; none keeps preferences in memory.</param>
    public GameWorld(string variables = "variables:\n  current_chapter: 1\n", string? dataDirectory = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "wandbound-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Engine = new Engine(new EngineOptions { ContentRoot = Root, DataDirectory = dataDirectory });
        Dialogue = DialogueSystem.Install(Engine, DialogueDatabase.Parse("test.yaml", variables));
        var root = new GameObject("Dialogue Manager");
        GameObject.KeepAcrossSceneLoads(root);
        Host = root.AddComponent<TaskHost>();
    }

    public string Root { get; }

    public Engine Engine { get; }

    public DialogueSystem Dialogue { get; }

    public TaskHost Host { get; }

    public GameWorld Scene(string name, string yaml = "objects:\n  - name: Ground\n")
    {
        File.WriteAllText(Path.Combine(Root, "scenes", name + ".yaml"), yaml);
        return this;
    }

    public IReadOnlyList<string> Lines => Engine.Logger.Lines.Select(l => l.Text).ToList();

    /// <summary>Runs frames until the condition holds (at most <paramref name="limit"/>), returning how many ran.</summary>
    public int RunUntil(Func<bool> condition, int limit = 600)
    {
        var n = 0;
        while (!condition() && n < limit)
        {
            Engine.Tick(1.0 / 60);
            n++;
        }

        Assert.True(condition(), $"condition not met within {limit} frames");
        return n;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Hosts the flow tasks of a test on the kept root, as the game's state manager does.</summary>
public sealed class TaskHost : Behaviour
{
}
