-- Daily challenges: each day has three draw-1 challenges (ranks 1 to 3, easiest first) and one
-- draw-3 challenge (rank 3), the same for every player. A day is a local date, its id the number
-- yyyymmdd; the day turns over at local midnight (the clock passed in answers the local date).
-- Deals come from the packaged challenge tables where they have the day; a day past them (the
-- tables end with 2027) gets shuffles by number chosen from the date alone, and the first of them
-- the solver proves winnable, by a fixed count of positions, with a grade that suits the rank
-- (see Daily.GRADES), so every player gets the same deal.
-- A crown marks each challenge won; a day with a crown counts for the streak of days in a row.
-- Pure: the clock, the store, the tables, the shuffles and the solver come in as arguments.
local Daily = {}
Daily.__index = Daily

Daily.STORE_KEY = "klondike.daily"
Daily.DAMAGED_KEY = "klondike.daily.damaged"
Daily.TRIES = 40 -- generated candidates a challenge may look through
-- Grades (1 easiest .. 6) a generated deal of each rank must have, as the tables' ranks do.
Daily.GRADES = { { 1, 2 }, { 3, 4 }, { 5, 6 } }

-- Days from 1970-01-01 of a proleptic Gregorian date (H. Hinnant's days_from_civil).
local function daysFromCivil(y, m, d)
    if m <= 2 then y = y - 1 end
    local era = (y >= 0 and y or y - 399) // 400
    local yoe = y - era * 400
    local mp = (m + 9) % 12
    local doy = (153 * mp + 2) // 5 + d - 1
    local doe = yoe * 365 + yoe // 4 - yoe // 100 + doy
    return era * 146097 + doe - 719468
end

local function civilFromDays(z)
    z = z + 719468
    local era = (z >= 0 and z or z - 146096) // 146097
    local doe = z - era * 146097
    local yoe = (doe - doe // 1460 + doe // 36524 - doe // 146096) // 365
    local y = yoe + era * 400
    local doy = doe - (365 * yoe + yoe // 4 - yoe // 100)
    local mp = (5 * doy + 2) // 153
    local d = doy - (153 * mp + 2) // 5 + 1
    local m = mp < 10 and mp + 3 or mp - 9
    if m <= 2 then y = y + 1 end
    return y, m, d
end

function Daily.dateId(y, m, d) return y * 10000 + m * 100 + d end

function Daily.split(id) return id // 10000, id // 100 % 100, id % 100 end

--- Whether id names a real date.
function Daily.isDate(id)
    if math.type(id) ~= "integer" then return false end
    local y, m, d = Daily.split(id)
    if m < 1 or m > 12 or d < 1 then return false end
    local y2, m2, d2 = civilFromDays(daysFromCivil(y, m, d))
    return y2 == y and m2 == m and d2 == d
end

function Daily.dayNumber(id) return daysFromCivil(Daily.split(id)) end

function Daily.fromDayNumber(n) return Daily.dateId(civilFromDays(n)) end

function Daily.addDays(id, n) return Daily.fromDayNumber(Daily.dayNumber(id) + n) end

--- Day of the week, Sunday 0 .. Saturday 6.
function Daily.weekday(id) return (Daily.dayNumber(id) + 4) % 7 end

function Daily.daysInMonth(y, m)
    local ny, nm = y, m + 1
    if nm == 13 then ny, nm = y + 1, 1 end
    return daysFromCivil(ny, nm, 1) - daysFromCivil(y, m, 1)
end

function Daily.addMonths(y, m, k)
    local n = y * 12 + (m - 1) + k
    return n // 12, n % 12 + 1
end

--- Today's id from the clock: a function answering the local date as "yyyyMMdd" (the host's
--- TimeTool.GetTodayKey) or as { year =, month =, day = }.
function Daily.today(clock)
    local v = clock()
    if type(v) == "table" then return Daily.dateId(v.year, v.month, v.day) end
    local id = math.tointeger(tonumber(v))
    assert(id and Daily.isDate(id), "Daily.today: the clock must answer a date as yyyyMMdd, not " .. tostring(v))
    return id
end

--- The local date of a UTC time stamp, given the zone's offset (seconds east) at that moment;
--- the day turns over at local midnight whatever the offset (daylight saving included).
function Daily.localDate(stamp, offset)
    return Daily.fromDayNumber((stamp + offset) // 86400)
end

--- The challenges of a day, in the order the calendar shows them.
function Daily.challenges(id)
    local list = {}
    for rank = 1, 3 do
        list[#list + 1] = { id = id .. "-1-" .. rank, dateId = id, draw = 1, rank = rank }
    end
    list[#list + 1] = { id = id .. "-3-3", dateId = id, draw = 3, rank = 3 }
    return list
end

--- The k-th shuffle number tried for a challenge not in the tables: from the date, the rank and
--- the draw alone (yyyymmdd, rank, draw, two digits of k), so the same on every device.
function Daily.candidate(challenge, k)
    return ((challenge.dateId * 10 + challenge.rank) * 10 + challenge.draw) * 100 + k
end

--- The deal of a challenge. sources:
---   table(dateId, rank, draw) -> cards (52 ints), seedId; or nil when the tables lack the day
---   random(number) -> cards (52 ints) of the shuffle of that number
---   prove(number, draw, cb) calls cb(verdict, grade) later: "won" with a grade 1..6, or
---     "lost"/"unknown"
--- A generated challenge takes the first candidate won with a grade of its rank's band; when
--- none of Daily.TRIES is, the first won one. cb(deal) with deal = { cards =, draw =,
--- kind = "daily", seedId =, grade =, code =, dateId =, rank =, challenge =, generated = bool },
--- or cb(nil, reason).
function Daily.deal(challenge, sources, cb)
    local function give(cards, seedId, generated, grade)
        cb({ cards = cards, draw = challenge.draw, kind = "daily", seedId = seedId, grade = grade or 0,
            code = "D" .. challenge.draw .. "-" .. seedId, dateId = challenge.dateId,
            rank = challenge.rank, challenge = challenge.id, generated = generated })
    end
    local cards, seedId = sources.table(challenge.dateId, challenge.rank, challenge.draw)
    if cards then
        give(cards, seedId, false)
        return
    end
    local band = Daily.GRADES[challenge.rank] or Daily.GRADES[#Daily.GRADES]
    local k, firstWon = 0, nil
    local function try()
        if k >= Daily.TRIES then
            if firstWon then
                give(sources.random(firstWon.number), tostring(firstWon.number), true, firstWon.grade)
            else
                cb(nil, "No winnable deal could be found for this day")
            end
            return
        end
        local number = Daily.candidate(challenge, k)
        k = k + 1
        sources.prove(number, challenge.draw, function(verdict, grade)
            if verdict == "won" then
                grade = grade or 0
                if grade >= band[1] and grade <= band[2] then
                    give(sources.random(number), tostring(number), true, grade)
                    return
                end
                firstWon = firstWon or { number = number, grade = grade }
            end
            try()
        end)
    end
    try()
end

-- Progress: the challenges won, kept as one text "id=seconds,moves;..." under one key.

local function parse(text)
    local won = {}
    for entry in text:gmatch("[^;]+") do
        local id, seconds, moves = entry:match("^(%d+%-%d%-%d)=(%d+),(%d+)$")
        if not id then return nil end
        won[id] = { seconds = math.tointeger(tonumber(seconds)), moves = math.tointeger(tonumber(moves)) }
    end
    return won
end

--- The player's progress over a store with get(key) -> text|nil and set(key, text).
function Daily.progress(store)
    local self = setmetatable({ store = store, won = {} }, Daily)
    local text = store.get(Daily.STORE_KEY)
    if text and text ~= "" then
        local won = parse(text)
        if won then
            self.won = won
        else
            -- Kept aside for a look later; the player starts afresh rather than losing the game.
            store.set(Daily.DAMAGED_KEY, text)
            store.set(Daily.STORE_KEY, "")
        end
    end
    return self
end

function Daily:save()
    local ids = {}
    for id in pairs(self.won) do ids[#ids + 1] = id end
    table.sort(ids)
    local out = {}
    for i, id in ipairs(ids) do
        local w = self.won[id]
        out[i] = id .. "=" .. w.seconds .. "," .. w.moves
    end
    self.store.set(Daily.STORE_KEY, table.concat(out, ";"))
end

function Daily:isWon(challenge) return self.won[challenge.id] ~= nil end

--- Records a win (the best time and fewest moves stay); returns true when it is the first.
function Daily:markWon(challenge, seconds, moves)
    local old = self.won[challenge.id]
    local s, m = math.floor(seconds or 0), math.floor(moves or 0)
    if old then
        old.seconds = math.min(old.seconds, s)
        old.moves = math.min(old.moves, m)
    else
        self.won[challenge.id] = { seconds = s, moves = m }
    end
    self:save()
    return old == nil
end

--- Crowns of a day: challenges won, 0..4.
function Daily:crowns(id)
    local n = 0
    for _, c in ipairs(Daily.challenges(id)) do
        if self.won[c.id] then n = n + 1 end
    end
    return n
end

--- Days in a row with a crown, ending today, or yesterday while today is still open.
function Daily:streak(todayId)
    local day = todayId
    if self:crowns(day) == 0 then day = Daily.addDays(day, -1) end
    local n = 0
    while self:crowns(day) > 0 do
        n = n + 1
        day = Daily.addDays(day, -1)
    end
    return n
end

--- The longest run of crowned days ever.
function Daily:bestStreak()
    local days = {}
    for id in pairs(self.won) do
        local date = math.tointeger(tonumber(id:match("^(%d+)")))
        days[Daily.dayNumber(date)] = true
    end
    local best = 0
    for n in pairs(days) do
        if not days[n - 1] then
            local len = 0
            while days[n + len] do len = len + 1 end
            if len > best then best = len end
        end
    end
    return best
end

--- The month's grid for the calendar: { year, month, first = weekday of the 1st (Sunday 0),
--- days = { { id =, day =, crowns =, playable = (not in the future) } ... } }.
function Daily:month(y, m, todayId)
    local grid = { year = y, month = m, first = Daily.weekday(Daily.dateId(y, m, 1)), days = {} }
    for d = 1, Daily.daysInMonth(y, m) do
        local id = Daily.dateId(y, m, d)
        grid.days[d] = { id = id, day = d, crowns = self:crowns(id), playable = id <= todayId }
    end
    return grid
end

return Daily
