using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Puts a chapter's quest under way when its place loads, if it has not been given yet and the Lua
/// <see cref="condition"/> holds: a chapter entered without its opening pictures (a save from before
/// they gave it, a place loaded directly) still names a next step on the tracker.
/// </summary>
public sealed class StartQuestOnLoad : Behaviour, IContentReferences
{
    public string questTitle = "";

    /// <summary>A Lua expression; empty holds.</summary>
    public string condition = "";

    /// <summary>The quest must be in the database and the condition sound.</summary>
    public IEnumerable<(string Field, string Problem)> BrokenReferences()
    {
        if (DialogueSystem.Of(Engine) is not { } dialogue)
        {
            yield break;
        }

        if (dialogue.Database.GetQuest(questTitle) == null)
        {
            yield return (nameof(questTitle), $"no quest '{questTitle}' in the dialogue database");
        }

        foreach (var fault in dialogue.Database.ConditionFaults(condition))
        {
            yield return (nameof(condition), fault);
        }
    }

    protected override void OnFirstFrame()
    {
        if (DialogueSystem.Of(Engine) is not { } dialogue || questTitle.Length == 0 || dialogue.Quests.GetState(questTitle) != QuestState.Unassigned)
        {
            return;
        }

        if (condition.Length > 0 && !dialogue.Holds(condition, $"StartQuestOnLoad on '{Transform.Path}'"))
        {
            return;
        }

        dialogue.Quests.SetState(questTitle, QuestState.Active);
    }
}
