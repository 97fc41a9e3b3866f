-- Sound effects of the table, played through the content's one AudioManager source, silent
-- when the player turned sounds off.
local Sound = { enabled = true }

-- Effect names as the card art tool makes them; older content only has "click".
local FALLBACK = { snd_click = "click" }

function Sound.setEnabled(on)
    Sound.enabled = on
    if AudioManager then AudioManager.muted = not on end
end

function Sound.play(name)
    if not Sound.enabled or not AudioManager then return end
    local ok = pcall(AudioManager.playEffect, AudioManager, name)
    if not ok and FALLBACK[name] then pcall(AudioManager.playEffect, AudioManager, FALLBACK[name]) end
end

return Sound
