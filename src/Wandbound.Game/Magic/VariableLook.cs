using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// A look that follows a boolean dialogue variable, or a Lua condition given instead: shown on its
/// first frame and again whenever the value changes. The looks themselves say what showing means.
/// </summary>
public abstract class VariableLook : Behaviour, IContentReferences
{
    public string variable = "";

    /// <summary>The Lua condition followed instead of the variable; empty where the look takes none.</summary>
    protected virtual string Condition => "";

    /// <summary>The condition must compile and name known quests; without one, the variable must be the database's.</summary>
    public IEnumerable<(string Field, string Problem)> BrokenReferences()
    {
        if (DialogueSystem.Of(Engine) is not { } dialogue)
        {
            yield break;
        }

        if (Condition.Length > 0)
        {
            foreach (var fault in dialogue.Database.ConditionFaults(Condition))
            {
                yield return ("condition", fault);
            }
        }
        else if (!dialogue.Database.HasVariable(variable))
        {
            yield return (nameof(variable), $"no variable '{variable}' in the dialogue database");
        }
    }

    private string Expression => Condition.Length > 0 ? Condition : "Variable['" + variable + "']";

    protected override void OnFirstFrame()
    {
        Prepare();
        DialogueSystem.Of(Engine)?.Observers.Add(Expression, LuaWatchFrequency.EveryUpdate, OnChanged);
        Show(Condition.Length > 0 ? Holds() : GameVariables.getBool(variable));
    }

    protected override void OnDestroyed() => DialogueSystem.Of(Engine)?.Observers.Remove(Expression, OnChanged);

    /// <summary>Finds what the look shows, before its first showing.</summary>
    protected virtual void Prepare()
    {
    }

    protected abstract void Show(bool value);

    private void OnChanged(string expression, MoonSharp.Interpreter.DynValue value) => Show(LuaConvert.ToBool(value));

    // A condition that cannot run shows the false look, with one line naming it.
    private bool Holds() => DialogueSystem.Of(Engine)?.Holds(Condition, $"{GetType().Name} on '{Transform.Path}'") ?? false;
}
