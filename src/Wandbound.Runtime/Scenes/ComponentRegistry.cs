using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Wandbound.Runtime;

/// <summary>Component types that scene files may name, by type name.</summary>
public sealed class ComponentRegistry
{
    private readonly ConcurrentDictionary<string, Type> types = new(StringComparer.Ordinal);

    private ComponentRegistry()
    {
        RegisterAssembly(typeof(ComponentRegistry).Assembly);
    }

    /// <summary>The registry every engine reads; filled once at start-up.</summary>
    public static ComponentRegistry Shared { get; } = new();

    /// <summary>Registers every public non-abstract component type of an assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var t in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            {
                types[t.Name] = t;
            }
        }
    }

    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        types[type.Name] = type;
    }

    public bool TryGet(string name, [NotNullWhen(true)] out Type? type) => types.TryGetValue(name, out type);
}

/// <summary>Named standalone asset objects (bound to by scenes and dialogue events) and loaders of asset references.</summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<string, object?>> loaders = [];

    /// <summary>Registers a standalone asset object under a name.</summary>
    public void RegisterAsset(string name, object asset) => assets[name] = asset;

    public bool TryGetAsset(string name, [NotNullWhen(true)] out object? asset) => assets.TryGetValue(name, out asset);

    /// <summary>Registers how a scene file's text names an asset of type <typeparamref name="T"/> (a clip, a picture).</summary>
    public void RegisterLoader<T>(Func<string, T?> loader)
        where T : class => loaders[typeof(T)] = loader;

    /// <summary>Whether a loader of <typeparamref name="T"/> is registered (tests and tools may run without sounds).</summary>
    public bool CanLoad<T>()
        where T : class => loaders.ContainsKey(typeof(T));

    /// <summary>The asset a name gives through its loader; null without a loader or for an unknown name.</summary>
    public T? TryLoad<T>(string? name)
        where T : class => string.IsNullOrEmpty(name) ? null : Load(typeof(T), name) as T;

    internal static bool IsAssetType(Type type) => type.GetCustomAttribute<SceneAssetAttribute>() != null;

    internal object? Load(Type type, string name) => loaders.TryGetValue(type, out var loader) ? loader(name) : null;

    internal bool HasLoader(Type type) => loaders.ContainsKey(type);
}

/// <summary>Marks a type that scene files refer to by name, resolved through the engine's asset loaders.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneAssetAttribute : Attribute
{
}

/// <summary>
/// A binding of a UI or trigger event to a method: of a component on a target object (path) or of a
/// standalone asset object (its registered name), with an optional argument.
/// </summary>
public sealed class EventBinding
{
    public string Target { get; set; } = "";

    public string Method { get; set; } = "";

    public string? Argument { get; set; }

    internal GameObject? TargetObject { get; set; }

    internal object? TargetAsset { get; set; }

    /// <summary>Calls the bound method.</summary>
    public void Invoke()
    {
        if (TargetAsset != null)
        {
            var m = Messaging.Pick(TargetAsset.GetType(), Method, Argument);
            if (m != null)
            {
                Messaging.Invoke(TargetAsset, m, Argument);
            }

            return;
        }

        var target = TargetObject;
        if (target == null || target.IsDestroyed)
        {
            Log.Warning($"Event binding to '{Target}.{Method}' has no target any more.");
            return;
        }

        foreach (var c in target.Components)
        {
            var m = Messaging.Pick(c.GetType(), Method, Argument);
            if (m != null)
            {
                Messaging.Invoke(c, m, Argument);
                return;
            }
        }
    }

    /// <summary>Binds to an object directly (for code-built widgets).</summary>
    public static EventBinding To(GameObject target, string method, string? argument = null) =>
        new() { Target = target.Transform.Path, Method = method, Argument = argument, TargetObject = target };

    /// <summary>Binds to a standalone asset object directly.</summary>
    public static EventBinding ToAsset(string name, object asset, string method, string? argument = null) =>
        new() { Target = name, Method = method, Argument = argument, TargetAsset = asset };

    public override string ToString() => $"{Target}.{Method}({Argument})";
}
