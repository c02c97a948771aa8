namespace Wandbound.Runtime;

public sealed partial class Engine
{
    private readonly Dictionary<Type, object> services = [];

    /// <summary>Installs a per-game service (such as the dialogue engine) under its type.</summary>
    public void SetService<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>The service of that type, or null when none is installed.</summary>
    public T? GetService<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
