using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Shows one of two looks of a place by a boolean dialogue variable ("Riimulehto_Rikki": the broken
/// grove or the healed one), or by a Lua condition, on its first frame and whenever it changes. The looks carry
/// their own persistent state, so a place left and entered again shows them as they were.
/// </summary>
public sealed class ShowByVariable : VariableLook
{
    /// <summary>A Lua condition to follow instead of the variable (a quest's state: a rune back in its stone).</summary>
    public string condition = "";

    /// <summary>Active while the variable is true.</summary>
    public GameObject? whenTrue;

    /// <summary>Active while the variable is false.</summary>
    public GameObject? whenFalse;

    protected override string Condition => condition;

    protected override void Show(bool value)
    {
        whenTrue?.SetActive(value);
        whenFalse?.SetActive(!value);
    }
}
