using CsCheck;

namespace Wandbound.Fuzz;

/// <summary>
/// Chunks built from the hostile probes, ordinary statements and the library calls that call back
/// into Lua, nested in one another: what a mutated database could make of its scripts.
/// </summary>
internal static class LuaChunks
{
    private static readonly string[] Ordinary =
    [
        "Variable['a'] = 1",
        "Variable['n'] = (Variable['n'] or 0) + 1",
        "local x = string.rep('ab', 3) .. tostring(#'xyz')",
        "SetQuestState('Kadonnut avain', 'active')",
        "local s = CurrentQuestState('Kadonnut avain')",
        "return Variable['current_chapter'] == 1",
        "error('broken line')",
        "local t = {3, 1, 2} table.sort(t)",
        "ShowAlert('hei')",
    ];

    private static readonly string[] Wrappers =
    [
        "pcall(function() {0} end)",
        "xpcall(function() {0} end, function(e) return e end)",
        "local function f() {0} end f()",
        "for i = 1, 3 do {0} end",
        "while true do {0} end",
        "string.gsub('abc', '.', function() {0} end)",
        "local _ = tostring(setmetatable({{}}, {{__tostring = function() {0} return '' end}}))",
        "table.sort({{3, 1, 2}}, function(a, b) {0} return a < b end)",
        "local t = setmetatable({{}}, {{__index = function() {0} end}}) local _ = t.x",
        "local co = 0 repeat co = co + 1 {0} until co > 2",
    ];

    private static Gen<string> Atom { get; } =
        Gen.OneOf(LuaProbes.Hostile.Concat(LuaProbes.GlobalWrites).Concat(Ordinary).ToArray()).Select(static a => "do " + a + " end");

    private static Gen<string> Wrapped { get; } =
        Gen.Int[0, 2].SelectMany(levels => Atom.SelectMany(atom => Gen.OneOf(Wrappers).Array[levels].Select(ws =>
            ws.Aggregate(atom, static (inner, w) => string.Format(System.Globalization.CultureInfo.InvariantCulture, w, inner)))));

    /// <summary>One to three statements, each an atom in up to two wrappers.</summary>
    public static Gen<string> Any { get; } = Gen.Int[1, 3].SelectMany(n => Wrapped.Array[n]).Select(static parts => string.Join("\n", parts));

    /// <summary>The same chunks from the same seed.</summary>
    public static IEnumerable<string> Sample(int count, ulong seed)
    {
        var pcg = new PCG(2, seed);
        for (var i = 0; i < count; i++)
        {
            yield return Any.Generate(pcg, null, out _);
        }
    }
}
