/*
 * Registers a Lua observer on the first frame, then calls setupJumpButton so the buttons match the
 * current value without waiting for a change. Later changes arrive in OnLuaValueChanged. Both
 * paths read Control_scheme at that moment and let ControlSchemes pick the side. The scheme itself
 * is not observed, so a new one takes effect at the next jump change or setupJumpButton call.
 */
using MoonSharp.Interpreter;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Shows the jump button of the current control scheme while "Hyppy_sallittu" is true and hides both
/// while it is false, following every change of the variable.
/// </summary>
public sealed class EnableJumpButton : Behaviour
{
    /// <summary>
    /// Must name the same variable that setupJumpButton reads, or the first state and later updates
    /// would disagree.
    /// </summary>
    private readonly string isJumpingAllowed = "Variable['Hyppy_sallittu']";

    public LuaWatchFrequency watchFrequency = LuaWatchFrequency.EveryUpdate;

    public GameObject jumpButtonR = null!;

    public GameObject jumpButtonL = null!;

    protected override void OnFirstFrame()
    {
        // Without a dialogue system nothing is registered, and the buttons keep the state
        // setupJumpButton gives them.
        DialogueSystem.Of(Engine)?.Observers.Add(isJumpingAllowed, watchFrequency, OnLuaValueChanged);
        Log.Info("Jump button observer set.");
        setupJumpButton();
        Log.Info("Jump button set up.");
    }

    public void setupJumpButton()
    {
        var scheme = GameVariables.getInt("Control_scheme");
        if (GameVariables.getBool("Hyppy_sallittu"))
        {
            Log.Info("Jumping is allowed.");
            ShowForScheme(scheme);
        }
        else
        {
            Log.Info("Jumping is not allowed.");
            jumpButtonL.SetActive(false);
            jumpButtonR.SetActive(false);
        }
    }

    private void OnLuaValueChanged(string expression, DynValue newValue)
    {
        Log.Info("<color=magenta>" + isJumpingAllowed + " CHANGED TO: " + LuaConvert.ToText(newValue) + "</color>");
        var scheme = GameVariables.getInt("Control_scheme");
        if (LuaConvert.ToBool(newValue))
        {
            Log.Info("<color=olive>Jump button set active.</color>");
            ShowForScheme(scheme);
        }
        else
        {
            Log.Info("<color=olive>Jump button disabled.</color>");
            jumpButtonR.SetActive(false);
            jumpButtonL.SetActive(false);
        }
    }

    private void ShowForScheme(int scheme) => ControlSchemes.ShowOnButtonSide(scheme, jumpButtonL, jumpButtonR);
}
