/*
 * Checks how game state passes through the save string: variables, quests and the records of
 * objects that carry PersistentObjectState. GetSaveData writes the string, ApplySaveData reads it
 * back, and TryApplySaveData turns a refusal into false and one logged error. Records sit between
 * the string and the objects: Record fills them from the objects and Apply writes them back. Many
 * tests therefore move an object after recording it, so that an unwanted Apply would be seen.
 */
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// These initial values are what the tests expect after a reset, after a null, or for a
    /// variable the save lacks: for example, gold goes back to 2.
    /// </summary>
    private const string Db = """
        variables:
          gold: 2
          name: "Aino"
          open: false
        quests:
          - title: Avain
            state: active
        """;

    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;

    public PersistenceTests() => dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("p.yaml", Db));

    public void Dispose() => engine.Dispose();

    private PersistentData Data => dialogue.PersistentData;

    /// <summary>
    /// The parent is set before the component is added, so the object already has its final place
    /// in the tree. Records are keyed by that path, such as /Courtyard/Gate.
    /// </summary>
    private static GameObject Persistent(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, keepWorld: false);
        }

        go.AddComponent<PersistentObjectState>();
        return go;
    }

    /// <summary>
    /// Holds values, not references, so a tuple taken before a change keeps the old state.
    /// ActiveSelf is the object's own flag, which stays true under an inactive parent.
    /// </summary>
    private static (bool, Vector3, Quaternion) StateOf(GameObject go) => (go.ActiveSelf, go.Transform.LocalPosition, go.Transform.LocalRotation);

    [Fact]
    public void Object_states_go_through_the_save_string_for_active_and_inactive_objects()
    {
        var courtyard = new GameObject("Courtyard");
        var gate = Persistent("Gate", courtyard.Transform);
        var chest = Persistent("Chest", courtyard.Transform);
        var hiddenRoom = new GameObject("HiddenRoom");
        var lamp = Persistent("Lamp", hiddenRoom.Transform);
        // The lamp's own flag stays true while its parent is off, so saving and applying must also
        // find objects that are not active in the scene.
        hiddenRoom.SetActive(false);

        // A quarter turn has components that are not round numbers. The states are later compared
        // for exact equality, so the floats must come through the text without loss.
        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        gate.Transform.LocalRotation = open;
        chest.Transform.LocalPosition = new Vector3(1, 0, 2);
        chest.SetActive(false);
        lamp.Transform.LocalPosition = new Vector3(0, 3, 0);
        var saved = new[] { StateOf(gate), StateOf(chest), StateOf(lamp) };
        var save = Data.GetSaveData();

        // Overwrites all three saved values of each object, so a match at the end cannot be left
        // over from before the save.
        foreach (var go in new[] { gate, chest, lamp })
        {
            go.Transform.LocalPosition = new Vector3(9, 9, 9);
            go.Transform.LocalRotation = Quaternion.Identity;
            go.SetActive(true);
        }

        // The reset empties the records, so Apply has nothing to write and the gate stays at (9,
        // 9, 9). What comes back afterwards must then come from the save string.
        dialogue.ResetDatabase();
        Data.Apply();
        Assert.Equal(new Vector3(9, 9, 9), gate.Transform.LocalPosition);

        Assert.True(Data.ApplySaveData(save));
        Assert.Equal(saved, new[] { StateOf(gate), StateOf(chest), StateOf(lamp) });
        // The expected keys are in sorted order: the chest comes before the gate although it was
        // created later.
        Assert.Equal(["/Courtyard/Chest", "/Courtyard/Gate", "/HiddenRoom/Lamp"], Data.Records.All.Select(r => r.Key));
    }

    [Fact]
    public void An_object_without_a_record_or_with_a_foreign_one_keeps_its_state()
    {
        var gate = Persistent("Gate");
        var door = Persistent("Door");
        gate.Transform.LocalPosition = new Vector3(1, 2, 3);
        door.Transform.LocalPosition = new Vector3(4, 5, 6);
        // The position has two numbers instead of three, which makes the record unusable. The door
        // then keeps its place and a warning names it, while the gate, with no record at all, is
        // left alone.
        Data.Records.Set("/Door", "{\"active\":true,\"position\":[0,0]}");

        Data.Apply();

        Assert.Equal(new Vector3(1, 2, 3), gate.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 5, 6), door.Transform.LocalPosition);
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("/Door", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    public void The_empty_text_is_an_empty_save_entry_and_changes_nothing(string empty)
    {
        var gate = Persistent("Gate");
        dialogue.Variables.Set("gold", 7);
        Data.Record();
        // Moved after recording: the record still holds the old position, so applying the records
        // for blank text would pull the gate back.
        gate.Transform.LocalPosition = Vector3.One;

        // The two methods answer different questions. ApplySaveData returns false because nothing
        // was applied; TryApplySaveData returns true because nothing was wrong.
        Assert.False(Data.ApplySaveData(empty));
        Assert.True(Data.TryApplySaveData(empty));

        Assert.Equal(7, dialogue.Variables.GetInt("gold"));
        Assert.Equal(1, Data.Records.Count);
        Assert.Equal(Vector3.One, gate.Transform.LocalPosition);
        Assert.DoesNotContain(engine.Logger.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Many of these saves hold a valid gold of 1 beside the faulty part, so a reader that wrote
    /// values as it went would leave 1 in place of 7. The cases cover the version, wrong kinds of
    /// value, cut text, repeated names, lone surrogates in names and values, and numbers beyond the
    /// range of a double.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":2,\"variables\":{\"gold\":1}}", "no supported version")]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":[1]}}", "variable 'gold'")]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":1},\"quests\":{\"Avain\":\"active\"}}", "quest 'Avain'")]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":1},\"records\":{\"/Gate\":{}}}", "record '/Gate'")]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":1}", "does not parse")]
    [InlineData("{\"version\":1,\"version\":1,\"variables\":{\"gold\":1}}", "Duplicate property 'version'")]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":1,\"gold\":2}}", "Duplicate property 'gold'")]
    [InlineData("{\"version\":1,\"variables\":{\"name\":\"\\ud800\"}}", "not valid text")]
    [InlineData("{\"version\":1,\"variables\":{\"\\ud800\":1}}", "not valid text")]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":1},\"records\":{\"/Gate\":\"\\udfff\"}}", "not valid text")]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":1e309}}", "variable 'gold'")]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":-1e309}}", "variable 'gold'")]
    [InlineData("{\"version\":1e309,\"variables\":{\"gold\":1}}", "no supported version")]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":1},\"quests\":{\"Avain\":1e309}}", "quest 'Avain'")]
    public void A_refused_save_logs_one_error_and_leaves_variables_quests_records_and_objects_alone(string save, string reason)
    {
        var gate = Persistent("Gate");
        dialogue.Variables.Set("gold", 7);
        dialogue.Quests.SetState("Avain", QuestState.Success);
        gate.Transform.LocalPosition = new Vector3(0, 1, 0);
        Data.Record();
        // The record says (0, 1, 0) and the object stands at (5, 5, 5), so a refused save that
        // still applied the old records would be caught.
        gate.Transform.LocalPosition = new Vector3(5, 5, 5);

        // The second argument is the name for the source of the save that the log line uses.
        Assert.False(Data.TryApplySaveData(save, "the save entry 'game_save'"));

        var error = Assert.Single(engine.Logger.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("the save entry 'game_save' was refused", error.Text, StringComparison.Ordinal);
        Assert.Contains(reason, error.Text, StringComparison.Ordinal);
        Assert.Equal((7, QuestState.Success, 1), (dialogue.Variables.GetInt("gold"), dialogue.Quests.GetState("Avain"), Data.Records.Count));
        Assert.Equal(new Vector3(5, 5, 5), gate.Transform.LocalPosition);
    }

    [Fact]
    public void A_variable_saved_as_null_takes_its_initial_value_and_the_save_applies_the_same_twice()
    {
        // Setting 7 first separates the two possible readings of null: keeping the current value
        // would give 7, taking the initial one gives 2.
        dialogue.Variables.Set("gold", 7);

        Assert.True(Data.ApplySaveData("{\"version\":1,\"variables\":{\"gold\":null,\"open\":true}}"));
        // The string written after the first apply is applied and written again; equal texts show
        // that the null has become an ordinary value that no longer changes.
        var once = Data.GetSaveData(recordFirst: false);
        Data.ApplySaveData(once);

        Assert.Equal((2, true), (dialogue.Variables.GetInt("gold"), dialogue.Variables.GetBool("open")));
        Assert.Equal(once, Data.GetSaveData(recordFirst: false));
    }

    [Fact]
    public void Nesting_deeper_than_the_reader_allows_is_refused_not_thrown()
    {
        // The brackets are balanced, so the text is not refused for being cut short; the expected
        // message is the one about depth.
        var deep = "{\"version\":1,\"variables\":{\"gold\":" + new string('[', 10000) + new string(']', 10000) + "}}";

        Assert.False(Data.TryApplySaveData(deep));
        Assert.Contains("maximum configured depth", Assert.Single(engine.Logger.Lines, l => l.Level == LogLevel.Error).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The fault lies inside the record's own text, which the outer save holds as a plain string.
    /// The save as a whole is therefore accepted and only this record is skipped. The value 1e39
    /// fits a double but not a float, whose largest value is about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{\"active\":true,\"active\":false,\"position\":[1,2,3],\"rotation\":[0,0,0,1]}")]
    [InlineData("{\"active\":true,\"position\":[1,2,3],\"rotation\":[0,0,0,1],\"\\ud800\":1}")]
    [InlineData("{\"active\":true,\"position\":[1e39,2,3],\"rotation\":[0,0,0,1]}")]
    public void A_record_with_a_repeated_key_a_broken_text_or_a_number_out_of_range_is_skipped_with_a_warning(string record)
    {
        var gate = Persistent("Gate");
        gate.Transform.LocalPosition = new Vector3(5, 5, 5);
        var save = new System.Text.Json.Nodes.JsonObject
        {
            ["version"] = 1,
            ["variables"] = new System.Text.Json.Nodes.JsonObject { ["gold"] = 3 },
            ["records"] = new System.Text.Json.Nodes.JsonObject { ["/Gate"] = record },
        }.ToJsonString();

        Assert.True(Data.TryApplySaveData(save));

        Assert.Equal(3, dialogue.Variables.GetInt("gold"));
        Assert.Equal(new Vector3(5, 5, 5), gate.Transform.LocalPosition);
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("saved state of /Gate", StringComparison.Ordinal));
    }

    [Fact]
    public void A_number_JSON_cannot_hold_is_left_out_with_a_warning_and_the_rest_is_saved()
    {
        // In Lua 0/0 is NaN, which JSON has no way to write.
        dialogue.Lua.Run("Variable['broken'] = 0/0; Variable['gold'] = 5");

        var save = Data.GetSaveData();
        // The reset removes the variable from memory, so its absence at the end shows that the
        // save did not carry it.
        dialogue.ResetDatabase();
        Data.ApplySaveData(save);

        Assert.Equal(5, dialogue.Variables.GetInt("gold"));
        Assert.False(dialogue.Variables.Exists("broken"));
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'broken'", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_clears_the_records_and_the_unloading_flag_clears_when_no_load_follows()
    {
        Persistent("Gate");
        Data.Record();
        Data.LevelWillBeUnloaded();
        Assert.True(Data.IsUnloadingLevel);

        // One tick without a scene load is enough to drop the flag that LevelWillBeUnloaded
        // raised.
        engine.Tick(1.0 / 60);
        Assert.False(Data.IsUnloadingLevel);

        dialogue.ResetDatabase();
        Assert.Equal(0, Data.Records.Count);
    }

    [Fact]
    public void A_variable_the_database_gained_after_the_save_reads_its_initial_value()
    {
        // A save taken by an older version of the game, before "open" and "name" were in the database.
        const string older = """{"version":1,"variables":{"gold":7},"quests":{},"records":{}}""";
        // Both variables are moved away from their initial values, so the test can tell a return
        // to the database's values from simply leaving them as they were.
        dialogue.Lua.Run("Variable['open'] = true; Variable['name'] = 'Eero'");

        Assert.True(Data.ApplySaveData(older));

        Assert.Equal(7, dialogue.Variables.GetInt("gold"));
        Assert.False(dialogue.Variables.GetBool("open"));
        Assert.Equal("Aino", dialogue.Lua.Evaluate("Variable['name']").String);
        // GetBool also gives false for a variable that does not exist, so the type is checked to
        // show that a real boolean is there and not nil.
        Assert.Equal(MoonSharp.Interpreter.DataType.Boolean, dialogue.Lua.Evaluate("Variable['open']").Type);
    }
}
