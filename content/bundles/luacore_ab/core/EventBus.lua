-- Named events with listeners. Listeners run in the order they were added; one can be removed
-- by the handle `on` returns, or all of an owner's at once (a screen's die with it).
local EventBus = {}
EventBus.__index = EventBus

function EventBus.new()
    return setmetatable({ lists = {}, nextId = 0 }, EventBus)
end

-- Adds a listener; answers a handle for `off`.
function EventBus:on(event, fn, owner)
    assert(type(event) == "string", "EventBus:on needs an event name first, as in bus:on('won', fn)")
    assert(type(fn) == "function", "EventBus:on needs a function, as in bus:on('" .. tostring(event) .. "', function(...) end)")
    self.nextId = self.nextId + 1
    local list = self.lists[event]
    if not list then
        list = {}
        self.lists[event] = list
    end
    local handle = { id = self.nextId, event = event, fn = fn, owner = owner }
    list[#list + 1] = handle
    return handle
end

function EventBus:off(handle)
    local list = handle and self.lists[handle.event]
    if not list then return false end
    for i = #list, 1, -1 do
        if list[i] == handle then
            table.remove(list, i)
            handle.removed = true
            return true
        end
    end
    return false
end

function EventBus:removeOwner(owner)
    for _, list in pairs(self.lists) do
        for i = #list, 1, -1 do
            if list[i].owner == owner then
                list[i].removed = true
                table.remove(list, i)
            end
        end
    end
end

-- Calls the listeners of `event`; a listener removed by an earlier one in the same dispatch is
-- skipped; one added during the dispatch first hears the next event. Answers how many ran.
function EventBus:emit(event, ...)
    local list = self.lists[event]
    if not list or #list == 0 then return 0 end
    local snapshot = { table.unpack(list) }
    local ran = 0
    for i = 1, #snapshot do
        local h = snapshot[i]
        if not h.removed then
            h.fn(...)
            ran = ran + 1
        end
    end
    return ran
end

-- A view of the bus whose listeners belong to `owner`: owner.events:on(name, fn).
function EventBus:owner(owner)
    local bus = self
    return {
        on = function(_, event, fn) return bus:on(event, fn, owner) end,
        off = function(_, handle) return bus:off(handle) end,
        emit = function(_, event, ...) return bus:emit(event, ...) end,
    }
end

return EventBus
