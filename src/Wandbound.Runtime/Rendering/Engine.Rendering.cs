namespace Wandbound.Runtime;

public sealed partial class Engine
{
    private readonly List<Renderer> renderers = [];
    private readonly List<Light> lights = [];

    /// <summary>Every renderer of the loaded scenes; the host draws the active ones.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Every light of the loaded scenes, in the order they were created.</summary>
    public IReadOnlyList<Light> Lights => lights;

    internal void AddRenderer(Renderer r) => renderers.Add(r);

    internal void AddLight(Light l) => lights.Add(l);

    internal void RemoveLight(Light l) => lights.Remove(l);

    internal void RemoveRenderer(Renderer r) => renderers.Remove(r);
}
