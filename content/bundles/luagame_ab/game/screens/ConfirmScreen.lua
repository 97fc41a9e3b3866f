-- A question with two answers; `onYes` runs before the screen closes with `result`.
local Dialog = require("game.view.Dialog")

local ConfirmScreen = {}
ConfirmScreen.__index = ConfirmScreen

-- spec: title, text, yes (caption), no (caption), onYes(), result (what pop passes on yes)
function ConfirmScreen.new(spec)
    return setmetatable({ spec = spec }, ConfirmScreen)
end

function ConfirmScreen:enter()
    local spec = self.spec
    local d = Dialog.new("ConfirmCanvas", spec.title, 460, 40)
    self.dialog = d
    d:paragraph("Text", spec.text, 28, 3)
    d:gap(20)
    d:buttonRow({
        { name = "No", caption = spec.no or "Cancel", quiet = true, onClick = function() self.stack:pop() end },
        { name = "Yes", caption = spec.yes or "OK", onClick = function()
            if spec.onYes then spec.onYes() end
            self.stack:pop(spec.result)
        end },
    })
end

function ConfirmScreen:leave()
    self.dialog:destroy()
end

return ConfirmScreen
