using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Puts the game's version and commit into the text beside it (the title menu's corner), so a report names the build.</summary>
public sealed class VersionText : Behaviour
{
    protected override void OnCreated()
    {
        if (GetComponent<UiText>() is { } text)
        {
            text.Text = BuildInfo.Text;
        }
    }
}
