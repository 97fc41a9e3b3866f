-- Card flights along a Bezier arc.
--
--   local Flight = require("game.view.Flight")
--   Flight.fly(rectTransform, toAnchoredPos, duration, onDone)
--   Flight.fly(rectTransform, toAnchoredPos, duration, onDone, { ease = Engine.Tweening.Ease.OutBack, bend = 0.3 })
--
-- `rectTransform` is the card's RectTransform; `toAnchoredPos` a Vector2 in its parent's
-- anchored coordinates (or a table {x, y}); `duration` seconds (0 lands on the next tween step).
-- The arc starts where the card is when the flight takes its first step. `bend` pushes the
-- middle of the path sideways by that share of the distance (positive: to the left of the
-- direction of travel; 0: a straight line); default 0.15. `ease` defaults to OutCubic.
-- `onDone` (optional) runs exactly once: when the card lands, or when a newer flight of the
-- same card replaces this one (from where the card then is), or when the card is destroyed.
-- Returns the tween (its :Kill() stops the card where it is and still calls onDone).
local Flight = {}

local CardFlight = Zor.CardFlight
local Vector2 = System.Numerics.Vector2

Flight.DEFAULT_EASE = Engine.Tweening.Ease.OutCubic
Flight.DEFAULT_BEND = CardFlight.DefaultBend

local function toVector(pos)
    if type(pos) == "table" then return Vector2(pos.x or pos[1], pos.y or pos[2]) end
    return pos
end

function Flight.fly(rectTransform, toAnchoredPos, duration, onDone, options)
    assert(rectTransform, "Flight.fly needs the card's RectTransform first, as in Flight.fly(image.Transform, Vector2(x, y), 0.3)")
    assert(type(duration) == "number" and duration >= 0, "Flight.fly needs a duration in seconds (0 or more) as its third argument")
    assert(onDone == nil or type(onDone) == "function", "Flight.fly's fourth argument is the completion function (or nil)")
    options = options or {}
    return CardFlight.Fly(rectTransform, toVector(toAnchoredPos), duration,
        options.ease or Flight.DEFAULT_EASE, options.bend or Flight.DEFAULT_BEND, onDone)
end

function Flight.isFlying(rectTransform)
    return CardFlight.IsFlying(rectTransform)
end

return Flight
