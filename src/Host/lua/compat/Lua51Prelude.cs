/*
 * Install runs one Lua chunk that writes a missing name with rawget and rawset, so metatables on
 * the target tables play no part. getfenv, setfenv and module all rest on envindex, which finds a
 * function's _ENV upvalue, and on setenv, which joins that upvalue to a fresh one; a function
 * without _ENV has its environment recorded in a weak table that getfenv alone consults. That
 * table and the set of wrappers already made live in the Lua registry, so a later run on the same
 * state finds them. The cjson tables are looked up once, during the run, so a module loaded
 * afterwards keeps its own decode.
 */
namespace Tessarin;

/// <summary>
/// Restores the Lua 5.1 names that scripts written for 5.1 still use, on a Lua 5.4 state. Names
/// already present are left alone, so installing twice changes nothing. Environments of Lua
/// functions are their "_ENV" upvalue; cjson's decode (the loaded modules and the global) is
/// wrapped so integral numbers come back as integers.
/// </summary>
public static class Lua51Prelude
{
    /// <summary>
    /// Doubled quotes are one quote in Lua. In resolve, level 1 becomes getinfo(3): 1 is resolve, 2
    /// is getfenv or setfenv, 3 their caller, so an extra function between them would shift the
    /// result. In integral, a decoded 5.0 becomes 5 and 2.5 stays, as does 9007199254740992.0,
    /// which equals LIMIT and fails the strict comparison. It rewrites tables in place while next
    /// walks them, which Lua allows because just existing keys are assigned. fixmodule also wraps
    /// cjson.new, so instances made later get the same decode, and the ours set stops a wrapper
    /// from being wrapped again.
    /// </summary>
    private const string Source = @"
local G = _G
local debug, package, string, table, math = debug, package, string, table, math
local type, error, rawget, rawset, next, pairs, select, load = type, error, rawget, rawset, next, pairs, select, load
local getmetatable, setmetatable, collectgarbage = getmetatable, setmetatable, collectgarbage
local getinfo, getupvalue, upvaluejoin = debug.getinfo, debug.getupvalue, debug.upvaluejoin

local registry = debug.getregistry()
local state = registry['orvenkit.lua51'] or {}
registry['orvenkit.lua51'] = state
-- Functions this prelude made, so a second install wraps nothing twice.
state.ours = state.ours or setmetatable({}, { __mode = 'k' })
-- Environments given to functions that read no global (they have no _ENV to hold one).
state.envs = state.envs or setmetatable({}, { __mode = 'k' })
local ours, envs = state.ours, state.envs

local function define(t, name, value)
  if rawget(t, name) == nil then rawset(t, name, value) end
end

define(G, 'unpack', table.unpack)
define(G, 'loadstring', function(s, chunkname) return load(s, chunkname) end)
define(G, 'gcinfo', function() return math.floor(collectgarbage('count')) end)

define(table, 'getn', function(t)
  if type(t) ~= 'table' then error(""bad argument #1 to 'getn' (table expected, got "" .. type(t) .. "")"", 2) end
  return #t
end)
define(table, 'maxn', function(t)
  if type(t) ~= 'table' then error(""bad argument #1 to 'maxn' (table expected, got "" .. type(t) .. "")"", 2) end
  local max = 0
  for k in next, t do
    if type(k) == 'number' and k > max then max = k end
  end
  return max
end)
define(table, 'foreach', function(t, f)
  for k, v in pairs(t) do
    local r = f(k, v)
    if r ~= nil then return r end
  end
end)
define(table, 'foreachi', function(t, f)
  for i = 1, #t do
    local r = f(i, t[i])
    if r ~= nil then return r end
  end
end)

define(math, 'pow', function(x, y) return x ^ y end)
define(math, 'mod', math.fmod)
define(math, 'log10', function(x) return math.log(x, 10) end)
define(math, 'atan2', function(y, x) return math.atan(y, x) end)
define(math, 'cosh', function(x) return (math.exp(x) + math.exp(-x)) / 2 end)
define(math, 'sinh', function(x) return (math.exp(x) - math.exp(-x)) / 2 end)
define(math, 'tanh', function(x) local a, b = math.exp(x), math.exp(-x) return (a - b) / (a + b) end)
define(math, 'ldexp', function(m, e) return m * 2.0 ^ e end)
define(math, 'frexp', function(x)
  if x == 0 or x ~= x or x == math.huge or x == -math.huge then return x, 0 end
  local e = math.floor(math.log(math.abs(x), 2)) + 1
  local m = x / 2.0 ^ e
  if math.abs(m) >= 1 then m, e = m / 2, e + 1 elseif math.abs(m) < 0.5 then m, e = m * 2, e - 1 end
  return m, e
end)

define(string, 'gfind', string.gmatch)
define(package, 'loaders', package.searchers)

-- The upvalue that holds a Lua function's environment, if it reads globals at all.
local function envindex(f)
  local i = 1
  while true do
    local name = getupvalue(f, i)
    if name == nil then break end
    if name == '_ENV' then return i end
    i = i + 1
  end
  -- A main chunk's only upvalue is its _ENV, even when debug names were stripped.
  if i > 1 and getinfo(f, 'S').what == 'main' then return 1 end
  return nil
end

-- The function a level names (1 = the caller of getfenv/setfenv); nil for level 0.
local function resolve(f, fname)
  if type(f) == 'function' then return f end
  if f == nil then f = 1 end
  if math.type(f) ~= 'integer' or f < 0 then
    error(""bad argument #1 to '"" .. fname .. ""' (function or non-negative level expected)"", 3)
  end
  if f == 0 then return nil end
  local info = getinfo(f + 2, 'f')
  if info == nil then error(""bad argument #1 to '"" .. fname .. ""' (invalid level)"", 3) end
  return info.func
end

local function setenv(f, t)
  local i = envindex(f)
  if i then
    -- A fresh upvalue for f alone: other functions that shared its _ENV keep theirs, as in 5.1.
    upvaluejoin(f, i, function() return t end, 1)
  else
    envs[f] = t
  end
end

define(G, 'getfenv', function(f)
  local fn = resolve(f, 'getfenv')
  if fn == nil or getinfo(fn, 'S').what == 'C' then return G end
  local i = envindex(fn)
  if i == nil then return envs[fn] or G end
  local _, env = getupvalue(fn, i)
  return env
end)

define(G, 'setfenv', function(f, t)
  if type(t) ~= 'table' then
    error(""bad argument #2 to 'setfenv' (table expected, got "" .. type(t) .. "")"", 2)
  end
  local fn = resolve(f, 'setfenv')
  if fn == nil then error(""'setfenv' cannot replace the global environment (level 0) in Lua 5.4"", 2) end
  if getinfo(fn, 'S').what == 'C' then error(""'setfenv' cannot change the environment of a C function"", 2) end
  setenv(fn, t)
  return fn
end)

local function findtable(root, name)
  local t = root
  for part in string.gmatch(name, '[^%.]+') do
    local v = rawget(t, part)
    if v == nil then
      v = {}
      rawset(t, part, v)
    elseif type(v) ~= 'table' then
      return nil
    end
    t = v
  end
  return t
end

define(G, 'module', function(name, ...)
  if type(name) ~= 'string' then
    error(""bad argument #1 to 'module' (string expected, got "" .. type(name) .. "")"", 2)
  end
  local m = package.loaded[name]
  if type(m) ~= 'table' then
    m = findtable(G, name)
    if m == nil then error(""name conflict for module '"" .. name .. ""'"", 2) end
    package.loaded[name] = m
  end
  if m._NAME == nil then
    m._M, m._NAME, m._PACKAGE = m, name, string.match(name, '^(.*%.)') or ''
  end
  local caller = getinfo(2, 'fS')
  if caller and caller.what ~= 'C' then setenv(caller.func, m) end
  -- require hands the file name on as a second argument: only functions are options.
  for i = 1, select('#', ...) do
    local option = select(i, ...)
    if type(option) == 'function' then option(m) end
  end
end)

define(package, 'seeall', function(m)
  if type(m) ~= 'table' then error(""bad argument #1 to 'seeall' (table expected, got "" .. type(m) .. "")"", 2) end
  local mt = getmetatable(m)
  if mt == nil then
    mt = {}
    setmetatable(m, mt)
  end
  mt.__index = G
end)

-- cjson reads every number as a float; below 2^53 an integral float is exactly the integer the
-- text held, above that the text may have been rounded, so it stays a float.
local LIMIT = 2.0 ^ 53
local function integral(v)
  if math.type(v) == 'float' then
    if v == math.floor(v) and v > -LIMIT and v < LIMIT then return math.tointeger(v) end
  elseif type(v) == 'table' then
    for k, x in next, v do
      if math.type(x) == 'float' then rawset(v, k, integral(x))
      elseif type(x) == 'table' then integral(x) end
    end
  end
  return v
end

local fixmodule
local function fixdecode(decode)
  if ours[decode] then return decode end
  local f = function(...)
    local v, err = decode(...)
    if v == nil then return v, err end
    return integral(v)
  end
  ours[f] = true
  return f
end

fixmodule = function(cjson)
  if type(cjson) ~= 'table' then return end
  local decode, new = rawget(cjson, 'decode'), rawget(cjson, 'new')
  if type(decode) == 'function' then rawset(cjson, 'decode', fixdecode(decode)) end
  if type(new) == 'function' and not ours[new] then
    local f = function(...)
      local instance = new(...)
      fixmodule(instance)
      return instance
    end
    ours[f] = true
    rawset(cjson, 'new', f)
  end
end

fixmodule(package.loaded['cjson'])
fixmodule(package.loaded['cjson.safe'])
fixmodule(rawget(G, 'cjson'))
";

    /// <summary>Installs the names into the state's globals; run after the C modules are open.</summary>
    public static void Install(KeraLua.Lua state)
    {
        // Remembered before anything is pushed, so the caller's stack keeps its height whether the
        // chunk runs, fails to compile or raises an error. The debug, package, string, table and
        // math libraries must be open by now: the chunk reads debug.getregistry almost at once,
        // and without it the run fails and Install throws.
        int top = state.GetTop();
        try
        {
            // The second test runs only if the first passed, so PCall never meets an error message
            // in place of a function. Whichever step fails, its message is on top of the stack,
            // and one ToString(-1) serves both. The call takes no arguments and returns nothing,
            // as the chunk works through globals and the registry. The leading = in the chunk name
            // makes Lua print it as it stands, so errors begin with lua51prelude and a line within
            // Source. Names defined before a failing line stay defined.
            if (state.LoadString(Source, "=lua51prelude") != KeraLua.LuaStatus.OK
                || state.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
                throw new InvalidOperationException("Lua 5.1 prelude: " + state.ToString(-1, false));
        }
        finally
        {
            // Drops the error message, if there is one. The exception text was already copied into
            // a host string by then, so clearing the stack does not lose it.
            state.SetTop(top);
        }
    }
}
