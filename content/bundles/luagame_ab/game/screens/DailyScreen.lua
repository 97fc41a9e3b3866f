-- Daily challenges: a month calendar with a crown count on each day won, the streak of days in a
-- row, and the challenges of the chosen day (three with draw 1, easiest first, and one with
-- draw 3). Today is chosen at first; any past day can be played; the day turns over at local
-- midnight while the screen is open.
--
--   DailyScreen.new{ onPlay = function(deal) end, store = s, clock = fn, sources = t }
--     onPlay(deal): the lead's table screen plays it; deal has the shape of game.services.Deals'
--       deals ({ cards, draw, kind = "daily", seedId, grade, code }) plus dateId, rank,
--       challenge (the challenge id) and generated (made on the fly, past the tables).
--     store (default: the preferences), clock (default: the host's local date key) and sources
--       (default: the packaged challenge tables, shuffles by number and the solver) are for tests.
--   DailyScreen.recordWin(deal, seconds, moves [, store]): the table screen calls it when a
--     daily deal is won; true when it is that challenge's first crown.
local Dialog = require("game.view.Dialog")
local Daily = require("game.model.Daily")
local Ui = require("core.Ui")

local DailyScreen = {}
DailyScreen.__index = DailyScreen

local MONTHS = { "January", "February", "March", "April", "May", "June", "July", "August",
    "September", "October", "November", "December" }
local WEEKDAYS = { "S", "M", "T", "W", "T", "F", "S" }
local DAY_NAMES = { [0] = "Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday" }
local CHALLENGE_NAMES = { "Draw 1 · easy", "Draw 1 · medium", "Draw 1 · hard", "Draw 3" }
local CROWN = "♛"

local CELL_W, CELL_H, CELL_GAP = 72, 62, 6
local TODAY = Ui.color(0.96, 0.76, 0.22, 0.35)
local CHOSEN = Ui.color(0.96, 0.76, 0.22, 1)
local PAST = Ui.color(0.22, 0.34, 0.26, 1)
local FUTURE = Ui.color(1, 1, 1, 0.05)

local function defaultStore()
    return require("game.services.Store").adapter()
end

local function defaultClock()
    return Zor.TimeTool.GetTodayKey()
end

-- The packaged challenge tables (the library's daily-challenge deals), shuffles by number, and
-- the solver's proof by a fixed count of positions for the days past the tables.
local function defaultSources()
    local Deals = require("game.services.Deals")
    local Solver = require("game.services.Solver")
    return {
        table = function(dateId, rank, draw)
            if not Deals.init() then return nil end
            local ok, document = pcall(function()
                if draw == 3 then return Decklore.SeedSystem.GetSolitaireCha3Seed(dateId) end
                return Decklore.SeedSystem.GetSolitaireCha1Seed(dateId, rank)
            end)
            if not ok then return nil end
            return Deals.decode(document)
        end,
        random = function(number)
            local deal = Deals.random(1, number)
            return deal and deal.cards
        end,
        prove = function(number, draw, cb) Solver.proveDeal(number, draw, cb) end,
    }
end

function DailyScreen.new(o)
    o = o or {}
    local self = setmetatable({}, DailyScreen)
    self.onPlay = o.onPlay
    self.store = o.store or defaultStore()
    self.clock = o.clock or defaultClock
    self.sources = o.sources or defaultSources()
    return self
end

function DailyScreen.recordWin(deal, seconds, moves, store)
    if not deal or deal.kind ~= "daily" or not deal.challenge then return false end
    local s = store or defaultStore()
    local first = Daily.progress(s):markWon({ id = deal.challenge }, seconds, moves)
    if not store then require("game.services.Store").save() end
    return first
end

function DailyScreen:enter()
    self.progress = Daily.progress(self.store)
    self.today = Daily.today(self.clock)
    self.chosen = self.today
    self.year, self.month = Daily.split(self.today)
    self.checkIn = 1

    local d = Dialog.new("DailyCanvas", "Daily challenge", 1124, 20)
    self.dialog = d
    local body = d.body

    -- Month line: previous, name, next.
    local y = d:take(70)
    self.prevButton = d:makeButton(body, "PrevMonth", "‹", Dialog.BUTTON_QUIET, function() self:showMonth(-1) end, 70, 60)
    Ui.place(self.prevButton, 0.5, 1, -245, -(y + 30), 70, 60)
    self.nextButton = d:makeButton(body, "NextMonth", "›", Dialog.BUTTON_QUIET, function() self:showMonth(1) end, 70, 60)
    Ui.place(self.nextButton, 0.5, 1, 245, -(y + 30), 70, 60)
    self.monthText = Ui.text(body, "Month", d.font, 32, Ui.CREAM, "")
    Ui.place(self.monthText, 0.5, 1, 0, -(y + 30), 380, 60)

    local left = -(7 * CELL_W + 6 * CELL_GAP) / 2 + CELL_W / 2
    y = d:take(40)
    for k, name in ipairs(WEEKDAYS) do
        local t = Ui.text(body, "Weekday" .. k, d.font, 22, Ui.GOLD, name)
        Ui.place(t, 0.5, 1, left + (k - 1) * (CELL_W + CELL_GAP), -(y + 20), CELL_W, 36)
    end
    self.gridTop = d:take(6 * (CELL_H + CELL_GAP))
    self.gridLeft = left
    -- The month turns with a swipe too: the day cells lie on a three-page swipe area whose
    -- middle page is always the month shown.
    local gridW, gridH = 7 * CELL_W + 6 * CELL_GAP, 6 * (CELL_H + CELL_GAP)
    self.swipe = Ui.rect(body, "MonthSwipe", Ui.color(0, 0, 0, 0.001))
    Ui.place(self.swipe, 0.5, 1, 0, -(self.gridTop + gridH / 2), gridW, gridH)
    local pages = self.swipe.GameObject:AddComponent(typeof(Zor.ScrollViewEX))
    pages:SetdistanceBetweenEles(gridW)
    pages.dragFinishedEvent:Add(function(i)
        pages:OnReSetminEleNum(1)
        if i == 2 and self.nextButton.GameObject.ActiveSelf then self:showMonth(1)
        elseif i == 0 then self:showMonth(-1) end
    end)
    self.pages = pages
    self.cells = {}

    d:gap(6)
    self.dayText = d:text("Day", "", 28, Ui.CREAM, 44)
    self.challengeButtons = {}
    for k = 1, 4 do
        local _, label = d:button("Challenge" .. k, CHALLENGE_NAMES[k], function() self:play(k) end, k > 1, 56)
        self.challengeButtons[k] = label
    end
    self.streakText = d:text("Streak", "", 26, Ui.GOLD, 44)
    self.status = d:text("Status", "", 22, Ui.CREAM, 32)
    d:button("Close", "Back", function() self.stack:pop() end, true, 60)
    self:refresh()
    d:fit()
end

function DailyScreen:showMonth(step)
    self.year, self.month = Daily.addMonths(self.year, self.month, step)
    self:refresh()
end

function DailyScreen:choose(id)
    self.chosen = id
    self:refresh()
end

-- Rebuilds the grid (its cells depend on the month) and the texts.
function DailyScreen:refresh()
    local d = self.dialog
    for _, cell in ipairs(self.cells) do Ui.destroy(cell.GameObject) end
    self.cells = {}
    local grid = self.progress:month(self.year, self.month, self.today)
    self.monthText.Value = MONTHS[self.month] .. " " .. self.year
    -- No months after today's.
    local ty, tm = Daily.split(self.today)
    self.nextButton.GameObject:SetActive(self.year * 12 + self.month < ty * 12 + tm)
    for _, day in ipairs(grid.days) do
        local slot = grid.first + day.day - 1
        local row, col = slot // 7, slot % 7
        local fill = day.id == self.chosen and CHOSEN or (day.id == self.today and TODAY) or (day.playable and PAST or FUTURE)
        local caption = tostring(day.day)
        if day.crowns > 0 then caption = caption .. "\n" .. string.rep(CROWN, day.crowns) end
        local image, label
        if day.playable then
            image, label = d:makeButton(self.swipe.GameObject, "Day" .. day.day, caption, fill, function() self:choose(day.id) end, CELL_W, CELL_H)
        else
            image = Ui.rect(self.swipe.GameObject, "Day" .. day.day, fill)
            label = Ui.text(image.GameObject, "Label", d.font, 30, Ui.CREAM, caption)
            Ui.place(label, 0.5, 0.5, 0, 0, CELL_W, CELL_H)
            label.Color = Ui.color(1, 1, 1, 0.3)
        end
        label.FontSize = day.crowns > 0 and 20 or 24
        if day.id == self.chosen then label.Color = Ui.INK end
        Ui.place(image, 0.5, 1, self.gridLeft + col * (CELL_W + CELL_GAP), -(row * (CELL_H + CELL_GAP) + CELL_H / 2), CELL_W, CELL_H)
        self.cells[#self.cells + 1] = image
    end

    local y, m, dd = Daily.split(self.chosen)
    local crowns = self.progress:crowns(self.chosen)
    self.dayText.Value = string.format("%s %d %s %d · %d of 4 %s", DAY_NAMES[Daily.weekday(self.chosen)], dd, MONTHS[m], y,
        crowns, CROWN)
    for k, c in ipairs(Daily.challenges(self.chosen)) do
        self.challengeButtons[k].Value = CHALLENGE_NAMES[k] .. (self.progress:isWon(c) and ("  " .. CROWN) or "")
    end
    local streak, best = self.progress:streak(self.today), self.progress:bestStreak()
    self.streakText.Value = string.format("Streak: %d day%s · best %d", streak, streak == 1 and "" or "s", best)
end

function DailyScreen:play(k)
    local challenge = Daily.challenges(self.chosen)[k]
    if self.busy then return end
    self.busy = true
    self.status.Value = "Dealing…"
    Daily.deal(challenge, self.sources, function(deal, why)
        self.busy = false
        if not self.dialog then return end -- left meanwhile
        if not deal then
            self.status.Value = why
            return
        end
        self.status.Value = deal.generated and "A winnable deal made for this day" or ""
        if self.onPlay then self.onPlay(deal) end
    end)
end

-- Turns the day over at local midnight while the screen is open.
function DailyScreen:update(dt)
    self.checkIn = (self.checkIn or 1) - (dt or 0)
    if self.checkIn > 0 then return end
    self.checkIn = 1
    local today = Daily.today(self.clock)
    if today ~= self.today then
        if self.chosen == self.today then self.chosen = today end
        self.today = today
        self.year, self.month = Daily.split(today)
        self:refresh()
    end
end

-- Back from the table (a daily game may have been won): the crowns may have changed.
function DailyScreen:resume()
    self.progress = Daily.progress(self.store)
    self:refresh()
end

function DailyScreen:leave()
    self.dialog:destroy()
    self.dialog = nil
end

return DailyScreen
