-- When the game can no longer be won (a hint found it lost, or the table is stuck): say so, find
-- the move that lost it, and offer to rewind to the position before that move (as undo steps,
-- so redo still works), to undo, or to deal again.
local Dialog = require("game.view.Dialog")
local Klondike = require("game.rules.Klondike")

local LostScreen = {}
LostScreen.__index = LostScreen

-- `o`: table (the table screen), solver (game.services.Solver), reason (the first line shown).
function LostScreen.new(app, o)
    return setmetatable({ app = app, o = o }, LostScreen)
end

local function pileName(id)
    if id == "waste" then return "the waste" end
    if id == "stock" then return "the stock" end
    if id:sub(1, 1) == "f" then return "a foundation" end
    return "column " .. id:sub(2)
end

-- Words for a history entry: the player's move in it (its automatic follow-ups left out).
function LostScreen.describe(entry)
    local steps = entry and (entry.kind == "group" and entry.steps or { entry }) or {}
    local s = steps[1]
    if not s then return "a move" end
    if s.kind == "draw" then return "drawing from the stock" end
    if s.kind == "recycle" then return "turning the waste over" end
    local card = s.cards and s.cards[1]
    local what = card and ("the " .. Klondike.cardName(card)) or "a card"
    if s.cards and #s.cards > 1 then what = what .. " and the " .. (#s.cards - 1) .. " on it" end
    return "moving " .. what .. " from " .. pileName(s.from) .. " to " .. pileName(s.to)
end

function LostScreen:enter()
    local d = Dialog.new("LostCanvas", self.o.title or "No way to win", 600)
    self.dialog = d
    d:paragraph("Reason", self.o.reason or "This game can no longer be won.", 26, 2)
    self.finding = d:paragraph("Finding", "Looking for the move that lost it…", 24, 3)
    d:gap(10)
    -- What the finding offers: a rewind to before the losing move, or a hint when nothing is lost.
    self.rewindButton, self.rewindLabel = d:button("Rewind", "Rewind", function() self:act() end)
    self.rewindButton.GameObject:SetActive(false)
    local game = self.o.table.game
    local row = {}
    if game:canUndo() then
        row[#row + 1] = { name = "Undo", caption = "Undo", quiet = true, onClick = function()
            self.o.table:undo()
            self.stack:pop()
        end }
    end
    row[#row + 1] = { name = "NewGame", caption = "New game", quiet = true, onClick = function() self.app.openNewGame(self) end }
    row[#row + 1] = { name = "Close", caption = "Keep playing", quiet = true, onClick = function() self.stack:pop() end }
    d:buttonRow(row)
    self.o.solver.postMortem(game, function(pm) self:found(pm) end)
    d:fit()
end

function LostScreen:found(pm)
    if not self.stack then return end
    self.pm = pm
    if pm.verdict == "lost" and pm.lastWinnable < 0 then
        self.finding.Value = "This deal could not be won from the start."
    elseif pm.verdict == "lost" then
        self.finding.Value = "The game was lost by " .. LostScreen.describe(pm.step) .. " (move " .. pm.firstLost .. "). Rewind goes back to just before it."
        self.rewindButton.GameObject:SetActive(true)
    elseif pm.verdict == "winnable" then
        self.finding.Value = "In fact the game can still be won from here."
        self.rewindLabel.Value = "Show a hint"
        self.rewindButton.GameObject:SetActive(true)
    else
        self.finding.Value = "The search ran out of time before it found the losing move."
    end
end

function LostScreen:act()
    if self.pm and self.pm.verdict == "winnable" then
        local tableScreen = self.o.table
        self.stack:pop()
        return tableScreen:hint()
    end
    local n = self.o.solver.rewind(self.o.table.game, self.pm)
    self.stack:pop({ rewound = n })
end

function LostScreen:resume(popped, result)
    if result and result.deal then self.stack:pop(result) end
end

function LostScreen:leave()
    self.dialog:destroy()
end

return LostScreen
