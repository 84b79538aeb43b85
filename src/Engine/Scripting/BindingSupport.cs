namespace Engine.Scripting;

/// <summary>
/// The Lua half of the binding, run once per state with the error sentinel as its argument: the
/// metatables of objects and class tables, and the state's helpers. Bound members are C functions
/// that raise their own errors through the native shim (see <see cref="Entries"/>), so scripts
/// call them directly, with no Lua function around them; the metamethods here call the property
/// binders as level-2 callers (an error names the script's line, not this chunk's). The helpers
/// print and the module searcher still return (sentinel, message), which the code here raises.
/// </summary>
internal static class BindingSupport
{
    public const string ChunkName = "=[binding]";

    public const string Code = """
local S = ...
local error, select, tostring, setmetatable, load, collectgarbage = error, select, tostring, setmetatable, load, collectgarbage
local concat = table.concat
local B = {}

local function pass(...) return ... end

B.tostring = tostring
function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end
function B.callfield(t, k, ...)
  local f = t[k]
  if f == nil then error("attempt to call a nil value (field '" .. tostring(k) .. "')", 0) end
  return f(...)
end
function B.collect() collectgarbage("collect") end

-- Accessors are never tail-called, so that their errors find the script two levels up.
function B.instance_meta(name, methods, getters, setters, tostr, gc)
  local mt = { __name = name, __gc = gc, __tostring = tostr }
  function mt.__index(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g == nil then return nil end
    local v = g(o)
    return v
  end
  function mt.__newindex(o, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. name, 2) end
    s(o, v)
  end
  return mt
end

function B.class_table(t, name, getters, setters, ctor)
  local mt = {}
  function mt.__index(_, k)
    local g = getters[k]
    if g == nil then return nil end
    local v = g()
    return v
  end
  function mt.__newindex(_, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. name, 2) end
    s(v)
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

return B
""";
}
