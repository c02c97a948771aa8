/*
 * Puts checks in front of MoonSharp's string and table functions, so that a single call is
 * measured before it does its work. Install swaps entries in the two library tables: rep and
 * concat get their own implementations, while find, match, gmatch and gsub keep the library's code
 * behind a cost estimate. A call over its limit throws ScriptRuntimeException before the large
 * result is built or the pattern is run. Install needs library tables that are already filled,
 * since it wraps the functions it finds there. ReadOnly is separate and builds a write-refusing
 * view of a table.
 */
using System.Text;
using MoonSharp.Interpreter;

namespace Wandbound.Dialogue;

/// <summary>
/// Replaces the library functions that can build a huge text or backtrack for ever in one call, where
/// the instruction budget cannot stop them, with bounded forms, and locks the game's globals.
/// </summary>
internal static class LuaSafeLibrary
{
    /// <summary>
    /// Serves both as the end of the refused-write message and as the __metatable value, which
    /// getmetatable returns in place of the real metatable and which makes setmetatable fail.
    /// </summary>
    public const string Locked = "locked by the game";

    /// <summary>
    /// The budget is passed as a function and asked inside each callback, so a call is held to the
    /// limits in force when it runs, not those at installation.
    /// </summary>
    public static void Install(Script script, Table stringLib, Table tableLib, Func<LuaBudget> budget)
    {
        stringLib["rep"] = DynValue.NewCallback((_, args) => Rep(args, budget().TextLength), "rep");
        tableLib["concat"] = DynValue.NewCallback((_, args) => Concat(args, budget().TextLength), "concat");
        foreach (var name in new[] { "find", "match", "gmatch", "gsub" })
        {
            // Fetched before the entry is overwritten, because the wrapper hands accepted calls on
            // to it.
            var original = stringLib.Get(name);
            if (original.Type != DataType.ClrFunction)
            {
                continue;
            }

            var isGsub = name == "gsub";
            stringLib[name] = DynValue.NewCallback((ctx, args) =>
            {
                var b = budget();
                CheckPattern(name, args, b.PatternWork);
                if (isGsub)
                {
                    CheckGsubGrowth(args, b.TextLength);
                }

                // IsMethodCall is passed along so that s:find(p) reaches the library function as
                // the same kind of call the script made.
                return original.Callback.Invoke(ctx, ToList(args), args.IsMethodCall);
            }, name);
        }

        // The string metatable's __index is the string library itself; keep scripts from reaching it.
        if (script.GetTypeMetatable(DataType.String) is { } stringMeta)
        {
            stringMeta["__metatable"] = Locked;
        }
    }

    /// <summary>A table that reads through to <paramref name="inner"/> and refuses every write.</summary>
    public static Table ReadOnly(Script script, Table inner, string name)
    {
        // The proxy itself stays empty. Lua consults __newindex only for keys the table lacks, so
        // copying entries into it would let scripts overwrite those entries.
        var proxy = new Table(script);
        var meta = new Table(script)
        {
            ["__index"] = inner,
            ["__newindex"] = DynValue.NewCallback((_, args) =>
                throw new ScriptRuntimeException($"'{name}.{Key(args)}' is {Locked}"), "__newindex"),
            ["__metatable"] = Locked,
        };
        proxy.MetaTable = meta;
        return proxy;
    }

    /// <summary>
    /// __newindex receives the table, the key and the value, so the key is at index 1.
    /// </summary>
    private static string Key(CallbackArguments args) => args.Count > 1 ? args[1].ToPrintString() : "?";

    private static List<DynValue> ToList(CallbackArguments args)
    {
        var list = new List<DynValue>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            list.Add(args[i]);
        }

