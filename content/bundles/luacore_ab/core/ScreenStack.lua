-- Screens as a stack with optional callbacks: enter, leave, resume, update, lateUpdate.
local ScreenStack = {}
ScreenStack.__index = ScreenStack

function ScreenStack.new()
    return setmetatable({ items = {} }, ScreenStack)
end

local function call(screen, name, ...)
    local fn = screen and screen[name]
    if fn then return fn(screen, ...) end
end

function ScreenStack:top()
    return self.items[#self.items]
end

function ScreenStack:push(screen)
    call(self:top(), "pause")
    self.items[#self.items + 1] = screen
    call(screen, "enter")
end

-- Pops the top screen unless it is the last; answers whether a screen was popped.
function ScreenStack:pop()
    if #self.items <= 1 then return false end
    local screen = table.remove(self.items)
    call(screen, "leave")
    call(self:top(), "resume")
    return true
end

function ScreenStack:update(dt) call(self:top(), "update", dt) end

function ScreenStack:lateUpdate(dt) call(self:top(), "lateUpdate", dt) end

function ScreenStack:emit(name, ...) call(self:top(), name, ...) end

return ScreenStack
