-- Sprites, the font and sound clips the game draws with, loaded once through one loader that
-- lives as long as the Lua state (a soft restart drops it with every other resource).
local Assets = { sprites = {}, clips = {} }

Assets.FONT = "DejaVuSans-Bold"

local function loader()
    Assets.loader = Assets.loader or Zor.ResLoader()
    return Assets.loader
end

-- A sprite by asset name, or nil when the content has none of that name.
function Assets.sprite(name)
    local s = Assets.sprites[name]
    if s == nil then
        s = loader():LoadSprite(name) or false
        Assets.sprites[name] = s
    end
    return s or nil
end

-- Whether the content has a sprite of that name, without loading it.
function Assets.has(name)
    local s = Assets.sprites[name]
    if s ~= nil then return s ~= false end
    return loader():HasSprite(name)
end

function Assets.font()
    if not Assets.fontAsset then
        Assets.fontAsset = loader():LoadFont(Assets.FONT)
        assert(Assets.fontAsset, "the font '" .. Assets.FONT .. "' is not in the content; it belongs in content/bundles/ui_ab")
    end
    return Assets.fontAsset
end

function Assets.clip(name)
    local c = Assets.clips[name]
    if c == nil then
        c = loader():LoadAudioClip(name) or false
        Assets.clips[name] = c
    end
    return c or nil
end

return Assets
