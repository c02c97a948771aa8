/*
 * Drives the save reader with damaged strings and reports whether it keeps its promise to apply a
 * save whole or leave the state alone. Cases makes the inputs, starting mostly from ValidSaves and
 * passing them through Mutate, whose helpers edit the text without parsing it. Check then puts the
 * shared engine back to the baseline, takes a Snapshot, applies the input and judges the outcome.
 * One instance serves many cases, so the state a case leaves behind must be wiped by Restore
 * before the next Snapshot. A failure comes back as text, not as an exception, and Show makes the
 * input printable beside it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests.Fuzz;

/// <summary>
/// Save-data strings as a hand, a bad disk or a bad tool leaves them: real saves, mutated at the level
/// of JSON (a member repeated, a value of the wrong kind, a lone surrogate escape, a number beyond a
/// double, deep nesting) and of characters (cut, inserted, dropped). The property: applying one either
/// takes it whole or refuses it with <see cref="SaveDataException"/> and changes nothing, and never
/// throws anything else. Used by the test run (a few hundred cases) and by the bench (as many as asked).
/// </summary>
internal sealed class SaveStringFuzz : IDisposable
{
    private const string Db = """
        variables:
          gold: 2
          name: "Aino"
          open: false
          current_scene: Courtyard_Base
        quests:
          - title: Avain
            state: active
          - title: Sauva
            state: unassigned
        """;

    /// <summary>
    /// Names the text edits look for or put in. Some, such as "Sauva" and "/Room/Lamp", are not
    /// written by ValidSaves, so an edit that searches for one may leave the save as it was, while
    /// ReplaceName can bring it in as a name the save did not have.
    /// </summary>
    private static readonly string[] Names = ["gold", "name", "open", "current_scene", "Avain", "Sauva", "/Gate", "/Room/Lamp", "version", "variables", "quests", "records", "x"];

    private readonly Engine engine = new(new EngineOptions { LogCaptureLimit = 200, ConsoleLog = false });
    private readonly DialogueSystem dialogue;
    private readonly GameObject gate;
    private readonly GameObject lamp;
    private readonly string baseline;

    /// <summary>
    /// The baseline is taken last, after the gate is moved and the second quest is set to Success,
    /// so that restoring it brings back a state that differs from the database's own initial
    /// values.
    /// </summary>
    public SaveStringFuzz()
    {
        dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("fuzz.yaml", Db));
        gate = new GameObject("Gate");
        gate.AddComponent<PersistentObjectState>();
        var room = new GameObject("Room");
        lamp = new GameObject("Lamp");
        lamp.Transform.SetParent(room.Transform, keepWorld: false);
        lamp.AddComponent<PersistentObjectState>();
        gate.Transform.LocalPosition = new Vector3(1, 2, 3);
        dialogue.Quests.SetState("Sauva", QuestState.Success);
        baseline = dialogue.PersistentData.GetSaveData();
    }

    /// <summary>Valid saves of varied states, and their mutations.</summary>
    public static Gen<string> Cases { get; } = Gen.Frequency(
        (1, ValidSaves()),
        (6, Gen.Select(ValidSaves(), Gen.Int[1, 4], Gen.Int, (save, count, seed) => Mutate(save, count, seed))),
        (1, Gen.String[Gen.Char["{}[]\":,0123456789.eE+-truefalsn \\u"], 0, 80]),
        (1, Gen.String));

    public void Dispose() => engine.Dispose();

    /// <summary>Null when the property held for <paramref name="save"/>, else what went wrong.</summary>
    public string? Check(string save, out bool accepted)
    {
        accepted = false;
        // The bench checks each case on a thread of its own: the log lines go to this engine there too.
        engine.MakeCurrent();
        // Restoring comes before the first snapshot; otherwise what an earlier accepted case
        // changed would be part of this case's starting point.
        Restore();
        var before = Snapshot();
        try
        {
            accepted = dialogue.PersistentData.ApplySaveData(save);
        }
        catch (SaveDataException)
        {
            // The comparison is between texts that cover variables, quests, records and the live
            // objects, so a half-applied save shows up whichever of these it reached.
            var after = Snapshot();
            return after == before ? null : $"a refused save changed the state:\n  before {before}\n  after  {after}";
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name} thrown: {e.Message}";
        }

        // Returning false without an exception is allowed for blank text only, which counts as an
        // empty save.
        if (!accepted)
        {
            return string.IsNullOrWhiteSpace(save) ? null : "a non-empty save was neither applied nor refused";
        }

        // What was taken saves and applies again to itself: nothing was taken that a save cannot hold.
        try
        {
            // With recordFirst: false the string is built from the records already held, not from
            // a new look at the objects, so it shows what the input left there.
            var again = dialogue.PersistentData.GetSaveData(recordFirst: false);
            dialogue.PersistentData.ApplySaveData(again);
            var third = dialogue.PersistentData.GetSaveData(recordFirst: false);
            // The second and third strings are compared, not the input itself: an accepted input
            // may have extra spaces or lack members, so it need not equal what is written back.
            return third == again ? null : $"an applied save does not come back the same:\n  {again}\n  {third}";
        }
        catch (Exception e)
        {
            // A SaveDataException is a failure here too, since the refused text was written by the
            // system itself.
            return $"the state an accepted save left does not save and apply again: {e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>The input as an escaped one-liner for a failure message.</summary>
    public static string Show(string save)
    {
        var b = new StringBuilder();
        foreach (var c in save.Length > 400 ? save[..400] + "…" : save)
        {
            b.Append(c is < ' ' or > '~' ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c.ToString());
        }

        return b.ToString();
    }

    /// <summary>
    /// Applying the baseline brings back variables, quests and records; the positions and active
    /// flags are then set directly to the values the constructor left. Check calls this outside its
    /// try blocks, so an exception here reaches the caller and is not reported as a failed
    /// property.
    /// </summary>
    private void Restore()
    {
        dialogue.PersistentData.ApplySaveData(baseline);
        gate.Transform.LocalPosition = new Vector3(1, 2, 3);
        gate.SetActive(true);
        lamp.Transform.LocalPosition = Vector3.Zero;
        lamp.SetActive(true);
    }

    /// <summary>
    /// The live object values are added beside the save text because an object could move while its
    /// record stays the same. The invariant culture keeps the number format independent of the
    /// machine.
    /// </summary>
    private string Snapshot() =>
        dialogue.PersistentData.GetSaveData(recordFirst: false)
        + string.Create(CultureInfo.InvariantCulture, $" gate {gate.ActiveSelf} {gate.Transform.LocalPosition} {gate.Transform.LocalRotation} lamp {lamp.ActiveSelf} {lamp.Transform.LocalPosition}");

    private static Gen<string> ValidSaves() =>
        Gen.Select(Gen.Int[-5, 1000], Gen.String[Gen.Char.AlphaNumeric, 0, 12], Gen.Bool, Gen.Int[0, 4], Gen.Float[-100f, 100f], (gold, name, open, quest, x) =>
        {
            // A record is JSON text held as a string inside the outer JSON, hence the inner
            // ToJsonString; its quotes appear escaped in the finished save.
            var records = new JsonObject
            {
                ["/Gate"] = new JsonObject
                {
                    ["active"] = open,
                    ["position"] = new JsonArray(x, 0f, -x),
                    ["rotation"] = new JsonArray(0f, 0f, 0f, 1f),
                }.ToJsonString(),
            };
            // The quest state is a single bit: quest 0 to 4 gives 1, 2, 4, 8 or 16.
            return new JsonObject
            {
                ["version"] = 1,
                ["variables"] = new JsonObject { ["gold"] = gold, ["name"] = name, ["open"] = open, ["current_scene"] = "Indoors_Base" },
                ["quests"] = new JsonObject { ["Avain"] = 1 << quest },
                ["records"] = records,
            }.ToJsonString();
        });

    /// <summary>
    /// Applies count edits in turn, each to the result of the one before, so later edits may work
    /// on text that is already broken or empty. The seed is part of the generated case, so the same
    /// case gives the same text again.
    /// </summary>
    private static string Mutate(string save, int count, int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            // Draws 0 to 11, the last falling to the default arm. The 70 nested arrays go past the
            // 64 levels System.Text.Json reads by default. The cut may keep nothing or everything,
            // and the removal skips empty text, where Remove would throw. The default arm replaces
            // all matches, so turning "1" into "2" changes the version and digits inside other
            // numbers alike.
            save = random.Next(12) switch
            {
                0 => RepeatMember(save, random),
                1 => ReplaceValue(save, random, "\"\\ud800\""),
                2 => ReplaceValue(save, random, random.Next(2) == 0 ? "1e309" : "-1e309"),
                3 => ReplaceValue(save, random, Pick(random, ["null", "true", "[]", "{}", "\"\"", "0", "1.5", "-0", "1e-400", "\"1\"", "[1,2]"])),
                4 => ReplaceValue(save, random, new string('[', 70) + new string(']', 70)),
                5 => save[..random.Next(save.Length + 1)],
                6 => save.Insert(random.Next(save.Length + 1), Pick(random, ["\"", "{", "}", ",", ":", "\\", "\\u", "\0", "\ud800", "\"version\":2,", "\"records\":{\"/Gate\":\"{\\\"active\\\":true,\\\"active\\\":true}\"},"])),
                7 => save.Length == 0 ? save : save.Remove(random.Next(save.Length), 1),
                8 => ReplaceName(save, random, "\\ud800"),
                9 => ReplaceName(save, random, Pick(random, Names)),
                10 => "  " + save + Pick(random, ["", " ", "x", "}", "\n"]),
                _ => save.Replace(Pick(random, ["1", "true", "false", "\"Aino\""]), Pick(random, ["2", "\"x\"", "1e309", "{}"]), StringComparison.Ordinal),
            };
        }

        return save;
    }

    private static string Pick(Random random, string[] options) => options[random.Next(options.Length)];

    /// <summary>
    /// Puts a second member with the value 0 before the first match: {"gold":7} becomes
    /// {"gold":0,"gold":7}. Text without the name is returned unchanged.
    /// </summary>
    private static string RepeatMember(string save, Random random)
    {
        var name = Pick(random, Names);
        var at = save.IndexOf("\"" + name + "\":", StringComparison.Ordinal);
        return at < 0 ? save : save.Insert(at, "\"" + name + "\":0,");
    }

    /// <summary>
    /// Replaces the text from a random colon to the next comma or closing bracket. "gold":7,
    /// becomes "gold":1e309, but for a value that is itself an object or array only its first part
    /// goes: "variables":{"gold":7,"name":... loses {"gold":7 and is left unbalanced.
    /// </summary>
    private static string ReplaceValue(string save, Random random, string value)
    {
        // Colons inside the escaped gate record count as well, so the edit can land in the inner
        // JSON.
        var colons = Enumerable.Range(0, save.Length).Where(i => save[i] == ':').ToList();
        if (colons.Count == 0)
        {
            return save;
        }

        // When the colon is the last character, this equals the length; the loop then does not run
        // and the value is simply appended.
        var at = colons[random.Next(colons.Count)] + 1;
        var end = at;
        while (end < save.Length && save[end] is not (',' or '}' or ']'))
        {
            end++;
        }

        return save[..at] + value + save[end..];
    }

    private static string ReplaceName(string save, Random random, string name)
    {
        var target = "\"" + Pick(random, Names) + "\"";
        var at = save.IndexOf(target, StringComparison.Ordinal);
        return at < 0 ? save : save[..at] + "\"" + name + "\"" + save[(at + target.Length)..];
    }
}
