-- House ads: the game's own cross-promotion ads from the host's ad cache (QuilloryAdManager),
-- fetched from the ad server of the build's hot-update settings. Without a server or network
-- no ad is shown and nothing else changes.
--
--   HouseAds.init()                        -- once at start (Application does it)
--   HouseAds.fill(parentTransform, font)   -- for a menu screen: fills one ad slot under the
--                                          -- parent with the first verified ad image, tapping
--                                          -- it shows the matching playable ad; returns the
--                                          -- slot's Image, or nil when no ad is cached yet
--   HouseAds.fillDialog(dialog, y)         -- the same for the menu's ad slot: a band 96 high
--                                          -- at y below the top of a game.view.Dialog body
local HouseAds = {}

function HouseAds.init()
    local url = Zor.HotUpdateSettings.Current.adServerUrl
    if url == "" or HouseAds.started then return end
    HouseAds.started = true
    Zor.QuilloryAdManager.Instance:Init(url, "")
end

-- The first image among the verified names, and the page of the same stem if one is cached.
function HouseAds.pick(names)
    local image, pages = nil, {}
    for _, name in ipairs(names) do
        if string.match(name, "%.html$") then pages[string.gsub(name, "%.html$", "")] = name end
        if not image and string.match(name, "%.jpg$") then image = name end
    end
    if not image then return nil end
    return image, pages[string.gsub(image, "%.jpg$", "")]
end

-- Places the slot at the bottom of `parent` unless `place(slot)` is given.
function HouseAds.fill(parent, font, place)
    -- Required here, so that the choice of ad (pick) loads without the engine.
    local Ui = require("core.Ui")
    local manager = Zor.QuilloryAdManager.Instance
    local names = {}
    local list = manager:GetAvailableResNames()
    for i = 0, list.Length - 1 do names[#names + 1] = list[i] end
    local image, page = HouseAds.pick(names)
    if not image then return nil end
    local go = parent.GameObject or parent
    local slot = Ui.image(go, "HouseAd", nil)
    if place then place(slot) else Ui.place(slot, 0.5, 0, 0, 140, 400, 200) end
    manager:SetImageTexture(slot, image)
    local caption = Ui.text(slot.GameObject, "Caption", font, 18, Ui.CREAM, "More games from us")
    Ui.place(caption, 0.5, 1, 0, 12, 300, 24)
    if page then
        local button = slot.GameObject:AddComponent(typeof(Engine.UI.Button))
        button.OnClick:AddListener(Zor.LuaTools.ActionLuaCall(function() manager:Show(page, 50, 10) end))
    end
    return slot
end

function HouseAds.fillDialog(dialog, y)
    local Ui = require("core.Ui")
    return HouseAds.fill(dialog.body, dialog.font, function(slot)
        -- The ad image takes its own size (400 x 200) when it arrives; scaled to fit the band.
        Ui.place(slot, 0.5, 1, 0, -(y + 48), 400, 200)
        slot.Transform.LocalScale = System.Numerics.Vector3(0.48, 0.48, 1)
    end)
end

return HouseAds
