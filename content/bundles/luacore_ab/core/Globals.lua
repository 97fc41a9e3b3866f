-- The few globals the host's chunks call, made in one place.

local Globals = {}

function Globals.install()
    EventType = EventType or {
        EVENT_ANIMATION_FRAME = "EVENT_ANIMATION_FRAME",
        EVENT_NATIVE_REWARD = "EVENT_NATIVE_REWARD",
        EVENT_NATIVE_PURCHASE = "EVENT_NATIVE_PURCHASE",
        EVENT_NATIVE_LOGIN = "EVENT_NATIVE_LOGIN",
    }

    EventManager = EventManager or require("EventManager")

    GameManager = GameManager or require("GameManager")

    -- Sound effects are clips of the content, played one-shot on one source under the root.
    AudioManager = AudioManager or { played = {}, clips = {} }
    -- `muted` follows the player's sound setting; every effect (buttons too) goes through here.
    function AudioManager:playEffect(name)
        self.played[#self.played + 1] = name
        if self.muted then return end
        local clip = self.clips[name]
        if clip == nil then
            self.loader = self.loader or Zor.ResLoader()
            clip = self.loader:LoadAudioClip(name) or false
            self.clips[name] = clip
        end
        if not clip then return end
        local Ui = require("core.Ui")
        if not (self.source and Engine.Core.EngineObject.IsAlive(self.source)) then
            local go = Engine.Core.GameObject("Audio")
            go.Transform:SetParent(Ui.root().Transform, false)
            self.source = go:AddComponent(typeof(Engine.Audio.AudioSource))
            self.source.PlayOnAwake = false
        end
        self.source:PlayOneShot(clip, 1)
    end

    HotPatchManager = HotPatchManager or {}
    for _, name in ipairs({ "analyBegin", "analyEnd", "groupAnalyEnd", "markSizeAndTime", "setTimeAndSize", "onDownloadEnd" }) do
        HotPatchManager[name] = HotPatchManager[name] or function(self, ...)
            EventManager:dispatchEvent("HOTPATCH_" .. name, ...)
        end
    end

    -- Outcomes the Android side sends back as chunks.
    NativeCallback = NativeCallback or {}
    function NativeCallback.onRewardVideo(scene, rewarded)
        EventManager:dispatchEvent(EventType.EVENT_NATIVE_REWARD, scene, rewarded)
    end
    function NativeCallback.onInterstitialClosed(scene)
        EventManager:dispatchEvent("EVENT_NATIVE_INTERSTITIAL", scene)
    end
    function NativeCallback.onPurchase(json)
        EventManager:dispatchEvent(EventType.EVENT_NATIVE_PURCHASE, json)
    end
    function NativeCallback.onLogin(json)
        EventManager:dispatchEvent(EventType.EVENT_NATIVE_LOGIN, json)
    end
end

return Globals
