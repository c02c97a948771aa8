using System.Globalization;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Shows the running conversation on the game UI canvas: the speaker, the line, a continue button
/// or the player's responses ("Response1" … in the child "ConversationPanel"). The menu button steps
/// aside while a conversation runs.
/// </summary>
public sealed class ConversationPanel : Behaviour
{
    private GameObject? panel;
    private GameObject? menuButton;

    /// <summary>Shows the next line (the continue button).</summary>
    public void next() => DialogueSystem.Of(Engine)?.Conversations.Continue();

    /// <summary>Picks the response with this 1-based number.</summary>
    public void choose(int response) => DialogueSystem.Of(Engine)?.Conversations.Choose(response);

    protected override void OnCreated()
    {
        panel = Transform.FindChild("ConversationPanel")?.GameObject;
        menuButton = Transform.FindChild("MenuButton")?.GameObject;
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
            return;
        }

        // The panel grows upward from the bottom edge to hold the responses below the line.
        if (panel.GetComponent<UiRect>() is { } rect)
        {
            rect.Size = rect.Size with { Y = view.Responses.Count == 0 ? 190 : 190 + (45 * (view.Responses.Count - 1)) };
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
    }

    private void SetText(string child, string text)
    {
        if (panel?.Transform.FindChild(child)?.GameObject.GetComponent<UiText>() is { } label)
        {
            label.Text = text;
        }
    }
}