        return list;
    }

    private static DynValue Rep(CallbackArguments args, int limit)
    {
        var s = args.AsType(0, "rep", DataType.String, false).String;
        var n = args.AsType(1, "rep", DataType.Number, false).Number;
        var sep = args.Count > 2 && args[2].IsNotNil() ? args.AsType(2, "rep", DataType.String, false).String : "";
        // Written as a negation so that NaN, which fails every comparison, also yields the empty
        // text, along with zero, negatives and fractions below 1.
        if (!(n >= 1))
        {
            return DynValue.NewString("");
        }

        // A fractional count is rounded down: "ab" repeated 3.7 times with "-" gives count 3 and
        // length 2*3 + 1*2 = 8. The sum is done in doubles, so a large count cannot wrap round an
        // int and slip under the limit.
        var count = Math.Floor(n);
        var length = (s.Length * count) + (sep.Length * (count - 1));
        if (length > limit)
        {
            throw new ScriptRuntimeException($"string.rep would build {length:0} characters; the limit is {limit}");
        }

        var sb = new StringBuilder((int)length);
        for (var i = 0; i < (int)count; i++)
        {
            if (i > 0)
            {
                sb.Append(sep);
            }

            sb.Append(s);
        }

        return DynValue.NewString(sb.ToString());
    }

    private static DynValue Concat(CallbackArguments args, int limit)
    {
        var t = args.AsType(0, "concat", DataType.Table, false).Table;
        var sep = args.Count > 1 && args[1].IsNotNil() ? args[1].CastToString() ?? throw new ScriptRuntimeException("bad argument #2 to 'concat' (string expected)") : "";
        var first = args.Count > 2 && args[2].IsNotNil() ? args.AsType(2, "concat", DataType.Number, false).Number : 1;
        var last = args.Count > 3 && args[3].IsNotNil() ? args.AsType(3, "concat", DataType.Number, false).Number : t.Length;
        // An empty table ends here with the default range 1 to 0.
        if (!double.IsFinite(first) || !double.IsFinite(last) || last < first)
        {
            return DynValue.NewString("");
        }

        // Checked apart from the text length, because empty items add no characters, and before
        // the range sizes the list.
        if (last - first > limit)
        {
            throw new ScriptRuntimeException($"table.concat of {last - first + 1:0} items; the limit is {limit}");
        }

        var parts = new List<string>((int)(last - first + 1));
        double length = 0;
        for (var i = (long)first; i <= (long)last; i++)
        {
            var v = t.RawGet((int)i);
            // Only texts and numbers can be joined; a gap in the range leaves null here and throws
            // below.
            var text = v is { Type: DataType.String or DataType.Number } ? v.CastToString() : null;
            if (text == null)
            {
                throw new ScriptRuntimeException($"invalid value (at index {i}) in table for 'concat'");
            }

            // The separator counts from the second item on: "ab" and "c" with ", " make 2, then 2
            // + 1 + 2 = 5.
            length += text.Length + (parts.Count > 0 ? sep.Length : 0);
            if (length > limit)
            {
                throw new ScriptRuntimeException($"table.concat would build more than {limit} characters");
            }

            parts.Add(text);
        }

        return DynValue.NewString(string.Join(sep, parts));
    }

    /// <summary>
    /// Estimates the worst-case matching work from the text length and the number of repeats,
    /// without running the pattern.
    /// </summary>
    private static void CheckPattern(string name, CallbackArguments args, double limit)
    {
        // Other argument shapes go on to the library function, which handles them itself.
        if (args.Count < 2 || args[0].Type is not (DataType.String or DataType.Number) || args[1].Type != DataType.String)
        {
            return;
        }

        var subject = args[0].CastToString() ?? "";
        var pattern = args[1].String;
        if (name == "find" && args.Count > 3 && args[3].CastToBool())
        {
            return; // a plain search does not backtrack
        }

        var quantifiers = 0;
        for (var i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] == '%')
            {
                // Skips the escaped character, so "%+" is not counted as a repeat.
                i++;
            }
            else if (pattern[i] == '[')
            {
                // A set is one class: its '-' makes a range, not a quantifier.
                i++;
                if (i < pattern.Length && pattern[i] == '^')
                {
                    i++;
                }

                // The first member is stepped over before looking for ']', because a ']' in that
                // place belongs to the set. In "[^a-z]+" the scan stops at the closing ']' and
                // only the '+' is counted.
                for (i++; i < pattern.Length && pattern[i] != ']'; i++)
                {
                    i += pattern[i] == '%' ? 1 : 0;
                }
            }
            else if (pattern[i] is '*' or '+' or '-' && i > 0)
            {
                quantifiers++;
            }
        }

        if (quantifiers == 0)
        {
            return; // a literal or class-only pattern is linear in the text
        }

        // Without '^' a match may start at each position, which adds one power. On 99 characters
        // "a*b*" is rated 100^3 = 1,000,000, but "^a*b*" only 100^2 = 10,000.
        var power = quantifiers + (pattern.StartsWith('^') ? 0 : 1);
        var work = Math.Pow(subject.Length + 1, power);
        if (work > limit)
        {
            throw new ScriptRuntimeException(
                $"string.{name}: the pattern '{Shorten(pattern)}' on a text of {subject.Length} characters could backtrack too long");
        }
    }

    private static void CheckGsubGrowth(CallbackArguments args, int limit)
    {
        if (args.Count < 3 || args[2].Type is not (DataType.String or DataType.Number))
        {
            return; // a function or table replacement runs as Lua and is counted there
        }

        var subject = args[0].CastToString() ?? "";
        var replacement = args[2].CastToString() ?? "";
        // A pattern can match the empty text at each position and at the end, hence length + 1;
        // the optional fourth argument can only lower that.
        var matches = args.Count > 3 && args[3].Type == DataType.Number ? Math.Min(args[3].Number, subject.Length + 1) : subject.Length + 1;
        // Each %0..%9 repeats a capture, and the captures of all matches together are at most the subject.
        var references = 0;
        for (var i = 0; i < replacement.Length - 1; i++)
        {
            if (replacement[i] == '%')
            {
                // Characters are taken in pairs after '%', so "%%1" holds an escaped percent sign
                // and no reference.
                references += char.IsAsciiDigit(replacement[i + 1]) ? 1 : 0;
                i++;
            }
        }

        // An upper bound, not the exact size: "abc" with replacement "<%0>" is rated 3 + 4*4 + 1*3
        // = 22.
        if (subject.Length + (Math.Max(0, matches) * replacement.Length) + ((double)references * subject.Length) > limit)
        {
            throw new ScriptRuntimeException($"string.gsub could build more than {limit} characters");
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
