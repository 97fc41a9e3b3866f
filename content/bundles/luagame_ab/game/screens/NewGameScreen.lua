-- A new game: draw one or three, and how hard; or a shuffle by chance.
local Dialog = require("game.view.Dialog")
local Deals = require("game.services.Deals")

local NewGameScreen = {}
NewGameScreen.__index = NewGameScreen

NewGameScreen.LEVELS = {
    { caption = "Easy", grade = 1 },
    { caption = "Medium", grade = 3 },
    { caption = "Hard", grade = 5 },
    { caption = "Expert", grade = 6 },
}

function NewGameScreen.new(app)
    return setmetatable({ app = app }, NewGameScreen)
end

function NewGameScreen:enter()
    local app = self.app
    local d = Dialog.new("NewGameCanvas", "New game", 1000, 20)
    self.dialog = d
    self.draw = app.settings:get("draw")
    self.drawLabel = d:settingRow("Draw", "Cards drawn", self:drawText(), function()
        self.draw = self.draw == 1 and 3 or 1
        app.settings:set("draw", self.draw)
        return self:drawText()
    end)
    d:gap(10)
    d:text("Pick", "Every deal below can be won", 24, nil, 40)
    d:button("Deal", "Deal (difficulty by your play)", function() self:deal(nil) end)
    for _, level in ipairs(NewGameScreen.LEVELS) do
        d:button("Level" .. level.grade, level.caption, function() self:deal(level.grade) end, true)
    end
    d:button("Random", "Random shuffle (may be unwinnable)", function()
        self.stack:pop({ deal = Deals.random(self.draw, 0) })
    end, true)
    d:button("Cancel", "Cancel", function() self.stack:pop() end, true)
    d:fit()
end

function NewGameScreen:drawText()
    return self.draw == 3 and "Three" or "One"
end

function NewGameScreen:deal(grade)
    self.stack:pop({ deal = Deals.next(self.draw, grade) })
end

function NewGameScreen:leave()
    self.dialog:destroy()
end

return NewGameScreen
