using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// A dead end that answers: with a trigger volume, a short line (a text of the database, shown as an
/// alert in the player's language) when the player walks in and again when the magic key is pressed
/// inside, while its Lua <see cref="condition"/> holds. A locked door, a painted one, a stream the
/// pupil cannot wade.
/// </summary>
public sealed class HintLine : Behaviour, IContentReferences
{
    /// <summary>The key of the text in the dialogue database.</summary>
    public string text = "";

    /// <summary>A Lua expression; the line is said only while it holds (empty holds).</summary>
    public string condition = "";

    /// <summary>Say it on walking in; off, only the magic key asks.</summary>
    public bool onEnter = true;

    /// <summary>How long the line stays on screen, in seconds.</summary>
    public float seconds = 3.5f;

    private Alert? said;

    /// <summary>The player is inside the volume.</summary>
    public bool PlayerInside { get; private set; }

    /// <summary>The text must be one of the database's.</summary>
    public IEnumerable<(string Field, string Problem)> BrokenReferences()
    {
        if (DialogueSystem.Of(Engine) is { } dialogue && !dialogue.Localizer.HasKey(text))
        {
            yield return (nameof(text), $"no text '{text}' in the dialogue database");
        }
    }

    /// <summary>Whether the player stands in a hint's volume whose line would be said now.</summary>
    public static bool AnyInReach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var hint in engine.AllBehaviours<HintLine>())
        {
            if (hint.IsActiveAndEnabled && hint.PlayerInside && hint.Holds())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Says the line now, if its condition holds; true when it was said.</summary>
    public bool Say()
    {
        if (!Holds() || DialogueSystem.Of(Engine) is not { } dialogue || dialogue.Conversations.IsActive)
        {
            return false;
        }

        dialogue.Alerts.Show(dialogue.Localizer.Localize(text), seconds);
        said = dialogue.Alerts.Current;
        return true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.GameObject.Tag != "Player")
        {
            return;
        }

        PlayerInside = true;
        if (onEnter && PlayerReach.InPlay)
        {
            Say();
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.GameObject.Tag == "Player")
        {
            PlayerInside = false;
        }
    }

    // A place left takes its lines with it: a door's word never shows in the next place.
    protected override void OnDisabled()
    {
        PlayerInside = false;
        if (said != null && DialogueSystem.Of(Engine) is { } dialogue && dialogue.Alerts.Current == said)
        {
            dialogue.Alerts.Clear();
        }

        said = null;
    }

    protected override void OnDestroyed() => OnDisabled();

    protected override void OnFrame()
    {
        if (!PlayerInside || !Engine.Input.AnyKeyPressedThisFrame || !PlayerReach.InPlay)
        {
            return;
        }

        var input = Engine.Input;
        if (input.WasKeyPressedThisFrame(GameSettings.KeyFor(Engine, InputActions.Magic)) || input.WasKeyPressedThisFrame(Gamepad.X))
        {
            // A character or a spell target in reach answers the key itself.
            if (PlayerReach.Action(Engine) == ReachAction.None)
            {
                Say();
            }
        }
    }

    private bool Holds()
    {
        if (string.IsNullOrWhiteSpace(condition))
        {
            return true;
        }

        if (DialogueSystem.Of(Engine) is not { } dialogue)
        {
            return false;
        }

        try
        {
            return dialogue.IsTrue(condition);
        }
        catch (MoonSharp.Interpreter.InterpreterException e)
        {
            Engine.Logger.Error($"HintLine on '{GameObject.Transform.Path}': the condition '{condition}' could not be checked: {e.DecoratedMessage ?? e.Message}");
            condition = "false";
            return false;
        }
    }
}
