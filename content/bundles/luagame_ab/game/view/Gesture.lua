-- Turns one pointer's presses, moves and releases into what the table acts on: a tap, a double
-- tap, or a drag (begin, move, end). Pure: the screen feeds it positions and times, so a test
-- can play any sequence. A press and release in the same frame is a tap like any other.
local Gesture = {}
Gesture.__index = Gesture

Gesture.DOUBLE_TAP_SECONDS = 0.35

-- `slop`: how far (pixels) the pointer may wander before a press becomes a drag.
function Gesture.new(slop)
    return setmetatable({ slop = slop or 6, lastTap = nil }, Gesture)
end

function Gesture:setSlop(slop)
    self.slop = slop
end

-- A press at (x, y) at time t on `target` (what the screen found there). Answers nothing.
function Gesture:press(x, y, t, target)
    self.down = { x = x, y = y, t = t, target = target }
    self.dragging = false
end

-- The pointer moved while pressed; answers "begin" once it passed the slop, then "move".
function Gesture:move(x, y)
    local d = self.down
    if not d then return nil end
    if not self.dragging then
        local dx, dy = x - d.x, y - d.y
        if dx * dx + dy * dy < self.slop * self.slop then return nil end
        self.dragging = true
        return "begin", d.target, dx, dy
    end
    return "move", d.target, x - d.x, y - d.y
end

-- The release; answers "drop" (after a drag), "double" (a second tap on the same target soon
-- after the first), "tap", or nil when no press was seen.
function Gesture:release(x, y, t)
    local d = self.down
    self.down = nil
    if not d then return nil end
    if self.dragging then
        self.dragging = false
        self.lastTap = nil
        return "drop", d.target, x - d.x, y - d.y
    end
    local last = self.lastTap
    if last and last.key == Gesture.key(d.target) and t - last.t <= Gesture.DOUBLE_TAP_SECONDS then
        self.lastTap = nil
        return "double", d.target
    end
    self.lastTap = { key = Gesture.key(d.target), t = t }
    return "tap", d.target
end

function Gesture:cancel()
    self.down, self.dragging = nil, false
end

function Gesture:isDragging()
    return self.dragging
end

function Gesture.key(target)
    if type(target) ~= "table" then return tostring(target) end
    return tostring(target.card or target.pile) .. ":" .. tostring(target.index)
end

return Gesture
