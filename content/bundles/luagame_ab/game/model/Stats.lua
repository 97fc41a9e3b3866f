-- Statistics of the games played, by draw mode and by difficulty, over a store passed in:
-- store:get(key) -> text or nil and store:set(key, text) (methods, called with ':').
-- Everything lives as JSON under Stats.KEY. A value that cannot be read is kept aside under
-- Stats.DAMAGED_KEY and fresh statistics start; nothing here throws on a bad store value.
--
-- A game counts once a card has moved (game.started). Each ended game updates four records:
-- its draw mode and difficulty, its draw mode over all difficulties, its difficulty over both
-- draw modes, and everything; so streaks and bests of every view are exact, not sums.
local Json = require("core.Json")

local Stats = {}
Stats.__index = Stats

Stats.KEY = "stats"
Stats.DAMAGED_KEY = "stats.damaged"
Stats.VERSION = 1
Stats.ALL = "all"
-- Lost games by cards on the foundations: buckets of 4 (0-3, 4-7, ... 48-51).
Stats.BUCKET = 4
Stats.BUCKETS = 13

local function newRecord()
    local hist = {}
    for i = 1, Stats.BUCKETS do hist[i] = 0 end
    return { played = 0, won = 0, streak = 0, bestStreak = 0, lostFoundation = 0, lostHistogram = hist,
        bestScore = {}, assisted = 0 }
end

local function fresh()
    return { version = Stats.VERSION, records = {} }
end

local function isCount(v) return math.type(v) == "integer" and v >= 0 end

-- Whether a decoded value has the shape this module writes (so later code can trust it).
local function valid(data)
    if type(data) ~= "table" or data.version ~= Stats.VERSION or type(data.records) ~= "table" then
        return false
    end
    for key, r in pairs(data.records) do
        if type(key) ~= "string" or type(r) ~= "table" then return false end
        for _, name in ipairs({ "played", "won", "streak", "bestStreak", "lostFoundation" }) do
            if not isCount(r[name]) then return false end
        end
        if r.won > r.played or type(r.lostHistogram) ~= "table" or #r.lostHistogram ~= Stats.BUCKETS then
            return false
        end
        for i = 1, Stats.BUCKETS do
            if not isCount(r.lostHistogram[i]) then return false end
        end
        -- a store from before games finished by "Show me" were told apart has none of them
        if r.assisted == nil then r.assisted = 0 end
        if not isCount(r.assisted) or r.won + r.assisted > r.played then return false end
        if r.bestScore ~= nil and type(r.bestScore) ~= "table" then return false end
        r.bestScore = r.bestScore or {}
        for scheme, score in pairs(r.bestScore) do
            if type(scheme) ~= "string" or type(score) ~= "number" then return false end
        end
        for _, name in ipairs({ "bestTime", "fewestMoves" }) do
            local v = r[name]
            if v ~= nil and (type(v) ~= "number" or v < 0) then return false end
        end
    end
    return true
end

--- Statistics over store. stats.damaged holds the reason when a stored value had to be put aside.
function Stats.new(store)
    assert(store and store.get and store.set, "Stats.new needs a store with get(key) and set(key, text) methods")
    local self = setmetatable({ store = store, data = fresh() }, Stats)
    local okGet, text = pcall(store.get, store, Stats.KEY)
    if okGet and type(text) == "string" and text ~= "" then
        local data, why = Json.decode(text)
        if data and valid(data) then
            self.data = data
        else
            self.damaged = why or "the statistics have an unknown shape"
            pcall(store.set, store, Stats.DAMAGED_KEY, text)
            self:_save()
        end
    end
    return self
end

function Stats:_save()
    pcall(self.store.set, self.store, Stats.KEY, Json.encode(self.data))
end

local function keyOf(draw, difficulty)
    return "d" .. tostring(draw or Stats.ALL) .. "/" .. tostring(difficulty or Stats.ALL)
end

function Stats:_record(draw, difficulty)
    local k = keyOf(draw, difficulty)
    local r = self.data.records[k]
    if not r then
        r = newRecord()
        self.data.records[k] = r
    end
    return r
end

-- The difficulty a game counts under: its grade "1".."6" for a deal of the tables, "beginner"
-- for a beginner deal (grade 1000), else its kind ("random", "daily").
local function difficultyOf(info)
    if info.difficulty ~= nil then return tostring(info.difficulty) end
    if info.kind == "random" or info.kind == "daily" then return info.kind end
    local grade = tonumber(info.grade)
    if grade == 1000 then return "beginner" end
    if grade and grade >= 1 and grade <= 6 then return tostring(math.tointeger(grade) or grade) end
    return info.kind and tostring(info.kind) or "random"
