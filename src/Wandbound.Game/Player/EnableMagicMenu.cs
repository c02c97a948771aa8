using MoonSharp.Interpreter;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Shows the magic button of the current control scheme while "Taikominen_opittu" is true and hides
/// both while it is false, following every change: the observer stays for the whole run, so a second
/// new game (which forgets the magic) shows the button again once it is learned again.
/// </summary>
public sealed class EnableMagicMenu : Behaviour
{
    private readonly string canWeDoMagic = "Variable['Taikominen_opittu']";

    public LuaWatchFrequency watchFrequency = LuaWatchFrequency.EveryUpdate;

    public GameObject magicButtonL = null!;

    public GameObject magicButtonR = null!;

    protected override void OnFirstFrame()
    {
        DialogueSystem.Of(Engine)?.Observers.Add(canWeDoMagic, watchFrequency, OnLuaValueChanged);
        Log.Info("Magic button observer set.");
        setupMagicButton();
        Log.Info("Magic button set up.");
    }

    public void setupMagicButton()
    {
        var scheme = GameVariables.getInt("Control_scheme");
        if (GameVariables.getBool("Taikominen_opittu"))
        {
            Log.Info("We can do magic.");
            ShowForScheme(scheme);
        }
        else
        {
            Log.Info("We can't do magic.");
            magicButtonL.SetActive(false);
            magicButtonR.SetActive(false);
        }
    }

    private void OnLuaValueChanged(string expression, DynValue newValue)
    {
        Log.Info("<color=magenta>" + canWeDoMagic + " CHANGED TO: " + LuaConvert.ToText(newValue) + "</color>");
        if (!LuaConvert.ToBool(newValue))
        {
            magicButtonL.SetActive(false);
            magicButtonR.SetActive(false);
            return;
        }

        Log.Info("<color=olive>Magic menu set active.</color>");
        ShowForScheme(GameVariables.getInt("Control_scheme"));
    }

    private void ShowForScheme(int scheme) => ControlSchemes.ShowOnButtonSide(scheme, magicButtonL, magicButtonR);
}
