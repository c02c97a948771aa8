using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the game UI canvas: within reach of a character or a spell target, the child "ActionPrompt"
/// names the key that acts there and what it does ("E  Talk", "X  Cast" when the gamepad was used
/// last), in the player's language and with the key as bound. A click or tap on it does the same as
/// the key. Touch layouts have their own magic button, so there the prompt only offers to talk.
/// </summary>
public sealed class ActionPrompt : Behaviour
{
    private GameObject? prompt;
    private UiText? label;

    /// <summary>What the prompt says now, for tests and scripts; empty when it is hidden.</summary>
    public string Shown => prompt is { ActiveSelf: true } && label != null ? label.Text : "";

    /// <summary>The prompt's click: talk with the character in reach, or cast at the target.</summary>
    public void ask()
    {
        switch (Current())
        {
            case ReachAction.Talk:
                PlayerReach.Talkable(Engine)?.Ask();
                break;
            case ReachAction.Cast:
                var cast = GetComponent<MagicButtonHandler>() ?? GameObject.AddComponent<MagicButtonHandler>();
                cast.SetDownState();
                cast.SetUpState();
                break;
        }
    }

    /// <summary>The name of a key as the prompt shows it.</summary>
    public static string KeyLabel(string key) => key switch
    {
        "LeftShift" or "RightShift" => "Shift",
        "LeftControl" or "RightControl" => "Ctrl",
        "LeftAlt" or "RightAlt" => "Alt",
        "Escape" => "Esc",
        _ when Gamepad.IsPadKey(key) => key["Gamepad.".Length..],
        _ => key,
    };

    protected override void OnCreated()
    {
        prompt = Transform.FindChild("ActionPrompt")?.GameObject;
        label = prompt?.GetComponent<UiText>();
    }

    protected override void OnFrame()
    {
        if (prompt == null || label == null)
        {
            return;
        }

        var action = Current();
        prompt.SetActive(action != ReachAction.None);
        if (action == ReachAction.None)
        {
            return;
        }

        var what = Engine.Ui.Localizer?.Localize(action == ReachAction.Talk ? "prompt.talk" : "prompt.cast") ?? action.ToString();
        label.Text = Engine.Input.ActiveInputMethod switch
        {
            InputMethod.Touch => what,
            InputMethod.Gamepad => KeyLabel(Gamepad.X) + "  " + what,
            _ => KeyLabel(InputActions.KeyFor(Engine.Settings, InputActions.Magic)) + "  " + what,
        };
    }

    private ReachAction Current()
    {
        var action = PlayerReach.Action(Engine);
        return action == ReachAction.Cast && !ControlSchemes.IsDesktop(ControlSchemes.Current) ? ReachAction.None : action;
    }
}
