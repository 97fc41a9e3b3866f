-- A question with two answers; `onYes` runs before the screen closes with `result`.
local Dialog = require("game.view.Dialog")

local ConfirmScreen = {}
ConfirmScreen.__index = ConfirmScreen

-- o: title, text, yes (caption), no (caption), onYes(), result (what pop passes on yes)
function ConfirmScreen.new(o)
    return setmetatable({ o = o }, ConfirmScreen)
end

function ConfirmScreen:enter()
    local o = self.o
    local d = Dialog.new("ConfirmCanvas", o.title, 460, 40)
    self.dialog = d
    d:paragraph("Text", o.text, 28, 3)
    d:gap(20)
    d:buttonRow({
        { name = "No", caption = o.no or "Cancel", quiet = true, onClick = function() self.stack:pop() end },
        { name = "Yes", caption = o.yes or "OK", onClick = function()
            if o.onYes then o.onYes() end
            self.stack:pop(o.result)
        end },
    })
    d:fit()
end

function ConfirmScreen:leave()
    self.dialog:destroy()
end

return ConfirmScreen
