namespace Engine.Scripting;

/// <summary>
/// The Lua half of the binding, run once per state with the error sentinel as its argument.
/// Host binders never raise Lua errors themselves (see <see cref="Entries"/>): they return
/// (sentinel, message), and the wrappers made here raise the message as an ordinary Lua error,
/// so pcall in scripts sees host failures like any other. The wrappers are specialised by the
/// number of results so that a call does not pay for a vararg pass-through.
/// </summary>
internal static class BindingSupport
{
    public const string ChunkName = "=[binding]";

    public const string Code = """
local S = ...
local error, select, tostring, setmetatable, load, collectgarbage = error, select, tostring, setmetatable, load, collectgarbage
local concat = table.concat
local B = {}

local function pass(a, ...)
  if a == S then error((...), 0) end
  return a, ...
end

B.tostring = tostring
function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end
function B.callfield(t, k, ...)
  local f = t[k]
  if f == nil then error("attempt to call a nil value (field '" .. tostring(k) .. "')", 0) end
  return f(...)
end
function B.collect() collectgarbage("collect") end

function B.wrapv(f) return function(...) return pass(f(...)) end end
function B.wrap0(f) return function(...) local a, e = f(...) if a == S then error(e, 0) end end end
function B.wrap1(f) return function(...) local a, e = f(...) if a == S then error(e, 0) end return a end end
function B.wrap2(f) return function(...) local a, b = f(...) if a == S then error(b, 0) end return a, b end end
function B.wrap3(f) return function(...) local a, b, c = f(...) if a == S then error(b, 0) end return a, b, c end end

function B.instance_meta(name, methods, getters, setters, tostr, gc)
  local mt = { __name = name, __gc = gc }
  function mt.__index(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g == nil then return nil end
    local v, e = g(o)
    if v == S then error(e, 0) end
    return v
  end
  function mt.__newindex(o, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. name, 2) end
    local a, e = s(o, v)
    if a == S then error(e, 0) end
  end
  function mt.__tostring(o)
    local v, e = tostr(o)
    if v == S then error(e, 0) end
    return v
  end
  return mt
end

function B.class_table(t, name, getters, setters, ctor)
  local mt = {}
  function mt.__index(_, k)
    local g = getters[k]
    if g == nil then return nil end
    local v, e = g()
    if v == S then error(e, 0) end
    return v
  end
  function mt.__newindex(_, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. name, 2) end
    local a, e = s(v)
    if a == S then error(e, 0) end
  end
  if ctor ~= nil then
    function mt.__call(_, ...) return pass(ctor(...)) end
  end
  return setmetatable(t, mt)
end

function B.make_print(log)
  return function(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    local a, e = log(concat(parts, "\t"))
    if a == S then error(e, 0) end
  end
end

-- Modules come from the host's loader only: Lua's own searchers would read files relative to
-- the working directory, and the C searchers and loadlib would load native libraries.
function B.install_searcher(find)
  local searchers = package.searchers
  for i = #searchers, 2, -1 do searchers[i] = nil end
  searchers[2] = function(name)
    local bytes, chunk = find(name)
    if bytes == S then error(chunk, 0) end
    if bytes == nil then return "no module '" .. name .. "' in the host's loader" end
    local f, err = load(bytes, chunk, "t")
    if f == nil then error("error loading module '" .. name .. "' from '" .. chunk .. "':\n\t" .. err, 0) end
    return f, chunk
  end
  package.loadlib = nil
  package.cpath = ""
end

-- Code arrives as text only (a precompiled chunk, damaged or crafted, can crash the interpreter), and the
-- game needs no shell. An environment argument is passed on only when given: an explicit nil is one.
function B.sandbox()
  local load, loadfile = load, loadfile
  _G.load = function(chunk, name, mode, ...)
    if select("#", ...) > 0 then return load(chunk, name, "t", ...) end
    return load(chunk, name, "t")
  end
  _G.loadfile = function(filename, mode, ...)
    if select("#", ...) > 0 then return loadfile(filename, "t", ...) end
    return loadfile(filename, "t")
  end
  _G.dofile = function(filename)
    local f, err = loadfile(filename, "t")
    if f == nil then error(err, 2) end
    return f()
  end
  os.execute = nil
  io.popen = nil
end

return B
""";
}
