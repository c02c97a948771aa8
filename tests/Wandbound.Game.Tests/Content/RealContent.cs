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
