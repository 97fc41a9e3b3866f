-- The solver for the table screen: hints from a real winning line, the live verdict, the
-- post-mortem with rewind, autoplay ("Show me") and winnable deals made on the fly. The search
-- runs on the host's worker thread; every answer arrives later as a callback on the main thread
-- (never during the call that asked), so a frame never waits. A newer question of the same kind
-- (hint, verdict, autoplay, post-mortem, deal proof) cancels the older one of that kind, whose
-- callback is then never called; kinds do not cancel each other.
--
-- API (game is a game.model.Game):
--   Solver.hint(game, cb)         cb(answer): the next move of a winning line from the position in
--                                 play. answer = { verdict = "won"|"lost"|"unknown", move = m,
--                                 line = {m...}, reason = "budget"|"passes"|"back"|nil,
--                                 fallback = true when move comes from FallbackHint (verdict
--                                 "unknown": plainly a simple-rules hint), label = text for that }.
--                                 m is { from =, index =, to = } for game:move, or { draw = true }
--                                 for game:draw. Repeated hints follow the same line (from memory).
--   Solver.verdict(game, cb)      cb(answer) as above without the fallback: for the live mark.
--   Solver.known(game)            the remembered answer for the position, or nil; no waiting.
--   Solver.postMortem(game, cb)   cb(pm): pm = { verdict = "winnable"|"lost"|"unknown",
--                                 lastWinnable = i, firstLost = j, undo = n, step = entry,
--                                 line = {m...} }. Positions count from 0 (the deal); position k
--                                 comes after history entry k. "lost": entry j = pm.step lost the
--                                 game (j = 0 and lastWinnable = -1: the deal itself was lost);
--                                 pm.undo entries must be undone to stand before it.
--   Solver.rewind(game, pm)       undoes pm.undo entries (so redo works); returns how many it undid.
--   Solver.autoplay(game, o)      "Show me": asks for the line, then plays it one move at a time.
--                                 o = { interval = seconds between moves (0.4), onMove(step, m),
--                                 onDone(won), onFail(answer) }. Returns a player with
--                                 player:update(dt) (call every frame), player:stop(), and
--                                 player.state "asking"|"playing"|"stopped"|"done"|"failed". When
--                                 the game moves under it, it asks again from there.
--   Solver.proveDeal(number, draw, cb)  cb(verdict, grade): whether the shuffle of that number
--                                 can be won, decided by a count of positions (no clock), the same
--                                 answer on every machine. verdict "won"|"lost"|"unknown"; grade
--                                 1..6 (the seed tables' grade) when won.
--   Solver.cancel()               drops every open question.
-- Pure helpers (no host needed): Solver.positionText(t, opts, recyclesLeft),
-- Solver.parseAnswer(text), Solver.parseMove(text), Solver.historyTexts(game),
-- Solver.recyclesLeft(game), Solver.play(game, m).
local Table = require("game.model.Table")
local Game = require("game.model.Game")
local FallbackHint = require("game.rules.FallbackHint")

local Solver = {}

Solver.HINT_MS = 800       -- a hint waits at most this long for the search
Solver.VERDICT_MS = 600
Solver.POSTMORTEM_MS = 2000
Solver.PROOF_NODES = 200000 -- positions a generated deal may take to prove; fixed for every player

local LETTERS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz"

local function letters(pile, from, to)
    local out = {}
    for i = from or 1, to or #pile do
        local c = pile[i] + 1
        out[#out + 1] = LETTERS:sub(c, c)
    end
    return table.concat(out)
end

--- The host's position text (see Decklore.GamePosition): draw | recycles left ("*" for no
--- limit) | cards back off foundations 1/0 | stock | waste | f1..f4 top cards | t1..t7 as the
--- face-down count and the letters, every pile bottom first.
function Solver.positionText(t, opts, recyclesLeft)
    local parts = {
        tostring(opts.draw or 1),
        recyclesLeft == nil and "*" or tostring(recyclesLeft),
        opts.foundationBack == false and "0" or "1",
        letters(t.stock),
        letters(t.waste),
    }
    for f = 1, Table.FOUNDATIONS do
        local pile = t.f[f]
        parts[#parts + 1] = #pile > 0 and letters(pile, #pile, #pile) or ""
    end
    for c = 1, Table.COLUMNS do
        local col = t.t[c]
        parts[#parts + 1] = tostring(col.down) .. letters(col)
    end
    return table.concat(parts, "|")
end

--- Recycles still allowed: passes left after this one (nil when unlimited).
function Solver.recyclesLeft(game)
    local passes = game.opts.passes
    if not passes then return nil end
    return math.max(0, passes - game.passesUsed)
end

function Solver.textOf(game)
    return Solver.positionText(game.t, game.opts, Solver.recyclesLeft(game))
end

--- "d" -> { draw = true }; "t3:5>f1" -> { from = "t3", index = 5, to = "f1" }; nil otherwise.
function Solver.parseMove(text)
    if text == "d" then return { draw = true } end
    local from, index, to = text:match("^(%w+):(%d+)>(%w+)$")
    if not from then return nil end
    return { from = from, index = math.tointeger(tonumber(index)), to = to }
end

--- The host's answer text as a table: { verdict =, line = {moves}, move = first, reason = }.
function Solver.parseAnswer(text)
    local head, rest = text:match("^(%a+)|?(.*)$")
    if head == "won" then
        local line = {}
        for m in rest:gmatch("%S+") do
            local move = Solver.parseMove(m)
            if not move then return { verdict = "unknown", reason = "error", line = {} } end
            line[#line + 1] = move
        end
        return { verdict = "won", line = line, move = line[1] }
    elseif head == "lost" then
        return { verdict = "lost", line = {} }
    elseif head == "unknown" then
        return { verdict = "unknown", reason = rest, line = {} }
    end
    return { verdict = "unknown", reason = "error", message = rest, line = {} }
end

--- Plays one answer move through the model's one move function; returns the step or nil, reason.
function Solver.play(game, m)
    if m.draw then return game:draw() end
    return game:move(m.from, m.index, m.to)
end

-- Replays a step's effect on a bare table (the model's own moves, without its rules or score).
local function replayStep(t, step, draw)
    if step.kind == "move" then
        t:moveRun(step.from, step.index, step.to)
        if Table.role(step.from) == "tableau" then t:flipTop(step.from) end
    elseif step.kind == "draw" then
        for _ = 1, #step.cards do t.waste[#t.waste + 1] = table.remove(t.stock) end
    elseif step.kind == "recycle" then
        for i = #t.waste, 1, -1 do
            t.stock[#t.stock + 1] = t.waste[i]
            t.waste[i] = nil
        end
        return 1
    end
    return 0
end

--- The position text before the first history entry and after each one, oldest first.
function Solver.historyTexts(game)
    local t = Table.fromDeal(game.deal)
    local used = 1
    local function left()
        if not game.opts.passes then return nil end
        return math.max(0, game.opts.passes - used)
    end
    local texts = { Solver.positionText(t, game.opts, left()) }
    for _, entry in ipairs(game:history()) do
        for _, step in ipairs(Game.steps(entry)) do used = used + replayStep(t, step, game.opts.draw) end
        texts[#texts + 1] = Solver.positionText(t, game.opts, left())
    end
    return texts
end

-- The host service; tests put a stand-in in its place with Solver.setService.
local service
function Solver.setService(s) service = s end
local function host()
    if not service then service = Decklore.SolverService.Shared end
    return service
end

function Solver.cancel()
    host():CancelAll()
end

function Solver.known(game)
    local text = host():Cached(Solver.textOf(game))
    return text and Solver.parseAnswer(text) or nil
end

function Solver.verdict(game, cb)
    return host():AskIn("verdict", Solver.textOf(game), Solver.VERDICT_MS, function(text) cb(Solver.parseAnswer(text)) end)
end

function Solver.hint(game, cb)
    return host():AskIn("hint", Solver.textOf(game), Solver.HINT_MS, function(text)
        local a = Solver.parseAnswer(text)
        if a.verdict == "unknown" then
            local move, label = FallbackHint.find(game)
            a.move, a.fallback, a.label = move, move ~= nil, label
        end
        cb(a)
    end)
end

function Solver.postMortem(game, cb)
    local texts = Solver.historyTexts(game)
    local history = game:history()
    return host():PostMortemOf(table.concat(texts, "\n"), Solver.POSTMORTEM_MS, function(text)
        local verdict, last, first, line = text:match("^(%a+)|(%-?%d+)|(%-?%d+)|(.*)$")
        if not verdict then
            cb({ verdict = "unknown", reason = text, line = {} })
            return
        end
        local pm = { verdict = verdict, lastWinnable = math.tointeger(tonumber(last)),
            firstLost = math.tointeger(tonumber(first)), line = {} }
        for m in line:gmatch("%S+") do pm.line[#pm.line + 1] = Solver.parseMove(m) end
        if pm.firstLost >= 1 then pm.step = history[pm.firstLost] end
        -- Rewinding to the last winnable position; the deal itself lost: nothing to rewind to.
        pm.undo = pm.lastWinnable >= 0 and #history - pm.lastWinnable or 0
        cb(pm)
    end)
end

function Solver.rewind(game, pm)
    local n = 0
    while n < (pm.undo or 0) and game:undo() do n = n + 1 end
    return n
end

function Solver.proveDeal(number, draw, cb)
    return host():ProveDeal(math.tointeger(tonumber(number)), draw, Solver.PROOF_NODES, function(text)
        local grade = text:match("^graded|(%d)$")
        if grade then cb("won", math.tointeger(tonumber(grade))) else cb(Solver.parseAnswer(text).verdict) end
    end)
end

local Player = {}
Player.__index = Player

function Solver.autoplay(game, o)
    o = o or {}
    local p = setmetatable({ game = game, o = o, interval = o.interval or 0.4, wait = 0, state = "asking" }, Player)
    p:_ask()
    return p
end

function Player:_ask()
    self.state = "asking"
    host():AskIn("autoplay", Solver.textOf(self.game), Solver.HINT_MS, function(text) self:_start(Solver.parseAnswer(text)) end)
end

function Player:_start(a)
    if self.state ~= "asking" then return end
    if a.verdict ~= "won" then
        self.state = "failed"
        if self.o.onFail then self.o.onFail(a) end
        return
    end
    self.line, self.next, self.state = a.line, 1, "playing"
    self.key = self.game.t:key()
end

function Player:stop()
    if self.state == "asking" or self.state == "playing" then self.state = "stopped" end
end

function Player:update(dt)
    if self.state ~= "playing" then return end
    -- The game moved under us (an automatic move, the player): ask again from where it stands.
    if self.game.t:key() ~= self.key then
        self:_ask()
        return
    end
    self.wait = self.wait - (dt or 0)
    if self.wait > 0 then return end
    local m = self.line[self.next]
    if not m then
        self.state = "done"
        if self.o.onDone then self.o.onDone(self.game:isWon()) end
        return
    end
    local step, why = Solver.play(self.game, m)
    if not step then
        self.state = "failed"
        if self.o.onFail then self.o.onFail({ verdict = "unknown", reason = why }) end
        return
    end
    self.next = self.next + 1
    self.key = self.game.t:key()
    self.wait = self.interval
    if self.o.onMove then self.o.onMove(step, m) end
end

return Solver
