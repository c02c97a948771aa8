using Wandbound.Dialogue;
using Wandbound.Runtime;
using YamlDotNet.RepresentationModel;

namespace Wandbound.Game.Tests.Content;

/// <summary>The game's own content folder, and what its scene files declare.</summary>
internal static class RealContent
{
    public static readonly string[] Chapters = ["Chapter_1", "Chapter_2", "Chapter_3", "Chapter_4"];

    public static string Root => TestContent.Shipped;

    public static string DialogueFolder => Path.Combine(Root, "dialogue");

    public static IEnumerable<string> SceneNames =>
        Directory.GetFiles(Path.Combine(Root, "scenes"), "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal);

    public static IEnumerable<string> BaseScenes => SceneNames.Where(n => n.EndsWith("_Base", StringComparison.Ordinal));

    public static bool SceneExists(string name) => File.Exists(Path.Combine(Root, "scenes", name + ".yaml"));

    /// <summary>An engine on the real content with the game's components and the real dialogue database.</summary>
    public static (Engine Engine, DialogueSystem Dialogue) Game()
    {
        ComponentRegistry.Shared.RegisterAssembly(typeof(DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(GameStateMethods).Assembly);
        var engine = new Engine(new EngineOptions { ContentRoot = Root });
        var dialogue = DialogueSystem.Install(engine, DialogueDatabase.LoadFolder(DialogueFolder));
        MagicAssets.Register(engine);
        return (engine, dialogue);
    }

    /// <summary>
    /// Loads a place as the game does: its base, a chapter scene and the dialogue manager, the pupil
    /// at the spawn point; with <paramref name="applyRecords"/> the recorded object states are applied
    /// two frames after the load, as the game's loader does.
    /// </summary>
    public static void LoadPlace(Engine engine, DialogueSystem dialogue, string chapterScene, string baseScene, string spawn, bool applyRecords = false)
    {
        dialogue.Variables.Set("state_SpawnPlayerInto", spawn);
        if (applyRecords)
        {
            dialogue.Variables.Set("current_scene", baseScene);
        }

        var loads = new[]
        {
            engine.Scenes.LoadAsync(baseScene, LoadMode.Single),
            engine.Scenes.LoadAsync(chapterScene, LoadMode.Additive),
            engine.Scenes.LoadAsync("DialogueManager_scene", LoadMode.Additive),
        };
        for (var i = 0; i < 30 && !loads.All(static l => l.IsDone); i++)
        {
            engine.Tick(1.0 / 60);
        }

        Xunit.Assert.All(loads, static l => Xunit.Assert.False(l.Failed, l.Error));
        if (applyRecords)
        {
            engine.RunFrames(2);
            dialogue.PersistentData.Apply();
        }

        UIManager.showGameUI();
        engine.RunFrames(3);
    }

    /// <summary>Plays the running conversation to its end, choosing the given answer (or the last there is) at every choice.</summary>
    public static void Finish(Engine engine, DialogueSystem dialogue, int answer = 1)
    {
        for (var i = 0; i < 20 && dialogue.Conversations.IsActive; i++)
        {
            if (dialogue.Conversations.View is { Responses.Count: > 0 } view)
            {
                dialogue.Conversations.Choose(Math.Min(answer, view.Responses.Count));
            }
            else
            {
                dialogue.Conversations.Continue();
            }
        }

        engine.Tick(1.0 / 60);
    }

    /// <summary>The root objects of a scene file, as YAML mappings.</summary>
    public static IReadOnlyList<YamlMappingNode> Roots(string scene)
    {
        var stream = new YamlStream();
        using (var reader = new StreamReader(Path.Combine(Root, "scenes", scene + ".yaml")))
        {
            stream.Load(reader);
        }

        var top = (YamlMappingNode)stream.Documents[0].RootNode;
        return top.Children.TryGetValue(new YamlScalarNode("objects"), out var objects) && objects is YamlSequenceNode seq
            ? seq.Children.OfType<YamlMappingNode>().ToList()
            : [];
    }

    /// <summary>Every object of a scene file (not the insides of prefabs), depth first.</summary>
    public static IEnumerable<YamlMappingNode> AllObjects(string scene) =>
        Roots(scene).SelectMany(r => Descendants(r).Prepend(r));

    /// <summary>The components of one type in a scene file, each as its field mapping.</summary>
    public static IEnumerable<YamlMappingNode> Components(string scene, string type) =>
        AllObjects(scene).SelectMany(ComponentsOf).Where(c => Text(c, "type") == type);

    public static string? Text(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) && v is YamlScalarNode s ? s.Value : null;

    public static IEnumerable<string> ChildNames(YamlMappingNode obj) =>
        obj.Children.TryGetValue(new YamlScalarNode("children"), out var children) && children is YamlSequenceNode seq
            ? seq.Children.OfType<YamlMappingNode>().Select(c => Text(c, "name") ?? "")
            : [];

    private static IEnumerable<YamlMappingNode> ComponentsOf(YamlMappingNode obj) =>
        obj.Children.TryGetValue(new YamlScalarNode("components"), out var comps) && comps is YamlSequenceNode seq
            ? seq.Children.OfType<YamlMappingNode>()
            : [];

    private static IEnumerable<YamlMappingNode> Descendants(YamlMappingNode obj)
    {
        if (!obj.Children.TryGetValue(new YamlScalarNode("children"), out var children) || children is not YamlSequenceNode seq)
        {
            yield break;
        }

        foreach (var c in seq.Children.OfType<YamlMappingNode>())
        {
            yield return c;
            foreach (var d in Descendants(c))
            {
                yield return d;
            }
        }
    }
}
