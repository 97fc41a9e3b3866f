-- Plays a deal again from its code (shown on every game, e.g. "D1-123456" or "D3-b12").
local Dialog = require("game.view.Dialog")
local Deals = require("game.services.Deals")
local Ui = require("core.Ui")

local PlayDealScreen = {}
PlayDealScreen.__index = PlayDealScreen

local Input = Engine.Core.Input

function PlayDealScreen.new(app)
    return setmetatable({ app = app, code = "" }, PlayDealScreen)
end

function PlayDealScreen:enter()
    local d = Dialog.new("PlayDealCanvas", "Play a deal", 560, 30)
    self.dialog = d
    d:text("Prompt", "Type or paste a deal code", 26, nil, 44)
    self.field = d:text("Code", "_", 40, Ui.WHITE, 80)
    self.error = d:text("Error", "", 22, Ui.color(1, 0.7, 0.6, 1), 40)
    d:buttonRow({
        { name = "Paste", caption = "Paste", quiet = true, onClick = function()
            self.code = (Engine.Core.Application.Clipboard or ""):sub(1, 40)
            self:show()
        end },
        { name = "Cancel", caption = "Cancel", quiet = true, onClick = function() self.stack:pop() end },
        { name = "Play", caption = "Play", onClick = function() self:play() end },
    })
    d:fit()
end

function PlayDealScreen:show()
    self.field.Value = self.code .. "_"
end

function PlayDealScreen:play()
    local deal, reason = Deals.fromCode(self.code)
    if not deal then
        self.error.Value = reason
        return
    end
    self.stack:pop({ deal = deal })
end

function PlayDealScreen:update()
    local typed = Input.TypedText
    if typed and typed ~= "" then
        self.code = (self.code .. typed):gsub("[^%w%-#]", ""):sub(1, 40)
        self:show()
    end
    if Input.GetKeyDown(Engine.Core.KeyCode.Backspace) and #self.code > 0 then
        self.code = self.code:sub(1, -2)
        self:show()
    end
    if Input.GetKeyDown(Engine.Core.KeyCode.Enter) then self:play() end
end

function PlayDealScreen:leave()
    self.dialog:destroy()
end

return PlayDealScreen
