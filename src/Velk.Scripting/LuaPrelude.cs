/*
 * Holds, as one string, the Lua chunk that prepares a state for scripts and hands helpers back to
 * the host. Host failures travel as values: a host function answers the ERR marker and a message,
 * and check, wrap or a metatable accessor turns that pair into a Lua error, so the raise starts in
 * Lua and not in a managed frame. Hook failures take another path, where error_raiser finds its
 * function and message in the pending table under the running thread. LuaTableRef.CallMethod
 * requests call_method by that name and reads its leading boolean, so key and result order must
 * stay in step with the C# side.
 */
namespace Velk.Scripting;

/// <summary>
/// The Lua half of the bridge, run once when a state is made. It receives the error marker and
/// the raw host functions it needs, installs the sandbox (text-only loading, our searcher as the
/// only file searcher, no file access), the compatibility names, the vector metatables and the
/// routine helpers, and returns the helper table the host keeps in the registry.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// Locals such as rawload and rawtostring must capture the built-ins before the globals are
    /// replaced, or the wrappers would call themselves. In load, select('#', ...) tells an explicit
    /// nil environment from an absent one, and the mode is "t" whatever the script passed. Class
    /// reads try methods before getters and give nil for an unknown key, while unknown writes
    /// raise; static_table instead stores new keys with rawset, after which __index no longer fires
    /// for them. Vector __mul checks its left operand, so both 2 * v and v * 2 scale. error_raiser
    /// clears its pending entry before raising, so one failure raises at most once.
    /// </summary>
    public const string Source = """
local ERR, host = ...
local error, select, rawequal, rawset, type, setmetatable, getmetatable = error, select, rawequal, rawset, type, setmetatable, getmetatable
local sformat, mtype, tconcat = string.format, math.type, table.concat
local yield = coroutine.yield

-- The raw host functions of this prelude never raise: on failure they answer (ERR, message)
-- and this raises for them, entirely inside Lua. Level 2 names the script line of the call.
local function check(...)
  if rawequal((...), ERR) then error((select(2, ...)), 2) end
  return ...
end
local function wrap(f)
  return function(...) return check(f(...)) end
end

-- Loading: text chunks only.
local rawload = load
load = function(chunk, chunkname, mode, ...)
  if select('#', ...) > 0 then return rawload(chunk, chunkname, "t", (...)) end
  return rawload(chunk, chunkname, "t")
end
loadstring = function(s, chunkname) return rawload(s, chunkname, "t") end
loadfile = nil

local hostload = host.load
dofile = function(name)
  local f = check(hostload(name))
  return f()
end

-- Modules: preloaded ones, then our loader; nothing else.
local preload_searcher = package.searchers[1]
local hostsearch = host.search
local function loader_searcher(name)
  local a, b = check(hostsearch(name))
  return a, b
end
package.searchers = { preload_searcher, loader_searcher }
package.path = ""
package.cpath = ""
package.loadlib = nil
package.searchpath = nil

-- Text of numbers as the scripts' interpreter wrote it: floats with 14 significant digits,
-- so an integral float reads "3", never "3.0".
local rawtostring = tostring
tostring = function(v)
  if mtype(v) == "float" then return sformat("%.14g", v) end
  return rawtostring(v)
end
local hostprint = host.print
print = function(...)
  local n = select('#', ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  hostprint(tconcat(t, "\t"))
end

-- Lua 5.1 names.
unpack = table.unpack
table.getn = function(t) return #t end
math.pow = function(a, b) return a ^ b end

-- Vectors travel as tables with these metatables.
local function vector(name, fields)
  local V = {}
  V.__index = V
  V.__name = name
  local n = #fields
  if n == 2 then
    V.New = function(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V) end
    V.__add = function(a, b) return V.New(a.x + b.x, a.y + b.y) end
    V.__sub = function(a, b) return V.New(a.x - b.x, a.y - b.y) end
    V.__unm = function(a) return V.New(-a.x, -a.y) end
    V.__mul = function(a, b)
      if type(a) == "number" then return V.New(a * b.x, a * b.y) end
      return V.New(a.x * b, a.y * b)
    end
    V.__div = function(a, b) return V.New(a.x / b, a.y / b) end
    V.__eq = function(a, b) return a.x == b.x and a.y == b.y end
    V.__tostring = function(a) return sformat("(%s, %s)", tostring(a.x), tostring(a.y)) end
    V.Magnitude = function(a) return math.sqrt(a.x * a.x + a.y * a.y) end
  else
    V.New = function(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V) end
    V.__add = function(a, b) return V.New(a.x + b.x, a.y + b.y, a.z + b.z) end
    V.__sub = function(a, b) return V.New(a.x - b.x, a.y - b.y, a.z - b.z) end
    V.__unm = function(a) return V.New(-a.x, -a.y, -a.z) end
    V.__mul = function(a, b)
      if type(a) == "number" then return V.New(a * b.x, a * b.y, a * b.z) end
      return V.New(a.x * b, a.y * b, a.z * b)
    end
    V.__div = function(a, b) return V.New(a.x / b, a.y / b, a.z / b) end
    V.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
    V.__tostring = function(a) return sformat("(%s, %s, %s)", tostring(a.x), tostring(a.y), tostring(a.z)) end
    V.Magnitude = function(a) return math.sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
    V.Distance = function(a, b) return (a - b):Magnitude() end
  end
  return V
end
Vector2 = vector("Vector2", { "x", "y" })
Vector3 = vector("Vector3", { "x", "y", "z" })

-- Host classes: methods in a table, properties through raw getters and setters checked here.
-- The metatable is protected: scripts can neither read it nor replace it.
local function class_meta(name, methods, getters, setters)
  local mt = { __name = name, __metatable = name }
  if next(getters) == nil then
    mt.__index = methods
  else
    mt.__index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        local r, e = g(self)
        if r == ERR then error(e, 2) end
        return r
      end
      return nil
    end
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. rawtostring(k) .. "' on " .. name, 2) end
    local r, e = s(self, v)
    if r == ERR then error(e, 2) end
  end
  mt.__tostring = function(self) return name end
  return mt
end

local function static_table(name, t, getters, setters)
  return setmetatable(t, {
    __name = name,
    __metatable = name,
    __index = function(_, k)
      local g = getters[k]
      if g ~= nil then
        local r, e = g()
        if r == ERR then error(e, 2) end
        return r
      end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = setters[k]
      if s ~= nil then
        local r, e = s(v)
        if r == ERR then error(e, 2) end
        return
      end
      if getters[k] ~= nil then error("cannot set '" .. rawtostring(k) .. "' on " .. name, 2) end
      rawset(t, k, v) -- the scripts may add their own helpers to a class table
    end,
  })
end

-- Routines started from the scripts: the host resumes them; yield() waits a frame,
-- yield(seconds) waits that long in game time, yield(operation) waits for a host operation.
Routine = {
  Start = wrap(host.routine_start),
  Stop = wrap(host.routine_stop),
  Wait = function(seconds) return yield(seconds) end,
  Frame = function() return yield() end,
}

-- A table's method by name, found the way the scripts find it (through __index too), called
-- with the table as its self: false when there is no such function, else true and its results.
local function call_method(t, name, ...)
  local f = t[name]
  if type(f) ~= "function" then return false end
  return true, f(t, ...)
end

-- Raising from hooks. A hook set through the host is a managed frame, and a Lua error is a
-- long jump that must not cross one: so the host never raises. It hands the thread to the
-- debug library's native hook with one of these raisers, and the raiser raises from Lua.
local sethook, getinfo, running = host.sethook, host.getinfo, coroutine.running
local expired, rearm, dropped = host.expired, host.rearm, host.dropped

-- The run-time bound: set as a count hook of one instruction on a thread whose entry ran out
-- of time. It raises at the script's next instruction, and at every one after it until the
-- error is out of the scripts; when time is left again (a later entry) it hands the thread
-- back to the host's clock-watching hook.
local function timeout_raiser()
  local message = expired()
  if message then error(message, 2) end
  rearm()
end

-- A failed host function: set as a return hook, with the function and its message in
-- pending, by the host function itself. It raises as that function returns, exactly where it
-- stands, so pcall, tail calls and callers of every kind see the error as that function's.
-- Level 3 names the caller's line. Armed where hooks do not run (a finaliser), it finds
-- another function returning later: that error is stale and only logged.
local pending = setmetatable({}, { __mode = "k" })
local function error_raiser()
  local thread = running()
  local p = pending[thread]
  pending[thread] = nil
  rearm()
  if p == nil then return end
  if getinfo(2, "f").func == p[1] then error(p[2], 3) end
  dropped(p[2])
end

return {
  sethook = sethook,
  timeout_raiser = timeout_raiser,
  error_raiser = error_raiser,
  pending = pending,
  call_method = call_method,
  class_meta = class_meta,
  static_table = static_table,
  Vector2 = Vector2,
  Vector3 = Vector3,
}
""";
}
