-- The bars around the table: score, moves, time and the deal code above; the buttons below.
-- Sizes follow the window, in pixels of the table's canvas.
local Ui = require("core.Ui")
local Assets = require("game.services.Assets")
local Widgets = require("core.Widgets")

local Hud = {}
Hud.__index = Hud

local BAR = Ui.color(0, 0, 0, 0.28)
local BUTTON = Ui.color(0.05, 0.16, 0.10, 0.82)
local BUTTON_OFF = Ui.color(0.05, 0.16, 0.10, 0.35)

-- Buttons of the bottom bar, left to right: id, caption, icon.
Hud.BUTTONS = {
    { id = "menu", caption = "Menu", icon = "icon_menu" },
    { id = "new", caption = "New", icon = "icon_new" },
    { id = "undo", caption = "Undo", icon = "icon_undo" },
    { id = "redo", caption = "Redo", icon = "icon_redo" },
    { id = "hint", caption = "Hint", icon = "icon_hint" },
    { id = "finish", caption = "Finish", icon = nil },
}

function Hud.barHeights(width, height)
    local top = math.max(26, math.min(46, math.floor(height * 0.045)))
    local bottom = math.max(46, math.min(78, math.floor(math.min(height * 0.075, width * 0.12))))
    return top, bottom
end

-- `onButton(id)` is called for a click on a bottom-bar button.
function Hud.new(parent, onButton)
    local self = setmetatable({ buttons = {}, onButton = onButton }, Hud)
    local font = Assets.font()
    self.top = Ui.rect(parent, "TopBar", BAR)
    self.top.RaycastTarget = false
    self.score = Ui.text(self.top.GameObject, "Score", font, 18, Ui.CREAM, "")
    self.moves = Ui.text(self.top.GameObject, "Moves", font, 18, Ui.CREAM, "")
    self.time = Ui.text(self.top.GameObject, "Time", font, 18, Ui.CREAM, "")
    self.code = Ui.text(self.top.GameObject, "Code", font, 18, Ui.CREAM, "")
    self.verdict = Ui.text(self.top.GameObject, "Verdict", font, 18, Ui.CREAM, "")
    self.bottom = Ui.rect(parent, "BottomBar", BAR)
    self.bottom.RaycastTarget = false
    for _, def in ipairs(Hud.BUTTONS) do
        local id = def.id
        local image, label, button = Widgets.button(self.bottom.GameObject, "Button_" .. def.id, font, def.caption, {
            fill = BUTTON, ink = Ui.CREAM, size = 16, sound = "snd_click",
            onClick = function()
                if self.enabled[id] then self.onButton(id) end
            end,
        })
        local icon = def.icon and Assets.sprite(def.icon)
        local iconImage
        if icon then
            iconImage = Ui.image(image.GameObject, "Icon", icon)
            iconImage.RaycastTarget = false
        end
        label.RaycastTarget = false
        self.buttons[id] = { image = image, button = button, icon = iconImage, label = label }
    end
    self.enabled = {}
    for _, def in ipairs(Hud.BUTTONS) do self.enabled[def.id] = true end
    -- the toast: a short line above the bottom bar (an invalid move's reason, a hint's words)
    self.toastBack = Ui.rect(parent, "Toast", Ui.color(0.08, 0.06, 0.04, 0.85))
    self.toastBack.RaycastTarget = false
    self.toast = Ui.text(self.toastBack.GameObject, "Text", font, 18, Ui.WHITE, "")
    self.toast.RaycastTarget = false
    self.toastBack.GameObject:SetActive(false)
    self.toastLeft = 0
    return self
end

function Hud:setLayout(width, height, top, bottom, leftHanded)
    self.width, self.height = width, height
    Ui.placeTopLeft(self.top, 0, 0, width, top)
    local fs = math.min(math.floor(top * 0.5), math.floor(width / 36))
    local pad = math.floor(top * 0.3)
    for _, text in ipairs({ self.score, self.moves, self.time }) do
        text.FontSize = fs
        text.Alignment = Engine.UI.TextAnchor.MiddleLeft
        text.HorizontalOverflow = Engine.UI.HorizontalWrapMode.Overflow
    end
    self.pad, self.barTop = pad, top
    self:flow()
    self.code.HorizontalOverflow = Engine.UI.HorizontalWrapMode.Overflow
    self.code.FontSize = fs
    self.code.Alignment = Engine.UI.TextAnchor.MiddleRight
    Ui.placeTopLeft(self.code, width * 0.58, 0, width * 0.42 - pad, top)
    self.verdict.FontSize = fs
    self.verdict.Alignment = Engine.UI.TextAnchor.MiddleCenter
    Ui.placeTopLeft(self.verdict, width * 0.58 - top * 1.2, 0, top, top)

    Ui.placeTopLeft(self.bottom, 0, height - bottom, width, bottom)
    local n = #Hud.BUTTONS
    local bw = math.min(math.floor(width / n) - 6, math.floor(bottom * 1.9))
    local totalW = n * bw + (n - 1) * 6
    local x0 = math.floor((width - totalW) / 2)
    local bh = bottom - 8
    for k, def in ipairs(Hud.BUTTONS) do
        local b = self.buttons[def.id]
        local slot = leftHanded and (n - k) or (k - 1)
        Ui.placeTopLeft(b.image, x0 + slot * (bw + 6), 4, bw, bh)
        b.label.FontSize = math.max(11, math.floor(bh * 0.26))
        if b.icon then
            Ui.placeTopLeft(b.icon, (bw - bh * 0.5) / 2, bh * 0.08, bh * 0.5, bh * 0.5)
            b.label.Alignment = Engine.UI.TextAnchor.LowerCenter
            Ui.placeTopLeft(b.label, 0, bh * 0.56, bw, bh * 0.42)
        else
            b.label.Alignment = Engine.UI.TextAnchor.MiddleCenter
            Ui.placeTopLeft(b.label, 0, 0, bw, bh)
        end
    end
    self.toast.FontSize = math.max(14, math.floor(bottom * 0.3))
    self.toastBox = {
        w = math.min(width - 20, math.floor(width * 0.9)),
        h = math.floor(bottom * 0.62),
        above = height - bottom - 10,
    }
    self:placeToast()
