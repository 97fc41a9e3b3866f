-- The table's pointer: presses become taps, double taps and drags (through Gesture), and each
-- ends in the screen's one move function. Mixed into TableScreen: these take the screen as self.
local TableView = require("game.view.TableView")
local Klondike = require("game.rules.Klondike")

local Input = Engine.Core.Input
local Left = Engine.Core.PointerButton.Left

local TablePointer = {}

function TablePointer:pointer()
    local p = Input.PointerPosition
    local x, y = p.X, self.size.h - p.Y
    local now = Engine.Core.Time.RealtimeSinceStartup
    if Input.GetPointerButtonDown(Left) then
        self.keyboard = false
        self:showFocus()
        if self.hud:covers(x, y, self.bars.top, self.bars.bottom) then
            self.gesture:cancel()
        else
            local pile, index = self.view:hit(x, y)
            self.gesture:press(x, y, now, pile and { pile = pile, index = index, card = index > 0 and self.game.t:pile(pile)[index] or nil })
        end
    end
    if self.gesture.down and Input.GetPointerButton(Left) then
        local what, target, dx, dy = self.gesture:move(x, y)
        if what == "begin" then self:beginDrag(target)
        elseif what == "move" then self.view:dragTo(dx, dy) end
    end
    if Input.GetPointerButtonUp(Left) then
        local what, target, dx, dy = self.gesture:release(x, y, now)
        if what == "drop" then self:drop(dx, dy)
        elseif what == "tap" then self:tap(target)
        elseif what == "double" then self:doubleTap(target) end
    end
end

-- Whether the cards from `index` up form a run that may be picked up.
function TablePointer:movable(pile, index)
    if not pile then return false end
    return (Klondike.canPickUp(self.game.t, pile, index, self.game.opts)) == true
end

function TablePointer:beginDrag(target)
    self.dragged = nil
    if not target or not self:movable(target.pile, target.index) then return end
    local g = self.game
    self.dragged = { pile = target.pile, index = target.index }
    self.view:beginDrag(g, target.pile, target.index)
    local legal = {}
    for _, id in ipairs(TableView.PILES) do
        if id ~= target.pile and g:canMove(target.pile, target.index, id) then legal[#legal + 1] = id end
    end
    self.dragged.legal = legal
    self.view:showTargets(g, legal)
end

function TablePointer:cancelDrag()
    if self.dragged then
        self.dragged = nil
        self.view:clearTargets()
        self.view:sync(self.game)
    end
    self.gesture:cancel()
end

-- The drop: onto the legal pile the run overlaps most; over an illegal one, the reason why;
-- anywhere else the run flies back quietly.
function TablePointer:drop(dx, dy)
    local d = self.dragged
    self.dragged = nil
    self.view:clearTargets()
    if not d then return end
    local g = self.game
    local x0, y0 = self.view:cardAt(d.pile, d.index)
    local x, y = x0 + dx, y0 + dy
    local bestLegal, bestLegalArea, bestAny, bestAnyArea = nil, 0, nil, 0
    for _, id in ipairs(TableView.PILES) do
        if id ~= d.pile and id ~= "stock" then
            local tx, ty = self.view:dropRect(g, id)
            local area = self.layout:overlap(x, y, tx, ty)
            if area > 0 then
                local ok = g:canMove(d.pile, d.index, id)
                if ok and area > bestLegalArea then bestLegal, bestLegalArea = id, area end
                if area > bestAnyArea then bestAny, bestAnyArea = id, area end
            end
        end
    end
    if bestLegal then
        self:act("move", d.pile, d.index, bestLegal)
        return
    end
    self.view:sync(g)
    if bestAny then
        local _, reason = g:canMove(d.pile, d.index, bestAny)
        self:refuse(reason)
    end
end

-- Tap-to-move: the best destination first; a second tap on the same card tries the next one.
function TablePointer:tap(target)
    if not target then return end
    local g = self.game
    if target.pile == "stock" then
        self:try("draw")
        return
    end
    if target.index == 0 then return end
    if not self.settings:get("tapToMove") then return end
    if not self:movable(target.pile, target.index) then
        if g.t:isFaceUp(target.pile, target.index) then self:refuse("Only a run in sequence can move together") end
        return
    end
    local cycle = self.tapCycle
    if cycle and cycle.card == target.card and cycle.pile == target.pile and cycle.history == g:historyLength() then
        -- the same card again: take the last move back and try the next place from where it was
        local nextIndex = cycle.k + 1
        if nextIndex > #cycle.dests then
            self:refuse("No other place for this card")
            return
        end
        g:undo()
        local step = self:act("move", cycle.from, cycle.index, cycle.dests[nextIndex], { keepTap = true })
        if step then
            cycle.k, cycle.pile, cycle.history = nextIndex, cycle.dests[nextIndex], g:historyLength()
        end
        return
    end
    local dests = g:destinations(target.pile, target.index)
    if not dests or #dests == 0 then
        self:refuse("This card has nowhere to go")
        return
    end
    local step = self:act("move", target.pile, target.index, dests[1])
    if step then
        self.tapCycle = { card = target.card, from = target.pile, index = target.index, dests = dests, k = 1, pile = dests[1], history = g:historyLength() }
    end
end

-- Double click: to a foundation (with tap-to-move on, the first click already chose the best
-- place, so the second one only tries further when the card did not go up).
function TablePointer:doubleTap(target)
    if not target or target.index == 0 then return self:tap(target) end
    local g = self.game
    if self.settings:get("tapToMove") then
        local cycle = self.tapCycle
        if cycle and cycle.pile and cycle.pile:sub(1, 1) == "f" then return end
        return self:tap(target)
    end
    local list = g.t:pile(target.pile)
    if target.index ~= #list then return self:refuse("Only the top card can go to a foundation") end
    local reason
    for i = 1, 4 do
        local ok, why = g:canMove(target.pile, target.index, "f" .. i)
        if ok then
            self:act("move", target.pile, target.index, "f" .. i)
            return
        end
        reason = reason or why
    end
    self:refuse(reason)
end

return TablePointer
