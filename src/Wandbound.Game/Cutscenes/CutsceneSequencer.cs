using System.Globalization;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The slideshows of the cutscene canvas: the start splash, the intro, the chapter openings, the game
/// end and the end credits. Each image stays for a fixed time; in the intro, the openings and the game
/// end an image with a conversation of its own ("Cutscenes/intro-2" for the second intro image) waits
/// until that conversation has ended. The callers show the canvas and pick the music.
/// </summary>
public sealed class CutsceneSequencer : Behaviour
{
    public List<string> startup_splash = [];
    public List<string> intro_imgs = [];
    public List<string> chapter2_imgs = [];
    public List<string> chapter3_imgs = [];
    public List<string> chapter4_imgs = [];
    public List<string> gameend_imgs = [];
    public List<string> endcredits = [];

    private UiImage? image;
    private bool conversationOngoing;

    public void OnConversationStart(Transform actor)
    {
        _ = actor;
        conversationOngoing = true;
        GameStateMethods.gameOnToggle(false);
    }

    public void OnConversationEnd(Transform actor)
    {
        _ = actor;
        conversationOngoing = false;
        // The panel keeps its last line until it draws again: down with it, so that the next picture's
        // conversation never opens with this one's line.
        Engine.FindByPathIncludingInactive(UIManager.RootPath + "/GameUICanvas/ConversationPanel")?.SetActive(false);
        UIManager.hideAllUI();
    }

    public IEnumerator<Wait?> showStartSplash(Behaviour callerScript)
    {
        _ = callerScript;
        return PictureShow(startup_splash, 3);
    }

    public IEnumerator<Wait?> runIntroSequence(Behaviour callerScript)
    {
        _ = callerScript;
        GameStateMethods.gameOnToggle(false);
        var show = ConversationShow(intro_imgs, 2, n => "Cutscenes/intro-" + Number(n), gameEnd: false);
        while (show.MoveNext())
        {
            yield return show.Current;
        }
    }

    /// <summary>The opening of a chapter: 1 is the intro; 2 to 4 their own images; any other number is logged and shows nothing.</summary>
    public IEnumerator<Wait?> runChapterChangeSequence(Behaviour callerScript, int chapternumber)
    {
        ArgumentNullException.ThrowIfNull(callerScript);
        GameStateMethods.gameOnToggle(false);
        if (GameStateMethods.isSingleChapterMode())
        {
            ToggleAudioListener.enableAudioListener();
        }
        else
        {
            ToggleAudioListener.disableAudioListener();
        }

        IEnumerator<Wait?> chosen;
        switch (chapternumber)
        {
            case 1:
                chosen = runIntroSequence(callerScript);
                break;
            case 2:
                chosen = runChapterChangeSequence(callerScript, chapternumber, chapter2_imgs);
                break;
            case 3:
                chosen = runChapterChangeSequence(callerScript, chapternumber, chapter3_imgs);
                break;
            case 4:
                chosen = runChapterChangeSequence(callerScript, chapternumber, chapter4_imgs);
                break;
            default:
                Log.Error("Illegal chapternumber in chapter change sequence. Got: " + Number(chapternumber) + " from: " + callerScript.GameObject.Name);
                yield break;
        }

        // Hosted here, not by the caller: the opening runs while the cutscene canvas is up.
        yield return Wait.For(StartTask(chosen));
    }

    /// <summary>How long the chapter-end card stays, in seconds of game time.</summary>
    public double chapterCardSeconds = 2.5;

