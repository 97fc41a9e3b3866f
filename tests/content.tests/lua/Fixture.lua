-- Test helpers: cards by name ("7h", "Tc", "Ks"), positions from short texts, seeded shuffles.
local Table = require("game.model.Table")

local Fixture = {}

local RANKS = "A23456789TJQK"
local SUITS = "cdhs"

function Fixture.card(name)
    local r = RANKS:find(name:sub(1, 1):upper(), 1, true)
    local s = SUITS:find(name:sub(2, 2):lower(), 1, true)
    assert(r and s and #name == 2, "not a card name: " .. tostring(name))
    return (s - 1) * 13 + r - 1
end

function Fixture.name(card)
    return RANKS:sub(card % 13 + 1, card % 13 + 1) .. SUITS:sub(card // 13 + 1, card // 13 + 1)
end

-- A position from texts by pile id, bottom first: { t1 = "_Kc _2d 7h 6s", waste = "3c 4d" }.
-- "_" marks a face-down column card; stock cards are face down anyway. Cards not named are
-- nowhere (rule checks do not need all 52).
function Fixture.position(piles)
    local t = Table.new()
    for id, text in pairs(piles) do
        local pile = t:pile(id)
        assert(pile, "no pile " .. id)
        for word in text:gmatch("%S+") do
            local down = word:sub(1, 1) == "_"
            if down then word = word:sub(2) end
            pile[#pile + 1] = Fixture.card(word)
            if down then pile.down = #pile end
        end
    end
    return t
end

-- A small seeded generator (an LCG mod 2^31), so random tests replay exactly.
function Fixture.random(seed)
    local state = seed % 2147483647
    if state <= 0 then state = state + 2147483646 end
    return function(n)
        state = (state * 48271) % 2147483647
        return state % n + 1
    end
end

function Fixture.shuffled(seed)
    local rnd = Fixture.random(seed)
    local deck = {}
    for i = 1, 52 do deck[i] = i - 1 end
    for i = 52, 2, -1 do
        local j = rnd(i)
        deck[i], deck[j] = deck[j], deck[i]
    end
    return deck
end

-- The cards of a table, each once, as a sorted list of card numbers (for "52 distinct").
function Fixture.allCards(t)
    local seen, list = {}, {}
    for _, id in ipairs(Table.IDS) do
        for _, c in ipairs(t:pile(id)) do
            assert(not seen[c], "card " .. Fixture.name(c) .. " twice")
            seen[c] = true
            list[#list + 1] = c
        end
    end
    table.sort(list)
    return list
end

-- A position as one line for the C# side: "stock;waste;f1;f2;f3;f4;t1;...;t7", each pile its
-- cards bottom first as numbers joined by ",", a column's face-down count before a ":".
function Fixture.describe(t)
    local parts = {}
    for _, id in ipairs(Table.IDS) do
        local pile = t:pile(id)
        local text = table.concat(pile, ",")
        if pile.down then text = pile.down .. ":" .. text end
        parts[#parts + 1] = text
    end
    return table.concat(parts, ";")
end

-- Plays a line of the library's solver moves on a game through its one move function. line:
-- "kind,from,to,count,card" joined by ";" with the library's numbers (kind 0 draw, 1 recycle,
-- 2 waste->column, 3 waste->foundation, 4 column->foundation, 5 column->column,
-- 6 foundation->column; columns 0..6, foundations by suit). Returns the number of steps, or nil
-- and what went wrong.
function Fixture.playSolverLine(g, line)
    local Klondike = require("game.rules.Klondike")
    local n = 0
    for kind, from, to, count, card in line:gmatch("(%d+),(-?%d+),(-?%d+),(%d+),(-?%d+)") do
        kind, from, to, count, card = tonumber(kind), tonumber(from), tonumber(to), tonumber(count), tonumber(card)
        n = n + 1
        local step, why
        local function move(fromId, index, toId)
            local pile = g.t:pile(fromId)
            if pile[index] ~= card then
                return nil, "the card moved is " .. tostring(pile[index] and Fixture.name(pile[index])) .. ", not " .. Fixture.name(card)
            end
            return g:move(fromId, index, toId)
        end
        if kind == 0 or kind == 1 then
            step, why = g:draw()
            if step and step.kind ~= (kind == 0 and "draw" or "recycle") then why, step = "a " .. step.kind .. " instead", nil end
        elseif kind == 2 then
            step, why = move("waste", #g.t.waste, "t" .. (to + 1))
        elseif kind == 3 then
            step, why = move("waste", #g.t.waste, Klondike.foundationFor(g.t, card) or "f1")
        elseif kind == 4 then
            local id = "t" .. (from + 1)
            step, why = move(id, #g.t:pile(id), Klondike.foundationFor(g.t, card) or "f1")
        elseif kind == 5 then
            local id = "t" .. (from + 1)
            step, why = move(id, #g.t:pile(id) - count + 1, "t" .. (to + 1))
        elseif kind == 6 then
            local slot
            for f = 1, 4 do
                local pile = g.t.f[f]
                if #pile > 0 and pile[1] // 13 == from then slot = "f" .. f end
            end
            if not slot then return nil, "step " .. n .. ": no foundation of suit " .. from end
            step, why = move(slot, #g.t:pile(slot), "t" .. (to + 1))
        end
        if not step then return nil, "step " .. n .. " (kind " .. kind .. "): " .. tostring(why) end
    end
    return n
end

return Fixture
