namespace Wandbound.Runtime;

/// <summary>Loads a list of scenes one after another on its first frame ("Name" single, "+Name" additive).</summary>
public sealed class SceneLoadOnStart : Behaviour
{
    public List<string> Scenes { get; set; } = [];

    // All loads start at once: they activate in this order, and a single-mode load would end a task
    // hosted here.
    protected internal override void OnFirstFrame()
    {
        foreach (var entry in Scenes)
        {
            var additive = entry.StartsWith('+');
            Engine.Scenes.LoadAsync(additive ? entry[1..] : entry, additive ? LoadMode.Additive : LoadMode.Single);
        }
    }
}
