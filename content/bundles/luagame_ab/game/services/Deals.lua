-- Where deals come from: the deal-seed library's graded winnable tables (and its beginner deals
-- for a new player), shuffles by number, and deal codes typed back in. A deal is
--   { cards = {52 card ints in deal order}, draw = 1|3, kind = "table"|"random"|"daily",
--     seedId = "a17" | "123456", grade = 0..6, code = "D1-a17" }
local Store = require("game.services.Store")
local DealCode = require("game.model.DealCode")
local Json = require("core.Json")

local Deals = {}

local SeedSystem = Decklore.SeedSystem
local RANKS = "1234567890JQK"
Deals.BEGINNER_GAMES = 20

-- Turns the library's deal document into card ints (suit * 13 + rank - 1).
function Deals.decode(document)
    if type(document) ~= "string" or document == "" then return nil end
    local ok, doc = pcall(Json.decode, document)
    if not ok or type(doc) ~= "table" or type(doc.seedStrArr) ~= "table" then return nil end
    local cards = {}
    for i, text in ipairs(doc.seedStrArr) do
        local suit, rank = tostring(text):match("^(%d)(%w)$")
        local r = rank and RANKS:find(rank, 1, true)
        if not r then return nil end
        cards[i] = tonumber(suit) * 13 + r - 1
    end
    if #cards ~= 52 then return nil end
    return cards, doc.seedId
end

local function constants()
    if Deals.constantTable then return Deals.constantTable end
    local ok, t = pcall(Json.decode, Engine.Storage.BuiltinResources.LoadText("seed_constants") or "")
    if not ok or type(t) ~= "table" then t = {} end
    Deals.constantTable = t
    return t
end

-- Wires the library's callbacks and starts it; a library that cannot start leaves the game on
-- shuffles by number, with one line in the log.
function Deals.init()
    if Deals.ready ~= nil then return Deals.ready end
    SeedSystem.CanUsePacakeConfig = true
    SeedSystem.GetConstantFunc = function(key) return constants()[key] or "" end
    SeedSystem.GetTodayCountFunc = function() return Deals.todayCount() end
    local ok, err = pcall(SeedSystem.Init)
    if not ok then print("[Deals] the deal tables could not be loaded, dealing shuffles: " .. tostring(err)) end
    Deals.ready = ok
    return ok
end

local function today()
    return os.date("%Y-%m-%d")
end

function Deals.todayCount()
    local text = Store.get("klondike.today") or ""
    local day, n = text:match("^(%S+) (%d+)$")
    if day == today() then return tonumber(n) end
    return 0
end

function Deals.totalCount()
    return tonumber(Store.get("klondike.totalGames") or "0") or 0
end

-- Counts a game entered, as the library's counters want it.
function Deals.countGame()
    Store.set("klondike.today", today() .. " " .. (Deals.todayCount() + 1))
    Store.set("klondike.totalGames", tostring(Deals.totalCount() + 1))
end

function Deals.code(draw, seedId)
    local ok, code = pcall(DealCode.format, draw, math.tointeger(tonumber(seedId or "")) or seedId)
    return ok and code or ("D" .. draw .. "-" .. tostring(seedId))
end

local function fromDocument(document, draw, kind)
    local cards, seedId = Deals.decode(document)
    if not cards then return nil end
    local grade = 0
    if kind == "table" then grade = SeedSystem.GetSeedDifficulty(seedId) end
    return { cards = cards, draw = draw, kind = kind, seedId = seedId, grade = grade, code = Deals.code(draw, seedId) }
end

-- A shuffle by number; 0 or nil takes the clock.
function Deals.random(draw, number)
    local n = number and math.tointeger(tonumber(number)) or 0
    return fromDocument(SeedSystem.RandomSeed(n), draw, "random")
end

-- The next deal of a normal game. `difficulty` 1..6 asks for that grade; nil lets the library
-- choose from the player's counters (a new player gets the beginner deals with draw 1).
function Deals.next(draw, difficulty)
    Deals.init()
    local document = ""
    if Deals.ready then
        local ok, result = pcall(function()
            if difficulty then
                return SeedSystem.GetNormalSeedOfDifficulty(draw == 3 and Decklore.EDraw.Draw3 or Decklore.EDraw.Draw1, difficulty)
            end
            -- the library counts the game being entered: the first game is game 1
            local total, todayN = Deals.totalCount() + 1, Deals.todayCount() + 1
            if draw == 3 then return SeedSystem.GetSolitaireNor3Seed(0, 0, 0, total, todayN) end
            local d = SeedSystem.GetSolitaireNor1Seed(0, 0, 0, total, todayN, total <= Deals.BEGINNER_GAMES)
            if d == "" then d = SeedSystem.GetSolitaireNor1Seed(0, 0, 0, total, todayN, false) end
            return d
        end)
        if ok then document = result else print("[Deals] no table deal: " .. tostring(result)) end
    end
    return fromDocument(document, draw, "table") or Deals.random(draw, 0)
end

-- The deal of a code, or nil and a reason the player can read: a shuffle by number, a deal of
-- the tables by its id, or a deal written out in 52 letters.
function Deals.fromCode(text)
    local draw, deal, kind = DealCode.parse(text)
    if not draw then return nil, deal end
    if kind == "number" then return Deals.random(draw, deal) end
    if kind == "letters" then
        local cards = DealCode.deal(deal)
        return { cards = cards, draw = draw, kind = "written", seedId = deal, grade = 0, code = DealCode.format(draw, deal) }
    end
    Deals.init()
    local document = Deals.ready and SeedSystem.FindSeed(deal) or ""
    local found = fromDocument(document, draw, "table")
    if not found then return nil, "No deal " .. deal .. " in this version's tables" end
    return found
end

-- Tells the library a configured deal started or ended (it keeps the history and reports it).
function Deals.started(deal)
    if deal.kind == "table" or deal.kind == "daily" then pcall(SeedSystem.PlaySeed, deal.seedId) end
end

function Deals.ended(result, moves, seconds)
    pcall(SeedSystem.OnGameEnd, result, moves or 0, math.floor(seconds or 0))
end

return Deals
