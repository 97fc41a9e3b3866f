-- The update check: asks the content server (address from the build's hot-update settings)
-- for its newest version, downloads the groups that changed in the background while the
-- player plays, and reports progress and the outcome to a listener. The host takes the new
-- content into use at the next start (or at a restart the player accepts). Any failure (no
-- server, no network, a refused manifest) ends the check silently: the game plays on.
--
--   local check = HotUpdate.start(listener)   -- nil when updates are off for this run
--   check:update(dt)                          -- every frame; polls the download progress
--   listener:onUpdateProgress(p)  p = { bytes, total, percent, rate, secondsLeft }
--   listener:onUpdateReady(version)           -- downloaded and verified; restart to use it
--   listener:tick(dt)                         -- optional, every frame
local HotUpdate = {}
HotUpdate.__index = HotUpdate

HotUpdate.GROUPS = { "Default", "FirstActivity", "MainlineVantor", "MainlineScene" }

local function numbers(version)
    local a, b, c = string.match(version or "", "^(%d+)%.(%d+)%.(%d+)$")
    return tonumber(a), tonumber(b), tonumber(c)
end

-- True when `remote` is a later hot update of the same base version and code as `current`.
function HotUpdate.isNewer(remote, current)
    local ra, rb, rc = numbers(remote)
    local ca, cb, cc = numbers(current)
    if not (ra and ca) then return false end
    return ra == ca and rb == cb and rc > cc
end

-- Progress figures from sizes in bytes and seconds elapsed; pure, so it is tested without the engine.
function HotUpdate.figures(bytes, total, startBytes, seconds)
    local percent = total > 0 and math.floor(bytes * 100 / total) or 100
    local rate = seconds > 0 and (bytes - startBytes) / seconds or 0
    local left = rate > 0 and math.ceil((total - bytes) / rate) or nil
    return { bytes = bytes, total = total, percent = percent, rate = rate, secondsLeft = left }
end

local function size(bytes)
    if bytes >= 1048576 then return string.format("%.1f MB", bytes / 1048576) end
    return string.format("%d KB", math.floor(bytes / 1024 + 0.5))
end

-- The banner's line for progress figures: bytes, percent, rate and time left.
function HotUpdate.describe(p)
    local left = p.secondsLeft and string.format(", %d s left", p.secondsLeft) or ""
    return string.format("New content: %s of %s (%d%%), %s/s%s", size(p.bytes), size(p.total), p.percent, size(p.rate), left)
end

function HotUpdate.start(listener)
    local settings = Zor.HotUpdateSettings.Current
    if settings.serverUrl == "" or not Zor.HotCandyManager.GetIsCanDownCandy() then return nil end
    local self = setmetatable({ listener = listener, server = settings.serverUrl, state = "asking" }, HotUpdate)
    EventManager:addListener("HOTPATCH_onDownloadEnd", function(result) self:onDownloadEnd(result) end)
    self.manager = Zor.DownLoadManager.Instance
    self.manager:FetchVersionInfo(self.server, function(version, folder) self:onVersion(version, folder) end)
    return self
end

function HotUpdate:onVersion(version, folder)
    local current = Zor.ResManager.Instance.ResVersion
    if not version or not HotUpdate.isNewer(version, current) then
        self.state = "done"
        return
    end
    self.version = version
    self.url = self.server .. "/" .. folder
    self.manager:FetchTargetManifestLua(self.url, function(ok) self:onManifest(ok) end)
end

function HotUpdate:onManifest(ok)
    if not ok or not self.manager:CheckNeedDown(self.url) then
        -- Refused, or nothing left to fetch (everything already staged by an earlier run).
        self.state = ok and "ready" or "done"
        if ok then self:ready() end
        return
    end
    local started = false
    for _, group in ipairs(HotUpdate.GROUPS) do
        if self.manager:IsGroupNeedDown(group) and self.manager:DownLoadGroup(group) then started = true end
    end
    if not started then
        self:ready()
        return
    end
    self.state = "downloading"
    self.startBytes = self.manager:GetProgressSize()
end

function HotUpdate:update(dt)
    if self.listener and self.listener.tick then self.listener:tick(dt) end
    if self.state ~= "downloading" then return end
    local p = HotUpdate.figures(self.manager:GetProgressSize(), self.manager.LoadSumSize, self.startBytes or 0, self.manager:GetElapsedSeconds())
    if self.listener and self.listener.onUpdateProgress then self.listener:onUpdateProgress(p) end
end

function HotUpdate:onDownloadEnd(result)
    if self.state ~= "downloading" then return end
    if result == "success" then self:ready() else self.state = "done" end
end

function HotUpdate:ready()
    self.state = "ready"
    if self.listener and self.listener.onUpdateReady then self.listener:onUpdateReady(self.version) end
end

-- The player accepted: a full restart runs the start-up check, which moves the new content in.
function HotUpdate.restart()
    Zor.App.Restart()
end

return HotUpdate
