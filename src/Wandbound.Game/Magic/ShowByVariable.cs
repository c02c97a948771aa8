using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Shows one of two looks of a place by a boolean dialogue variable ("Riimulehto_Rikki": the broken
/// grove or the healed one), on its first frame and whenever the variable changes. The looks carry
/// their own persistent state, so a place left and entered again shows them as they were.
/// </summary>
public sealed class ShowByVariable : Behaviour
{
    public string variable = "";

    /// <summary>Active while the variable is true.</summary>
    public GameObject? whenTrue;

    /// <summary>Active while the variable is false.</summary>
    public GameObject? whenFalse;

    private string Expression => "Variable['" + variable + "']";

    protected override void OnFirstFrame()
    {
        DialogueSystem.Of(Engine)?.Observers.Add(Expression, LuaWatchFrequency.EveryUpdate, OnChanged);
        Show(GameVariables.getBool(variable));
    }

    protected override void OnDestroyed() => DialogueSystem.Of(Engine)?.Observers.Remove(Expression, OnChanged);

    private void OnChanged(string expression, MoonSharp.Interpreter.DynValue value) => Show(LuaConvert.ToBool(value));

    private void Show(bool value)
    {
        whenTrue?.SetActive(value);
        whenFalse?.SetActive(!value);
    }
}
