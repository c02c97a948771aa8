using Wandbound.Dialogue;

namespace Wandbound.Game;

/// <summary>
/// Typed access to the dialogue variables, where nearly all game state lives. Before the dialogue
/// engine exists reads give the empty value and writes are dropped.
/// </summary>
public static class GameVariables
{
    private static VariableTable? Table => DialogueSystem.Current?.Variables;

    public static bool exists(string name) => Table?.Exists(name) ?? false;

    public static bool getBool(string name) => Table?.GetBool(name) ?? false;

    public static int getInt(string name) => Table?.GetInt(name) ?? 0;

    public static float getFloat(string name) => Table?.GetFloat(name) ?? 0f;

    public static string getString(string name) => Table?.GetString(name) ?? "";

    public static void set(string name, bool value) => Table?.Set(name, value);

    public static void set(string name, int value) => Table?.Set(name, value);

    public static void set(string name, float value) => Table?.Set(name, value);

    public static void set(string name, string value) => Table?.Set(name, value);
}
