-- A hint from simple rules, for when the solver finds no line in time: plainly labelled as such,
-- since it may point at a move that does not help. Pure: it reads the game it is given.
-- Order: a card to a foundation; a run that turns a face-down card (the deepest column first);
-- the waste card onto a column; a king into an empty column from a column it frees; a draw.
local Table = require("game.model.Table")
local Klondike = require("game.rules.Klondike")

local FallbackHint = {}

FallbackHint.LABEL = "Simple hint (no winning line found in time)"

local function name(card) return Klondike.cardName(card) end

local function toColumn(game, from, index)
    for c = 1, Table.COLUMNS do
        local id = "t" .. c
        if id ~= from and game:canMove(from, index, id) then return id end
    end
    return nil
end

--- The move to suggest ({ from =, index =, to = } or { draw = true }) and its label, or nil and
--- the reason when nothing at all can be played.
function FallbackHint.find(game)
    local t = game.t
    local up = game:autoMoves("all")
    if up then
        return up, FallbackHint.LABEL .. ": put the " .. name(t:pile(up.from)[up.index]) .. " on a foundation"
    end
    -- Columns by face-down cards, most first; ties left to right.
    local order = {}
    for c = 1, Table.COLUMNS do order[c] = c end
    table.sort(order, function(a, b)
        local da, db = t.t[a].down, t.t[b].down
        if da ~= db then return da > db end
        return a < b
    end)
    for _, c in ipairs(order) do
        local col = t.t[c]
        if col.down > 0 and #col > col.down then
            local from, index = "t" .. c, col.down + 1
            local to = toColumn(game, from, index)
            if to then
                return { from = from, index = index, to = to },
                    FallbackHint.LABEL .. ": move the " .. name(col[index]) .. " to turn a card over"
            end
        end
    end
    if #t.waste > 0 then
        local to = toColumn(game, "waste", #t.waste)
        if to then
            return { from = "waste", index = #t.waste, to = to },
                FallbackHint.LABEL .. ": play the " .. name(t.waste[#t.waste]) .. " from the waste"
        end
    end
    if game:canDraw() then
        return { draw = true }, FallbackHint.LABEL .. ": turn the stock"
    end
    return nil, "No move can be played"
end

return FallbackHint
