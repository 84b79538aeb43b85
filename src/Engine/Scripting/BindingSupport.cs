namespace Engine.Scripting;

/// <summary>
/// The Lua half of the binding, run once per state with the error sentinel as its argument: the
/// state's helpers. Bound members, and the metamethods of objects and class tables, are C functions
/// that raise their own errors through the native shim (see <see cref="Entries"/>), so scripts
/// call them directly, with no Lua function around them. The helpers print and the module
/// searcher still return (sentinel, message), which the code here raises.
/// </summary>
internal static class BindingSupport
{
    public const string ChunkName = "=[binding]";

    public const string Code = """
local S = ...
local error, select, tostring, setmetatable, load, collectgarbage = error, select, tostring, setmetatable, load, collectgarbage
local concat = table.concat
local B = {}


B.tostring = tostring
function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end
function B.callfield(t, k, ...)
  local f = t[k]
  if f == nil then error("attempt to call a nil value (field '" .. tostring(k) .. "')", 0) end
  return f(...)
end
function B.collect() collectgarbage("collect") end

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
-- game needs no shell. An environment argument is passed on only when given: an explicit nil is one. Files
-- that scripts open for writing, remove or rename are first shown to the host's write check, which answers
-- nil or why the path is refused.
function B.sandbox(hostCheck)
  local function check(path)
    local refused, e = hostCheck(path)
    if refused == S then error(e, 0) end
    return refused
  end
  local load, loadfile = load, loadfile
  local open, output, remove, rename = io.open, io.output, os.remove, os.rename
  io.open = function(path, mode, ...)
    if type(mode) == "string" and mode:find("[wa+]") then
      local err = check(path)
      if err ~= nil then return nil, err, 13 end
    end
    return open(path, mode, ...)
  end
  io.output = function(file, ...)
    if type(file) == "string" then
      local err = check(file)
      if err ~= nil then error(err, 2) end
    end
    return output(file, ...)
  end
  os.remove = function(path)
    local err = check(path)
    if err ~= nil then return nil, err, 13 end
    return remove(path)
  end
  os.rename = function(from, to)
    local err = check(from) or check(to)
    if err ~= nil then return nil, err, 13 end
    return rename(from, to)
  end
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
