using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>
/// Starts a conversation with the character or object it sits on: when the player walks into its
/// trigger volume (<see cref="StartOnTriggerEnter"/>), or when it is used (<see cref="StartOnUse"/>;
/// the talk spell sends <c>OnUse</c>). The user is the conversation's actor, this object its
/// conversant. Nothing starts while another conversation runs, while <see cref="Condition"/> fails,
/// when the conversation has no valid entry, or again after a start when <see cref="Once"/> is set.
/// <para>
/// Walking in starts only a conversation with something new to say (its opening line not shown
/// before); one that would repeat itself waits until the player asks (<see cref="Ask"/>). The player
/// taken out of the world and put back on the same spot (the in-game menu) has not walked in.
/// </para>
/// </summary>
public sealed class ConversationStarter : Behaviour, IContentReferences
{
    // Closer than this to where the player was taken out, it is the same visit.
    private const float SameSpot = 0.5f;

    private readonly List<Collider> playerInside = [];
    private bool started;
    private System.Numerics.Vector3? leftAt;

    /// <summary>Title of the conversation to start.</summary>
    public string Conversation { get; set; } = "";

    /// <summary>Start when a collider tagged <see cref="PlayerTag"/> enters the trigger, once per entry.</summary>
    public bool StartOnTriggerEnter { get; set; }

    /// <summary>Start when <see cref="OnUse"/> is called.</summary>
    public bool StartOnUse { get; set; } = true;

    /// <summary>A Lua expression that must hold for a start; empty always holds.</summary>
    public string Condition { get; set; } = "";

    /// <summary>Start at most once in the life of this component.</summary>
    public bool Once { get; set; }

    /// <summary>Tag of the colliders that count as the player.</summary>
    public string PlayerTag { get; set; } = "Player";

    /// <summary>The conversation must be in the database and the condition valid Lua (checked once a database is installed).</summary>
    public IEnumerable<(string Field, string Problem)> BrokenReferences()
    {
        if (DialogueSystem.Of(Engine) is not { } dialogue)
        {
            yield break;
        }

        if (dialogue.Database.GetConversation(Conversation) == null)
        {
            yield return (nameof(Conversation), $"no conversation '{Conversation}' in the dialogue database");
        }

        if (!string.IsNullOrWhiteSpace(Condition) && LuaEnvironment.SyntaxError("return " + Condition) is { } error)
        {
            yield return (nameof(Condition), $"not valid Lua: {error}");
        }
    }

    /// <summary>Whether a start is possible now: no conversation runs, the condition holds and the conversation has a valid entry.</summary>
    public bool CanStart
    {
        get
        {
            var dialogue = DialogueSystem.Of(Engine);
            if (dialogue == null || dialogue.Conversations.IsActive || (Once && started) || string.IsNullOrEmpty(Conversation))
            {
                return false;
            }

            return ConditionHolds(dialogue) && dialogue.Conversations.HasValidEntry(Conversation);
        }
    }

    /// <summary>Whether a collider tagged as the player is inside the trigger volume now.</summary>
    public bool PlayerInReach
    {
        get
        {
            playerInside.RemoveAll(static c => !c.IsLive);
            return playerInside.Count > 0;
        }
    }

    /// <summary>The player asked to talk (a key or a click): within reach, starts whatever the conversation has to say.</summary>
    public bool Ask() => PlayerInReach && TryStart(playerInside[0].Transform);

    /// <summary>Used by <paramref name="user"/> (the talk spell's caster): starts the conversation when <see cref="StartOnUse"/> is set.</summary>
    public void OnUse(Transform user)
    {
        if (StartOnUse)
        {
            TryStart(user);
        }
    }

    /// <summary>Starts the conversation with <paramref name="actor"/> as its actor if <see cref="CanStart"/>; true when it started.</summary>
    public bool TryStart(Transform? actor)
    {
        if (!CanStart)
        {
            return false;
        }

        if (!DialogueSystem.Of(Engine)!.Conversations.Start(Conversation, actor, Transform))
        {
            return false;
        }

        started = true;
        return true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.GameObject.Tag != PlayerTag)
        {
            return;
        }

        if (!playerInside.Contains(other))
        {
            playerInside.Add(other);
        }

        var back = leftAt is { } spot && System.Numerics.Vector3.Distance(spot, other.Transform.Position) < SameSpot;
        leftAt = null;
        if (StartOnTriggerEnter && !back && HasSomethingNew())
        {
            TryStart(other.Transform);
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!playerInside.Remove(other))
        {
            return;
        }

        // Not walked out but taken away (deactivated): remember where, to know it again if it comes back there.
        leftAt = other.IsLive ? null : other.Transform.Position;
    }

    protected override void OnDisabled()
    {
        playerInside.Clear();
        leftAt = null;
    }

    private bool HasSomethingNew() => DialogueSystem.Of(Engine) is { } dialogue && dialogue.Conversations.HasNewOpening(Conversation);

    private bool ConditionHolds(DialogueSystem dialogue)
    {
        if (string.IsNullOrWhiteSpace(Condition))
        {
            return true;
        }

        try
        {
            return dialogue.Lua.IsTrue(Condition);
        }
        catch (MoonSharp.Interpreter.InterpreterException e)
        {
            Log.Error($"Dialogue: the condition of the conversation starter on {GameObject.Name} failed: {e.DecoratedMessage ?? e.Message}");
            return false;
        }
    }
}