    /// <summary>
    /// The card that says a chapter is over ("Chapter 1 complete", in the player's language), alone on
    /// the canvas for <see cref="chapterCardSeconds"/> before the next chapter's pictures.
    /// </summary>
    public IEnumerator<Wait?> showChapterEndCard(int finishedChapter)
    {
        var texts = DialogueSystem.Of(Engine)?.Localizer;
        var template = texts != null && texts.HasKey("chapter.end") ? texts.Localize("chapter.end") : "Chapter {0} complete";
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, template, finishedChapter);
        }
        catch (FormatException)
        {
            text = template;
        }

        var card = ChapterCard();
        card.GetComponent<UiText>()!.Text = text;
        var picture = FindImage()?.GameObject;
        picture?.SetActive(false);
        card.SetActive(true);
        Log.Info("Chapter card: " + text);
        yield return Wait.Seconds(chapterCardSeconds);
        card.SetActive(false);
        picture?.SetActive(true);
    }

    public IEnumerator<Wait?> runGameEndSequence(Behaviour callerScript)
    {
        _ = callerScript;
        GameStateMethods.gameOnToggle(false);
        ToggleAudioListener.disableAudioListener();
        var show = ConversationShow(gameend_imgs, 4, n => "Cutscenes/gameend-" + Number(n), gameEnd: true);
        while (show.MoveNext())
        {
            yield return show.Current;
        }
    }

    public IEnumerator<Wait?> showEndCredits(Behaviour callerScript)
    {
        _ = callerScript;
        GameStateMethods.gameOnToggle(false);
        var show = PictureShow(endcredits, 5);
        while (show.MoveNext())
        {
            yield return show.Current;
        }
    }

    protected override void OnCreated() => FindImage();

    private IEnumerator<Wait?> runChapterChangeSequence(Behaviour callerScript, int chapternumber, List<string> images)
    {
        _ = callerScript;
        return ConversationShow(images, 2, n => "Cutscenes/chapter" + Number(chapternumber) + "-" + Number(n), gameEnd: false);
    }

    private IEnumerator<Wait?> PictureShow(List<string> images, double seconds)
    {
        for (var index = 0; index < images.Count; index++)
        {
            Show(images[index]);
            yield return Wait.Seconds(seconds);
        }
    }

    private IEnumerator<Wait?> ConversationShow(List<string> images, double seconds, Func<int, string> title, bool gameEnd)
    {
        for (var index = 0; index < images.Count; index++)
        {
            Show(images[index]);
            yield return Wait.Seconds(seconds);

            var conversation = title(index + 1);
            var conversations = DialogueSystem.Of(Engine)?.Conversations;
            if (conversations == null || !conversations.HasValidEntry(conversation))
            {
                yield return Wait.Frame;
                continue;
            }

            UIManager.showDialogueCanvas();
            conversations.Start(conversation);
            if (conversationOngoing)
            {
                do
                {
                    yield return Wait.Frame;
                    if (gameEnd)
                    {
                        ToggleAudioListener.disableAudioListener();
                    }
                }
                while (conversationOngoing);
            }

            yield return Wait.Frame;
        }
    }

    private void Show(string picture)
    {
        var target = image ?? FindImage() ?? throw new InvalidOperationException("The cutscene canvas has no child 'Image' with a UiImage.");
        target.Picture = picture ?? "";
        target.Overlay = PupilOverlay(target.Picture, GameVariables.getInt("Pelaaja_hahmo"), GameVariables.getInt("Pelaaja_skin"));
    }

    /// <summary>
    /// The overlay that shows the pupil of a picture in the chosen look: "pictures/intro/03.png" in
    /// look 2_3 has "pictures/intro/03.pupil-2_3.png". The pictures themselves show look 1_1, which
    /// is also what a look out of range (none chosen yet) shows. Pictures without the pupil have no
    /// overlay files, and the painter passes over a missing one.
    /// </summary>
    public static string PupilOverlay(string picture, int character, int skin)
    {
        if (character is < 1 or > 4 || skin is < 1 or > 3 || (character == 1 && skin == 1) || !picture.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return "";
        }

        return picture[..^4] + ".pupil-" + Number(character) + "_" + Number(skin) + ".png";
    }

    private GameObject ChapterCard()
    {
        if (Transform.FindChild("ChapterCard")?.GameObject is { } found)
        {
            return found;
        }

        var card = new GameObject("ChapterCard");
        card.Transform.SetParent(Transform, keepWorld: false);
        card.AddComponent(new UiRect { AnchorMin = new System.Numerics.Vector2(0.5f, 0.5f), AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f), Size = new System.Numerics.Vector2(1100, 120) });
        card.AddComponent(new UiText { FontSize = 64, Color = new Color(0.949f, 0.757f, 0.306f), Alignment = TextAlignment.Center });
        card.SetActive(false);
        return card;
    }

    private UiImage? FindImage() => image ??= Transform.FindChild("Image")?.GameObject.GetComponent<UiImage>();

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
