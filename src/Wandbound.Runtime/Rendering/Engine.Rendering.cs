namespace Wandbound.Runtime;

public sealed partial class Engine
{
    private readonly List<Renderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<Sky> skies = [];

    /// <summary>Every renderer of the loaded scenes; the host draws the active ones.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Every light of the loaded scenes, in the order they were created.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Every sky of the loaded scenes, in the order they were created: a chapter's comes after its place's.</summary>
    public IReadOnlyList<Sky> Skies => skies;

    /// <summary>Grows whenever a renderer is added or removed, so the host knows when to look at the set again.</summary>
    public int RenderersVersion { get; private set; }

    internal void AddRenderer(Renderer r)
    {
        renderers.Add(r);
        RenderersVersion++;
    }

    internal void AddSky(Sky s) => skies.Add(s);

    internal void RemoveSky(Sky s) => skies.Remove(s);

    internal void AddLight(Light l) => lights.Add(l);

    internal void RemoveLight(Light l) => lights.Remove(l);

    internal void RemoveRenderer(Renderer r)
    {
        renderers.Remove(r);
        RenderersVersion++;
    }
}
