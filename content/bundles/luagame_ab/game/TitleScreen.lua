-- The first screen: a title and a button, built through the host's UI classes.
local Ui = require("core.Ui")
local DealPreview = require("game.DealPreview")

local TitleScreen = {}
TitleScreen.__index = TitleScreen

function TitleScreen.new()
    return setmetatable({ deals = 0 }, TitleScreen)
end

function TitleScreen:enter()
    self.loader = Zor.ResLoader()
    local font = self.loader:LoadFont(Ui.FONT)
    assert(font, "TitleScreen: the font '" .. Ui.FONT .. "' is not in the content; add it under content/fonts")

    self.camera = Ui.camera("Main Camera", Ui.FELT)
    self.canvas = Ui.canvas("TitleCanvas")

    self.title = Ui.text(self.canvas, "Title", font, 72, Ui.WHITE, "Klondike")
    Ui.place(self.title, 0.5, 1, 0, -150, 600, 110)

    self.status = Ui.text(self.canvas, "Status", font, 34, Ui.CREAM, "Solitaire, dealt by Lua")
    Ui.place(self.status, 0.5, 1, 0, -260, 600, 60)

    local button, label = Ui.button(self.canvas, "PlayButton", font, "New deal", Ui.GOLD, Ui.INK)
    Ui.place(button, 0.5, 0, 0, 280, 340, 110)
    self.button, self.label = button, label
    button.OnClick:AddListener(Zor.LuaTools.ActionLuaCall(function() self:onPlay() end))

    self.preview = DealPreview.new(self.canvas, font, self.loader:LoadSprite("card_back"))
end

function TitleScreen:onPlay()
    self.deals = self.deals + 1
    AudioManager:playEffect("click")
    local deal = Decklore.RandomPile.Decode(self.deals)
    self.status.Value = string.format("Deal %d: %d cards shuffled", self.deals, deal.Cards.Count)
    self.preview:show(deal)
end

function TitleScreen:leave()
    Ui.destroy(self.canvas)
    Ui.destroy(self.camera)
    if self.loader then self.loader:Dispose() end
end

return TitleScreen
