-- The global event manager the host's chunks call (EventManager:dispatchEvent(...)): one event
-- bus for the whole content, so screens can listen with listeners they own.
local EventBus = require("core.EventBus")

local EventManager = EventBus.new()

function EventManager:addListener(event, fn, owner)
    return self:on(event, fn, owner)
end

function EventManager:removeListener(handle)
    return self:off(handle)
end

function EventManager:dispatchEvent(event, ...)
    return self:emit(event, ...)
end

return EventManager
