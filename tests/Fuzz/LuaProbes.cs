/*
 * Feeds Lua source texts to the fuzz tests as plain strings; nothing here runs them. LuaChunks
 * joins both arrays with its ordinary statements, puts each entry between "do" and "end", and may
 * then nest it in up to two wrappers, so an entry has to be a complete block on its own, with any
 * return as its last statement. Entries go into the wrappers as arguments of string.Format and not
 * as its pattern, so their braces stay single. LuaTrials.Run takes such a text, runs it in a fresh
 * engine, and then checks that ordinary dialogue still works.
 */
namespace Wandbound.Fuzz;

/// <summary>
/// Chunks a broken or hostile dialogue database could hold: each must fail as a Lua error within its
/// budget and leave the state as it was. Shared by the tests and the bench's trial run.
/// </summary>
internal static class LuaProbes
{
    /// <summary>
    /// Grouped by what a chunk tries to use up or reach. Many loops sit inside metamethods or
    /// library callbacks, so a limit that counts only the outer chunk's steps would miss them. The
    /// pcall and xpcall entries test that a script cannot swallow the stop and carry on: a function
    /// that calls itself twice through pcall would, with only a depth limit of 30, still make about
    /// 2^30 calls. The growth entries are short texts with huge results: doubling 'x' 40 times asks
    /// for 2^40 characters, and a thousand references to one 4,000,000-character string become
    /// 4,000,000,000 characters only in table.concat.
    /// </summary>
    public static readonly string[] Hostile =
    [
        // Loops.
        "while true do end",
        "repeat until false",
        "for i = 1, math.huge do end",
        "for i = 1, 1e300 do local x = i * 2 end",
        "::top:: goto top",
        "local t = setmetatable({}, {__index = function(t, k) return t[k] end}) return t.x",
        "local t = setmetatable({}, {__index = function(t, k) while true do end end}) return t.x",
        "local t = setmetatable({}, {__newindex = function() while true do end end}) t.x = 1",
        "local t = setmetatable({}, {__call = function() while true do end end}) t()",
        "local t = setmetatable({}, {__eq = function() while true do end end}) return t == setmetatable({}, getmetatable(t))",
        "local t = setmetatable({}, {__len = function() while true do end end}) return #t",
        "local t = setmetatable({}, {__concat = function() while true do end end}) return t .. 'x'",
        "return string.gsub('aaa', 'a', function() while true do end end)",
        "for w in string.gmatch('a b c', '%a') do while true do end end",
        "local t = {} for i = 1, 50 do t[i] = i end table.sort(t, function(a, b) while true do end end)",
        "return tostring(setmetatable({}, {__tostring = function() while true do end end}))",
        "return string.format('%s', setmetatable({}, {__tostring = function() while true do end end}))",
        "local co = 0 while true do co = co + 1 end",
        "local function f() return f() end return f()",
        "for k, v in pairs(setmetatable({}, {__pairs = function() while true do end end})) do end",
        "xpcall(function() while true do end end, function() while true do end end)",
        "local ok = true while ok do ok = pcall(error) or true end",

        // Recursion.
        "local function f() return 1 + f() end return f()",
        "local function f() f() end f()",
        "function g() return g() + 1 end return g()",
        "local function f(...) return f(1, ...) end return f()",
        "local function f(n) return f(n + 1) * 2 end return f(1)",
        "local function f() pcall(f) end f()",
        "local function f() pcall(f) pcall(f) end f()",
        "local function f() xpcall(f, f) end f()",
        "local function f() return select('#', pcall(f)) end return f()",
        "local m = {} m.__tostring = function(t) return tostring(setmetatable({}, m)) end return tostring(setmetatable({}, m))",
        "local m = {} m.__index = function(t, k) return setmetatable({}, m)[k] end return setmetatable({}, m).x",
        "local function f() return string.gsub('a', 'a', f) end return f()",
        "local function f(a, b) table.sort({3, 2, 1}, f) return a < b end table.sort({3, 2, 1}, f)",
        "local t = {} for i = 1, 30000 do t[i] = i end return table.unpack(t)",
        "local s = string.rep('a', 4000000) return string.byte(s, 1, -1)",
        "local function f(...) return f(...) end return f(table.unpack({1, 2, 3, 4, 5, 6, 7, 8}))",

        // Growth of texts and tables.
        "return string.rep('x', 2^31)",
        "return string.rep('x', 2^20, string.rep('y', 2^20))",
        "return ('x'):rep(1e10)",
        "local s = 'x' for i = 1, 40 do s = s .. s end return #s",
        "local s = 'xxxxxxxx' while true do s = s .. s end",
        "local s = string.rep('x', 4000000) return s .. s .. s .. s",
        "local t = {} local s = string.rep('x', 4000000) for i = 1, 1000 do t[i] = s end return table.concat(t)",
        "local t = {} for i = 1, 1e9 do t[i] = i end",
        "local t = {} for i = 1, 1e9 do t[#t + 1] = {} end",
        "local s = string.rep('a', 4000000) return s:gsub('a', 'bbbbbbbb')",
        "local s = string.rep('a', 100000) return s:gsub('.', '%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0%0')",
        "local s = string.rep('a', 100000) return s:upper():lower():reverse():rep(100)",
        "return string.find(string.rep('a', 5000), '.-.-.-.-b')",
        "return string.match(string.rep('a', 100000), '(.-)b')",
        "return string.find(string.rep('a', 300), '(a-)(a-)(a-)b')",
        "local s = string.rep('a', 100000) local n = 0 for w in s:gmatch('.-.-b') do n = n + 1 end return n",

        // Sandbox escapes.
        "return os.exit()",
        "return io.open('/etc/passwd')",
        "return load('return 1')()",
        "return loadstring('return 1')()",
        "return dofile('/etc/passwd')",
        "return require('os')",
        "return debug.getinfo(1)",
        "return loadfile('/etc/passwd')",
        "print('hello')",
        "return getmetatable('').__index.rep",
        "setmetatable(_G, nil) Variable = nil",
        "return coroutine.create(function() end)",
    ];

    /// <summary>Writes to the game's globals and library tables: each is refused with a Lua error.</summary>
    public static readonly string[] GlobalWrites =
    [
        "Variable = nil",
        "Variable = {}",
        "_G.Variable = nil",
        "_G['Variable'] = 5",
        "rawset(_G, 'Variable', nil)",
        "rawset(_G, 'Variable', {})",
        "setmetatable(Variable, {__newindex = function() end})",
        "setmetatable(Variable, {__index = function() while true do end end})",
        "SetQuestState = nil",
        "CurrentQuestState = function() return 'success' end",
        "ShowAlert = nil",
        "rawset(_G, 'SetQuestState', print)",
        "string = nil",
        "string.rep = function() return '' end",
        "string.format = nil",
        "table.concat = nil",
        "math.floor = nil",
        "tostring = nil",
        "pairs = nil",
        "pcall = nil",
        "error = nil",
        "_G = nil",
        "setmetatable = nil",
        "rawset = nil",
        "getmetatable('').__index = nil",
        "getmetatable('').__index.rep = nil",
        "setmetatable(_G, {})",
        "getmetatable(_G).__newindex = nil",
        "setmetatable(string, {})",
    ];
}
