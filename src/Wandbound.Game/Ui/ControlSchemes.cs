namespace Wandbound.Game;

/// <summary>
/// The values of the dialogue variable "Control_scheme": 0 or 1 the touch layout with the stick on
/// the left, 2 its mirror image, <see cref="Desktop"/> keyboard, mouse and gamepad with nothing of
/// the touch layout on screen. The desktop build starts new games and fresh installs in the last.
/// </summary>
public static class ControlSchemes
{
    public const int Desktop = 3;

    /// <summary>A layout with the on-screen stick and buttons.</summary>
    public static bool IsTouch(int scheme) => scheme is 0 or 1 or 2;

    public static bool IsDesktop(int scheme) => scheme == Desktop;

    /// <summary>The scheme in play now.</summary>
    public static int Current => GameVariables.getInt("Control_scheme");
}
