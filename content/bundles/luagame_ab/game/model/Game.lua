-- One game of Klondike: the position, the one move function everything goes through (drag, tap,
-- keyboard, hints, the solver's lines), unlimited undo and redo, a bookmark, the score, the move
-- counter and the clock. Pure: the screen's clock comes in through g:tick(dt).
--
-- History. Each applied action is a step, recorded with what undoes it exactly:
--   { kind = "move", from =, to =, index =, cards = {...}, flipped = bool, flipCard =, auto = bool }
--   { kind = "draw", cards = {...} }          cards in the order they were turned onto the waste
--   { kind = "recycle", count = n }           the waste turned over into the stock
-- every step also carries score (the points it changed, undone exactly) and won (it won the game).
-- A step made with { group = true } joins the step before it: the two are one entry
--   { kind = "group", steps = { ... } }
-- so an automatic move undoes and redoes together with the player's move that caused it. undo()
-- and redo() return the entry (a step or a group); Game.steps(entry) lists its steps in order.
--
-- Counters: g.moves counts the steps in the history (an undo takes one back); g.passesUsed counts
-- the passes through the stock begun, 1 at the deal, one more at each recycle.
local Table = require("game.model.Table")
local Klondike = require("game.rules.Klondike")
local Scoring = require("game.rules.Scoring")

local Game = {}
Game.__index = Game

local role = Table.role

--- Game.new{ deal =, draw = 1|3, passes = nil|3|1, scoring = "none"|"standard"|"vegas"|
--- "vegasCumulative", bank = n, foundationBack = bool, code = "D1-123", meta = {...} }
--- meta is the screen's own data about the game (difficulty, seed id, ...), kept by saves.
function Game.new(o)
    assert(type(o) == "table", "Game.new takes a table: Game.new{ deal = cards, draw = 1 }")
    local ok, why = Table.checkDeal(o.deal)
    if not ok then error("Game.new: " .. why, 2) end
    local draw = o.draw or 1
    if draw ~= 1 and draw ~= 3 then error("Game.new: draw must be 1 or 3, not " .. tostring(draw), 2) end
    local scoring = o.scoring or "none"
    if not Scoring.scheme(scoring) then
        error("Game.new: scoring must be one of " .. table.concat(Scoring.NAMES, ", ") .. ", not " .. tostring(scoring), 2)
    end
    local passes = o.passes
    if passes ~= nil and (math.type(passes) == nil or passes < 1) then
        error("Game.new: passes must be nil (unlimited) or a number from 1, not " .. tostring(passes), 2)
    end
    -- Vegas limits the passes; a stricter setting of the player's stays.
    local limit = Scoring.passLimit(scoring, draw)
    if limit and (passes == nil or passes > limit) then passes = limit end

    local g = setmetatable({}, Game)
    g.deal = {}
    for i = 1, Table.DECK do g.deal[i] = math.tointeger(o.deal[i]) end
    g.code = o.code
    g.meta = o.meta
    g.opts = {
        draw = draw,
        passes = passes,
        foundationBack = o.foundationBack ~= false,
        scoring = scoring,
        bank = o.bank or 0,
    }
    g:_reset()
    return g
end

function Game:_reset()
    self.t = Table.fromDeal(self.deal)
    self.score = Scoring.start(self.opts.scoring, self.opts.bank)
    self.moves = 0
    self.passesUsed = 1
    self.started = false
    self.won = false
    self.elapsed = 0
    self.undoStack = {}
    self.redoStack = {}
    self.bookmark = nil
end

--- Back to the deal, as a fresh game of the same deal (score, clock, history and bookmark too).
function Game:restart()
    self:_reset()
end

--- Lists the steps of a history entry in the order they were applied.
function Game.steps(entry)
    if entry.kind == "group" then return entry.steps end
    return { entry }
end

-- Recording ------------------------------------------------------------------------------------

local function settle(g, step, points)
    g.started = true
    g.moves = g.moves + 1
    if not g.won and Klondike.isWon(g.t) then
        g.won = true
        step.won = true
        points = points + Scoring.forWin(g.opts.scoring, g.elapsed)
    end
    local before = g.score
    g.score = Scoring.clamp(g.opts.scoring, g.score + points)
    step.score = g.score - before
    return step
end

local function applyMove(g, from, index, to)
    local cards = g.t:moveRun(from, index, to)
    local flipped = role(from) == "tableau" and g.t:flipTop(from)
    local step = { kind = "move", from = from, to = to, index = index, cards = cards, flipped = flipped }
    if flipped then step.flipCard = g.t:top(from) end
    return settle(g, step, Scoring.forMove(g.opts.scoring, role(from), role(to), flipped))
end

local function applyDraw(g)
    local t = g.t
    if #t.stock > 0 then
        local cards = {}
        for _ = 1, math.min(g.opts.draw, #t.stock) do
            local c = table.remove(t.stock)
            t.waste[#t.waste + 1] = c
            cards[#cards + 1] = c
        end
        return settle(g, { kind = "draw", from = "stock", to = "waste", cards = cards }, 0)
    end
    local n = #t.waste
    for i = n, 1, -1 do
        t.stock[#t.stock + 1] = t.waste[i]
        t.waste[i] = nil
    end
    g.passesUsed = g.passesUsed + 1
    return settle(g, { kind = "recycle", from = "waste", to = "stock", count = n },
        Scoring.forRecycle(g.opts.scoring, g.opts.draw, g.passesUsed))
end

local function undoStep(g, step)
    local t = g.t
    if step.kind == "move" then
        if step.flipped then t:unflipTop(step.from) end
        t:moveRun(step.to, #t:pile(step.to) - #step.cards + 1, step.from)
    elseif step.kind == "draw" then
        for _ = 1, #step.cards do t.stock[#t.stock + 1] = table.remove(t.waste) end
    elseif step.kind == "recycle" then
        for i = #t.stock, 1, -1 do
            t.waste[#t.waste + 1] = t.stock[i]
            t.stock[i] = nil
        end
        g.passesUsed = g.passesUsed - 1
    end
    g.score = Scoring.clamp(g.opts.scoring, g.score - step.score)
    g.moves = g.moves - 1
    if step.won then g.won = false end
end

local function redoStep(g, step)
    local s
    if step.kind == "move" then s = applyMove(g, step.from, step.index, step.to) else s = applyDraw(g) end
    s.auto = step.auto
    return s
end

-- A new step: joins the last entry when grouped, and drops the redo branch.
local function record(g, step, flags)
    if #g.redoStack > 0 then
        g.redoStack = {}
        if g.bookmark and #g.undoStack < g.bookmark.length then g.bookmark = nil end
    end
    if flags and flags.auto then step.auto = true end
    local last = g.undoStack[#g.undoStack]
    -- A bookmark set just now marks the end of the last entry: joining it would lose that position.
    local marked = g.bookmark and g.bookmark.length == #g.undoStack
    if flags and flags.group and last and not marked then
        if last.kind ~= "group" then
            last = { kind = "group", steps = { last } }
            g.undoStack[#g.undoStack] = last
        end
        last.steps[#last.steps + 1] = step
    else
        g.undoStack[#g.undoStack + 1] = step
    end
    return step
end

-- Play -----------------------------------------------------------------------------------------

--- May the run from index of pile from go onto pile to? true, or false and the reason.
function Game:canMove(from, index, to)
    return Klondike.canMove(self.t, from, index, to, self.opts)
end

--- Moves the run from index of pile from onto pile to; turns a newly exposed column card face
--- up in the same step. flags: group (undo together with the step before), auto (made by the
--- game, not the player). Returns the step, or nil and the reason.
function Game:move(from, index, to, flags)
    local ok, why = self:canMove(from, index, to)
    if not ok then return nil, why end
    return record(self, applyMove(self, from, math.tointeger(index), to), flags)
end

function Game:drawState()
    return { passes = self.opts.passes, passesUsed = self.passesUsed }
end

--- Passes through the stock left after this one; nil when unlimited.
function Game:passesLeft()
    return Klondike.passesLeft(self:drawState())
end

--- May the stock be tapped? true and "draw" or "recycle", or false and the reason.
function Game:canDraw()
    return Klondike.canDraw(self.t, self:drawState())
end

--- Turns cards from the stock onto the waste, or the waste back over into an empty stock.
--- Returns the step ("draw" or "recycle"), or nil and the reason.
function Game:draw(flags)
    local ok, why = self:canDraw()
    if not ok then return nil, why end
    return record(self, applyDraw(self), flags)
end

--- Takes back the last entry of the history; returns it, or nil when there is none.
function Game:undo()
    local entry = table.remove(self.undoStack)
    if not entry then return nil end
    local steps = Game.steps(entry)
    for i = #steps, 1, -1 do undoStep(self, steps[i]) end
    self.redoStack[#self.redoStack + 1] = entry
    return entry
end

--- Plays the last undone entry again; returns the entry made, or nil when there is none.
function Game:redo()
    local entry = table.remove(self.redoStack)
    if not entry then return nil end
    local done
    if entry.kind == "group" then
        done = { kind = "group", steps = {} }
        for i, s in ipairs(entry.steps) do done.steps[i] = redoStep(self, s) end
    else
        done = redoStep(self, entry)
    end
    self.undoStack[#self.undoStack + 1] = done
    return done
end

function Game:canUndo() return #self.undoStack > 0 end
function Game:canRedo() return #self.redoStack > 0 end

--- Number of entries in the history (what undo can take back).
function Game:historyLength() return #self.undoStack end

--- The history, oldest first: a list of entries (steps and groups), each reversible.
function Game:history()
    local out = {}
    for i, e in ipairs(self.undoStack) do out[i] = e end
    return out
end

function Game:isWon() return self.won end

--- Keeps the position to come back to.
function Game:setBookmark()
    self.bookmark = { length = #self.undoStack, key = self.t:key() }
end

function Game:hasBookmark() return self.bookmark ~= nil end

--- Goes back (or forward along the redo branch) to the bookmark, as undo and redo steps so that
--- redo still works. Returns the list of entries undone or redone and "undo" or "redo", or nil and
--- the reason.
function Game:toBookmark()
    local mark = self.bookmark
    if not mark then return nil, "No position is bookmarked" end
    local done, direction = {}, "undo"
    while #self.undoStack > mark.length do done[#done + 1] = self:undo() end
    if #self.undoStack < mark.length then
        direction = "redo"
        while #self.undoStack < mark.length and #self.redoStack > 0 do done[#done + 1] = self:redo() end
    end
    if self.t:key() ~= mark.key then return nil, "The bookmarked position can't be reached any more" end
    return done, direction
end

--- Advances the clock by dt seconds once play has begun, until the game is won.
function Game:tick(dt)
    if not self.started or self.won or not dt or dt <= 0 then return end
    local before = self.elapsed
    self.elapsed = before + dt
    local points = Scoring.forTime(self.opts.scoring, before, self.elapsed)
    if points ~= 0 then self.score = Scoring.clamp(self.opts.scoring, self.score + points) end
end

-- Choices --------------------------------------------------------------------------------------

--- Targets for tap-to-move, best first: the foundation, then column moves that turn a face-down
--- card or empty a column (not a king that already heads an empty one), then other column moves.
function Game:destinations(from, index)
    local t = self.t
    local out = {}
    local src = t:pile(from)
    if not src or not index or index < 1 or index > #src then return out end
    -- A card already on a foundation is not offered another slot.
    if index == #src and role(from) ~= "foundation" then
        local f = Klondike.foundationFor(t, src[index])
        if f and self:canMove(from, index, f) then out[#out + 1] = f end
    end
    local revealing = false
    if role(from) == "tableau" then
        if index - 1 == src.down and src.down > 0 then revealing = true
        elseif index == 1 and Table.rank(src[1]) ~= 13 then revealing = true
        end
    end
    -- A run that already heads its column gains nothing by going to an empty one: last.
    local fromHead = role(from) == "tableau" and index == 1
    local good, other, useless = {}, {}, {}
    for c = 1, Table.COLUMNS do
        local id = "t" .. c
        if id ~= from and self:canMove(from, index, id) then
            if revealing then good[#good + 1] = id
            elseif fromHead and #t.t[c] == 0 then useless[#useless + 1] = id
            else other[#other + 1] = id end
        end
    end
    for _, id in ipairs(good) do out[#out + 1] = id end
    for _, id in ipairs(other) do out[#out + 1] = id end
    for _, id in ipairs(useless) do out[#out + 1] = id end
    return out
end

--- Every legal card move of the position, { from =, index =, to = }, in pile order; the stock
--- is not among them (see canDraw). Moves between two foundation slots are left out: they change
--- nothing. For "no moves left" checks and move lists.
function Game:legalMoves()
    local out = {}
    for _, from in ipairs(Table.IDS) do
        local pile = self.t:pile(from)
        local first = pile.down and pile.down + 1 or #pile
        if from == "stock" then first = #pile + 1 end
        for index = math.max(1, first), #pile do
            for _, to in ipairs(Table.IDS) do
                if not (role(from) == "foundation" and role(to) == "foundation")
                    and self:canMove(from, index, to) then
                    out[#out + 1] = { from = from, index = index, to = to }
                end
            end
        end
    end
    return out
end

-- Cards that could go up now: the waste top and the top of each column, with their foundation.
local function foundationCandidates(g)
    local t = g.t
    local list = {}
    local function consider(id)
        local pile = t:pile(id)
        local n = #pile
        if n == 0 or not t:isFaceUp(id, n) then return end
        local f = Klondike.foundationFor(t, pile[n])
        if f and g:canMove(id, n, f) then list[#list + 1] = { from = id, index = n, to = f, card = pile[n] } end
    end
    consider("waste")
    for c = 1, Table.COLUMNS do consider("t" .. c) end
    return list
end

--- The next automatic move to a foundation, { from =, index =, to = }, or nil. mode: "off",
--- "safe" (only cards nothing could still need) or "all" (any card that fits).
function Game:autoMoves(mode)
    if mode ~= "safe" and mode ~= "all" then return nil end
    -- A card the player has just taken down off a foundation is not sent straight back up.
    local keep
    local last = self.undoStack[#self.undoStack]
    if last then
        local steps = Game.steps(last)
        local first = steps[1]
        if first.kind == "move" and not first.auto and role(first.from) == "foundation" then keep = first.cards[1] end
    end
    local best
    for _, m in ipairs(foundationCandidates(self)) do
        if m.card ~= keep and (mode == "all" or Klondike.isSafeToFoundation(self.t, m.card)) then
            if not best or Table.rank(m.card) < Table.rank(best.card) then best = m end
        end
    end
    if best then return { from = best.from, index = best.index, to = best.to } end
    return nil
end

--- With every card face up, the moves that play the game out to the end (lowest card first), or
--- nil and the reason.
function Game:finishMoves()
    if not Klondike.allFaceUp(self.t) then return nil, "Some cards are still face down or in the stock" end
    local sim = setmetatable({ t = self.t:clone(), opts = self.opts, undoStack = {} }, Game)
    local moves = {}
    while true do
        local m = sim:autoMoves("all")
        if not m then break end
        sim.t:moveRun(m.from, m.index, m.to)
        moves[#moves + 1] = m
    end
    if not Klondike.isWon(sim.t) then return nil, "These cards can't all be played out" end
    return moves
end

return Game
