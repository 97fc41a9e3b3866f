-- How to play: the rules, the controls and the scoring, one page at a time.
local Dialog = require("game.view.Dialog")
local Scoring = require("game.rules.Scoring")

local HelpScreen = {}
HelpScreen.__index = HelpScreen

HelpScreen.PAGES = {
    { name = "Rules", text = table.concat({
        "Build the four foundations up by suit, from the ace to the king.",
        "",
        "On the seven columns, build down in alternating colours: a red 6 on a black 7. Any run that follows those rules moves together.",
        "Only a king, or a run starting with a king, can go on an empty column.",
        "",
        "Click the stock to turn one card (draw one) or three (draw three) onto the waste; the top card of the waste can be played. When the stock is empty, click it to turn the waste over again (as often as the passes setting allows).",
        "",
        "A face-down card turns up when the card on it leaves. Cards may come back down from a foundation.",
        "",
        "Every deal offered by New game can be won; the deal code (shown at the top) plays the same deal again.",
    }, "\n") },
    { name = "Controls", text = table.concat({
        "Drag a card or a run to move it; the places it may go light up.",
        "Click a card to send it to its best place (a foundation first); click it again for the next place.",
        "Double-click sends a card to its foundation.",
        "",
        "Keyboard: the arrows move the focus; Enter or Space picks a card up and puts it down.",
        "D draws, U or Ctrl+Z undoes, Ctrl+Y redoes, H hints, F finishes.",
        "B bookmarks the position; Ctrl+B goes back to it.",
        "N deals a new game, R restarts the deal, Ctrl+C copies its code, Esc opens the menu.",
        "",
        "Finish plays out the game once every card is face up.",
        "Undo and redo have no limit and take back automatic moves too.",
    }, "\n") },
    { name = "Scoring", text = "" },
}

function HelpScreen.new(app)
    return setmetatable({ app = app }, HelpScreen)
end

function HelpScreen:enter()
    local d = Dialog.new("HelpCanvas", "Help", 1100, 20)
    self.dialog = d
    local tabs = {}
    for k, page in ipairs(HelpScreen.PAGES) do
        tabs[#tabs + 1] = { name = "Tab_" .. page.name, caption = page.name, quiet = true, onClick = function() self:showPage(k) end }
    end
    d:buttonRow(tabs, 60)
    self.list = d:list("Body", 800)
    d:button("Close", "Done", function() self.stack:pop() end)
    self:showPage(1)
    d:fit()
end

function HelpScreen:showPage(k)
    local page = HelpScreen.PAGES[k]
    local text = page.text
    if page.name == "Scoring" then
        local ok, lines = pcall(Scoring.describe)
        text = ok and table.concat(lines, "\n") or "The scoring table is missing from this content."
    end
    self.list:clear()
    for line in (text .. "\n"):gmatch("(.-)\n") do self.dialog:listText(self.list, line) end
    self.list:scrollTo(0)
    self.page = k
end

function HelpScreen:leave()
    self.dialog:destroy()
end

return HelpScreen
