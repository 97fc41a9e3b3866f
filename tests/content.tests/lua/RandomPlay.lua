-- Plays seeded random legal actions on a game, checking the cards after every one.
local Table = require("game.model.Table")
local Fixture = require("Fixture")

local RandomPlay = {}

-- Every legal action of the position: { "move", from, index, to } and { "draw" }.
function RandomPlay.legalActions(g)
    local list = {}
    if g:canDraw() then list[#list + 1] = { "draw" } end
    for _, from in ipairs(Table.IDS) do
        local pile = g.t:pile(from)
        for index = 1, #pile do
            for _, to in ipairs(Table.IDS) do
                if g:canMove(from, index, to) then list[#list + 1] = { "move", from, index, to } end
            end
        end
    end
    return list
end

local function check(g, what)
    local cards = Fixture.allCards(g.t)
    assert(#cards == 52, what .. ": " .. #cards .. " cards on the table")
    for i = 1, 52 do assert(cards[i] == i - 1, what .. ": card " .. (i - 1) .. " missing") end
end

-- Plays count actions (one in five an undo, one in ten a redo when there is one); returns the
-- number of actions applied. Errors name the step that broke a check.
function RandomPlay.run(g, seed, count)
    local rnd = Fixture.random(seed)
    local applied = 0
    for n = 1, count do
        local roll = rnd(10)
        if roll <= 2 and g:canUndo() then
            assert(g:undo(), "undo")
        elseif roll == 3 and g:canRedo() then
            assert(g:redo(), "redo")
        else
            local actions = RandomPlay.legalActions(g)
            if #actions == 0 then break end
            local a = actions[rnd(#actions)]
            local step, why
            if a[1] == "draw" then step, why = g:draw() else step, why = g:move(a[2], a[3], a[4]) end
            assert(step, "step " .. n .. " refused: " .. tostring(why))
            applied = applied + 1
        end
        check(g, "after step " .. n)
        assert(g.moves == g:historyLength(), "move counter " .. g.moves .. " with " .. g:historyLength() .. " entries")
    end
    return applied
end

return RandomPlay
