using MoonSharp.Interpreter;

namespace Wandbound.Dialogue;

/// <summary>
/// The one Lua state of a game: a sandbox without io, os, file loading or debug, holding the
/// <c>Variable</c> table. Chunks are compiled once and called many times.
/// </summary>
public sealed class LuaEnvironment
{
    /// <summary>Modules a dialogue script may use: no io, os, load, loadfile, require or debug.</summary>
    public const CoreModules Sandbox = CoreModules.GlobalConsts | CoreModules.TableIterators | CoreModules.String
        | CoreModules.Table | CoreModules.Basic | CoreModules.Math | CoreModules.Bit32 | CoreModules.ErrorHandling
        | CoreModules.Metatables;

    private readonly Dictionary<string, DynValue> compiled = new(StringComparer.Ordinal);

    public LuaEnvironment()
    {
        Script = new Script(Sandbox);
        // The basic module still offers a few loaders; a dialogue line has no business with them.
        foreach (var name in new[] { "load", "loadsafe", "loadfile", "loadfilesafe", "dofile", "require", "print" })
        {
            Script.Globals[name] = DynValue.Nil;
        }

        Variable = new Table(Script);
        Script.Globals["Variable"] = Variable;
        Variables = new VariableTable(this);
    }

    public Script Script { get; }

    /// <summary>The Lua table "Variable" that holds the dialogue variables.</summary>
    public Table Variable { get; private set; }

    public VariableTable Variables { get; }

    /// <summary>Replaces the variable table with an empty one (the database reset fills it again).</summary>
    internal void ClearVariables()
    {
        Variable = new Table(Script);
        Script.Globals["Variable"] = Variable;
    }

    /// <summary>Compiles a chunk once; later calls with the same text reuse it.</summary>
    public DynValue Compile(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (!compiled.TryGetValue(code, out var fn))
        {
            fn = Script.LoadString(code);
            compiled[code] = fn;
        }

        return fn;
    }

    /// <summary>Runs a chunk of statements.</summary>
    public DynValue Run(string code) => Script.Call(Compile(code));

    /// <summary>Evaluates an expression ("Variable['x'] == 1").</summary>
    public DynValue Evaluate(string expression) => Run("return " + expression);

    /// <summary>Evaluates a condition; an empty condition holds.</summary>
    public bool IsTrue(string condition) => string.IsNullOrWhiteSpace(condition) || Evaluate(condition).CastToBool();

    /// <summary>Registers a function scripts can call by name with one text argument.</summary>
    public void RegisterFunction(string name, Action<string> function)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(function);
        Script.Globals[name] = DynValue.NewCallback((_, args) =>
        {
            var arg = args.Count > 0 ? LuaConvert.ToText(args[0]) : "";
            function(arg);
            return DynValue.Nil;
        }, name);
    }

    public bool IsRegistered(string name) => Script.Globals.Get(name).Type == DataType.ClrFunction;
}
