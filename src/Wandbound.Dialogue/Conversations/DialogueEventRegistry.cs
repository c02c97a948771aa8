using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>
/// The operations of standalone asset objects that dialogue entries may call, registered by the game
/// under the asset's name and the operation's name ("ChangeChapter", "changeChapter"). Only registered
/// operations can be called.
/// </summary>
public sealed class DialogueEventRegistry
{
    private readonly Dictionary<(string, string), Action<string?>> operations = [];

    /// <summary>Registers (or replaces) an operation; it receives the event's argument (null when none).</summary>
    public void Register(string assetName, string methodName, Action<string?> operation)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(operation);
        operations[(assetName, methodName)] = operation;
    }

    /// <summary>Registers an operation that takes no argument.</summary>
    public void Register(string assetName, string methodName, Action operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        Register(assetName, methodName, _ => operation());
    }

    public bool Unregister(string assetName, string methodName) => operations.Remove((assetName, methodName));

    public bool IsRegistered(string assetName, string methodName) => operations.ContainsKey((assetName, methodName));

    /// <summary>Calls a registered operation; false when none is registered. A failing operation is logged.</summary>
    public bool Invoke(string assetName, string methodName, string? argument)
    {
        if (!operations.TryGetValue((assetName, methodName), out var op))
        {
            return false;
        }

        try
        {
            op(argument);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Dialogue: event {assetName}.{methodName}({argument}) failed: {e}");
        }

        return true;
    }

    public bool Invoke(DialogueEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return Invoke(e.Target, e.Method, e.Argument);
    }
}
