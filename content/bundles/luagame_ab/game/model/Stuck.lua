-- Whether the game is stuck: no move can change it any more, only turning the stock round and
-- round without a new play. Pure: it reads the position and the options it is given.
--
-- Turning the stock changes only which card is on the waste, so the game is stuck when, for every
-- card the stock can still bring to the waste top (within the passes left) and for the columns as
-- they are, no move makes progress. Moves that do not count, since they lead back to an
-- equivalent position: a king that heads its column going to another empty column; a run going
-- from one card onto that card's twin (same rank and colour); a part of a run or a card off a
-- foundation that nothing could then follow. Everything else counts, so this errs on the side
-- of "not stuck": it says stuck only when it is sure.
local Table = require("game.model.Table")
local Klondike = require("game.rules.Klondike")

local Stuck = {}

local rank, isRed = Table.rank, Table.isRed

local function sameColourRank(a, b) return rank(a) == rank(b) and isRed(a) == isRed(b) end

-- The cards the waste top can be, drawing on (and recycling while passes remain).
local function reachableTops(t, opts, recyclesLeft)
    local stock, waste = {}, {}
    for i, c in ipairs(t.stock) do stock[i] = c end
    for i, c in ipairs(t.waste) do waste[i] = c end
    local draw = opts.draw or 1
    local tops, seen = {}, {}
    local function note()
        local c = waste[#waste]
        if c ~= nil and not seen[c] then
            seen[c] = true
            tops[#tops + 1] = c
        end
    end
    note()
    -- Two passes beyond this one show every top a draw can bring (the cycle repeats after that).
    local passes = recyclesLeft == nil and 2 or math.min(2, recyclesLeft)
    local guard = 0
    while guard < 200 do
        guard = guard + 1
        if #stock > 0 then
            for _ = 1, math.min(draw, #stock) do waste[#waste + 1] = table.remove(stock) end
            note()
        elseif #waste > 0 and passes > 0 then
            passes = passes - 1
            for i = #waste, 1, -1 do
                stock[#stock + 1] = waste[i]
                waste[i] = nil
            end
        else
            break
        end
    end
    return tops
end

-- Could some card then lie on card (a talon card, or a face-up card of another column)?
local function somethingFollows(t, card, tops, exceptColumn)
    if rank(card) == 1 then return false end
    local function fits(c) return rank(c) == rank(card) - 1 and isRed(c) ~= isRed(card) end
    for _, c in ipairs(tops) do if fits(c) then return true end end
    for c = 1, Table.COLUMNS do
        if c ~= exceptColumn then
            local col = t.t[c]
            for i = col.down + 1, #col do if fits(col[i]) then return true end end
        end
    end
    return false
end

-- Does moving the run from index of column c onto target change anything?
local function columnMoveCounts(t, c, index, target, tops)
    local col = t.t[c]
    if index == col.down + 1 and col.down > 0 then return true end -- turns a card
    if index == 1 then
        -- Empties the column: a king heading it only changes places.
        return rank(col[1]) ~= 13
    end
    local under = col[index - 1]
    local dest = t:pile(target)
    local onto = dest[#dest]
    if onto ~= nil and sameColourRank(under, onto) then return false end -- twin swap
    -- Uncovers a face-up card: progress only if it can go up or something new can lie on it.
    local f = Klondike.foundationFor(t, under)
    if f and Klondike.fitsFoundation(under, t:pile(f)) then return true end
    return somethingFollows(t, under, tops, c)
end

--- True when nothing but turning the stock is left to do (and the game is not won).
--- recyclesLeft: nil for unlimited. game-level helper: Stuck.isStuck(game).
function Stuck.check(t, opts, recyclesLeft)
    if Klondike.isWon(t) then return false end
    local tops = reachableTops(t, opts, recyclesLeft)
    -- Any card that could come to the waste top and be played counts.
    for _, card in ipairs(tops) do
        local f = Klondike.foundationFor(t, card)
        if f and Klondike.fitsFoundation(card, t:pile(f)) then return false end
        for c = 1, Table.COLUMNS do
            if Klondike.fitsTableau(card, t.t[c]) then return false end
        end
    end
    for c = 1, Table.COLUMNS do
        local col = t.t[c]
        local from = "t" .. c
        if #col > 0 then
            if Klondike.canMove(t, from, #col, Klondike.foundationFor(t, col[#col]) or "f1", opts) then return false end
            for index = col.down + 1, #col do
                for d = 1, Table.COLUMNS do
                    local to = "t" .. d
                    if d ~= c and Klondike.canMove(t, from, index, to, opts) and columnMoveCounts(t, c, index, to, tops) then
                        return false
                    end
                end
            end
        end
    end
    if opts.foundationBack ~= false then
        for f = 1, Table.FOUNDATIONS do
            local pile = t.f[f]
            local card = pile[#pile]
            if card ~= nil then
                for d = 1, Table.COLUMNS do
                    if Klondike.canMove(t, "f" .. f, #pile, "t" .. d, opts) and somethingFollows(t, card, tops, nil) then
                        return false
                    end
                end
            end
        end
    end
    return true
end

function Stuck.isStuck(game)
    local passes = game.opts.passes
    local left = passes and math.max(0, passes - game.passesUsed) or nil
    return Stuck.check(game.t, game.opts, left)
end

return Stuck
