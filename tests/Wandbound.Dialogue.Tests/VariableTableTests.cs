/*
 * Checks the variable table that game code and Lua scripts share, the save string that carries it,
 * and the parser that gives it its first values. Tests write on one side and read on the other,
 * for instance setting a number in C# and comparing it in Lua. Resets go back to the values in the
 * database, plus overrides registered with the engine. Faulty input is expected to fail as a
 * whole, with an exception and no partial change.
 */
using MoonSharp.Interpreter;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

public sealed class VariableTableTests : IDisposable
{
    /// <summary>
    /// One value of each kind: number, true or false, and text.
    /// </summary>
    private const string Db = """
        variables:
          current_chapter: 1
          gameon: false
          current_scene: "Courtyard_Base"
          Volume_taso: 4
        """;

    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;

    public VariableTableTests() => dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("test.yaml", Db));

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Overrides_of_the_initial_values_hold_from_the_install_and_after_every_reset()
    {
        using var desktop = new Engine();
        // The service must be in place before Install, which reads the initial values.
        // Control_scheme is new to the database, current_chapter replaces its 1 with 2, and
        // Volume_taso keeps its 4.
        desktop.SetService(new InitialVariableOverrides { ["Control_scheme"] = 3.0, ["current_chapter"] = 2.0 });
        var d = DialogueSystem.Install(desktop, DialogueDatabase.Parse("test.yaml", Db));
        Assert.Equal((3, 2, 4), (d.Variables.GetInt("Control_scheme"), d.Variables.GetInt("current_chapter"), d.Variables.GetInt("Volume_taso")));

        d.Variables.Set("Control_scheme", 0);
        d.ResetDatabase();
        // The reset brings back the override 3, not the 0 just set.
        Assert.Equal(3, d.Variables.GetInt("Control_scheme"));
        // The fixture's own engine has no such service, so the override stays with the engine it
        // was given to.
        Assert.False(dialogue.Variables.Exists("Control_scheme"));
    }

    [Fact]
    public void Missing_entry_reads_as_the_empty_value_of_each_type()
    {
        // Reading an entry that does not exist throws nothing, so callers who must tell missing
        // from empty have to ask Exists.
        var v = dialogue.Variables;
        Assert.False(v.Exists("Peli_pelattu"));
        Assert.False(v.GetBool("Peli_pelattu"));
        Assert.Equal(0, v.GetInt("Peli_pelattu"));
        Assert.Equal(0f, v.GetFloat("Peli_pelattu"));
        Assert.Equal("", v.GetString("Peli_pelattu"));
    }

    [Fact]
    public void A_number_written_as_float_and_as_integer_is_the_same_value()
    {
        var v = dialogue.Variables;
        v.Set("Volume_taso", 3.0f);
        Assert.Equal(3, v.GetInt("Volume_taso"));
        v.Set("Volume_taso", 3);
        Assert.Equal(3.0f, v.GetFloat("Volume_taso"));
        // Both writes end up as the same kind of number, so a script comparing with 3 does not
        // depend on how C# wrote it.
        Assert.True(dialogue.Lua.IsTrue("Variable['Volume_taso'] == 3"));
    }

    /// <summary>
    /// Numeric text is converted on reading and cut to a whole number, so "2.5" gives 2; text that
    /// is no number gives 0. The stored text itself comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("true", true, 0, "true")]
    [InlineData("2.5", false, 2, "2.5")]
    [InlineData("x", false, 0, "x")]
    public void Text_values_convert_like_lua(string text, bool asBool, int asInt, string asText)
    {
        var v = dialogue.Variables;
        v.Set("t", text);
        Assert.Equal(asBool, v.GetBool("t"));
        Assert.Equal(asInt, v.GetInt("t"));
        Assert.Equal(asText, v.GetString("t"));
    }

    [Fact]
    public void Numbers_read_as_text_the_way_lua_writes_them()
    {
        dialogue.Variables.Set("n", 3.0);
        // A whole number is written without a decimal part, although it was set as a double.
        Assert.Equal("3", dialogue.Variables.GetString("n"));
        dialogue.Lua.Run("Variable['n'] = Variable['n'] + 0.5");
        Assert.Equal("3.5", dialogue.Variables.GetString("n"));
    }

    [Fact]
    public void Reset_returns_to_the_database_values_and_drops_new_entries()
    {
        var v = dialogue.Variables;
        v.Set("current_chapter", 3);
        v.Set("extra", true);
        // The table object fetched before the reset stays valid, and the checks below read through
        // it.
        dialogue.ResetDatabase();
        Assert.Equal(1, v.GetInt("current_chapter"));
        Assert.Equal("Courtyard_Base", v.GetString("current_scene"));
        Assert.False(v.Exists("extra"));
        // Asked through Lua as well, to show that scripts see the reset values.
        Assert.True(dialogue.Lua.IsTrue("Variable['gameon'] == false"));
    }

    /// <summary>
    /// These library functions are missing from the script environment, so each chunk raises an
    /// error when run. ThrowsAny accepts the subclasses of MoonSharp's exception.
    /// </summary>
    [Theory]
    [InlineData("os.execute('true')")]
    [InlineData("io.open('/etc/passwd')")]
    [InlineData("require('os')")]
    [InlineData("load('return 1')()")]
    [InlineData("debug.getinfo(1)")]
    public void The_sandbox_has_no_system_access(string chunk)
    {
        Assert.ThrowsAny<InterpreterException>(() => dialogue.Lua.Run(chunk));
    }

    [Fact]
    public void Registered_functions_get_one_text_argument()
    {
        var calls = new List<string>();
        dialogue.Lua.RegisterFunction("PlaySound", calls.Add);
        // The number 3 arrives as "3", and a call without an argument gives the empty string, not
        // null.
        dialogue.Lua.Run("PlaySound('item_pickup'); PlaySound(3); PlaySound()");
        Assert.Equal(["item_pickup", "3", ""], calls);
    }
}

