using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>
/// Shows the current alert (<see cref="AlertManager.Current"/>) in a small dark box at the top centre
/// of its canvas, built as the child "Alert" when created; hidden when there is none. The alert
/// manager decides how long an alert stays.
/// </summary>
public sealed class AlertPresenter : Behaviour
{
    private GameObject box = null!;
    private UiText text = null!;
    private DialogueSystem? dialogue;
    private Alert? shown;

    /// <summary>The alert box object (active while an alert shows).</summary>
    public GameObject Box => box;

    protected override void OnCreated()
    {
        box = new GameObject("Alert");
        box.Transform.SetParent(GameObject.Transform, keepWorld: false);
        box.AddComponent(new UiRect
        {
            AnchorMin = new Vector2(0.5f, 0f),
            AnchorMax = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Size = new Vector2(760f, 64f),
            Offset = new Vector2(0f, 28f),
        });
        // An alert never stands between the player and a button.
        box.AddComponent(new UiImage { Color = new Color(0.04f, 0.05f, 0.09f, 0.78f), BlocksPointer = false });
        text = box.AddComponent(new UiText { FontSize = 28f, Color = new Color(1f, 0.92f, 0.7f) });
        box.SetActive(false);
        Connect();
        Render(dialogue?.Alerts.Current);
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    protected override void OnDestroyed()
    {
        if (dialogue != null)
        {
            dialogue.Alerts.Changed -= Render;
        }
    }

    private void Refresh()
    {
        Connect();
        if (dialogue?.Alerts.Current != shown)
        {
            Render(dialogue?.Alerts.Current);
        }
    }

    private void Connect()
    {
        if (dialogue != null || DialogueSystem.Of(Engine) is not { } d)
        {
            return;
        }

        dialogue = d;
        d.Alerts.Changed += Render;
    }

    private void Render(Alert? alert)
    {
        shown = alert;
        if (box == null)
        {
            return;
        }

        if (alert != null)
        {
            text.Text = alert.Text;
        }

        box.SetActive(alert != null);
    }
}
