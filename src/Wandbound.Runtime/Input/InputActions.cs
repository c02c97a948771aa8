namespace Wandbound.Runtime;

/// <summary>
/// The keyboard actions the player can rebind, with their default keys. Key names are the virtual
/// input's ("W", "Space", "LeftShift", "Escape"). The arrow keys and the gamepad's buttons stay fixed
/// beside whatever is bound here.
/// </summary>
public static class InputActions
{
    public const string MoveForward = "MoveForward";
    public const string MoveBack = "MoveBack";
    public const string MoveLeft = "MoveLeft";
    public const string MoveRight = "MoveRight";
    public const string Jump = "Jump";
    public const string Magic = "Magic";
    public const string Crouch = "Crouch";
    public const string Walk = "Walk";
    public const string Menu = "Menu";
    public const string QuestLog = "QuestLog";
    public const string CameraCapture = "CameraCapture";

    /// <summary>Every rebindable action in the order the settings list them, with its default key.</summary>
    public static readonly IReadOnlyList<(string Action, string DefaultKey)> Defaults =
    [
        (MoveForward, "W"), (MoveBack, "S"), (MoveLeft, "A"), (MoveRight, "D"),
        (Jump, "Space"), (Magic, "E"), (Crouch, "C"), (Walk, "LeftShift"),
        (Menu, "Escape"), (QuestLog, "J"), (CameraCapture, "Tab"),
    ];

    /// <summary>The key bound to an action: the player's binding, else the default.</summary>
    public static string KeyFor(PlayerSettings settings, string action)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.KeyBindings.TryGetValue(action, out var key))
        {
            return key;
        }

        foreach (var (name, fallback) in Defaults)
        {
            if (name == action)
            {
                return fallback;
            }
        }

        throw new ArgumentException($"No input action '{action}'.", nameof(action));
    }
}
