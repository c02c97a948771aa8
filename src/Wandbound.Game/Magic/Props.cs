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

/// <summary>Vanishes when anything touches it.</summary>
public sealed class EnterDestroy : Behaviour
{
    private GameObject? objectDestroy;

    protected override void OnFirstFrame() => objectDestroy = GameObject;

    protected override void OnTriggerEntered(Collider other)
    {
        var target = objectDestroy ?? GameObject;
        Log.Info("Collision with player - " + target.Name);
        GameObject.Destroy(target);
    }
}

/// <summary>Bobs up and down about its start height on the physics clock.</summary>
public sealed class Floating : Behaviour
{
    public float amplitude = 0.5f;
    public float frequency = 1f;

    private Vector3 posOffset;
    private Vector3 tempPos;

    protected override void OnFirstFrame() => posOffset = Transform.Position;

    protected override void OnFrame()
    {
        tempPos = posOffset;
        tempPos.Y = posOffset.Y + (MathF.Sin((float)Engine.FixedTime * 3.1415927f * frequency) * amplitude);
        Transform.Position = tempPos;
    }
}

/// <summary>
/// Spins about its own z axis. <see cref="speed"/> is degrees per frame at 60 frames a second; the
/// turn follows the clock, so the spin looks the same at any frame rate.
/// </summary>
public sealed class Rotator : Behaviour
{
    private const float ReferenceFrameRate = 60f;

    public float speed = 5f;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0, 0, speed * ReferenceFrameRate * Engine.FrameDeltaTime));
}

/// <summary>Switches another object off when a scene binding calls it.</summary>
public sealed class Disable : Behaviour
{
    public GameObject? Disablethis;

    public void disable() => Disablethis?.SetActive(false);
}

/// <summary>
/// Shows one of two looks of a place by a boolean dialogue variable ("Riimulehto_Rikki": the broken
/// grove or the healed one), on its first frame and whenever the variable changes. The looks carry
/// their own persistent state, so a place left and entered again shows them as they were.
/// </summary>
public sealed class ShowByVariable : Behaviour
{
    public string variable = "";

    /// <summary>Active while the variable is true.</summary>
    public GameObject? whenTrue;

    /// <summary>Active while the variable is false.</summary>
    public GameObject? whenFalse;

    private string Expression => "Variable['" + variable + "']";

    protected override void OnFirstFrame()
    {
        DialogueSystem.Of(Engine)?.Observers.Add(Expression, LuaWatchFrequency.EveryUpdate, OnChanged);
        Show(GameVariables.getBool(variable));
    }

    protected override void OnDestroyed() => DialogueSystem.Of(Engine)?.Observers.Remove(Expression, OnChanged);

    private void OnChanged(string expression, MoonSharp.Interpreter.DynValue value) => Show(LuaConvert.ToBool(value));

    private void Show(bool value)
    {
        whenTrue?.SetActive(value);
        whenFalse?.SetActive(!value);
    }
}
