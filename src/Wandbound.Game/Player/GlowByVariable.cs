using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// A look that a deed earns and keeps: the named child (the crystal glow on the wand's tip) shows
/// while a boolean dialogue variable is true. The variable travels with the save, so the glow does too.
/// </summary>
public sealed class GlowByVariable : Behaviour, IContentReferences
{
    public string variable = "";

    /// <summary>The child shown while the variable is true.</summary>
    public string child = "CrystalGlow";

    private GameObject? glow;

    private string Expression => "Variable['" + variable + "']";

    /// <summary>The variable must be one of the database's.</summary>
    public IEnumerable<(string Field, string Problem)> BrokenReferences()
    {
        if (DialogueSystem.Of(Engine) is { } dialogue && !dialogue.Database.HasVariable(variable))
        {
            yield return (nameof(variable), $"no variable '{variable}' in the dialogue database");
        }
    }

    protected override void OnFirstFrame()
    {
        glow = GameObject.Transform.FindChild(child)?.GameObject;
        DialogueSystem.Of(Engine)?.Observers.Add(Expression, LuaWatchFrequency.EveryUpdate, OnChanged);
        Show(GameVariables.getBool(variable));
    }

    protected override void OnDestroyed() => DialogueSystem.Of(Engine)?.Observers.Remove(Expression, OnChanged);

    private void OnChanged(string expression, MoonSharp.Interpreter.DynValue value) => Show(LuaConvert.ToBool(value));

    private void Show(bool value)
    {
        if (glow is { IsDestroyed: false } && glow.ActiveSelf != value)
        {
            glow.SetActive(value);
        }
    }
}
