using System.Globalization;
using MoonSharp.Interpreter;

namespace Wandbound.Dialogue;

/// <summary>
/// Typed access to the Lua <c>Variable</c> table. Reads convert with Lua's rules (a number written as
/// 3 and as 3.0 is the same value); a missing entry reads as false, 0, 0.0 or "".
/// </summary>
public sealed class VariableTable
{
    private readonly LuaEnvironment lua;

    internal VariableTable(LuaEnvironment lua) => this.lua = lua;

    public bool Exists(string name) => Get(name).IsNotNil();

    /// <summary>The raw Lua value (nil when missing).</summary>
    public DynValue Get(string name) => lua.Variable.Get(name);

    public bool GetBool(string name) => LuaConvert.ToBool(Get(name));

    public int GetInt(string name) => LuaConvert.ToInt(Get(name));

    public float GetFloat(string name) => (float)LuaConvert.ToDouble(Get(name));

    public string GetString(string name) => LuaConvert.ToText(Get(name));

    public void Set(string name, bool value) => lua.Variable.Set(name, DynValue.NewBoolean(value));

    public void Set(string name, int value) => lua.Variable.Set(name, DynValue.NewNumber(value));

    public void Set(string name, float value) => lua.Variable.Set(name, DynValue.NewNumber(value));

    public void Set(string name, double value) => lua.Variable.Set(name, DynValue.NewNumber(value));

    public void Set(string name, string value) => lua.Variable.Set(name, DynValue.NewString(value ?? ""));

    /// <summary>Writes a plain value: bool, a number type, text or null (which removes the entry).</summary>
    public void SetObject(string name, object? value) => lua.Variable.Set(name, LuaConvert.FromObject(value));

    /// <summary>Names of every entry, sorted.</summary>
    public IReadOnlyList<string> Names =>
        lua.Variable.Keys.Where(static k => k.Type == DataType.String).Select(static k => k.String).Order(StringComparer.Ordinal).ToList();

    /// <summary>Empties the table and writes the given initial values.</summary>
    internal void ResetTo(IEnumerable<KeyValuePair<string, object?>> initialValues)
    {
        ArgumentNullException.ThrowIfNull(initialValues);
        lua.ClearVariables();
        foreach (var (name, value) in initialValues)
        {
            SetObject(name, value);
        }
    }
}

/// <summary>Lua's conversions between values and C# types.</summary>
public static class LuaConvert
{
    public static bool ToBool(DynValue v) => v.Type switch
    {
        DataType.Boolean => v.Boolean,
        DataType.Number => v.Number != 0,
        DataType.String => string.Equals(v.String.Trim(), "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    public static double ToDouble(DynValue v) => v.Type switch
    {
        DataType.Number => v.Number,
        DataType.Boolean => v.Boolean ? 1 : 0,
        DataType.String => double.TryParse(v.String.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
        _ => 0,
    };

    public static int ToInt(DynValue v)
    {
        var d = ToDouble(v);
        return double.IsFinite(d) ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue) : 0;
    }

    public static string ToText(DynValue v) => v.Type switch
    {
        DataType.Nil or DataType.Void => "",
        DataType.String => v.String,
        DataType.Boolean => v.Boolean ? "true" : "false",
        DataType.Number => FormatNumber(v.Number),
        _ => v.ToPrintString(),
    };

    /// <summary>Lua's way of writing a number: integers without a fraction.</summary>
    public static string FormatNumber(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);

    internal static DynValue FromObject(object? value) => value switch
    {
        null => DynValue.Nil,
        bool b => DynValue.NewBoolean(b),
        string s => DynValue.NewString(s),
        int i => DynValue.NewNumber(i),
        long l => DynValue.NewNumber(l),
        float f => DynValue.NewNumber(f),
        double d => DynValue.NewNumber(d),
        _ => throw new ArgumentException($"A dialogue variable cannot hold a {value.GetType().Name}."),
    };

    /// <summary>The plain value of a Lua value (bool, double, string or null).</summary>
    internal static object? ToObject(DynValue v) => v.Type switch
    {
        DataType.Boolean => v.Boolean,
        DataType.Number => v.Number,
        DataType.String => v.String,
        _ => null,
    };
}
