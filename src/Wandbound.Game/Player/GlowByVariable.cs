using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// A look that a deed earns and keeps: the named child (the crystal glow on the wand's tip) shows
/// while a boolean dialogue variable is true. The variable travels with the save, so the glow does too.
/// </summary>
public sealed class GlowByVariable : VariableLook
{
    /// <summary>The child shown while the variable is true.</summary>
    public string child = "CrystalGlow";

    private GameObject? glow;

    protected override void Prepare() => glow = GameObject.Transform.FindChild(child)?.GameObject;

    protected override void Show(bool value)
    {
        if (glow is { IsDestroyed: false } && glow.ActiveSelf != value)
        {
            glow.SetActive(value);
        }
    }
}