end

-- One line high, or as high as the message needs when it wraps, just above the bottom bar.
function Hud:placeToast()
    local box = self.toastBox
    if not box then return end
    Ui.placeTopLeft(self.toastBack, (self.width - box.w) / 2, box.above - box.h, box.w, box.h)
    Ui.fill(self.toast, 8, 2, 8, 2)
    local need = math.ceil(self.toast.PreferredHeight) + 6
    if need > box.h then Ui.placeTopLeft(self.toastBack, (self.width - box.w) / 2, box.above - need, box.w, need) end
end

-- Score, moves and time sit side by side, each as wide as its text, so large numbers never
-- run into the next one.
function Hud:flow()
    local x = self.pad
    local gap = math.floor(self.barTop * 0.7)
    for _, text in ipairs({ self.score, self.moves, self.time }) do
        local w = text.Value == "" and 0 or math.ceil(text.PreferredWidth) + 2
        Ui.placeTopLeft(text, x, 0, math.max(w, 1), self.barTop)
        if w > 0 then x = x + w + gap end
    end
end

local function clock(seconds)
    seconds = math.floor(seconds or 0)
    local h, m, s = seconds // 3600, (seconds // 60) % 60, seconds % 60
    if h > 0 then return string.format("%d:%02d:%02d", h, m, s) end
    return string.format("%d:%02d", m, s)
end
Hud.clock = clock

-- `info`: score (nil hides it), moves, seconds, showTimer, code, grade.
function Hud:show(info)
    local changed = false
    local score = info.score and ("Score " .. info.score) or ""
    if self.score.Value ~= score then self.score.Value, changed = score, true end
    local moves = "Moves " .. (info.moves or 0)
    if self.moves.Value ~= moves then self.moves.Value, changed = moves, true end
    local time = info.showTimer and ("Time " .. clock(info.seconds)) or ""
    if self.time.Value ~= time then self.time.Value, changed = time, true end
    if changed and self.pad then self:flow() end
    local code = info.code or ""
    if info.grade and info.grade > 0 and info.grade <= 6 then code = code .. "  ·  Grade " .. info.grade end
    if info.grade == 1000 then code = code .. "  ·  Beginner" end
    if info.kind == "daily" then code = "Daily  ·  " .. code end
    if info.kind == "random" then code = code .. "  ·  Random" end
    if self.code.Value ~= code then self.code.Value = code end
end

-- The live verdict mark: "won" (can still be won), "lost", "unknown" or nil (off).
function Hud:setVerdict(state)
    local text = ({ won = "✓", lost = "✗", unknown = "?" })[state or ""] or ""
    self.verdict.Value = text
    self.verdict.Color = state == "lost" and Ui.color(1, 0.55, 0.5, 1) or Ui.color(0.6, 1, 0.6, 1)
end

function Hud:setEnabled(id, on)
    if self.enabled[id] == on then return end
    self.enabled[id] = on
    local b = self.buttons[id]
    b.image.Color = on and BUTTON or BUTTON_OFF
    b.label.Color = on and Ui.CREAM or Ui.color(0.95, 0.92, 0.8, 0.4)
    if b.icon then b.icon.Color = on and Ui.WHITE or Ui.color(1, 1, 1, 0.35) end
end

function Hud:message(text, seconds)
    self.toast.Value = text
    self:placeToast()
    self.toastBack.GameObject:SetActive(true)
    self.toastLeft = seconds or 2.2
end

function Hud:clearMessage()
    self.toastLeft = 0
    self.toastBack.GameObject:SetActive(false)
end

function Hud:update(dt)
    if self.toastLeft > 0 then
        self.toastLeft = self.toastLeft - dt
        if self.toastLeft <= 0 then self.toastBack.GameObject:SetActive(false) end
    end
end

-- Whether a point (pixels from the top-left) is on one of the bars, where the table ignores it.
function Hud:covers(x, y, top, bottom)
    return y < top or y > self.height - bottom
end

return Hud
