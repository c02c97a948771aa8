namespace Wandbound.Runtime;

public sealed partial class Engine
{
    private readonly List<Renderer> renderers = [];

    /// <summary>Every renderer of the loaded scenes; the host draws the active ones.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    internal void AddRenderer(Renderer r) => renderers.Add(r);

    internal void RemoveRenderer(Renderer r) => renderers.Remove(r);
}
