using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>What the magic key would do where the player stands: cast at a spell target, or talk with a character in reach.</summary>
public enum ReachAction
{
    None,
    Cast,
    Talk,
}

/// <summary>
/// The player's reach: the character whose conversation a key press or a click would start, and
/// whether the magic key would cast at a spell target. A spell target wins over a character beside
/// it (Bernhart stands by the door he opens): the key then casts, as the magic button does.
/// </summary>
public static class PlayerReach
{
    private const string ButtonGroup = "/Dialogue Manager/GameButtons";

    /// <summary>The game UI's action buttons are up (play, not a menu or a cutscene).</summary>
    public static bool InPlay => GameObject.FindByPath(ButtonGroup) != null;

    /// <summary>The character in reach with a conversation that can start now, or null.</summary>
    public static ConversationStarter? Talkable(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (DialogueSystem.Of(engine) is not { Conversations.IsActive: false })
        {
            return null;
        }

        foreach (var starter in engine.AllBehaviours<ConversationStarter>())
        {
            if (starter.IsActiveAndEnabled && starter.StartOnTriggerEnter && starter.PlayerInReach && starter.CanStart)
            {
                return starter;
            }
        }

        return null;
    }

    /// <summary>Whether the magic key casts at a spell target here: magic learned, inside a spell's volume, in play.</summary>
    public static bool CanCast(Engine engine) =>
        GameStateMethods.isPlayerWithinMagicTrigger() && GameVariables.getBool("Taikominen_opittu") && InPlay
        && DialogueSystem.Of(engine) is not { Conversations.IsActive: true };

    /// <summary>What the magic key does here, in play.</summary>
    public static ReachAction Action(Engine engine)
    {
        if (!InPlay)
        {
            return ReachAction.None;
        }

        if (CanCast(engine))
        {
            return ReachAction.Cast;
        }

        return Talkable(engine) != null ? ReachAction.Talk : ReachAction.None;
    }
}
