-- The key-value store the pure modules are given: text values in the engine's preferences,
-- written to disk (atomically, by the engine) whenever `save` is called.
local Store = {}

local Prefs = Engine.Storage.Preferences

function Store.get(key)
    if not Prefs.HasKey(key) then return nil end
    return Prefs.GetString(key, "")
end

function Store.set(key, value)
    Prefs.SetString(key, value)
end

function Store.delete(key)
    Prefs.DeleteKey(key)
end

-- Writes what changed, on the engine's writer thread, so a move does not wait for the disk; a
-- failed write (a read-only data folder) is logged by the engine and the game plays on.
function Store.save()
    local ok, err = pcall(Prefs.SaveAsync)
    if not ok then print("[Store] preferences not saved: " .. tostring(err)) end
    return ok
end

-- The store in the shape the pure modules take: get(key) and set(key, text), callable with a
-- dot or a colon.
function Store.adapter()
    local adapter = {}
    adapter.get = function(a, b)
        if a == adapter then a = b end
        return Store.get(a)
    end
    adapter.set = function(a, b, c)
        if a == adapter then a, b = b, c end
        Store.set(a, b)
    end
    return adapter
end

return Store
