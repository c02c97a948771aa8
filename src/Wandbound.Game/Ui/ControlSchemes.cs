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

    /// <summary>
    /// The side of the on-screen buttons: the right for 0 and 1, the left for 2 (the stick sits
    /// opposite); null for a scheme without them.
    /// </summary>
    public static bool? ButtonsOnRight(int scheme) => scheme switch
    {
        0 or 1 => true,
        2 => false,
        _ => null,
    };

    /// <summary>Shows the one of a left/right pair on the scheme's button side and hides the other; touches neither without such a side.</summary>
    public static void ShowOnButtonSide(int scheme, Runtime.GameObject left, Runtime.GameObject right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        if (ButtonsOnRight(scheme) is { } onRight)
        {
            left.SetActive(!onRight);
            right.SetActive(onRight);
        }
    }

    /// <summary>The scheme in play now.</summary>
    public static int Current => GameVariables.getInt("Control_scheme");
}
