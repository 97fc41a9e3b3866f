-- The menu over the table: new games, the deal code, statistics, settings and help.
local Dialog = require("game.view.Dialog")

local MenuScreen = {}
MenuScreen.__index = MenuScreen

function MenuScreen.new(app, table)
    return setmetatable({ app = app, table = table }, MenuScreen)
end

function MenuScreen:enter()
    local app, tableScreen = self.app, self.table
    local d = Dialog.new("MenuCanvas", "Klondike", 1120)
    self.dialog = d
    local code = tableScreen.deal and tableScreen.deal.code or ""
    self.codeText = d:text("Code", "This deal: " .. code, 26, nil, 44)
    d:buttonRow({
        { name = "CopyCode", caption = "Copy code", quiet = true, onClick = function()
            Engine.Core.Application.Clipboard = code
            self.codeText.Value = "Copied: " .. code
        end },
        { name = "PlayDeal", caption = "Play a code", quiet = true, onClick = function() app.openPlayDeal(self) end },
    }, 64)
    d:gap(6)
    d:button("NewGame", "New game", function() app.openNewGame(self) end)
    d:button("Daily", "Daily challenge", function() app.openDaily(self) end, true)
    d:button("Restart", "Restart this deal", function() app.openRestart(self) end, true)
    d:buttonRow({
        { name = "ShowMe", caption = "Show me", quiet = true, onClick = function() self.stack:pop({ showMe = true }) end },
        { name = "WhereLost", caption = "Where was it lost?", quiet = true, onClick = function() self.stack:pop({ postMortem = true }) end },
    })
    d:button("Statistics", "Statistics", function() app.openStats(self) end, true)
    d:button("Settings", "Settings", function() app.openSettings(self) end, true)
    d:button("Help", "Help", function() app.openHelp(self) end, true)
    d:gap(6)
    -- The house ad's band, only when there is an ad to show.
    if app.fillAd and app.fillAd(d, d.y) then self.adSlot = d:take(96) end
    d:button("Close", "Back to the game", function() self.stack:pop() end)
    d:fit()
end

-- A screen opened from here that decided on a game closes the menu with it.
function MenuScreen:resume(popped, result)
    if result and (result.deal or result.restart or result.rewound) then self.stack:pop(result) end
end

function MenuScreen:leave()
    self.dialog:destroy()
end

return MenuScreen
