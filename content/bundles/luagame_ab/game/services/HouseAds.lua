-- House ads: the game's own cross-promotion ads from the host's ad cache (QuilloryAdManager),
-- fetched from the ad server of the build's hot-update settings. Without a server or network
-- no ad is shown and nothing else changes.
--
--   HouseAds.init()                        -- once at start (Application does it)
--   HouseAds.fill(parentTransform, font)   -- for a menu screen: fills one ad slot under the
--                                          -- parent with the first verified ad image, tapping
--                                          -- it shows the matching playable ad; returns the
--                                          -- slot's Image, or nil when no ad is cached yet
local Ui = require("core.Ui")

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

function HouseAds.fill(parent, font)
    local manager = Zor.QuilloryAdManager.Instance
    local names = {}
    local list = manager:GetAvailableResNames()
    for i = 0, list.Length - 1 do names[#names + 1] = list[i] end
    local image, page = HouseAds.pick(names)
    if not image then return nil end
    local slot = Ui.image(parent.GameObject, "HouseAd", nil)
    Ui.place(slot, 0.5, 0, 0, 140, 400, 200)
    manager:SetImageTexture(slot, image)
    local caption = Ui.text(slot.GameObject, "Caption", font, 20, Ui.CREAM, "More games from us")
    Ui.place(caption, 0.5, 1, 0, 16, 400, 28)
    if page then
        local button = slot.GameObject:AddComponent(typeof(Engine.UI.Button))
        button.OnClick:AddListener(Zor.LuaTools.ActionLuaCall(function() manager:Show(page, 50, 10) end))
    end
    return slot
end

return HouseAds
