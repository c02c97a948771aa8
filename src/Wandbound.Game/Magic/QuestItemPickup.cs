using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>A quest item the player picks up by walking into it.</summary>
public sealed class QuestItemPickup : Behaviour, IContentReferences
{
    public string questTitle = "";
    public QuestState newQuestState = QuestState.Success;
    public string message = "";

    /// <summary>
    /// The quests of a set this item belongs to (the three mushrooms): the message then counts how many
    /// of them are done, in the order they were found ("{0}/{1}" in the text).
    /// </summary>
    public List<string> countedQuests = [];

    /// <summary>A quest that begins once the item is taken (bringing it home), unless it has begun already.</summary>
    public string nextQuest = "";

    /// <summary>The quest must be in the database, and the message one of its texts.</summary>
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

        if (message.Length > 0 && !dialogue.Localizer.HasKey(message))
        {
            yield return (nameof(message), $"no text '{message}' in the dialogue database");
        }

        if (nextQuest.Length > 0 && dialogue.Database.GetQuest(nextQuest) == null)
        {
            yield return (nameof(nextQuest), $"no quest '{nextQuest}' in the dialogue database");
        }

        foreach (var title in countedQuests)
        {
            if (dialogue.Database.GetQuest(title) == null)
            {
                yield return (nameof(countedQuests), $"no quest '{title}' in the dialogue database");
            }
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.GameObject.Tag != "Player")
        {
            return;
        }

        if (DialogueSystem.Current is { } dialogue)
        {
            dialogue.Quests.SetState(questTitle, newQuestState);
            if (nextQuest.Length > 0 && dialogue.Quests.GetState(nextQuest) == QuestState.Unassigned)
            {
                dialogue.Quests.SetState(nextQuest, QuestState.Active);
            }

            // A message that names a text of the database shows in the player's language.
            dialogue.Alerts.Show(countedQuests.Count > 0 ? dialogue.CountedText(message, countedQuests) : dialogue.Localizer.Localize(message));

            // Taken is taken: the record says so from now on, so the item stays gone when the
            // player comes back, even if no save is taken before the place is left.
            GameObject.SetActive(false);
            GetComponent<PersistentObjectState>()?.OnRecordPersistentData(dialogue.PersistentData.Records);
        }

        GameObject.Destroy(GameObject);
    }
}