end

local function infoOf(info)
    info = info or {}
    return info.draw or Stats.ALL, difficultyOf(info)
end

--- A new game is on the table. info = { draw = 1|3, difficulty = "1".."6"|"random"|"daily" }, or
--- the deal's { draw =, kind = "table"|"random"|"daily", grade = 0..6|1000 }.
--- It does not count yet: a game counts once a card has moved.
function Stats:gameStarted(info)
    self.current = info
end

local function lower(a, b) if a == nil or b < a then return b end return a end

--- A game ended, won or not (a new deal after a card has moved is a loss). game gives started,
--- elapsed, moves, score, opts.scoring and the table. opts.assisted: a game the solver finished
--- for the player, counted as played and not won, and left out of how far lost games got.
--- Returns true when the game was counted.
function Stats:gameEnded(info, won, game, opts)
    local assisted = opts and opts.assisted
    info = info or self.current
    self.current = nil
    if game and not game.started then return false end
    local draw, difficulty = infoOf(info)
    local foundation = game and game.t and game.t:foundationCount() or 0
    local scoring = game and game.opts and game.opts.scoring
    for _, k in ipairs({ { draw, difficulty }, { draw, Stats.ALL }, { Stats.ALL, difficulty }, { Stats.ALL, Stats.ALL } }) do
        local r = self:_record(k[1], k[2])
        r.played = r.played + 1
        if won then
            r.won = r.won + 1
            r.streak = r.streak + 1
            if r.streak > r.bestStreak then r.bestStreak = r.streak end
            if game then
                if game.elapsed and game.elapsed > 0 then r.bestTime = lower(r.bestTime, game.elapsed) end
                if game.moves then r.fewestMoves = lower(r.fewestMoves, game.moves) end
                if scoring and scoring ~= "none" and game.score then
                    local best = r.bestScore[scoring]
                    if best == nil or game.score > best then r.bestScore[scoring] = game.score end
                end
            end
        elseif assisted then
            r.streak = 0
            r.assisted = (r.assisted or 0) + 1
        else
            r.streak = 0
            r.lostFoundation = r.lostFoundation + foundation
            local b = math.min(Stats.BUCKETS, foundation // Stats.BUCKET + 1)
            r.lostHistogram[b] = r.lostHistogram[b] + 1
        end
    end
    self:_save()
    return true
end

--- The figures of one view for the statistics screen. filter = { draw = 1|3|nil,
--- difficulty = "3"|nil (or grade = 3) } (nil = all). winRate is 0..100 (a whole percent), times
--- in seconds; bestScore is a table of the best win by scoring scheme ({ standard = 4200 }).
function Stats:summary(filter)
    filter = filter or {}
    local difficulty = filter.difficulty or filter.grade
    if difficulty ~= nil then difficulty = tostring(difficulty) end
    local r = self.data.records[keyOf(filter.draw, difficulty)] or newRecord()
    local assisted = r.assisted or 0
    local lost = r.played - r.won - assisted
    local hist, best = {}, {}
    for i = 1, Stats.BUCKETS do
        hist[i] = { from = (i - 1) * Stats.BUCKET, to = i * Stats.BUCKET - 1, games = r.lostHistogram[i] }
    end
    for k, v in pairs(r.bestScore) do best[k] = v end
    local average = lost > 0 and r.lostFoundation / lost or nil
    return {
        draw = filter.draw, difficulty = difficulty,
        played = r.played, won = r.won, lost = lost, assisted = assisted,
        winRate = r.played > 0 and math.floor(r.won * 100 / r.played + 0.5) or 0,
        streak = r.streak, bestStreak = r.bestStreak,
        bestTime = r.bestTime, fewestMoves = r.fewestMoves,
        bestScore = best,
        lostAverageFoundation = average, lostAverage = average,
        lostHistogram = hist,
    }
end

--- The difficulties that have games, sorted ("1".."6" first, then the named ones).
function Stats:difficulties()
    local seen, list = {}, {}
    for k in pairs(self.data.records) do
        local d = k:match("^d[^/]+/(.+)$")
        if d and d ~= Stats.ALL and not seen[d] then
            seen[d] = true
            list[#list + 1] = d
        end
    end
    table.sort(list, function(a, b)
        local na, nb = tonumber(a), tonumber(b)
        if na and nb then return na < nb end
        if na or nb then return na ~= nil end
        return a < b
    end)
    return list
end

--- Forgets every game (the screen asks for confirmation first).
function Stats:reset()
    self.data = fresh()
    self.current = nil
    self:_save()
end

return Stats
