-- A game in play as JSON text and back: the deal, the options, the whole history (so undo works
-- after a restart), the redo branch, the bookmark, score, moves and clock.
-- decode rebuilds the game by playing its history again through the one move function, so a
-- save that was tampered with or cut short cannot put an illegal position on the table: any
-- damaged, foreign or truncated text gives nil and a reason, never an error.
local Json = require("core.Json")
local Game = require("game.model.Game")
local Table = require("game.model.Table")

local Save = {}

Save.FORMAT = "klondike-game"
Save.VERSION = 1

local KIND_CODES = { move = "m", draw = "d", recycle = "r" }

local function encodeStep(s)
    local out = { k = KIND_CODES[s.kind], s = s.score }
    if s.kind == "move" then out.f, out.i, out.t = s.from, s.index, s.to end
    if s.auto then out.a = true end
    return out
end

local function encodeEntry(e)
    if e.kind == "group" then
        local steps = {}
        for i, s in ipairs(e.steps) do steps[i] = encodeStep(s) end
        return { k = "g", steps = steps }
    end
    return encodeStep(e)
end

--- The save text of a game.
function Save.encode(g)
    local history, redo = {}, {}
    for i, e in ipairs(g.undoStack) do history[i] = encodeEntry(e) end
    for i, e in ipairs(g.redoStack) do redo[i] = encodeEntry(e) end
    local o = g.opts
    return Json.encode({
        format = Save.FORMAT,
        version = Save.VERSION,
        deal = g.deal,
        code = g.code,
        meta = g.meta,
        opts = { draw = o.draw, passes = o.passes, foundationBack = o.foundationBack,
            scoring = o.scoring, bank = o.bank },
        history = history,
        redo = redo,
        bookmark = g.bookmark,
        score = g.score,
        elapsed = g.elapsed,
        started = g.started,
        key = g.t:key(),
    })
end

local function damaged(why) error({ damaged = why }, 0) end

local function field(t, name, kind)
    local v = t[name]
    if kind == "integer" then
        if math.type(v) ~= "integer" then damaged("its " .. name .. " is not a whole number") end
    elseif type(v) ~= kind then
        damaged("its " .. name .. " is missing or not a " .. kind)
    end
    return v
end

-- Plays one saved step on g; returns the step made.
local function replayStep(g, rec, group)
    if type(rec) ~= "table" then damaged("a move is not a record") end
    local flags = { group = group, auto = rec.a == true }
    local step, why
    if rec.k == "m" then
        if type(rec.f) ~= "string" or type(rec.t) ~= "string" or math.type(rec.i) ~= "integer" then
            damaged("a move lacks its piles")
        end
        step, why = g:move(rec.f, rec.i, rec.t, flags)
    elseif rec.k == "d" or rec.k == "r" then
        local _, kind = g:canDraw()
        if (kind == "recycle") ~= (rec.k == "r") then damaged("a draw does not match the stock") end
        step, why = g:draw(flags)
    else
        damaged("a step of an unknown kind")
    end
    if not step then damaged("a move is not legal: " .. tostring(why)) end
    if math.type(rec.s) == "integer" then step.score = rec.s end
    return step
end

local function replayEntry(g, rec)
    if type(rec) == "table" and rec.k == "g" then
        if type(rec.steps) ~= "table" or #rec.steps == 0 then damaged("an empty group of moves") end
        for i, s in ipairs(rec.steps) do replayStep(g, s, i > 1) end
    else
        replayStep(g, rec, false)
    end
end

local function rebuild(text)
    local data, why = Json.decode(text)
    if not data then damaged("it is not JSON (" .. why .. ")") end
    if type(data) ~= "table" or data.format ~= Save.FORMAT then damaged("it is not a saved game") end
    if data.version ~= Save.VERSION then damaged("it is of version " .. tostring(data.version)) end
    local opts = field(data, "opts", "table")
    local deal = field(data, "deal", "table")
    local ok, bad = Table.checkDeal(deal)
    if not ok then damaged("its deal is broken: " .. bad) end
    local passes = opts.passes
    local made, g = pcall(Game.new, {
        deal = deal, draw = opts.draw, passes = passes, scoring = opts.scoring,
        bank = math.type(opts.bank) and opts.bank or 0, foundationBack = opts.foundationBack,
        code = type(data.code) == "string" and data.code or nil,
        meta = type(data.meta) == "table" and data.meta or nil,
    })
    if not made then damaged("its options are broken") end
    local history = field(data, "history", "table")
    local redo = field(data, "redo", "table")
    for _, rec in ipairs(history) do replayEntry(g, rec) end
    -- The redo branch: play it forward (the next redo first), then take it back again.
    for i = #redo, 1, -1 do replayEntry(g, redo[i]) end
    for _ = 1, #redo do g:undo() end
    if type(data.key) ~= "string" or g.t:key() ~= data.key then
        damaged("its moves do not lead to its position")
    end
    local score = data.score
    if math.type(score) ~= "integer" and math.type(score) ~= "float" then damaged("its score is missing") end
    g.score = score
    local elapsed = data.elapsed
    if type(elapsed) ~= "number" or elapsed < 0 or elapsed ~= elapsed then damaged("its clock is broken") end
    g.elapsed = elapsed
    g.started = data.started == true or #history > 0
    local mark = data.bookmark
    if type(mark) == "table" and math.type(mark.length) == "integer" and type(mark.key) == "string"
        and mark.length >= 0 and mark.length <= #history + #redo then
        g.bookmark = { length = mark.length, key = mark.key }
    end
    return g
end

--- The game of a save text, or nil and the reason it cannot be used. Never throws.
function Save.decode(text)
    if type(text) ~= "string" or text == "" then return nil, "The save is empty" end
    local ok, result = pcall(rebuild, text)
    if ok then return result end
    if type(result) == "table" and result.damaged then
        return nil, "The saved game is damaged: " .. result.damaged
    end
    return nil, "The saved game is damaged: " .. tostring(result)
end

return Save
