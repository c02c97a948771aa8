using System.Diagnostics;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Debugging;

namespace Wandbound.Dialogue;

/// <summary>
/// What one call of a dialogue chunk may spend. A chunk past any of these is stopped with an error;
/// the shipped conditions and scripts use a few dozen instructions.
/// </summary>
internal sealed record LuaBudget
{
    /// <summary>Lua instructions per call, counting those run inside library calls (sort, gsub, pcall).</summary>
    public int Instructions { get; init; } = 100_000;

    /// <summary>
    /// Wall time per call, a backstop behind the instruction count (which alone holds a call to a few
    /// ms): only looked at once a call has run <see cref="TimeCheckAfter"/> instructions, and wide enough
    /// that a busy machine or a pause of the collector never stops an ordinary chunk.
    /// </summary>
    public TimeSpan Time { get; init; } = TimeSpan.FromMilliseconds(50);

    public int TimeCheckAfter { get; init; } = 10_000;

    /// <summary>Bytes the call may allocate, strings and tables together.</summary>
    public long Bytes { get; init; } = 64L << 20;

    /// <summary>Longest text string.rep, table.concat and string.gsub may build.</summary>
    public int TextLength { get; init; } = 4 << 20;

    /// <summary>
    /// Upper bound of a pattern match's backtracking, estimated as (subject length + 1) to the power of
    /// the pattern's quantifiers (plus one when it is not anchored). Lua's matcher cannot be interrupted.
    /// </summary>
    public double PatternWork { get; init; } = 4e6;

    /// <summary>
    /// Bytes of the thread's stack a call may take. Library functions that call back into Lua (gsub,
    /// sort, tostring) nest the interpreter on the machine stack, which must never overflow.
    /// </summary>
    public int StackBytes { get; init; } = 256 << 10;

    public static LuaBudget Default { get; } = new();
}

/// <summary>
/// Counts the instructions of a call through the interpreter's debugger hook, which it asks before every
/// instruction, nested calls from library functions included. Once a limit is passed the call is
/// tripped for good: every further instruction raises the error again, so a pcall cannot swallow it.
/// </summary>
internal sealed class BudgetWatch : IDebugger
{
    private static readonly DebuggerAction RunAction = new() { Action = DebuggerAction.ActionType.Run };

    private LuaBudget budget = LuaBudget.Default;
    private long instructions;
    private long startTicks;
    private long startBytes;
    private long timeLimitTicks;
    private nint stackStart;

    public string? Tripped { get; private set; }

    public LuaBudget Budget
    {
        get => budget;
        set => budget = value ?? LuaBudget.Default;
    }

    public void Begin()
    {
        instructions = 0;
        Tripped = null;
        startTicks = Stopwatch.GetTimestamp();
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        timeLimitTicks = (long)(budget.Time.TotalSeconds * Stopwatch.Frequency);
        stackStart = StackPosition();
    }

    private static unsafe nint StackPosition()
    {
        byte here = 0;
        return (nint)(&here);
    }

    public long Instructions => instructions;

    public bool IsPauseRequested()
    {
        if (Tripped != null)
        {
            return true;
        }

        if (++instructions > budget.Instructions)
        {
            Tripped = $"ran past its budget of {budget.Instructions} instructions";
        }
        else if (GC.GetAllocatedBytesForCurrentThread() - startBytes > budget.Bytes)
        {
            Tripped = $"ran past its budget of {budget.Bytes >> 20} MB of memory";
        }
        else if (Math.Abs(stackStart - StackPosition()) > budget.StackBytes)
        {
            Tripped = "nested library calls too deeply";
        }
        else if (instructions >= budget.TimeCheckAfter && (instructions & 1023) == 0
            && Stopwatch.GetTimestamp() - startTicks > timeLimitTicks)
        {
            Tripped = $"ran past its budget of {budget.Time.TotalMilliseconds:0.#} ms";
        }

        return Tripped != null;
    }

    public DebuggerAction GetAction(int ip, SourceRef sourceref) =>
        Tripped != null ? throw new ScriptRuntimeException(Tripped) : RunAction;

    public DebuggerCaps GetDebuggerCaps() => DebuggerCaps.CanDebugByteCode;

    public void SetDebugService(DebugService debugService)
    {
    }

    public void SetSourceCode(SourceCode sourceCode)
    {
    }

    public void SetByteCode(string[] byteCode)
    {
    }

    public bool SignalRuntimeException(ScriptRuntimeException ex) => false;

    public void SignalExecutionEnded()
    {
    }

    public void Update(WatchType watchType, IEnumerable<WatchItem> items)
    {
    }

    public List<DynamicExpression> GetWatchItems() => [];

    public void RefreshBreakpoints(IEnumerable<SourceRef> refs)
    {
    }
}
