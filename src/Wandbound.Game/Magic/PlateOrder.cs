using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Pressure plates that want to be stepped on in one order: each right step lights its plate's
/// light, a wrong one puts every light out again with a clunk and a line, and the last right step
/// sets a dialogue variable (what it opens listens to that). Only the solved puzzle is kept: a
/// place left half done starts dark again. The plates and lights may live in another scene of the
/// place (the base), so they are named by path and looked up on the first frame.
/// </summary>
public sealed class PlateOrder : Behaviour, IContentReferences
{
    /// <summary>The plates (objects with a <see cref="StepTrigger"/>) in the right order.</summary>
    public List<string> plates = [];

    /// <summary>Each plate's light, in the same order.</summary>
    public List<string> lights = [];

    /// <summary>The boolean dialogue variable that says the puzzle is solved.</summary>
    public string solvedVariable = "";

    /// <summary>Text keys of the lines for a wrong step and for the solved puzzle.</summary>
    public string wrongText = "";

    public string solvedText = "";

    public SFXManager.SoundEffect stepEffect = SFXManager.SoundEffect.crystal_effect;
    public SFXManager.SoundEffect wrongEffect = SFXManager.SoundEffect.plate_wrong;
    public SFXManager.SoundEffect solvedEffect = SFXManager.SoundEffect.quest_progressed;

    private readonly List<StepTrigger> triggers = [];
    private readonly List<GameObject?> lamps = [];

    /// <summary>How many plates of the order are pressed right so far.</summary>
    public int Progress { get; private set; }

    public bool Solved => solvedVariable.Length > 0 && GameVariables.getBool(solvedVariable);

    /// <summary>The variable must be one of the database's, the lines its texts, and a light for each plate.</summary>
    public IEnumerable<(string Field, string Problem)> BrokenReferences()
    {
        if (lights.Count != plates.Count)
        {
            yield return (nameof(lights), $"{lights.Count} lights for {plates.Count} plates");
        }

        if (DialogueSystem.Of(Engine) is not { } dialogue)
        {
            yield break;
        }

        if (!dialogue.Database.HasVariable(solvedVariable))
        {
            yield return (nameof(solvedVariable), $"no variable '{solvedVariable}' in the dialogue database");
        }

        foreach (var (field, key) in new[] { (nameof(wrongText), wrongText), (nameof(solvedText), solvedText) })
        {
            if (key.Length > 0 && !dialogue.Localizer.HasKey(key))
            {
                yield return (field, $"no text '{key}' in the dialogue database");
            }
        }
    }

    protected override void OnFirstFrame()
    {
        for (var i = 0; i < plates.Count; i++)
        {
            if (Engine.FindByPathIncludingInactive(plates[i])?.GetComponent<StepTrigger>() is not { } trigger)
            {
                Engine.Logger.Error($"PlateOrder on '{Transform.Path}': no plate with a StepTrigger at '{plates[i]}'; the puzzle is off.");
                Unhook();
                return;
            }

            // The order lights the plates now, not each plate on its own.
            trigger.lightUp = null;
            trigger.Pressed += OnPressed;
            triggers.Add(trigger);
            lamps.Add(i < lights.Count ? Engine.FindByPathIncludingInactive(lights[i]) : null);
        }

        var solved = Solved;
        Progress = solved ? triggers.Count : 0;
        for (var i = 0; i < lamps.Count; i++)
        {
            Light(i, solved);
        }
    }

    protected override void OnDestroyed() => Unhook();

    private void Unhook()
    {
        foreach (var trigger in triggers)
        {
            trigger.Pressed -= OnPressed;
        }

        triggers.Clear();
        lamps.Clear();
    }

    private void OnPressed(StepTrigger plate)
    {
        if (Solved || triggers.Count == 0)
        {
            return;
        }

        var index = triggers.IndexOf(plate);
        // Stepping off and on the plate just pressed right is no step of the order.
        if (index == Progress - 1)
        {
            return;
        }

        if (index == Progress)
        {
            Light(index, true);
            Sound(stepEffect);
            Progress++;
            if (Progress == triggers.Count)
            {
                GameVariables.set(solvedVariable, true);
                Sound(solvedEffect);
                Say(solvedText);
            }

            return;
        }

        for (var i = 0; i < lamps.Count; i++)
        {
            Light(i, false);
        }

        Progress = 0;
        Sound(wrongEffect);
        Say(wrongText);
        // The first plate of the order, stepped on out of turn, starts it afresh.
        if (index == 0)
        {
            Light(0, true);
            Progress = 1;
        }
    }

    private void Light(int index, bool on)
    {
        if (lamps[index] is not { } lamp || lamp.IsDestroyed)
        {
            return;
        }

        lamp.SetActive(on);
        // The lights keep their own state with the place; it must not bring back a light put out.
        if (DialogueSystem.Of(Engine) is { } dialogue)
        {
            lamp.GetComponent<PersistentObjectState>()?.OnRecordPersistentData(dialogue.PersistentData.Records);
        }
    }

    private static void Sound(SFXManager.SoundEffect effect) => AudioStatic.getSFXManager()?.playSfx(effect);

    private void Say(string key)
    {
        if (key.Length > 0 && DialogueSystem.Of(Engine) is { } dialogue)
        {
            dialogue.Alerts.Show(dialogue.Localizer.Localize(key), 4);
        }
    }
}
