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
function Fixture.position(spec)
    local t = Table.new()
    for id, text in pairs(spec) do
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

return Fixture
