-- The game's services and the ways between its screens, made once per Lua state. Screens ask
-- this table to open others, so none of them needs to know how another is built.
local Settings = require("game.services.Settings")
local Store = require("game.services.Store")
local Deals = require("game.services.Deals")

local App = {}

local function optional(name)
    local ok, module = pcall(require, name)
    if ok then return module end
    print("[App] " .. name .. " is not in this content: " .. tostring(module))
    return nil
end

-- Statistics that remember nothing, for content without the statistics model.
function App.noStats()
    return {
        gameStarted = function() end,
        gameEnded = function() end,
        summary = function() return {} end,
        reset = function() end,
    }
end

function App.build(screens)
    local app = { screens = screens }
    app.settings = Settings.load()
    local Stats = optional("game.model.Stats")
    app.stats = Stats and Stats.new(Store.adapter()) or App.noStats()
    Deals.init()

    local function push(name, ...)
        local Screen = require("game.screens." .. name)
        return screens:push(Screen.new(app, ...))
    end

    function app.openMenu() push("MenuScreen", screens.items[1]) end
    function app.openNewGame() push("NewGameScreen") end
    function app.openSettings() push("SettingsScreen") end
    function app.openStats() push("StatsScreen") end
    function app.openHelp() push("HelpScreen") end
    function app.openPlayDeal() push("PlayDealScreen") end
    function app.openGallery() push("WidgetGallery") end
    function app.openRestart()
        local Confirm = require("game.screens.ConfirmScreen")
        screens:push(Confirm.new({
            title = "Restart this deal?",
            text = "The cards go back to the deal. A game already begun counts as lost.",
            yes = "Restart",
            result = { restart = true },
        }))
    end
    function app.openWin(tableScreen, game, deal)
        local ok, summary = pcall(app.stats.summary, app.stats, { draw = game.opts.draw })
        push("WinScreen", { game = game, deal = deal, summary = ok and summary or nil, view = tableScreen.view })
    end
    function app.openDaily()
        local Daily = optional("game.screens.DailyScreen")
        if not Daily then return end
        screens:push(Daily.new({
            app = app,
            onPlay = function(deal) app.playDaily(deal) end,
        }))
    end
    -- Plays a daily deal: every screen above the table closes and the table deals it.
    function app.playDaily(deal)
        local tableScreen = screens.items[1]
        screens:popTo(tableScreen, { deal = deal })
    end
    return app
end

return App
