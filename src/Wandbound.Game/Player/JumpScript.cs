using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>The on-screen jump button's handler: holds its virtual button down while the button is pressed.</summary>
public sealed class JumpScript : Behaviour
{
    /// <summary>The virtual button pressed and released ("Jump").</summary>
    public string Name = "Jump";

    public void SetDownState() => Engine.Input.PressButton(Name);

    public void SetUpState() => Engine.Input.ReleaseButton(Name);
}
