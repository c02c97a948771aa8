using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Shows one of two looks of a place by a boolean dialogue variable ("Riimulehto_Rikki": the broken
/// grove or the healed one), or by a Lua condition, on its first frame and whenever it changes. The looks carry
/// their own persistent state, so a place left and entered again shows them as they were.
/// </summary>
public sealed class ShowByVariable : Behaviour, IContentReferences
{
    public string variable = "";

    /// <summary>A Lua condition to follow instead of the variable (a quest's state: a rune back in its stone).</summary>
    public string condition = "";

    /// <summary>Active while the variable is true.</summary>
    public GameObject? whenTrue;

    /// <summary>Active while the variable is false.</summary>
    public GameObject? whenFalse;

    /// <summary>The condition must compile and name known quests; without one, the variable must be the database's.</summary>
    public IEnumerable<(string Field, string Problem)> BrokenReferences()
    {
        if (DialogueSystem.Of(Engine) is not { } dialogue)
        {
            yield break;
        }

        if (condition.Length > 0)
        {
            foreach (var fault in dialogue.Database.ConditionFaults(condition))
            {
                yield return (nameof(condition), fault);
            }
        }
        else if (!dialogue.Database.HasVariable(variable))
        {
            yield return (nameof(variable), $"no variable '{variable}' in the dialogue database");
        }
    }

    private string Expression => condition.Length > 0 ? condition : "Variable['" + variable + "']";

    protected override void OnFirstFrame()
    {
        DialogueSystem.Of(Engine)?.Observers.Add(Expression, LuaWatchFrequency.EveryUpdate, OnChanged);
        Show(condition.Length > 0 ? Holds() : GameVariables.getBool(variable));
    }

    protected override void OnDestroyed() => DialogueSystem.Of(Engine)?.Observers.Remove(Expression, OnChanged);

    private void OnChanged(string expression, MoonSharp.Interpreter.DynValue value) => Show(LuaConvert.ToBool(value));

    // A condition that cannot run shows the false look, with one line naming it.
    private bool Holds()
    {
        if (DialogueSystem.Of(Engine) is not { } dialogue)
        {
            return false;
        }

        try
        {
            return dialogue.IsTrue(condition);
        }
        catch (MoonSharp.Interpreter.InterpreterException e)
        {
            Engine.Logger.Error($"ShowByVariable on '{Transform.Path}': the condition '{condition}' could not be checked: {e.DecoratedMessage ?? e.Message}");
            return false;
        }
    }

    private void Show(bool value)
    {
        whenTrue?.SetActive(value);
        whenFalse?.SetActive(!value);
    }
}
