-- The statistics: per draw mode and per difficulty, with a reset that asks first.
local Ui = require("core.Ui")
local Dialog = require("game.view.Dialog")
local Hud = require("game.view.Hud")

local StatsScreen = {}
StatsScreen.__index = StatsScreen

StatsScreen.FILTERS = {
    { caption = "All", filter = {} },
    { caption = "Draw 1", filter = { draw = 1 } },
    { caption = "Draw 3", filter = { draw = 3 } },
}

local function pct(won, played)
    if not played or played == 0 then return "–" end
    return string.format("%d%%", math.floor(100 * (won or 0) / played + 0.5))
end

local function orDash(v, f)
    if v == nil or v == false then return "–" end
    return f and f(v) or tostring(v)
end

-- The lines shown for a summary, as (caption, value) pairs.
-- The best score under the scoring the player uses now (scores of other rules do not compare).
function StatsScreen.bestScore(best, scoring)
    if type(best) ~= "table" then return best end
    return best[scoring or "standard"]
end

function StatsScreen.lines(s, scoring)
    s = s or {}
    return {
        { "Games played", orDash(s.played or 0) },
        { "Games won", orDash(s.won or 0) },
        { "Finished by Show me", orDash(s.assisted or 0) },
        { "Win rate", pct(s.won, s.played) },
        { "Current streak", orDash(s.streak or 0) },
        { "Best streak", orDash(s.bestStreak or 0) },
        { "Best time", orDash(s.bestTime, Hud.clock) },
        { "Fewest moves", orDash(s.fewestMoves) },
        { "Best score", orDash(StatsScreen.bestScore(s.bestScore, scoring)) },
        { "Lost games: cards up (mean)", s.lostAverageFoundation and string.format("%.1f of 52", s.lostAverageFoundation) or "–" },
    }
end

function StatsScreen.new(app)
    return setmetatable({ app = app, filterIndex = 1, grade = nil }, StatsScreen)
end

function StatsScreen:enter()
    local d = Dialog.new("StatsCanvas", "Statistics", 1110, 20)
    self.dialog = d
    local tabs = {}
    for k, f in ipairs(StatsScreen.FILTERS) do
        tabs[#tabs + 1] = { name = "Tab" .. k, caption = f.caption, quiet = true, onClick = function()
            self.filterIndex = k
            self:show()
        end }
    end
    d:buttonRow(tabs, 56)
    local grades = {}
    for _, g in ipairs({ "any", 1, 2, 3, 4, 5, 6 }) do
        grades[#grades + 1] = { name = "Grade" .. g, caption = g == "any" and "Any" or tostring(g), quiet = true, onClick = function()
            self.grade = g ~= "any" and g or nil
            self:show()
        end }
    end
    d:buttonRow(grades, 50)
    self.heading = d:text("Heading", "", 26, nil, 44)
    self.list = d:list("Figures", 740)
    d:gap(10)
    d:buttonRow({
        { name = "Reset", caption = "Reset", quiet = true, onClick = function() self:askReset() end },
        { name = "Close", caption = "Done", onClick = function() self.stack:pop() end },
    })
    self:show()
    d:fit()
end

function StatsScreen:show()
    local f = StatsScreen.FILTERS[self.filterIndex]
    local stats = self.app.stats
    local filter = { draw = f.filter.draw, difficulty = self.grade and tostring(self.grade) or nil }
    local ok, summary = pcall(stats.summary, stats, filter)
    if not ok then summary = {} end
    self.heading.Value = f.caption .. (self.grade and ("  ·  Grade " .. self.grade) or "")
    local list = self.list
    list:clear()
    self.rows = {}
    for k, line in ipairs(StatsScreen.lines(summary, self.app.settings:get("scoring"))) do
        local row = list:add(46)
        local name = Ui.text(row.GameObject, "Name", self.dialog.font, 25, Ui.CREAM, line[1])
        name.Alignment = Engine.UI.TextAnchor.MiddleLeft
        Ui.fill(name, 6, 0, 200, 0)
        local value = Ui.text(row.GameObject, "Value", self.dialog.font, 27, Ui.GOLD, line[2])
        value.Alignment = Engine.UI.TextAnchor.MiddleRight
        Ui.fill(value, 300, 0, 6, 0)
        self.rows[k] = { name = name, value = value }
    end
    -- how the games of each difficulty went, and how far the lost ones got
    if not self.grade then
        self.dialog:listText(list, "", 20)
        self.dialog:listText(list, "By difficulty", 25, Ui.GOLD)
        local okD, kinds = pcall(stats.difficulties, stats)
        for _, kind in ipairs(okD and kinds or {}) do
            local okS, s = pcall(stats.summary, stats, { draw = f.filter.draw, difficulty = kind })
            if okS and s.played and s.played > 0 then
                local label = tonumber(kind) and ("Grade " .. kind) or (kind:sub(1, 1):upper() .. kind:sub(2))
                self.dialog:listText(list, string.format("%s: won %d of %d (%s)", label, s.won, s.played, pct(s.won, s.played)), 23)
            end
        end
        local hist = summary.lostHistogram
        if hist and (summary.lost or 0) > 0 then
            self.dialog:listText(list, "", 20)
            self.dialog:listText(list, "Lost games by cards on the foundations", 25, Ui.GOLD)
            for _, b in ipairs(hist) do
                if b.games > 0 then self.dialog:listText(list, string.format("%d to %d cards: %d", b.from, b.to, b.games), 23) end
            end
        end
    end
    list:scrollTo(0)
end

function StatsScreen:askReset()
    local Confirm = require("game.screens.ConfirmScreen")
    self.stack:push(Confirm.new({
        title = "Reset statistics?",
        text = "Every game played so far will be forgotten. This cannot be undone.",
        yes = "Reset",
        onYes = function() self.app.stats:reset() end,
    }))
end

function StatsScreen:resume()
    self:show()
end

function StatsScreen:leave()
    self.dialog:destroy()
end

return StatsScreen
