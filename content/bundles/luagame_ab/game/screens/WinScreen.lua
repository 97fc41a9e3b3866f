-- The win: the cards leap off the foundations and fall across the table, then the numbers of
-- this game and the record so far, and a new deal one click away.
local Ui = require("core.Ui")
local Dialog = require("game.view.Dialog")
local Hud = require("game.view.Hud")

local WinScreen = {}
WinScreen.__index = WinScreen

local Tweens = Zor.TweenTools
local Ease = Engine.Tweening.Ease

-- `info`: game, deal, summary (statistics of this draw mode), view (the table's, for the cards).
function WinScreen.new(app, info)
    return setmetatable({ app = app, info = info }, WinScreen)
end

-- Each card, from the kings down, arcs to a random spot below the table, turning as it goes.
function WinScreen.cascade(view, width, height, seed)
    view:showAll()
    local rng = seed or 1
    local function random()
        rng = (rng * 1103515245 + 12345) % 2147483648
        return rng / 2147483648
    end
    local k = 0
    for rank = 13, 1, -1 do
        for suit = 0, 3 do
            local c = suit * 13 + rank - 1
            local rt = view:cardTransform(c)
            k = k + 1
            local delay = k * 0.045
            rt:SetAsLastSibling()
            local x = random() * width
            local y = -(height * (0.75 + random() * 0.2))
            Tweens.MoveAnchored(rt, x, y, 1.1, Ease.OutBounce, delay, nil)
            Tweens.Rotate(rt, (random() - 0.5) * 70, 1.1, Ease.OutCubic, delay, nil)
        end
    end
end

function WinScreen:enter()
    local info = self.info
    local g = info.game
    if info.view and (self.app.settings:view().speed or 1) > 0 then
        WinScreen.cascade(info.view, Engine.Core.Screen.Width, Engine.Core.Screen.Height, #g:history() + 7)
    end
    -- the cards fall first; the numbers follow once the table has had its moment
    self.wait = (self.app.settings:view().speed or 1) > 0 and 2.4 or 0
    if (self.app.settings:view().speed or 1) > 0 then
        local ok, Celebration = pcall(require, "game.view.WinCelebration")
        if ok then
            self.fxCanvas = Ui.dialogCanvas("WinFx", 10)
            local played, celebration = pcall(Celebration.play, self.fxCanvas, nil)
            if played then self.celebration = celebration else print("[WinScreen] no celebration: " .. tostring(celebration)) end
        end
    end
    self.canvas = require("core.Ui").dialogCanvas("WinCanvas", 50)
    local catcher = Ui.rect(self.canvas, "Skip", Ui.color(0, 0, 0, 0.01))
    Ui.fill(catcher, -2000, -2000, -2000, -2000)
    local skip = catcher.GameObject:AddComponent(typeof(Engine.UI.Button))
    skip.OnClick:AddListener(Zor.LuaTools.ActionLuaCall(function() self.wait = 0 end))
end

function WinScreen:update(dt)
    if self.dialog or not self.wait then return end
    self.wait = self.wait - dt
    if self.wait > 0 then return end
    self:showNumbers()
end

function WinScreen:showNumbers()
    local info = self.info
    local g = info.game
    Ui.destroy(self.canvas)
    self.canvas = nil
    local assisted = info.deal and info.deal.assisted == true
    local d = Dialog.new("WinPanel", assisted and "Solved" or "You won!", 740)
    self.dialog = d
    local s = info.summary or {}
    d:text("Deal", info.deal and info.deal.code or "", 24, nil, 40)
    if assisted then d:text("Assisted", "Show me played: it counts as played, not won", 22, nil, 36) end
    d:text("Time", "Time  " .. Hud.clock(g.elapsed), 32, Ui.WHITE, 52)
    d:text("Moves", "Moves  " .. g.moves, 32, Ui.WHITE, 52)
    if g.opts.scoring ~= "none" then d:text("Score", "Score  " .. g.score, 32, Ui.WHITE, 52) end
    d:gap(14)
    local played, won = s.played or 0, s.won or 0
    d:text("Record", string.format("Won %d of %d  ·  streak %d  ·  best %d", won, played, s.streak or 0, s.bestStreak or 0), 24, nil, 44)
    if s.bestTime then d:text("Best", "Best time " .. Hud.clock(s.bestTime) .. "  ·  fewest moves " .. tostring(s.fewestMoves or "–"), 24, nil, 44) end
    d:gap(20)
    d:button("NewGame", "New game", function() self.app.openNewGame(self) end)
    d:button("Statistics", "Statistics", function() self.app.openStats(self) end, true)
    d:button("Again", "Play this deal again", function() self.stack:pop({ restart = true }) end, true)
    d:fit()
end

function WinScreen:resume(popped, result)
    if result and result.deal then self.stack:pop(result) end
end

-- Back from the win is a new game of the same kind.
function WinScreen:back()
    if not self.dialog then
        self.wait = 0
        return true
    end
    self.app.openNewGame(self)
    return true
end

function WinScreen:leave()
    if self.dialog then self.dialog:destroy() end
    if self.canvas then Ui.destroy(self.canvas) end
    if self.celebration then pcall(self.celebration.stop, self.celebration) end
    if self.fxCanvas then Ui.destroy(self.fxCanvas) end
end

return WinScreen
