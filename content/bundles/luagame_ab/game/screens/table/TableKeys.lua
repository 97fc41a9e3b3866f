-- The table from the keyboard alone: a visible focus moved by the arrows, Enter or Space to pick
-- up and put down, and the letter keys of the controls. Mixed into TableScreen.
local TableView = require("game.view.TableView")

local Input = Engine.Core.Input
local Key = Engine.Core.KeyCode

local function key(name)
    local ok, value = pcall(function() return Key[name] end)
    return ok and value or nil
end
local KEYS = {}
for _, name in ipairs({ "LeftArrow", "RightArrow", "UpArrow", "DownArrow", "Enter", "Space", "Escape", "C", "D", "Z", "Y", "N", "F",
    "H", "B", "R", "U", "Tab", "LeftControl", "RightControl", "LeftShift", "RightShift", "F1", "F2" }) do
    KEYS[name] = key(name)
end

local TableKeys = {}

local function down(name) return KEYS[name] and Input.GetKeyDown(KEYS[name]) end
-- A modifier pressed or released this frame counts as held: a quick chord (a key tool, a remote
-- desktop) can press and release it between two frames, or split it over two.
local function held(name)
    local k = KEYS[name]
    return k and (Input.GetKey(k) or Input.GetKeyDown(k) or Input.GetKeyUp(k))
end

function TableKeys:keys()
    -- Most frames have no key at all: one question instead of one per key.
    if not Input.AnyKey then return end
    local ctrl = held("LeftControl") or held("RightControl")
    local shift = held("LeftShift") or held("RightShift")
    if ctrl and down("Z") then return shift and self:redo() or self:undo() end
    if ctrl and down("Y") then return self:redo() end
    if ctrl and down("C") then
        local code = self.deal and self.deal.code or ""
        Engine.Core.Application.Clipboard = code
        self.hud:message("Deal code " .. code .. " copied", 1.8)
        return
    end
    if ctrl and down("B") then
        local ok, reason = self:act("bookmark")
        if ok then self.hud:message("Back at the bookmark", 1.6) else self:refuse(reason) end
        return
    end
    if ctrl then return end
    if down("U") then return self:undo() end
    if down("D") then
        self:try("draw")
        return
    end
    if down("N") then return self:newGame() end
    if down("F") then return self:finish() end
    if down("H") then return self:hint() end
    if down("R") then return self.app.openRestart and self.app.openRestart(self) end
    if down("B") then
        self.game:setBookmark()
        self.hud:message("Position bookmarked: Ctrl+B comes back to it", 2)
        return
    end
    if down("LeftArrow") then return self:moveFocus(-1, 0) end
    if down("RightArrow") then return self:moveFocus(1, 0) end
    if down("UpArrow") then return self:moveFocus(0, -1) end
    if down("DownArrow") then return self:moveFocus(0, 1) end
    if down("Enter") or down("Space") then return self:select() end
end

-- The focused pile and card: the top card of a pile, or in a column any face-up card.
function TableKeys:focusTarget()
    local f = self.focus or { pile = "stock" }
    local pile = self.game.t:pile(f.pile)
    local index = f.index or #pile
    if index > #pile then index = #pile end
    return f.pile, index
end

function TableKeys:showFocus()
    local picked = self.game and self.picked
    self.view:setPicked(picked and picked.pile, picked and picked.index)
    if not self.keyboard or not self.game then
        self.view:setFocus(nil)
        return
    end
    local pile, index = self:focusTarget()
    self.view:setFocus(pile, index, picked ~= nil)
end

-- The first arrow, Enter or Space only shows the focus; later ones act on it.
function TableKeys:wakeFocus()
    if self.keyboard then return false end
    self.keyboard = true
    self.focus = self.focus or { pile = "t1" }
    self:showFocus()
    return true
end

function TableKeys:moveFocus(dx, dy)
    local g = self.game
    if self:wakeFocus() then return end
    local pile, index = self:focusTarget()
    local list = g.t:pile(pile)
    -- up and down walk the face-up cards of a column before leaving it
    if dy ~= 0 and pile:sub(1, 1) == "t" then
        local first = (g.t.t[tonumber(pile:sub(2))].down or 0) + 1
        local nextIndex = index + dy
        if #list > 0 and nextIndex >= first and nextIndex <= #list then
            self.focus = { pile = pile, index = nextIndex }
            return self:showFocus()
        end
    end
    local here = self.layout:pile(pile)
    local best, bestScore
    for _, id in ipairs(TableView.PILES) do
        local p = self.layout:pile(id)
        local ox, oy = p.x - here.x, p.y - here.y
        local along = dx ~= 0 and ox * dx or oy * dy
        local across = dx ~= 0 and math.abs(oy) or math.abs(ox)
        if id ~= pile and along > 0 then
            local score = along + across * 3
            if not bestScore or score < bestScore then best, bestScore = id, score end
        end
    end
    if best then
        self.focus = { pile = best }
        if best:sub(1, 1) == "t" and dy > 0 then
            self.focus.index = math.min(#g.t:pile(best), (g.t.t[tonumber(best:sub(2))].down or 0) + 1)
        end
    end
    self:showFocus()
end

-- Enter or Space: pick up the focused run, or put the held run down on the focused pile.
function TableKeys:select()
    local g = self.game
    if self:wakeFocus() then return end
    local pile, index = self:focusTarget()
    if self.picked then
        local p = self.picked
        self.picked = nil
        if p.pile ~= pile then
            self:try("move", p.pile, p.index, pile)
        end
        self.view:clearTargets()
        return self:showFocus()
    end
    if pile == "stock" then
        self:try("draw")
        return self:showFocus()
    end
    if self:movable(pile, index) then
        self.picked = { pile = pile, index = index }
        local legal = {}
        for _, id in ipairs(TableView.PILES) do
            if id ~= pile and g:canMove(pile, index, id) then legal[#legal + 1] = id end
        end
        self.view:showTargets(g, legal)
    elseif #g.t:pile(pile) > 0 then
        self:refuse(g.t:isFaceUp(pile, index) and "Only a run in sequence can move together" or "That card is face down")
    end
    self:showFocus()
end

function TableKeys:anyKeyDown()
    if not Input.AnyKey then return false end
    for _, code in pairs(KEYS) do
        if Input.GetKeyDown(code) then return true end
    end
    return false
end

return TableKeys
