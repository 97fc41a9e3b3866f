-- A small banner at the top of a canvas while new content downloads: a bar and one line with
-- bytes, percent, rate and time left; once the content is ready it offers a restart.
--
--   local banner = UpdateBanner.new(canvas, font)
--   banner:onUpdateProgress(p)    banner:onUpdateReady(version)    banner:destroy()
-- It is a HotUpdate listener as it is: HotUpdate.start(banner). UpdateBanner.listener() is one
-- that makes the banner only when there is progress to show.
local Ui = require("core.Ui")
local HotUpdate = require("game.services.HotUpdate")

local UpdateBanner = {}
UpdateBanner.__index = UpdateBanner

local WIDTH = 600
local BAR = Engine.Core.Color(0.96, 0.76, 0.22, 1)
local TRACK = Engine.Core.Color(0, 0, 0, 0.35)
local BACK = Engine.Core.Color(0.05, 0.12, 0.07, 0.94)
-- The restart offer stays this long, then the banner folds away (the next start uses the content anyway).
local OFFER_SECONDS = 15

-- The line of text for progress figures (kept with the pure figures in HotUpdate).
UpdateBanner.describe = HotUpdate.describe

function UpdateBanner.new(canvas, font)
    local self = setmetatable({}, UpdateBanner)
    self.panel = Ui.panel(canvas, "UpdateBanner")
    Ui.place(self.panel, 0.5, 1, 0, -40, WIDTH + 40, 76)
    -- Opaque, as it lies over the table's top bar while it shows.
    self.back = Ui.image(self.panel.GameObject, "Back", nil)
    self.back.Color = BACK
    Ui.place(self.back, 0.5, 0.5, 0, 0, WIDTH + 40, 76)
    self.track = Ui.image(self.panel.GameObject, "Track", nil)
    self.track.Color = TRACK
    Ui.place(self.track, 0.5, 0, 0, 8, WIDTH, 10)
    -- The bar is the framework's ProgressBar: it grows the fill from the left over the track.
    self.bar = Ui.image(self.track.GameObject, "Bar", nil)
    self.bar.Color = BAR
    local bt = self.bar.Transform
    bt.AnchorMin = System.Numerics.Vector2(0, 0.5)
    bt.AnchorMax = System.Numerics.Vector2(0, 0.5)
    bt.Pivot = System.Numerics.Vector2(0, 0.5)
    bt.AnchoredPosition = System.Numerics.Vector2(0, 0)
    bt.SizeDelta = System.Numerics.Vector2(0, 10)
    self.progress = self.track.GameObject:AddComponent(typeof(Zor.ProgressBar))
    self.progress.targetBar = self.bar.GameObject
    self.progress.maxLangth = WIDTH
    self.progress.progress = 0
    self.line = Ui.text(self.panel.GameObject, "Line", font, 22, Ui.CREAM, "")
    Ui.place(self.line, 0.5, 1, 0, -22, WIDTH, 40)
    self.panel.GameObject:SetActive(false)
    self.font = font
    return self
end

function UpdateBanner:onUpdateProgress(p)
    self.panel.GameObject:SetActive(true)
    self.progress.progress = math.max(0, math.min(1, p.percent / 100))
    self.line.Value = UpdateBanner.describe(p)
end

function UpdateBanner:tick(dt)
    if not self.offerLeft then return end
    self.offerLeft = self.offerLeft - dt
    if self.offerLeft <= 0 then
        self.offerLeft = nil
        self.panel.GameObject:SetActive(false)
    end
end

function UpdateBanner:onUpdateReady(version)
    self.panel.GameObject:SetActive(true)
    self.offerLeft = OFFER_SECONDS
    self.progress.progress = 1
    self.line.Value = "New content " .. tostring(version) .. " is ready"
    -- The line moves left to make room for the button on the same row.
    Ui.place(self.line, 0.5, 1, -95, -22, WIDTH - 190, 40)
    if not self.restart then
        local button, label = Ui.button(self.panel.GameObject, "Restart", self.font, "Restart", Ui.GOLD, Ui.INK)
        label.FontSize = 24
        Ui.place(label, 0.5, 0.5, 0, 0, 170, 44)
        Ui.place(button, 0.5, 1, WIDTH / 2 - 90, -22, 170, 44)
        button.OnClick:AddListener(Zor.LuaTools.ActionLuaCall(function() HotUpdate.restart() end))
        self.restart = button
    end
end

-- The listener HotUpdate reports to: it makes the banner, on a canvas of its own, the first time
-- there is something to show. Most checks find nothing new, and a start or restart should not
-- build a canvas for that.
local Pending = {}
Pending.__index = Pending

function Pending:banner()
    if not self.shown then
        self.shown = UpdateBanner.new(Ui.canvas("UpdateCanvas"), self.loader:LoadFont(Ui.FONT))
        self.shown.loader = self.loader
    end
    return self.shown
end

function Pending:onUpdateProgress(p) self:banner():onUpdateProgress(p) end
function Pending:onUpdateReady(version) self:banner():onUpdateReady(version) end
function Pending:tick(dt) if self.shown then self.shown:tick(dt) end end
function Pending:destroy() if self.shown then self.shown:destroy() end end

-- A HotUpdate listener that shows the banner once there is something to show.
function UpdateBanner.listener()
    return setmetatable({ loader = Zor.ResLoader() }, Pending)
end

-- Starts the update check with that listener; nil when updates are off.
function UpdateBanner.startCheck()
    if Zor.HotUpdateSettings.Current.serverUrl == "" then return nil end
    return HotUpdate.start(UpdateBanner.listener())
end

function UpdateBanner:destroy()
    Ui.destroy(self.panel and self.panel.GameObject)
end

return UpdateBanner
