-- The settings: each row cycles its value; changes take effect on the table at once, except the
-- rules of play (draw, passes, scoring), which start with the next deal.
local Dialog = require("game.view.Dialog")

local SettingsScreen = {}
SettingsScreen.__index = SettingsScreen

local function onOff(v) return v and "On" or "Off" end

SettingsScreen.ROWS = {
    { key = "draw", caption = "Draw", show = function(v) return v == 3 and "Three cards" or "One card" end },
    { key = "passes", caption = "Passes", show = function(v) return v == "unlimited" and "Unlimited" or v end },
    { key = "scoring", caption = "Scoring", show = function(v)
        return ({ standard = "Standard", vegas = "Vegas", vegasCumulative = "Vegas cumul.", none = "None" })[v] end },
    { key = "autoMove", caption = "Auto to foundation", show = function(v)
        return ({ off = "Off", safe = "Safe cards", all = "All cards" })[v] end },
    { key = "tapToMove", caption = "Tap to move", show = onOff },
    { key = "leftHanded", caption = "Left-handed", show = onOff },
    { key = "back", caption = "Card back", show = function(v)
        return ({ back_blue = "Blue", back_red = "Red", back_green = "Green" })[v] or v end },
    { key = "fourColour", caption = "Four-colour deck", show = onOff },
    { key = "cardSize", caption = "Card size", show = function(v)
        return ({ small = "Small", normal = "Normal", large = "Large" })[v] end },
    { key = "sound", caption = "Sounds", show = onOff },
    { key = "speed", caption = "Animation", show = function(v)
        return ({ normal = "Normal", fast = "Fast", slow = "Slow", off = "Off" })[v] end },
    { key = "showTimer", caption = "Show timer", show = onOff },
    { key = "liveVerdict", caption = "Live verdict", show = onOff },
}

function SettingsScreen.new(app)
    return setmetatable({ app = app }, SettingsScreen)
end

function SettingsScreen:enter()
    local settings = self.app.settings
    local d = Dialog.new("SettingsCanvas", "Settings", 1110, 20)
    self.dialog = d
    for _, row in ipairs(SettingsScreen.ROWS) do
        d:settingRow("Row_" .. row.key, row.caption, row.show(settings:get(row.key)), function()
            return row.show(settings:cycle(row.key))
        end)
    end
    d:text("Note", "Draw, passes and scoring apply from the next deal", 20, nil, 36)
    d:button("Close", "Done", function() self.stack:pop() end)
    d:fit()
end

function SettingsScreen:leave()
    self.dialog:destroy()
end

return SettingsScreen
