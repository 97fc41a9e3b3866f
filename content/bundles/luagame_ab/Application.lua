-- Entry module: defines the global Application table the host binds to IApplication.
-- The host calls each function as a method (Application:update(dt)).
local Globals = require("core.Globals")
local ScreenStack = require("core.ScreenStack")
local Ui = require("core.Ui")

Globals.install()
-- A soft restart runs this module again on a new state: drop the old state's scene objects.
Ui.clearRoot()

Application = {}

function Application:run()
    -- The host never calls run; it is here because the contract names it.
end

-- The host may call any of these first (the entry module can load between two frame
-- phases), so each makes sure the screens exist.
function Application:screensReady()
    if not self.screens then
        Zor.SDKBridge.CreateSDKMessenger()
        self.camera = Ui.camera("Main Camera", Ui.FELT)
        -- Whatever button opened or closed a screen, the Enter meant for the new top screen (a
        -- typed deal code) must not press it as well.
        self.screens = ScreenStack.new(EventManager, function() Ui.releaseSelection() end)
        local App = require("game.App")
        self.app = App.build(self.screens)
        local TableScreen = require("game.screens.TableScreen")
        self.screens:push(TableScreen.new(self.app), { resume = true })
        -- A screen asked for on the command line opens over the table.
        local start = Zor.LaunchOptions.startScreen
        if start == "gallery" then self.app.openGallery() end
        -- hot update and house ads (game/services): a background check with a banner, and the ad cache
        self.hotUpdate = require("game.view.UpdateBanner").startCheck()
        require("game.services.HouseAds").init()
        self.app.fillAd = require("game.services.HouseAds").fillDialog
    end
    return self.screens
end

function Application:update(dt)
    self:screensReady():update(dt)
    if self.hotUpdate then self.hotUpdate:update(dt) end -- hot update: progress for the banner
end

function Application:lateUpdate(dt)
    self:screensReady():lateUpdate(dt)
end

function Application:onSizeChange()
    self:screensReady():emit("onSizeChange")
end

-- Back: the top screen answers first (the table opens its menu, a dialog closes).
function Application:onKeyBack()
    self:screensReady():back()
end

function Application:onEnterBackground()
    self:screensReady():emit("onEnterBackground")
end

function Application:onEnterForeground()
    self:screensReady():emit("onEnterForeground")
end

return Application
