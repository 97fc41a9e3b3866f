-- The binding's start-up chunk: namespace proxies, table access for the host, searchers, byte arrays.
local kind, take_bytes, stash_bytes = ...
local import_type, load_assembly, ctype = luanet.import_type, luanet.load_assembly, luanet.ctype
local setmetatable, rawget, rawset, type, error, tostring = setmetatable, rawget, rawset, type, error, tostring
local insert, searchers, gmatch, select = table.insert, package.searchers, string.gmatch, select
local G = _G
local internals = {}

-- Host access to tables goes through these so that a metamethod that raises (a strict
-- table, a class that asserts on unknown fields) is a Lua error and not a fault outside Lua.
function internals.call_method(t, name, ...)
  local f = t[name]
  if f == nil then error("no such function " .. name, 0) end
  return f(t, ...)
end

function internals.get_field(t, key) return t[key] end

function internals.set_field(t, key, value) t[key] = value end

function internals.get_path(path)
  local value = G
  for part in gmatch(path, "[^.]+") do
    if type(value) ~= "table" and type(value) ~= "userdata" then return nil end
    value = value[part]
  end
  return value
end

function internals.set_path(path, value)
  local parent, last = G, nil
  for part in gmatch(path, "[^.]+") do
    if last ~= nil then
      parent = parent[last]
      if parent == nil then error("cannot set " .. path .. ": " .. last .. " is nil", 0) end
    end
    last = part
  end
  parent[last] = value
end

local function namespace(fqn)
  local t = {}
  return setmetatable(t, {
    __index = function(_, key)
      if type(key) ~= "string" then return nil end
      local full = fqn .. "." .. key
      local what, class = kind(full)
      local value
      if what == 1 then value = class or import_type(full)
      elseif what == 2 then value = namespace(full)
      else return nil end
      rawset(t, key, value)
      return value
    end,
    __tostring = function() return "namespace " .. fqn end,
  })
end

function internals.expose(top, assembly)
  load_assembly(assembly)
  if rawget(_G, top) == nil then
    local what, class = kind(top)
    if what == 1 then rawset(_G, top, class or import_type(top)) else rawset(_G, top, namespace(top)) end
  end
end

function internals.add_searcher(find, position)
  local function searcher(name)
    local ok, loaded = find(name)
    if ok == nil then return "no host module '" .. name .. "'" end
    if not ok then
      error("error loading module '" .. name .. "' from the host loader:\n\t" .. tostring(loaded), 2)
    end
    return loaded, name
  end
  if position then insert(searchers, position, searcher) else insert(searchers, searcher) end
end

-- typeof(Zor.SomeClass) gives the System.Type, for host operations that take a type.
function typeof(class)
  local t = ctype(class)
  if t == nil then error("typeof expects a host class such as Zor.ResLoader, got " .. type(class), 2) end
  return t
end

local function bytes_string(value)
  if type(value) ~= "userdata" then return tostring(value) end
  stash_bytes(value)
  return take_bytes()
end
internals["bytes__tostring"] = bytes_string
internals["bytes__len"] = function(b) local n = stash_bytes(b); take_bytes(); return n end
internals["bytes__concat"] = function(a, b) return bytes_string(a) .. bytes_string(b) end

-- A class's static methods are looked up in the host once per state: NLua's class index is a
-- host call on every access, and scripts write Zor.UiTools.Image(...) in loops. Fields and
-- properties are not kept, as their values change.
do
  local registry = debug.getregistry()
  local class_meta, function_meta = registry.luaNet_class, registry.luaNet_function
  local host_index = class_meta and class_meta.__index
  if host_index and function_meta then
    local getmetatable = getmetatable
    local methods = setmetatable({}, { __mode = "k" })
    class_meta.__index = function(class, key)
      local known = methods[class]
      local value = known and known[key]
      if value ~= nil then return value end
      value = host_index(class, key)
      if getmetatable(value) == function_meta then
        if not known then known = {} methods[class] = known end
        known[key] = value
      end
      return value
    end
  end
end

return internals
