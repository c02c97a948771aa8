using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// A standalone asset object (registered as "ToggleMobileControls") that scenes and dialogue
/// events call to show and hide the on-screen controls without touching the listener or the magic buttons.
/// </summary>
public sealed class ToggleMobileControls
{
    public void enableControls()
    {
        var scheme = GameVariables.getInt("Control_scheme");
        var jumping = GameVariables.getBool("Hyppy_sallittu");
        UIManager.LayOutControls(scheme, jumping);
    }

    public void disableControls()
    {
        GameObject.FindByPath(UIManager.RootPath + "/MobileSingleStickControl")?.SetActive(false);
        GameObject.FindByPath(UIManager.RootPath + "/GameButtons")?.SetActive(false);
    }
}
