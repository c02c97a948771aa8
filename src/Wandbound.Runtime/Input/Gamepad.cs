using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>
/// The gamepad as the virtual input sees it: buttons are keys named "Gamepad." + the button's name,
/// the sticks are two vectors (X right, Y up, each −1 to 1). The left stick also holds the keys
/// "Gamepad.LeftStickUp" and so on while it leans far enough that way, so menus can treat a lean
/// like a press of the d-pad.
/// </summary>
public static class Gamepad
{
    public const string A = "Gamepad.A";
    public const string B = "Gamepad.B";
    public const string X = "Gamepad.X";
    public const string Y = "Gamepad.Y";
    public const string Start = "Gamepad.Start";
    public const string Back = "Gamepad.Back";
    public const string LB = "Gamepad.LB";
    public const string RB = "Gamepad.RB";
    public const string DpadUp = "Gamepad.DpadUp";
    public const string DpadDown = "Gamepad.DpadDown";
    public const string DpadLeft = "Gamepad.DpadLeft";
    public const string DpadRight = "Gamepad.DpadRight";
    public const string LeftStickUp = "Gamepad.LeftStickUp";
    public const string LeftStickDown = "Gamepad.LeftStickDown";
    public const string LeftStickLeft = "Gamepad.LeftStickLeft";
    public const string LeftStickRight = "Gamepad.LeftStickRight";

    /// <summary>A stick closer to the centre than this counts as let go (worn sticks rest a little off).</summary>
    public const float DeadZone = 0.2f;

    /// <summary>How far the left stick must lean to hold a direction key, and how far back to let it go.</summary>
    public const float LeanPress = 0.6f;

    public const float LeanRelease = 0.35f;

    /// <summary>The buttons by the names scripts and the settings use ("A", "Start", "DpadUp").</summary>
    public static readonly IReadOnlyList<string> ButtonNames = ["A", "B", "X", "Y", "Start", "Back", "LB", "RB", "DpadUp", "DpadDown", "DpadLeft", "DpadRight"];

    /// <summary>The key name of a button given by its short name, case-insensitive; null for no such button.</summary>
    public static string? KeyOf(string buttonName)
    {
        foreach (var name in ButtonNames)
        {
            if (string.Equals(name, buttonName, StringComparison.OrdinalIgnoreCase))
            {
                return "Gamepad." + name;
            }
        }

        return null;
    }

    /// <summary>Whether a key name is one of the gamepad's.</summary>
    public static bool IsPadKey(string key) => key.StartsWith("Gamepad.", StringComparison.OrdinalIgnoreCase);

    /// <summary>A stick value with the dead zone taken out: zero inside it.</summary>
    public static Vector2 Filtered(Vector2 stick) => stick.LengthSquared() > DeadZone * DeadZone ? stick : Vector2.Zero;
}

/// <summary>The two sticks of a gamepad.</summary>
public enum GamepadStick
{
    Left,
    Right,
}
