using Raylib_cs;

namespace Wandbound.Desktop;

/// <summary>
/// The keyboard keys the host feeds to the virtual input, by the names the game and the settings use:
/// raylib's key names, with the digits as "0"–"9". Every key is fed, so any key can be bound to an action.
/// </summary>
internal static class KeyNames
{
    // Not keys of a desktop keyboard (phone buttons), or no key at all.
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal) { "Null", "Back", "Menu", "VolumeUp", "VolumeDown" };

    private static readonly (KeyboardKey Key, string Name)[] Keys = Build();

    /// <summary>Every key with its name (a span: the feed walks it every frame without allocating).</summary>
    public static ReadOnlySpan<(KeyboardKey Key, string Name)> All => Keys;

    public static string NameOf(KeyboardKey key) => key switch
    {
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((int)key - (int)KeyboardKey.Zero).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    private static (KeyboardKey, string)[] Build()
    {
        var keys = new List<(KeyboardKey, string)>();
        foreach (var key in Enum.GetValues<KeyboardKey>().Distinct())
        {
            var name = NameOf(key);
            if (!Skipped.Contains(key.ToString()) && !int.TryParse(key.ToString(), out _))
            {
                keys.Add((key, name));
            }
        }

        return [.. keys];
    }
}