public sealed class SaveDataTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;

    public SaveDataTests() => dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("t.yaml", "variables:\n  a: 1\n  b: \"x\"\n"));

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_save_string_restores_every_variable()
    {
        dialogue.Variables.Set("a", 7);
        // Not in the database, so the reset removes it and the save string alone can bring it
        // back.
        dialogue.Variables.Set("flag", true);
        var save = dialogue.PersistentData.GetSaveData();
        dialogue.ResetDatabase();
        dialogue.PersistentData.ApplySaveData(save);
        Assert.Equal(7, dialogue.Variables.GetInt("a"));
        Assert.True(dialogue.Variables.GetBool("flag"));
        Assert.Equal("x", dialogue.Variables.GetString("b"));
    }

    /// <summary>
    /// Covers text that is no JSON, versions of the wrong type or number, missing variables, and
    /// values or sections of the wrong shape. The last case is Lua code, which must be refused and
    /// not run.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"version\":\"1\",\"variables\":{}}")]
    [InlineData("{\"version\":1.5,\"variables\":{}}")]
    [InlineData("{\"version\":1,\"variables\":{\"a\":{\"x\":1}}}")]
    [InlineData("{\"version\":1,\"variables\":{},\"records\":{\"/Gate\":5}}")]
    [InlineData("{\"version\":1,\"variables\":{},\"quests\":[]}")]
    [InlineData("{\"version\":99,\"variables\":{}}")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"variables\":{\"a\":[1]}}")]
    [InlineData("{\"version\":1,\"variables\":{},\"quests\":{\"q\":3}}")]
    [InlineData("Variable['a'] = 99")]
    public void A_refused_save_string_changes_nothing(string save)
    {
        // The value 5 differs from the initial 1 and from the values in the strings, so a reset or
        // a half-applied save would both show.
        dialogue.Variables.Set("a", 5);
        Assert.Throws<SaveDataException>(() => dialogue.PersistentData.ApplySaveData(save));
        Assert.Equal(5, dialogue.Variables.GetInt("a"));
    }
}

public sealed class DialogueDatabaseTests
{
    [Theory]
    [InlineData("variables:\n  a: 1\n  a: 2\n", "t.yaml:3")]
    [InlineData("variables:\n  a: [1, 2]\n", "t.yaml:2")]
    [InlineData("varibles:\n  a: 1\n", "t.yaml:1")]
    [InlineData("variables:\n  a: 'x\n", "t.yaml:")]
    public void Faults_are_reported_with_file_and_line(string yaml, string where)
    {
        var e = Assert.Throws<ContentException>(() => DialogueDatabase.Parse("t.yaml", yaml));
        Assert.StartsWith(where, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Quoted_values_stay_text()
    {
        var db = DialogueDatabase.Parse("t.yaml", "variables:\n  a: '1'\n  b: 1\n  c: true\n");
        // Compared as objects, so the type counts: quotes keep '1' a string, while the bare 1
        // becomes a double.
        Assert.Equal(["1", 1.0, true], db.InitialVariables.Select(v => v.Value));
    }
}
