namespace Wandbound.Runtime;

public sealed partial class Engine
{
    private readonly List<AmbientLife> ambient = [];

    /// <summary>Every ambient life area of the loaded scenes; the host draws those on active objects.</summary>
    public IReadOnlyList<AmbientLife> Ambient => ambient;

    internal void AddAmbient(AmbientLife a) => ambient.Add(a);

    internal void RemoveAmbient(AmbientLife a) => ambient.Remove(a);
}
