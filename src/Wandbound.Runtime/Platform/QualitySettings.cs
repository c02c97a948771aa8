namespace Wandbound.Runtime;

/// <summary>Graphics quality levels 0 (fastest) to 4 (finest); the host reads the level when drawing.</summary>
public sealed class QualitySettings
{
    public const int MinLevel = 0;
    public const int MaxLevel = 4;

    public static readonly IReadOnlyList<string> Names = ["Fastest", "Fast", "Simple", "Good", "Beautiful"];

    /// <summary>The current level.</summary>
    public int Level { get; private set; } = 2;

    /// <summary>Whether the last change asked for expensive changes (such as rebuilding meshes).</summary>
    public bool LastChangeExpensive { get; private set; }

    /// <summary>Raised with the new level and whether expensive changes apply.</summary>
    public event Action<int, bool>? Changed;

    public string LevelName => Names[Level];

    public void SetLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, MinLevel, MaxLevel);
        LastChangeExpensive = applyExpensiveChanges;
        if (level == Level)
        {
            return;
        }

        Level = level;
        Changed?.Invoke(level, applyExpensiveChanges);
    }

    public void IncreaseLevel(bool applyExpensiveChanges = true) => SetLevel(Level + 1, applyExpensiveChanges);

    public void DecreaseLevel(bool applyExpensiveChanges = true) => SetLevel(Level - 1, applyExpensiveChanges);
}
