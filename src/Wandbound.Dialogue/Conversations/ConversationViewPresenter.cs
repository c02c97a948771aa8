/*
 * Builds a fixed set of widgets once and from then on only fills, shows, hides and resizes them.
 * Conversation state flows in through Render, reached both from the ViewChanged event and from a
 * per-frame Refresh that catches whatever the event did not deliver. Input flows out through the
 * button handlers, which call Choose or Continue on the conversation manager; the manager then
 * publishes a new view, and that comes back to Render. The fields holding the last rendered view
 * and language let Refresh skip frames in which nothing changed.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>
/// Shows the running conversation on a canvas: a dark panel at the bottom of the screen with the
/// speaker, the line, and either a Continue button or one button per response (at most
/// <see cref="MaxResponses"/>). It builds its widgets as children of its object when created —
/// "Panel", and under it "Speaker", "Line", "Continue", "Response1" … "Response9" — and keeps them in
/// step with <see cref="ConversationManager.View"/>; the panel is hidden when no conversation runs.
/// </summary>
public sealed class ConversationViewPresenter : Behaviour
{
    public const int MaxResponses = 9;

    private const float Margin = 28f;
    private const float SpeakerTop = 16f;
    private const float LineTop = 54f;
    private const float LineHeight = 92f;
    /// <summary>
    /// Works out at 54 + 92 + 6 = 152 units below the panel's top edge. The offset is fixed, so the
    /// space for the line stays reserved even when the line is hidden.
    /// </summary>
    private const float ResponsesTop = LineTop + LineHeight + 6f;
    private const float ResponseHeight = 40f;
    private const float ResponseGap = 6f;

    private static readonly Color PanelColor = new(0.04f, 0.05f, 0.09f, 0.82f);
    private static readonly Color SpeakerColor = new(1f, 0.84f, 0.45f);
    private static readonly Color ResponseColor = new(0.92f, 0.95f, 1f);

    private readonly List<(GameObject Object, UiText Label)> responses = [];
    private GameObject panel = null!;
    private UiRect panelRect = null!;
    private UiText speaker = null!;
    private UiText line = null!;
    private GameObject continueButton = null!;
    private UiText continueLabel = null!;
    private DialogueSystem? dialogue;
    /// <summary>
    /// The view last passed to Render, compared by reference in Refresh; null while no conversation
    /// shows.
    /// </summary>
    private ConversationView? shown;
    private string shownLanguage = "";
    private bool warnedTooMany;

    /// <summary>Width of the panel in canvas units (the canvas is 1280 wide).</summary>
    public float PanelWidth { get; set; } = 1120f;

    /// <summary>Space between the panel and the bottom of the screen.</summary>
    public float BottomMargin { get; set; } = 24f;

    /// <summary>The panel object (active while a conversation shows).</summary>
    public GameObject Panel => panel;

    /// <summary>
    /// The widgets must exist before Connect and Render, because Render writes to them. The final
    /// Render also picks up a conversation that is already running.
    /// </summary>
    protected override void OnCreated()
    {
        panel = Child(GameObject, "Panel");
        panelRect = panel.AddComponent(new UiRect
        {
            AnchorMin = new Vector2(0.5f, 1f),
            AnchorMax = new Vector2(0.5f, 1f),
            Pivot = new Vector2(0.5f, 1f),
        });
        panel.AddComponent(new UiImage { Color = PanelColor });

        speaker = Text(Child(panel, "Speaker"), SpeakerTop, 34f, 26f, TextAlignment.Left, SpeakerColor);
        line = Text(Child(panel, "Line"), LineTop, LineHeight, 28f, TextAlignment.TopLeft, Color.White);

        // Creates all nine buttons up front, since Render only toggles them. Tops step by 40 + 6 =
        // 46 units, so the third response sits at 152 + 2 * 46 = 244.
        for (var i = 1; i <= MaxResponses; i++)
        {
            var button = Child(panel, "Response" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var label = Text(button, ResponsesTop + ((i - 1) * (ResponseHeight + ResponseGap)), ResponseHeight, 24f, TextAlignment.Left, ResponseColor);
            // The handler needs its own copy: a for loop has a single variable i, which ends at
            // 10, so capturing it would make each button choose response 10.
            var n = i;
            button.AddComponent<UiButton>().Clicked += () => dialogue?.Conversations.Choose(n);
            responses.Add((button, label));
        }

        continueButton = Child(panel, "Continue");
        // Anchored to the panel's bottom right corner, so it follows the bottom edge when Render
        // changes the height.
        continueButton.AddComponent(new UiRect
        {
            AnchorMin = new Vector2(1f, 1f),
            AnchorMax = new Vector2(1f, 1f),
            Pivot = new Vector2(1f, 1f),
            Size = new Vector2(220f, 44f),
            Offset = new Vector2(-Margin, -14f),
        });
        continueLabel = continueButton.AddComponent(new UiText { FontSize = 24f, WordWrap = false });
        continueButton.AddComponent<UiButton>().Clicked += () => dialogue?.Conversations.Continue();

        panel.SetActive(false);
        Connect();
        Render(dialogue?.Conversations.View);
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    /// <summary>
    /// Without unsubscribing, the conversation manager would keep a reference to this component and
    /// go on calling Render after its destruction.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (dialogue != null)
        {
            dialogue.Conversations.ViewChanged -= Render;
        }
    }

    private void Refresh()
    {
        Connect();
        var view = dialogue?.Conversations.View;
        // The language check is needed because the view object stays the same when the language
        // changes, while its texts are localized at each read and the labels hold copies.
        if (view != shown || (view != null && dialogue!.Language != shownLanguage))
        {
            Render(view);
        }
    }

    // The dialogue engine may come up after this component (it is installed by the persistent root).
    private void Connect()
    {
        // Returning once connected keeps Render subscribed a single time, although this runs every
        // frame.
        if (dialogue != null || DialogueSystem.Of(Engine) is not { } d)
        {
            return;
        }

        dialogue = d;
        d.Conversations.ViewChanged += Render;
    }

    private void Render(ConversationView? view)
    {
        // Recorded before the early return, so that a null view also counts as rendered and
        // Refresh does not repeat it each frame.
        shown = view;
        if (view == null || panel == null)
        {
            panel?.SetActive(false);
            return;
        }

        shownLanguage = dialogue?.Language ?? "";
        speaker.Text = view.SpeakerName;
        speaker.GameObject.SetActive(view.SpeakerName.Length > 0);
        line.Text = view.Text;
        line.GameObject.SetActive(view.Line != null);

        var count = Math.Min(view.Responses.Count, MaxResponses);
        // The flag limits the warning to one per component, as Render runs again for each view and
        // language change.
        if (view.Responses.Count > MaxResponses && !warnedTooMany)
        {
            warnedTooMany = true;
            Log.Warning($"Dialogue: conversation '{view.Conversation.Title}' offers {view.Responses.Count} responses; the view shows the first {MaxResponses}.");
        }

        for (var i = 0; i < responses.Count; i++)
        {
            var (obj, label) = responses[i];
            if (i < count)
            {
                // The printed number is the 1-based index that Choose and the number keys take, so
                // label, key and button agree.
                label.Text = $"{i + 1}.  {view.Responses[i].Text}";
            }

            obj.SetActive(i < count);
        }

        continueLabel.Text = ContinueText() + " »";
        continueButton.SetActive(view.CanContinue);

        // With three responses the height is 152 + 3 * 46 + 12 = 302. With Continue it is 210,
        // which leaves the 44-unit button, 14 above the bottom edge, starting right at 152.
        var height = view.CanContinue ? ResponsesTop + 58f : ResponsesTop + (count * (ResponseHeight + ResponseGap)) + 12f;
        panelRect.Size = new Vector2(PanelWidth, height);
        panelRect.Offset = new Vector2(0f, -BottomMargin);
        panel.SetActive(true);
    }

    /// <summary>
    /// A "ui.continue" text in the database wins; otherwise the word is picked by language code,
    /// with "Jatka" for any code other than "sv" and "en".
    /// </summary>
    private string ContinueText()
    {
        if (dialogue == null)
        {
            return "Jatka";
        }

        if (dialogue.Database.Texts.TryGetValue("ui.continue", out var text))
        {
            return dialogue.Localize(text);
        }

        return dialogue.Language switch { "sv" => "Fortsätt", "en" => "Continue", _ => "Jatka" };
    }

    /// <summary>
    /// Stretches the text across its parent: the anchors span the full width and the negative size
    /// takes 28 units off each side, so a 1120-wide panel gives 1064 units of text.
    /// </summary>
    private static UiText Text(GameObject obj, float top, float height, float size, TextAlignment alignment, Color color)
    {
        obj.AddComponent(new UiRect
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = new Vector2(1f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Size = new Vector2(-2 * Margin, height),
            Offset = new Vector2(0f, top),
        });
        return obj.AddComponent(new UiText { FontSize = size, Alignment = alignment, Color = color });
    }

    internal static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }
}
