-- A small class helper: class(name, base) returns a table whose new(...) builds instances.
local function class(name, base)
  local c = {}
  c.__index = c
  c.__name = name
  if base then setmetatable(c, { __index = base }) end
  function c.new(...)
    local o = setmetatable({}, c)
    if o.init then o:init(...) end
    return o
  end
  return c
end

return class
