using MoonSharp.Interpreter;

namespace Wandbound.Dialogue;

/// <summary>
/// The one Lua state of a game: a sandbox without io, os, file loading or debug, holding the
/// <c>Variable</c> table. Chunks are compiled once and called many times. Every call runs on a
/// <see cref="LuaBudget"/>; the game's globals (<c>Variable</c>, the libraries, the registered
/// functions) cannot be replaced by a script.
/// </summary>
internal sealed class LuaEnvironment
{
    /// <summary>Modules a dialogue script may use: no io, os, load, loadfile, require or debug.</summary>
    public const CoreModules Sandbox = CoreModules.GlobalConsts | CoreModules.TableIterators | CoreModules.String
        | CoreModules.Table | CoreModules.Basic | CoreModules.Math | CoreModules.Bit32 | CoreModules.ErrorHandling
        | CoreModules.Metatables;

    private static readonly string[] Removed = ["load", "loadsafe", "loadfile", "loadfilesafe", "dofile", "require", "print"];

    private readonly Dictionary<string, DynValue> compiled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DynValue> conditions = new(StringComparer.Ordinal);
    private readonly List<(string Name, Func<CallbackArguments, DynValue> Function)> registered = [];
    private readonly BudgetWatch watch = new();
    private const int MaxPcallDepth = 200;

    private Table engineGlobals = null!;
    private Table pcallState = null!;
    private int depth;

    public LuaEnvironment()
    {
        Build();
        Variables = new VariableTable(this);
    }

    /// <summary>
    /// The interpreter (replaced when the state is rebuilt). Give scripts functions through
    /// <see cref="RegisterFunction"/> or <see cref="RegisterCallback"/>: a value written straight into its
    /// globals is neither locked nor kept by a rebuild.
    /// </summary>
    public Script Script { get; private set; } = null!;

    /// <summary>The Lua table "Variable" that holds the dialogue variables.</summary>
    public Table Variable { get; private set; } = null!;

    public VariableTable Variables { get; }

    /// <summary>What one call may spend.</summary>
    public LuaBudget Budget
    {
        get => watch.Budget;
        set => watch.Budget = value;
    }

    /// <summary>How many times the state had to be rebuilt after a chunk broke the interpreter's stacks.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Replaces the variable table with an empty one (the database reset fills it again).</summary>
    internal void ClearVariables() => SetVariableTable(NewVariableTable());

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

    /// <summary>The syntax error of a chunk, or null when it compiles; compiling runs nothing.</summary>
    public static string? SyntaxError(string code)
    {
        try
        {
            new Script(CoreModules.None).LoadString(code);
            return null;
        }
        catch (SyntaxErrorException e)
        {
            return e.DecoratedMessage ?? e.Message;
        }
    }

    /// <summary>Runs a chunk of statements.</summary>
    public DynValue Run(string code) => Call(Compile(code));

    /// <summary>Evaluates an expression ("Variable['x'] == 1").</summary>
    public DynValue Evaluate(string expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        if (!conditions.TryGetValue(expression, out var fn))
        {
            fn = Compile("return " + expression);
            conditions[expression] = fn;
        }

        return Call(fn);
    }

    /// <summary>Evaluates a condition; an empty condition holds.</summary>
    public bool IsTrue(string condition) => string.IsNullOrWhiteSpace(condition) || Evaluate(condition).CastToBool();

    /// <summary>
    /// Calls a compiled chunk on the budget. A chunk past its budget, or one that breaks the interpreter
    /// (its value stack overflows), throws a <see cref="ScriptRuntimeException"/>; in the second case
    /// the state is rebuilt first with the same variables, so later chunks run as before.
    /// </summary>
    public DynValue Call(DynValue function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var outermost = depth == 0;
        if (outermost)
        {
            watch.Begin();
        }

        depth++;
        try
        {
            var result = Script.Call(function);
            return watch.Tripped is { } tripped ? throw new ScriptRuntimeException(tripped) : result;
        }
        catch (InterpreterException) when (outermost && watch.Tripped != null)
        {
            // The unwinding skipped the pcalls' own bookkeeping.
            pcallState["depth"] = 0;
            throw;
        }
        catch (InterpreterException)
        {
            throw;
        }
        catch (Exception e) when (outermost)
        {
            Rebuild();
            throw new ScriptRuntimeException($"the chunk broke the Lua interpreter ({e.GetType().Name}); the Lua state was rebuilt");
        }
        finally
        {
            depth--;
        }
    }

    /// <summary>Registers a function scripts can call by name with one text argument.</summary>
    public void RegisterFunction(string name, Action<string> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        RegisterCallback(name, args =>
        {
            function(args.Count > 0 ? LuaConvert.ToText(args[0]) : "");
            return DynValue.Nil;
        });
    }

