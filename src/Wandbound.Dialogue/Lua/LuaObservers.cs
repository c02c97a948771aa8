using MoonSharp.Interpreter;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>When an observer's expression is checked.</summary>
public enum LuaWatchFrequency
{
    EveryUpdate = 0,
    EveryDialogueEntry = 1,
    EndOfConversation = 2,
}

/// <summary>
/// Observers on Lua expressions. Adding one evaluates the expression and remembers the result as text;
/// each check evaluates it again and, only when the text differs, remembers the new text and calls
/// the handler with the new value. The handler is never called at registration. Expressions are
/// compiled once and run on the Lua budget.
/// </summary>
public sealed class LuaObservers
{
    private readonly LuaEnvironment lua;
    private readonly List<Observer> observers = [];

    internal LuaObservers(LuaEnvironment lua) => this.lua = lua;

    public int Count => observers.Count;

    /// <summary>Adds an observer; an expression that does not compile logs an error and adds nothing.</summary>
    public void Add(string expression, LuaWatchFrequency frequency, Action<string, DynValue> handler)
    {
        ArgumentNullException.ThrowIfNull(expression);
        ArgumentNullException.ThrowIfNull(handler);
        try
        {
            lua.Compile("return " + expression);
        }
        catch (InterpreterException e)
        {
            Log.Error($"Dialogue: observer expression \"{expression}\" is not valid Lua: {e.DecoratedMessage ?? e.Message}");
            return;
        }

        var observer = new Observer(expression, frequency, handler);
        observer.Last = Evaluate(observer, out var value) ? LuaConvert.ToText(value) : null;
        observers.Add(observer);
    }

    /// <summary>Removes the observers on <paramref name="expression"/> with this handler (and frequency, when given).</summary>
    public void Remove(string expression, LuaWatchFrequency? frequency, Action<string, DynValue> handler)
    {
        foreach (var o in observers.ToArray())
        {
            if (o.Expression == expression && (frequency == null || o.Frequency == frequency) && o.Handler.Equals(handler))
            {
                o.Removed = true;
                observers.Remove(o);
            }
        }
    }

    public void Remove(string expression, Action<string, DynValue> handler) => Remove(expression, null, handler);

    /// <summary>Removes every observer.</summary>
    public void Clear()
    {
        foreach (var o in observers)
        {
            o.Removed = true;
        }

        observers.Clear();
    }

    /// <summary>Checks the observers of one frequency.</summary>
    public void Check(LuaWatchFrequency frequency)
    {
        if (observers.Count == 0)
        {
            return;
        }

        foreach (var o in observers.ToArray())
        {
            // A handler may remove other observers (or itself) while this runs.
            if (o.Removed || o.Frequency != frequency || !Evaluate(o, out var value))
            {
                continue;
            }

            var text = LuaConvert.ToText(value);
            if (text == o.Last)
            {
                continue;
            }

            o.Last = text;
            try
            {
                o.Handler(o.Expression, value);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Dialogue: observer handler of \"{o.Expression}\" failed: {e}");
            }
        }
    }

    private bool Evaluate(Observer o, out DynValue value)
    {
        try
        {
            value = lua.Evaluate(o.Expression);
            o.LastError = null;
            return true;
        }
        catch (InterpreterException e)
        {
            // Once per distinct failure, not once a frame.
            var message = e.DecoratedMessage ?? e.Message;
            if (message != o.LastError)
            {
                o.LastError = message;
                Log.Error($"Dialogue: observer expression \"{o.Expression}\" failed: {message}");
            }

            value = DynValue.Nil;
            return false;
        }
    }

    private sealed class Observer(string expression, LuaWatchFrequency frequency, Action<string, DynValue> handler)
    {
        public string Expression { get; } = expression;

        public LuaWatchFrequency Frequency { get; } = frequency;

        public Action<string, DynValue> Handler { get; } = handler;

        public string? Last { get; set; }

        public string? LastError { get; set; }

        public bool Removed { get; set; }
    }
}
