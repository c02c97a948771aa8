using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On a character (or one of the player's looks): blinks its eyes now and then and moves its mouth
/// while the running conversation's current line is its actor's (a player actor's face, which has no
/// lines of its own, says the answer just chosen). The eyes are the children named in
/// <see cref="Eyes"/>, squashed shut; the mouth is the child "Mouth", stretched open. The painter draws
/// what the transforms say, so <see cref="EyesClosed"/> and <see cref="MouthOpen"/> are the state.
/// </summary>
public sealed class Face : Behaviour
{
    private readonly List<(Transform Part, Vector3 Home)> eyes = [];
    private Transform? mouth;
    private Vector3 mouthRest;
    private Random random = new(1);
    private float untilBlink;
    private float blinkTime = -1f;
    private DialogueEntry? line;
    private float talkTime;
    private float talkFrom;
    private float talkLength;
    private int shortestAnswer = -1;
    private float mouthTarget;

    /// <summary>The database actor whose lines move this mouth ("Ursula", "Player").</summary>
    public string Actor = "";

    /// <summary>The children that close when it blinks, by name, separated by spaces.</summary>
    public string Eyes = "EyeL EyeR";

    /// <summary>Mean seconds between blinks.</summary>
    public float BlinkEvery = 3.6f;

    /// <summary>Seconds a blink takes, shut and open again.</summary>
    public float BlinkLength = 0.16f;

    /// <summary>How many times its rest height the mouth opens at most.</summary>
    public float MouthStretch = 3f;

    /// <summary>Seconds of talking per letter of the line; the mouth rests once the line is said.</summary>
    public float SecondsPerLetter = 0.05f;

    /// <summary>0 with the eyes open, 1 shut.</summary>
    public float EyesClosed { get; private set; }

    /// <summary>0 with the mouth at rest, 1 wide open.</summary>
    public float MouthOpen { get; private set; }

    /// <summary>Whether the current line is this face's and not yet said to its end.</summary>
    public bool Speaking { get; private set; }

    protected override void OnFirstFrame()
    {
        eyes.Clear();
        foreach (var name in Eyes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Transform.FindChild(name) is { } eye)
            {
                eyes.Add((eye, eye.LocalScale));
            }
        }

        mouth = Transform.FindChild("Mouth");
        mouthRest = mouth?.LocalScale ?? Vector3.One;
        // Seeded by the name, so that people blink out of step with each other but the same in every run.
        random = new Random(StableHash(Transform.Path));
        untilBlink = NextGap();
    }

    protected override void OnDisabled()
    {
        // Shown again later, the face starts open and silent.
        EyesClosed = 0f;
        MouthOpen = 0f;
        Speaking = false;
        blinkTime = -1f;
        line = null;
        Apply();
    }

    protected override void OnFrame()
    {
        var dt = Engine.FrameDeltaTime;
        Blink(dt);
        Talk(dt);
        Apply();
    }

    private void Blink(float dt)
    {
        if (blinkTime < 0f)
        {
            untilBlink -= dt;
            if (untilBlink <= 0f)
            {
                blinkTime = 0f;
            }

            EyesClosed = 0f;
            return;
        }

        blinkTime += dt;
        var t = blinkTime / BlinkLength;
        // Down fast, up a little slower: a triangle peaking at a third of the blink.
        EyesClosed = t < 1f / 3f ? t * 3f : Math.Max(0f, (1f - t) * 1.5f);
        if (t >= 1f)
        {
            blinkTime = -1f;
            EyesClosed = 0f;
            untilBlink = NextGap();
        }
    }

    private void Talk(float dt)
    {
        var dialogue = DialogueSystem.Of(Engine);
        var conversations = dialogue?.Conversations;
        var view = conversations is { IsActive: true } ? conversations.View : null;
        var current = view?.Line;
        if (!ReferenceEquals(current, line))
        {
            line = current;
            talkTime = 0f;
            // The pupil's answers are never shown as lines: after one is chosen, the pupil's face says
            // it (as long as the shortest on offer), and the one who answers it speaks after.
            var answer = shortestAnswer >= 0 && current != null ? Math.Clamp(shortestAnswer * SecondsPerLetter, 0.5f, 1.5f) : 0f;
            var letters = current != null && current.Actor == Actor ? view!.Text.Length : 0;
            if (dialogue!.Database.GetActor(Actor) is { IsPlayer: true })
            {
                (talkFrom, talkLength) = (0f, answer);
            }
            else
            {
                (talkFrom, talkLength) = (answer, letters > 0 ? Math.Clamp(letters * SecondsPerLetter, 0.6f, 6f) : 0f);
            }

            shortestAnswer = -1;
        }

        if (view is { Responses.Count: > 0 })
        {
            shortestAnswer = view.Responses.Min(static r => r.Text.Length);
        }
        else if (view == null)
        {
            shortestAnswer = -1;
        }

        talkTime += dt;
        Speaking = line != null && Actor.Length > 0 && talkTime >= talkFrom && talkTime < talkFrom + talkLength;
        if (Speaking)
        {
            // Syllables: the mouth opens and closes about five times a second, to a varying width.
            var said = talkTime - talkFrom;
            var syllable = (said * 5.2f) % 1f;
            var width = 0.55f + (0.45f * MathF.Abs(MathF.Sin(said * 2.3f)));
            mouthTarget = MathF.Sin(syllable * MathF.PI) * width;
        }
        else
        {
            mouthTarget = 0f;
        }

        // Eased, so the mouth never snaps between two frames.
        MouthOpen += (mouthTarget - MouthOpen) * (1f - MathF.Exp(-dt / 0.04f));
    }

    private void Apply()
    {
        foreach (var (part, home) in eyes)
        {
            if (!part.GameObject.IsDestroyed)
            {
                part.LocalScale = home with { Y = home.Y * (1f - (0.88f * EyesClosed)) };
            }
        }

        if (mouth != null && !mouth.GameObject.IsDestroyed)
        {
            mouth.LocalScale = mouthRest with { Y = mouthRest.Y * (1f + ((MouthStretch - 1f) * MouthOpen)), X = mouthRest.X * (1f - (0.2f * MouthOpen)) };
        }
    }

    private float NextGap() => BlinkEvery * (0.45f + (1.1f * (float)random.NextDouble()));

    private static int StableHash(string s)
    {
        var h = 17;
        foreach (var c in s)
        {
            h = unchecked((h * 31) + c);
        }

        return h;
    }
}
