using YamlDotNet.RepresentationModel;

namespace Wandbound.Game.Tests.Content;

/// <summary>The objects of the real places that the player changes remember it.</summary>
public sealed class PersistentContentTests
{
    /// <summary>Components whose object the player (or a conversation's event) changes.</summary>
    private static readonly string[] Changers = ["QuestItemPickup", "HingeManipulator", "PortcullisManipulator"];

    /// <summary>Components with fields naming objects that they (or a conversation's script) switch.</summary>
    private static readonly (string Type, string Field)[] Switchers = [("ShowByVariable", "whenTrue"), ("ShowByVariable", "whenFalse"), ("StepTrigger", "lightUp")];

    private sealed record SceneObject(string Scene, string Path, YamlMappingNode Node)
    {
        public IEnumerable<string> Types => Components().Select(c => RealContent.Text(c, "type") ?? "");

        public IEnumerable<YamlMappingNode> Components() =>
            Node.Children.TryGetValue(new YamlScalarNode("components"), out var comps) && comps is YamlSequenceNode seq ? seq.Children.OfType<YamlMappingNode>() : [];
    }

    private static IEnumerable<SceneObject> Objects(string scene)
    {
        IEnumerable<SceneObject> Walk(YamlMappingNode node, string parent)
        {
            var path = parent + "/" + RealContent.Text(node, "name");
            yield return new SceneObject(scene, path, node);
            if (node.Children.TryGetValue(new YamlScalarNode("children"), out var children) && children is YamlSequenceNode seq)
            {
                foreach (var c in seq.Children.OfType<YamlMappingNode>().SelectMany(c => Walk(c, path)))
                {
                    yield return c;
                }
            }
        }

        return RealContent.Roots(scene).SelectMany(r => Walk(r, ""));
    }

    private static List<SceneObject> All() => RealContent.SceneNames.SelectMany(Objects).ToList();

    [Fact]
    public void Every_object_the_player_or_a_conversation_changes_carries_persistent_state()
    {
        var all = All();
        var changed = all.Where(o => o.Types.Intersect(Changers).Any()).ToList();
        var switched = all.SelectMany(o => o.Components()
                .SelectMany(c => Switchers.Where(s => s.Type == RealContent.Text(c, "type")).Select(s => RealContent.Text(c, s.Field)))
                .Where(p => p != null)
                .Select(p => all.SingleOrDefault(t => t.Scene == o.Scene && t.Path == p) ?? throw new InvalidOperationException($"{o.Scene}: no object {p}")))
            .ToList();

        // The pickups of every chapter, the gates, the portcullis, the crystals and the grove's looks.
        Assert.True(changed.Count >= 12, string.Join(", ", changed.Select(c => c.Path)));
        Assert.True(switched.Count >= 4, string.Join(", ", switched.Select(c => c.Path)));
        Assert.Empty(changed.Concat(switched).Where(o => !o.Types.Contains("PersistentObjectState")).Select(o => o.Scene + ":" + o.Path));
    }

    [Fact]
    public void No_two_persistent_objects_of_the_places_share_a_record_key()
    {
        // A record is keyed by the object's path: one place's state must never land on another's object.
        var persistent = All().Where(o => o.Types.Contains("PersistentObjectState")).ToList();
        Assert.NotEmpty(persistent);
        var shared = persistent.GroupBy(o => o.Path).Where(g => g.Count() > 1).Select(g => g.Key + " in " + string.Join(", ", g.Select(o => o.Scene)));
        Assert.Empty(shared);
    }
}
