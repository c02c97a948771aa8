using BenchmarkDotNet.Attributes;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// The quest tracker's look at its steps (twice a second in play) on the real dialogue database, with
/// chapter 2's mushroom quest under way (six steps, each a Lua condition), beside a whole rebuild.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class QuestTrackerBenchmarks
{
    private Engine engine = null!;
    private DialogueSystem dialogue = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { ContentRoot = Wandbound.Desktop.ContentLocator.Find() });
        dialogue = DialogueSystem.Install(engine, DialogueDatabase.LoadFolder(Path.Combine(engine.Options.ContentRoot, "dialogue")));
        dialogue.Variables.Set("current_scene", "Sumumetsa_Base");
        dialogue.Quests.SetState("Hohtosienet", QuestState.Active);
        dialogue.Quests.SetState("Hohtosieni 1", QuestState.Success);
        dialogue.Quests.SetState("Hohtosieni 3", QuestState.Success);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public bool RefreshSteps() => dialogue.QuestTracker.RefreshSteps();

    [Benchmark]
    public void UpdateTracker() => dialogue.QuestTracker.UpdateTracker();
}