    /// <summary>Registers a function of the game; scripts can call it but not replace it.</summary>
    public void RegisterCallback(string name, Func<CallbackArguments, DynValue> function)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(function);
        registered.RemoveAll(r => r.Name == name);
        registered.Add((name, function));
        SetEngineGlobal(name, function);
    }

    public bool IsRegistered(string name) => engineGlobals.RawGet(name)?.Type == DataType.ClrFunction;

    private void SetEngineGlobal(string name, Func<CallbackArguments, DynValue> function)
    {
        engineGlobals[name] = DynValue.NewCallback((_, args) =>
        {
            try
            {
                return function(args);
            }
            catch (Exception e) when (e is not InterpreterException)
            {
                // The game's fault is reported as the calling chunk's error; the state stays whole.
                throw new ScriptRuntimeException($"{name} failed: {e.Message}");
            }
        }, name);
    }

    private void Build()
    {
        Script = new Script(Sandbox);
        Script.AttachDebugger(watch);
        Script.DebuggerEnabled = true;
        var globals = Script.Globals;
        foreach (var name in Removed)
        {
            globals[name] = DynValue.Nil;
        }

        LuaSafeLibrary.Install(Script, globals.Get("string").Table, globals.Get("table").Table, () => watch.Budget);

        // The built-in xpcall calls its handler again for the handler's own error, without end once the
        // budget is tripped; this one calls it once, after the failed call has unwound.
        // pcall is bounded in nesting: a tripped budget unwinds one pcall at a time, each a thrown
        // exception, and thousands of them would take seconds.
        watch.Begin();
        pcallState = new Table(Script) { ["depth"] = 0 };
        globals["pcall"] = Script.Call(Script.LoadString($$"""
            local state, pcall, pack, unpack, error = ...
            return function(f, ...)
              local depth = state.depth
              if depth >= {{MaxPcallDepth}} then error("pcall nests more than {{MaxPcallDepth}} deep", 0) end
              state.depth = depth + 1
              local r = pack(pcall(f, ...))
              state.depth = depth
              return unpack(r, 1, r.n)
            end
            """), pcallState, globals.Get("pcall"), globals.Get("table").Table.Get("pack"), globals.Get("table").Table.Get("unpack"), globals.Get("error"));
        globals["xpcall"] = Script.DoString("""
            local pcall, pack, unpack = pcall, table.pack, table.unpack
            return function(f, handler, ...)
              local r = pack(pcall(f, ...))
              if r[1] then return unpack(r, 1, r.n) end
              return false, handler(r[2])
            end
            """);

        // The built-in sort calls the comparison from the runtime's own sort, which rethrows a tripped
        // budget as a new error at every level of nesting; a merge sort in Lua runs on the budget alone.
        globals.Get("table").Table["sort"] = Script.DoString("""
            local function less(a, b) return a < b end
            return function(t, lt)
              lt = lt or less
              local n = #t
              local a, b = {}, {}
              for i = 1, n do a[i] = t[i] end
              local width = 1
              while width < n do
                local i = 1
                while i <= n do
                  local mid, hi = math.min(i + width, n + 1), math.min(i + 2 * width, n + 1)
                  local l, r, k = i, mid, i
                  while l < mid and r < hi do
                    if lt(a[r], a[l]) then b[k] = a[r] r = r + 1 else b[k] = a[l] l = l + 1 end
                    k = k + 1
                  end
                  while l < mid do b[k] = a[l] l = l + 1 k = k + 1 end
                  while r < hi do b[k] = a[r] r = r + 1 k = k + 1 end
                  i = i + 2 * width
                end
                a, b = b, a
                width = width * 2
              end
              for i = 1, n do t[i] = a[i] end
            end
            """);

        // Every name the game provides moves to a table behind the globals: reads find it, writes are refused.
        engineGlobals = new Table(Script);
        foreach (var pair in globals.Pairs.ToList())
        {
            var value = pair.Value.Type == DataType.Table && pair.Value.Table != globals
                ? DynValue.NewTable(LuaSafeLibrary.ReadOnly(Script, pair.Value.Table, pair.Key.ToPrintString()))
                : pair.Value;
            engineGlobals[pair.Key] = value;
            globals[pair.Key] = DynValue.Nil;
        }

        var rawset = engineGlobals.Get("rawset");
        engineGlobals["rawset"] = DynValue.NewCallback((ctx, args) =>
        {
            if (args.Count > 1 && args[0].Type == DataType.Table && args[0].Table == Script.Globals && IsEngineName(args[1]))
            {
                throw new ScriptRuntimeException($"'{args[1].ToPrintString()}' is {LuaSafeLibrary.Locked}");
            }

            return rawset.Callback.Invoke(ctx, [.. Enumerable.Range(0, args.Count).Select(i => args[i])], args.IsMethodCall);
        }, "rawset");

        globals.MetaTable = new Table(Script)
        {
            ["__index"] = engineGlobals,
            ["__newindex"] = DynValue.NewCallback((_, args) =>
            {
                if (IsEngineName(args[1]))
                {
                    throw new ScriptRuntimeException($"'{args[1].ToPrintString()}' is {LuaSafeLibrary.Locked}");
                }

                args[0].Table.Set(args[1], args[2]);
                return DynValue.Nil;
            }, "__newindex"),
            ["__metatable"] = LuaSafeLibrary.Locked,
        };

        SetVariableTable(NewVariableTable());
        foreach (var (name, function) in registered)
        {
            SetEngineGlobal(name, function);
        }
    }

    private bool IsEngineName(DynValue key) => engineGlobals.RawGet(key) is { } v && v.IsNotNil();

    private Table NewVariableTable() =>
        new(Script) { MetaTable = new Table(Script) { ["__metatable"] = LuaSafeLibrary.Locked } };

    private void SetVariableTable(Table table)
    {
        Variable = table;
        engineGlobals["Variable"] = table;
    }

    // A blown value stack leaves the interpreter unusable; a fresh state with the same plain variables
    // lets the game go on. Values a fresh state cannot share (tables, functions) are dropped.
    private void Rebuild()
    {
        var values = Variable.Pairs
            .Where(static p => p.Key.Type == DataType.String && p.Value.Type is DataType.Boolean or DataType.Number or DataType.String)
            .Select(static p => (p.Key.String, LuaConvert.ToObject(p.Value)))
            .ToList();
        compiled.Clear();
        conditions.Clear();
        Build();
        foreach (var (name, value) in values)
        {
            Variable.Set(name, LuaConvert.FromObject(value));
        }

        Rebuilds++;
        Wandbound.Runtime.Log.Error($"Dialogue: a Lua chunk broke the interpreter; the Lua state was rebuilt with {values.Count} variables.");
    }
}
