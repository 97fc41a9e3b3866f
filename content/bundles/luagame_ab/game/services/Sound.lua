-- Sound effects of the table, played through the content's one AudioManager source, silent
-- when the player turned sounds off.
local Sound = { enabled = true }

function Sound.setEnabled(on)
    Sound.enabled = on
    if AudioManager then AudioManager.muted = not on end
end

function Sound.play(name)
    if not Sound.enabled or not AudioManager then return end
    pcall(AudioManager.playEffect, AudioManager, name)
end

return Sound
