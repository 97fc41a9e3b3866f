-- Named events with listeners; listeners are called in the order they were added.
local EventManager = { listeners = {} }

function EventManager:addListener(event, fn)
  assert(type(fn) == "function", "EventManager:addListener needs a function, as in addListener('x', function(arg) end)")
  local list = self.listeners[event]
  if not list then
    list = {}
    self.listeners[event] = list
  end
  list[#list + 1] = fn
end

function EventManager:dispatchEvent(event, ...)
  local list = self.listeners[event]
  if not list then return 0 end
  local snapshot = { table.unpack(list) }
  for i = 1, #snapshot do snapshot[i](...) end
  return #snapshot
end

return EventManager
