-- The player's settings with their defaults, kept in the store as "key=value" lines so that a
-- damaged or older value falls back to the default of that one setting only.
local Store = require("game.services.Store")

local Settings = {}
Settings.__index = Settings

Settings.KEY = "klondike.settings"

-- Each setting: default and the values it may take (in the order the settings screen cycles).
Settings.KINDS = {
    draw = { default = 1, values = { 1, 3 } },
    passes = { default = "unlimited", values = { "unlimited", "3", "1" } },
    scoring = { default = "standard", values = { "standard", "vegas", "vegasCumulative", "none" } },
    autoMove = { default = "safe", values = { "off", "safe", "all" } },
    tapToMove = { default = true, values = { true, false } },
    leftHanded = { default = false, values = { false, true } },
    back = { default = "back_blue", values = { "back_blue", "back_red", "back_green" } },
    fourColour = { default = false, values = { false, true } },
    cardSize = { default = "normal", values = { "small", "normal", "large" } },
    sound = { default = true, values = { true, false } },
    speed = { default = "normal", values = { "normal", "fast", "slow", "off" } },
    showTimer = { default = true, values = { true, false } },
    liveVerdict = { default = false, values = { false, true } },
}
Settings.ORDER = { "draw", "passes", "scoring", "autoMove", "tapToMove", "leftHanded", "back",
    "fourColour", "cardSize", "sound", "speed", "showTimer", "liveVerdict" }

local function parse(kind, text)
    for _, v in ipairs(kind.values) do
        if tostring(v) == text then return v end
    end
    return nil
end

function Settings.load()
    local self = setmetatable({ values = {} }, Settings)
    for key, kind in pairs(Settings.KINDS) do self.values[key] = kind.default end
    local text = Store.get(Settings.KEY)
    if text then
        for key, value in text:gmatch("([%w_]+)=([^\n]*)") do
            local kind = Settings.KINDS[key]
            local v = kind and parse(kind, value)
            if v ~= nil then self.values[key] = v end
        end
    end
    return self
end

function Settings:get(key)
    assert(Settings.KINDS[key], "no setting named '" .. tostring(key) .. "'; the settings are listed in Settings.KINDS")
    return self.values[key]
end

function Settings:set(key, value)
    local kind = Settings.KINDS[key]
    assert(kind, "no setting named '" .. tostring(key) .. "'")
    assert(parse(kind, tostring(value)) ~= nil, "setting '" .. key .. "' cannot be " .. tostring(value))
    self.values[key] = value
    self:save()
end

-- The next allowed value of a setting, for screens that cycle through them.
function Settings:cycle(key)
    local kind = Settings.KINDS[key]
    local current = self.values[key]
    for i, v in ipairs(kind.values) do
        if v == current then
            self:set(key, kind.values[i % #kind.values + 1])
            return self.values[key]
        end
    end
    self:set(key, kind.default)
    return self.values[key]
end

function Settings:save()
    local lines = {}
    for _, key in ipairs(Settings.ORDER) do lines[#lines + 1] = key .. "=" .. tostring(self.values[key]) end
    Store.set(Settings.KEY, table.concat(lines, "\n"))
    Store.save()
end

-- What the views and the model take from the settings.
function Settings:view()
    local speed = ({ normal = 1, fast = 0.6, slow = 1.6, off = 0 })[self.values.speed] or 1
    return {
        back = self.values.back,
        fourColour = self.values.fourColour,
        speed = speed,
        scale = ({ small = 0.85, normal = 1, large = 1.15 })[self.values.cardSize] or 1,
        leftHanded = self.values.leftHanded,
    }
end

function Settings:gameOptions()
    local scoring = self.values.scoring
    local passes = self.values.passes
    local n = passes ~= "unlimited" and tonumber(passes) or nil
    -- Vegas limits the passes as players know it: one with draw 1, three with draw 3.
    if scoring == "vegas" or scoring == "vegasCumulative" then
        n = self.values.draw == 3 and 3 or 1
    end
    return { draw = self.values.draw, passes = n, scoring = scoring }
end

return Settings
