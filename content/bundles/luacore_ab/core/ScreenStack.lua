-- Screens as a stack with optional callbacks:
--   enter(self, previous, ...)   pushed on top of `previous` (nil for the first screen)
--   leave(self)                  popped, or replaced
--   pause(self, next)            another screen was pushed over this one
--   resume(self, popped, ...)    the screen above (`popped`) left; `...` is what pop was given
--   back(self) -> handled        the back key (Esc); the top screen answers first; a screen
--                                that does not handle it is popped, unless it is the last
--   update(self, dt), lateUpdate(self, dt), and any event passed to emit (top screen only)
-- Every screen gets its own event-bus owner: listeners it adds with `self.events` die with it.
-- ScreenStack.new(bus, onTopChanged): the function runs after every push, pop and replace.
local ScreenStack = {}
ScreenStack.__index = ScreenStack

local function call(screen, name, ...)
    local fn = screen and screen[name]
    if fn then return fn(screen, ...) end
end

function ScreenStack.new(bus, onTopChanged)
    return setmetatable({ items = {}, bus = bus, onTopChanged = onTopChanged }, ScreenStack)
end

local function changed(self)
    if self.onTopChanged then self.onTopChanged(self:top()) end
end

function ScreenStack:top()
    return self.items[#self.items]
end

function ScreenStack:size()
    return #self.items
end

-- Whether `screen` is anywhere on the stack.
function ScreenStack:contains(screen)
    for _, s in ipairs(self.items) do
        if s == screen then return true end
    end
    return false
end

function ScreenStack:push(screen, ...)
    assert(type(screen) == "table", "ScreenStack:push needs a screen table, as in stack:push(Menu.new(), ...)")
    local previous = self:top()
    call(previous, "pause", screen)
    self.items[#self.items + 1] = screen
    screen.stack = self
    if self.bus then screen.events = self.bus:owner(screen) end
    call(screen, "enter", previous, ...)
    changed(self)
    return screen
end

local function drop(self, screen)
    call(screen, "leave")
    if self.bus then self.bus:removeOwner(screen) end
    screen.stack = nil
end

-- Pops the top screen and resumes the one below with `...`. Popping the last screen is a
-- mistake of the caller: use replace, or let back() decide.
function ScreenStack:pop(...)
    assert(#self.items > 1, "ScreenStack:pop would leave no screen; use stack:replace(screen) to change the last one")
    local screen = table.remove(self.items)
    drop(self, screen)
    call(self:top(), "resume", screen, ...)
    changed(self)
    return screen
end

-- Pops screens down to (not including) `screen`, which then resumes.
function ScreenStack:popTo(screen, ...)
    assert(self:contains(screen), "ScreenStack:popTo: that screen is not on the stack")
    local popped
    while self:top() ~= screen do
        popped = table.remove(self.items)
        drop(self, popped)
    end
    if popped then
        call(screen, "resume", popped, ...)
        changed(self)
    end
end

-- Replaces every screen by `screen`.
function ScreenStack:replace(screen, ...)
    while #self.items > 0 do drop(self, table.remove(self.items)) end
    return self:push(screen, ...)
end

-- The back key: the top screen answers first; otherwise it is popped unless it is the last.
-- Answers whether anything happened.
function ScreenStack:back()
    local top = self:top()
    if call(top, "back") then return true end
    if #self.items > 1 then
        self:pop()
        return true
    end
    return false
end

function ScreenStack:update(dt) call(self:top(), "update", dt) end

function ScreenStack:lateUpdate(dt) call(self:top(), "lateUpdate", dt) end

-- Passes an event to the top screen, then to every screen below that asks for all of them
-- (`wantsAllEvents`, e.g. the table, which must stop its clock under a menu).
function ScreenStack:emit(name, ...)
    for i = #self.items, 1, -1 do
        local screen = self.items[i]
        if i == #self.items or screen.wantsAllEvents then call(screen, name, ...) end
    end
end

return ScreenStack
