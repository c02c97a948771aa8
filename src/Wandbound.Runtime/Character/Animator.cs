namespace Wandbound.Runtime;

/// <summary>
/// The parameters that pose a character: floats, bools and triggers, by name. Game code writes them;
/// the host that draws the character reads them and consumes the triggers it has acted on. A name
/// never written reads as 0, false or not set.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> pendingTriggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> triggerCounts = new(StringComparer.Ordinal);

    /// <summary>Playback speed the host applies to the character's animations.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, bool> Bools => bools;

    /// <summary>Triggers set and not yet consumed or reset.</summary>
    public IReadOnlyCollection<string> PendingTriggers => pendingTriggers;

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>Moves the float toward <paramref name="value"/>, reaching about two thirds of the way in <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            floats[name] = value;
            return;
        }

        var from = GetFloat(name);
        floats[name] = from + ((value - from) * (1f - MathF.Exp(-deltaTime / dampTime)));
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a trigger; it stays set until the host consumes it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        pendingTriggers.Add(name);
        triggerCounts[name] = TriggerCount(name) + 1;
    }

    /// <summary>Clears a trigger that has not been acted on.</summary>
    public void ResetTrigger(string name) => pendingTriggers.Remove(name);

    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => pendingTriggers.Contains(name);

    /// <summary>For the host: true once per setting of the trigger, which it then clears.</summary>
    public bool ConsumeTrigger(string name) => pendingTriggers.Remove(name);

    /// <summary>How many times the trigger has been set in all.</summary>
    public int TriggerCount(string name) => triggerCounts.TryGetValue(name, out var n) ? n : 0;
}
