using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Wandbound.Dialogue;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// A save of a full game state (220 variables, 20 quests, 50 recorded objects): recording and
/// serialising, the atomic write of the preference file, the whole accepted save as the game takes
/// it, and applying the same save string; plus one check of a compiled observer expression.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveBenchmarks
{
    private string dataDirectory = null!;
    private Engine engine = null!;
    private DialogueSystem dialogue = null!;
    private GameSaver saver = null!;
    private string save = null!;
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "wandbound-bench-" + Guid.NewGuid().ToString("N"));
        engine = new Engine(new EngineOptions { DataDirectory = dataDirectory, LogCaptureLimit = 200 });
        dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("bench.yaml", Database()));
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("Prop" + i.ToString(CultureInfo.InvariantCulture));
            go.AddComponent<PersistentObjectState>();
            go.Transform.LocalPosition = new Vector3(i, 0.5f, -i);
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f);
        }

        for (var i = 0; i < 20; i += 2)
        {
            dialogue.Quests.SetState("Quest" + i.ToString(CultureInfo.InvariantCulture), QuestState.Success);
        }

        saver = new GameObject("GameSaver").AddComponent<GameSaver>();
        dialogue.Variables.Set("gameon", true);
        dialogue.Observers.Add("Variable['Hyppy_sallittu']", LuaWatchFrequency.EveryUpdate, static (_, _) => { });
        save = dialogue.PersistentData.GetSaveData();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(dataDirectory, true);
    }

    [Benchmark]
    public string RecordAndSerialise() => dialogue.PersistentData.GetSaveData();

    [Benchmark]
    public void AtomicWrite() => engine.Preferences.SetString("game_save", save);

    /// <summary>The save the game takes on pause: checks, record, serialise, write, read back, log.</summary>
    [Benchmark]
    public bool AcceptedSave() => saver.saveOnExit();

    [Benchmark]
    public bool Apply() => dialogue.PersistentData.ApplySaveData(save);

    /// <summary>One every-update check of an observer whose value does not change (the common case each frame).</summary>
    [Benchmark]
    public void ObserverCheck() => dialogue.Observers.Check(LuaWatchFrequency.EveryUpdate);

    /// <summary>The same check when the value changes every time (handler called).</summary>
    [Benchmark]
    public void ObserverCheckChanging()
    {
        dialogue.Variables.Set("Hyppy_sallittu", (flip++ & 1) == 0);
        dialogue.Observers.Check(LuaWatchFrequency.EveryUpdate);
    }

    private static string Database()
    {
        var yaml = new StringBuilder("variables:\n  gameon: false\n  Hyppy_sallittu: false\n");
        for (var i = 0; i < 220; i++)
        {
            var value = (i % 4) switch
            {
                0 => "true",
                1 => i.ToString(CultureInfo.InvariantCulture),
                2 => (i * 0.25).ToString("0.00", CultureInfo.InvariantCulture),
                _ => $"\"paikka_{i}\"",
            };
            yaml.Append(CultureInfo.InvariantCulture, $"  muuttuja_{i}: {value}\n");
        }

        yaml.Append("quests:\n");
        for (var i = 0; i < 20; i++)
        {
            yaml.Append(CultureInfo.InvariantCulture, $"  - title: Quest{i}\n    state: active\n    name: {{fi: Tehtävä {i}, en: Quest {i}}}\n");
        }

        return yaml.ToString();
    }
}
