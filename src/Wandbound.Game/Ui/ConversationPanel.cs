using System.Globalization;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Shows the running conversation on the game UI canvas: the speaker, the line, a continue button
/// or the player's responses ("Response1" … in the child "ConversationPanel"). The menu button steps
/// aside while a conversation runs. The responses carry a focus, on the first when they show, that
/// the arrows, the movement keys, the d-pad or the left stick move; Enter or the gamepad's A picks
/// the focused one, and A continues a line as Enter does.
/// </summary>
public sealed class ConversationPanel : Behaviour
{
    private GameObject? panel;
    private GameObject? menuButton;
    private ConversationView? shownView;
    private int focused;

    /// <summary>Shows the next line (the continue button).</summary>
    public void next() => DialogueSystem.Of(Engine)?.Conversations.Continue();

    /// <summary>Picks the response with this 1-based number.</summary>
    public void choose(int response) => DialogueSystem.Of(Engine)?.Conversations.Choose(response);

    protected override void OnCreated()
    {
        panel = Transform.FindChild("ConversationPanel")?.GameObject;
        menuButton = Transform.FindChild("MenuButton")?.GameObject;
    }

    // Hidden with the canvas: shown again, the panel waits for its next frame rather than showing the last conversation's line.
    protected override void OnDisabled()
    {
        panel?.SetActive(false);
        shownView = null;
    }

    protected override void OnFrame()
    {
        if (panel == null)
        {
            return;
        }

        var view = DialogueSystem.Of(Engine)?.Conversations.View;
        panel.SetActive(view != null);
        menuButton?.SetActive(view == null);
        if (view == null)
        {
            shownView = null;
            return;
        }

        // The panel grows upward from the bottom edge to hold the responses below the line.
        if (panel.GetComponent<UiRect>() is { } rect)
        {
            rect.Size = rect.Size with { Y = view.Responses.Count == 0 ? 190 : 190 + (45 * (view.Responses.Count - 1)) };
        }

        // A key pressed in the frame a view appears was meant for the one before.
        var fresh = view != shownView;
        if (fresh)
        {
            shownView = view;
            focused = 1;
        }

        SetText("Speaker", view.SpeakerName);
        SetText("Line", view.Text);
        panel.Transform.FindChild("Continue")?.GameObject.SetActive(view.CanContinue);
        for (var i = 1; panel.Transform.FindChild("Response" + i.ToString(CultureInfo.InvariantCulture)) is { } slot; i++)
        {
            var shown = i <= view.Responses.Count;
            slot.GameObject.SetActive(shown);
            if (shown && slot.GameObject.GetComponent<UiText>() is { } label)
            {
                label.Text = i.ToString(CultureInfo.InvariantCulture) + ". " + view.Responses[i - 1].Text;
            }
        }

        if (!fresh)
        {
            HandleKeys(view);
        }

        ShowFocus(view);
    }

    private void HandleKeys(ConversationView view)
    {
        var input = Engine.Input;
        if (view.CanContinue)
        {
            // Enter is the dialogue engine's own; A is the gamepad's.
            if (input.WasKeyPressedThisFrame(Gamepad.A))
            {
                next();
            }

            return;
        }

        var (_, dy) = MenuKeys.Direction(input, Engine.Settings);
        if (dy != 0)
        {
            focused = Math.Clamp(focused + dy, 1, view.Responses.Count);
        }
        else if (MenuKeys.ConfirmPressed(input))
        {
            choose(focused);
        }
    }

    // The focus is the UI's, so the response is drawn highlighted as a focused menu button is.
    private void ShowFocus(ConversationView view)
    {
        var ui = Engine.Ui;
        var current = DialogueSystem.Of(Engine)?.Conversations.View;
        if (current != view || view.CanContinue)
        {
            if (ui.Focused?.Transform.Parent?.GameObject == panel)
            {
                ui.Focused = null;
            }

            return;
        }

        focused = Math.Clamp(focused, 1, view.Responses.Count);
        if (panel?.Transform.FindChild("Response" + focused.ToString(CultureInfo.InvariantCulture))?.GameObject.GetComponent<UiButton>() is { } button)
        {
            ui.Focused = button;
        }
    }

    private void SetText(string child, string text)
    {
        if (panel?.Transform.FindChild(child)?.GameObject.GetComponent<UiText>() is { } label)
        {
            label.Text = text;
        }
    }
}
