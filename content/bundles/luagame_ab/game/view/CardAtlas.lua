-- The card faces, backs and table marks packed at run time onto one or two sheets, so the
-- table draws from few textures. The sheets are kept on disk by Zor.AssetPacker; a later start
-- loads them instead of packing. The cache version is a fingerprint of the source images, so
-- new card art (a hot update) is packed again.
--
--   local CardAtlas = require("game.view.CardAtlas")
--   CardAtlas.build(function() ... end)   -- once, early; the function runs when the sheets are ready
--   CardAtlas.sprite("card_12")           -- packed sprite; before it is ready, the plain sprite
--
-- Names that the content does not have are left out of the atlas (sprite() then answers nil).
local Assets = require("game.services.Assets")

local CardAtlas = { ready = false, waiting = {} }

CardAtlas.OBJECT = "CardAtlas"
CardAtlas.CACHE_NAME = "CardAtlas"

local EXTRA = {
    "back_blue", "back_red", "back_green", "card_back",
    "slot_empty", "slot_foundation", "slot_stock", "slot_stock_done",
    "card_focus", "card_hint", "card_shadow", "card_glow",
}

-- Faces first: the packer keeps equal sizes in list order, so one deck style lands on one sheet.
function CardAtlas.names()
    local names = {}
    for c = 0, 51 do names[#names + 1] = "card_" .. c end
    for _, n in ipairs(EXTRA) do names[#names + 1] = n end
    for c = 0, 51 do names[#names + 1] = "card4_" .. c end
    return names
end

local function jsonList(names)
    local items = {}
    for i, n in ipairs(names) do
        items[i] = string.format('{"vantorId":%d,"path":"","isVantorgorEgg":false,"isSignle":false,"name":"%s"}', i, n)
    end
    return "[" .. table.concat(items, ",") .. "]"
end

local function packer()
    local p = Zor.AssetPacker.Instance
    if p then return p end
    local Ui = require("core.Ui")
    local go = Engine.Core.GameObject(CardAtlas.OBJECT)
    go.Transform:SetParent(Ui.root().Transform, false)
    p = go:AddComponent(typeof(Zor.AssetPacker))
    p.cacheName = CardAtlas.CACHE_NAME
    return p
end

-- Starts packing (or loading the cached sheets); `onReady` runs when sprite() answers from them.
function CardAtlas.build(onReady)
    if onReady then
        if CardAtlas.ready then onReady() return end
        CardAtlas.waiting[#CardAtlas.waiting + 1] = onReady
    end
    if CardAtlas.started then return end
    CardAtlas.started = true
    local present = {}
    for _, n in ipairs(CardAtlas.names()) do
        if Assets.has(n) then present[#present + 1] = n end
    end
    local p = packer()
    local json = jsonList(present)
    p.cacheVersion = "cards-" .. Zor.VantorSpineAtlasHelper.GetSourceVersion(json)
    Zor.VantorSpineAtlasHelper.AddCompleteCallBack(function()
        CardAtlas.ready = true
        local waiting = CardAtlas.waiting
        CardAtlas.waiting = {}
        for _, fn in ipairs(waiting) do fn() end
    end)
    Zor.VantorSpineAtlasHelper.CreateVantorSpineAtlas(json)
end

-- The packed sprite of that name; the plain one while the atlas is not ready.
function CardAtlas.sprite(name)
    if CardAtlas.ready then
        local s = Zor.VantorSpineAtlasHelper.GetSprite(name)
        if s then return s end
    end
    return Assets.sprite(name)
end

return CardAtlas
