-- The win celebration: a skeletal animation (content/bundles/fx_ab, made by tools/fx-builder)
-- of a sunburst, a crown, a ribbon, stars and confetti, drawn over `parentCanvas`.
--
--   local WinCelebration = require("game.view.WinCelebration")
--   local celebration = WinCelebration.play(canvasObject, function() ... end)
--   celebration:stop()     -- removes it (also done when the canvas is destroyed)
--
-- "intro" plays once (2.4 s), then "loop" goes on until stop(). `onDone` runs once, when the
-- intro has finished. The animation's user events reach the event bus as
-- EventManager:dispatchEvent(EventType.EVENT_ANIMATION_FRAME, name) with the names
-- "win_burst", "win_crown", "win_stars" and "win_done", in that order.
local WinCelebration = {}

WinCelebration.SKELETON = "win_celebration.json"
WinCelebration.EVENTS = { "win_burst", "win_crown", "win_stars", "win_done" }

local Vector2 = System.Numerics.Vector2
local Helper = Zor.SpineAnimationHelper

local function data()
    if not WinCelebration.data then
        WinCelebration.loader = WinCelebration.loader or Zor.ResLoader()
        WinCelebration.data = Zor.SkeletonLoader.Load(WinCelebration.loader, WinCelebration.SKELETON)
        assert(WinCelebration.data, "the win celebration '" .. WinCelebration.SKELETON .. "' is not in the content; build it with tools/fx-builder into content/bundles/fx_ab")
    end
    return WinCelebration.data
end

local Celebration = {}
Celebration.__index = Celebration

function Celebration:stop()
    if self.go then
        Engine.Core.EngineObject.Destroy(self.go, 0)
        self.go = nil
    end
end

function WinCelebration.play(parentCanvas, onDone)
    assert(parentCanvas, "WinCelebration.play needs the canvas object to draw over, as in WinCelebration.play(canvas, onDone)")
    assert(onDone == nil or type(onDone) == "function", "WinCelebration.play's second argument is the function to call when the intro ends (or nil)")
    local parent = parentCanvas.Transform or parentCanvas
    local go = Engine.Core.GameObject("WinCelebration", true)
    go.Transform:SetParent(parent, false)
    local rt = go.Transform
    rt.AnchorMin = Vector2(0, 0)
    rt.AnchorMax = Vector2(1, 1)
    rt.OffsetMin = Vector2(0, 0)
    rt.OffsetMax = Vector2(0, 0)
    rt:SetAsLastSibling()

    local graphic = go:AddComponent(typeof(Engine.Skeletal.SkeletonGraphic))
    graphic.RaycastTarget = false
    graphic.FitSize = Vector2(640, 1136)
    graphic:Initialize(data())
    go:AddComponent("SpineEvents")

    local celebration = setmetatable({ go = go, graphic = graphic }, Celebration)
    local done = false
    Helper.Play(go, 0, "intro", false, function()
        if done then return end
        done = true
        if onDone then onDone() end
    end)
    Helper.Add(go, 0, "loop", true, 0, nil)
    return celebration
end

return WinCelebration
