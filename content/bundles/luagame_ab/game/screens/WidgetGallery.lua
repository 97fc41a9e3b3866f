-- The widget gallery: every framework widget in use on one screen, for looking at and for
-- trying by hand. Opened with --screen gallery, or from a menu entry through app.openGallery.
local Ui = require("core.Ui")
local Widgets = require("core.Widgets")
local Assets = require("game.services.Assets")

local Vector2 = System.Numerics.Vector2
local Vector3 = System.Numerics.Vector3
local GameObject = Engine.Core.GameObject

local WidgetGallery = {}
WidgetGallery.__index = WidgetGallery

local PAGE = 560
local MONTHS = { "November", "December", "January" }

-- Digits 0-9 as 3 x 5 dot patterns, drawn four pixels a dot into one texture for ImageNumber.
local DIGITS = {
    "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
    "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
}

local function digitSprites()
    local dot, w, h = 6, 24, 34
    local texture = Engine.Graphics.Texture2D(w * 10, h)
    local ink = Engine.Core.Color32(245, 194, 56, 255)
    for d = 0, 9 do
        local pattern = DIGITS[d + 1]
        for row = 0, 4 do
            for col = 0, 2 do
                if pattern:sub(row * 3 + col + 1, row * 3 + col + 1) == "1" then
                    for y = 0, dot - 1 do
                        for x = 0, dot - 1 do
                            texture:SetPixel(d * w + 3 + col * dot + x, h - 2 - row * dot - y - 1, ink)
                        end
                    end
                end
            end
        end
    end
    texture:Apply()
    local sprites = {}
    for d = 0, 9 do
        sprites[d + 1] = Engine.Graphics.Sprite.Create(texture, Engine.Core.Rect(d * w, 0, w, h), Vector2(0.5, 0.5), 100)
    end
    return sprites
end

function WidgetGallery.new(app)
    return setmetatable({ app = app, score = 0, taps = 0, page = 1, stripX = -PAGE }, WidgetGallery)
end

-- The canvases of the screens below are hidden while the gallery shows, so the world object
-- behind the pages is all that shows through.
function WidgetGallery:hideOthers()
    self.hidden = {}
    local root = Ui.root().Transform
    for i = 0, root.ChildCount - 1 do
        local go = root:GetChild(i).GameObject
        if go.ActiveSelf and go:GetComponent(typeof(Engine.UI.Canvas)) then
            go:SetActive(false)
            self.hidden[#self.hidden + 1] = go
        end
    end
end

function WidgetGallery:enter()
    self:hideOthers()
    self.canvas = Ui.dialogCanvas("GalleryCanvas", 30)
    local font = Assets.font()
    self.font = font

    local header = Ui.rect(self.canvas, "Header", Ui.WHITE)
    Ui.place(header, 0.5, 1, 0, -50, 640, 100)
    local gradient = header.GameObject:AddComponent(typeof(GradientEffect))
    gradient.topColor = Engine.Core.Color32(24, 92, 52, 255)
    gradient.bottomColor = Engine.Core.Color32(8, 36, 20, 255)
    local title = Ui.text(header.GameObject, "Title", font, 44, Ui.GOLD, "Widgets")
    Ui.place(title, 0.5, 0.5, 0, 0, 600, 80)

    self:buildList(font)
    self:buildButtons(font)
    self:buildPages(font)
end

-- A nested vertical list of statistics-like rows; one row scrolls sideways on its own.
function WidgetGallery:buildList(font)
    local list = Widgets.list(self.canvas, "List", { fill = Ui.color(0, 0, 0, 0.25), nested = true })
    Ui.place(list.root, 0.5, 1, 0, -330, 580, 340)
    self.list = list
    for k = 1, 24 do
        local row = list:add(k == 3 and 70 or 48)
        local bg = Ui.rect(row.GameObject, "Bg", Ui.color(1, 1, 1, k % 2 == 0 and 0.06 or 0.02))
        Ui.fill(bg)
        if k == 3 then
            self:buildChips(row, font)
        else
            local name = Ui.text(row.GameObject, "Name", font, 24, Ui.CREAM, "Row " .. k)
            name.Alignment = Engine.UI.TextAnchor.MiddleLeft
            Ui.fill(name, 14, 0, 0, 0)
            local value = Ui.text(row.GameObject, "Value", font, 24, Ui.GOLD, tostring(k * 37 % 101))
            value.Alignment = Engine.UI.TextAnchor.MiddleRight
            Ui.fill(value, 0, 0, 14, 0)
        end
    end
    self.position = Ui.text(self.canvas, "Position", font, 22, Ui.CREAM, "drag, flick or wheel the list")
    Ui.place(self.position, 0.5, 1, 0, -520, 580, 32)
    list.scroll.onValueChanged:AddListener(function(p)
        self.position.Value = string.format("list at %.2f", p.Y)
    end)
end

function WidgetGallery:buildChips(row, font)
    local strip = Ui.rect(row.GameObject, "Chips", Ui.color(0, 0, 0, 0))
    Ui.fill(strip)
    local inner = strip.GameObject:AddComponent(typeof(Zor.CustomScrollRect))
    strip.GameObject:AddComponent(typeof(Engine.UI.RectMask2D))
    local content = GameObject("ChipContent", true).Transform
    content:SetParent(strip.Transform, false)
    content.AnchorMin = Vector2(0, 0)
    content.AnchorMax = Vector2(0, 1)
    content.Pivot = Vector2(0, 0.5)
    content.SizeDelta = Vector2(12 * 130, 0)
    for k = 1, 12 do
        local chip = Ui.rect(content.GameObject, "Chip" .. k, Ui.color(0.22, 0.34, 0.26, 1))
        Ui.placeTopLeft(chip, 8 + (k - 1) * 130, 8, 118, 54)
        local label = Ui.text(chip.GameObject, "Label", font, 22, Ui.CREAM, "Chip " .. k)
        Ui.fill(label)
    end
    inner.content = content
    inner.vertical = false
end

function WidgetGallery:buildButtons(font)
    local y = -590
    local function button(name, caption, x, onClick)
        local image = Widgets.button(self.canvas, name, font, caption, { onClick = onClick, width = 170, size = 26 })
        Ui.place(image, 0.5, 1, x, y, 170, 64)
        return image
    end
    button("Add", "+10 points", -190, function()
        self.score = self.score + 10
        self.number:SetString(tostring(self.score))
    end)
    button("Fill", "Download", 0, function()
        self.progress:ProgressTo(self.progress.progress >= 0.99 and 0 or math.min(1, self.progress.progress + 0.35), 1.2)
    end)
    local hold = button("Hold", "Hold me", 190, nil)
    local ext = hold.GameObject:AddComponent(typeof(Zor.ButtonExtension))
    ext.responseOnceByPress = true
    local function say(text) return Zor.LuaTools.ActionLuaCall(function() self.holdText.Value = text end) end
    ext.onPress:AddListener(say("long press"))
    ext.onClick:AddListener(say("single click"))
    ext.onDoubleClick:AddListener(say("double click"))

    self.holdText = Ui.text(self.canvas, "HoldText", font, 22, Ui.CREAM, "tap, double-tap or hold")
    Ui.place(self.holdText, 0.5, 1, 150, -645, 320, 30)

    local scoreHolder = GameObject("Score", true)
    scoreHolder.Transform:SetParent(self.canvas.Transform, false)
    self.number = scoreHolder:AddComponent(typeof(Zor.ImageNumber))
    for _, sprite in ipairs(digitSprites()) do self.number.FontAtlas:Add(sprite) end
    Ui.place(self.number, 0.5, 1, -190, -660, 10, 34)
    self.number:SetString("0")
    local caption = Ui.text(self.canvas, "ScoreCaption", font, 20, Ui.CREAM, "score")
    Ui.place(caption, 0.5, 1, -270, -660, 100, 30)

    local track = Ui.rect(self.canvas, "Track", Ui.color(0, 0, 0, 0.35))
    Ui.place(track, 0.5, 1, 0, -720, 508, 26)
    local fill = Ui.rect(track.GameObject, "Fill", Ui.GOLD)
    local ft = fill.Transform
    ft.AnchorMin = Vector2(0, 0.5)
    ft.AnchorMax = Vector2(0, 0.5)
    ft.Pivot = Vector2(0, 0.5)
    ft.AnchoredPosition = Vector2(4, 0)
    ft.SizeDelta = Vector2(0, 18)
    self.progress = track.GameObject:AddComponent(typeof(Zor.ProgressBar))
    self.progress.targetBar = fill.GameObject
    self.progress.maxLangth = 500
    self.progress.progress = 0.25
end

-- Three month pages that turn with a swipe; a tap on the middle page goes through to the
-- star, a 2D world object behind the canvas.
function WidgetGallery:buildPages(font)
    local area = Ui.rect(self.canvas, "Pages", Ui.color(0, 0, 0, 0.001))
    Ui.place(area, 0.5, 0, 0, 200, PAGE, 300)
    area.GameObject:AddComponent(typeof(Engine.UI.RectMask2D))
    local strip = GameObject("Strip", true).Transform
    strip:SetParent(area.Transform, false)
    strip.SizeDelta = Vector2(PAGE, 300)
    self.strip = strip
    for k, month in ipairs(MONTHS) do
        local page = Ui.rect(strip.GameObject, "Page" .. k, Ui.color(0.10, 0.18, 0.13, k == 2 and 0.35 or 0.95))
        Ui.place(page, 0.5, 0.5, (k - 1) * PAGE, 0, PAGE - 20, 290)
        local label = Ui.text(page.GameObject, "Month", font, 34, Ui.GOLD, month)
        Ui.place(label, 0.5, 1, 0, -30, 400, 50)
    end
    self.pageText = Ui.text(self.canvas, "PageText", font, 22, Ui.CREAM, "swipe the months; tap the star")
    Ui.place(self.pageText, 0.5, 0, 0, 30, 580, 30)

    local pages = area.GameObject:AddComponent(typeof(Zor.ScrollViewEX))
    pages:SetdistanceBetweenEles(PAGE)
    pages.dragFinishedEvent:Add(function(i) self:turnTo(i) end)
    pages.dragBackEvent:Add(function(i) self:turnTo(i) end)
    self.pages = pages
    self:buildStar()
end

function WidgetGallery:buildStar()
    local layer = Engine.Physics.LayerMask.NameToLayer(RaycastU2d.TouchLayer)
    if layer < 0 then
        layer = 8
        Engine.Physics.LayerMask.SetLayerName(layer, RaycastU2d.TouchLayer)
    end
    local camera = Engine.Rendering.Camera.Main
    if camera then
        self.caster = camera.GameObject:GetComponent(typeof(RaycastU2d)) or camera.GameObject:AddComponent(typeof(RaycastU2d))
        self.caster.cm = camera
    end
    local texture = Engine.Graphics.Texture2D(64, 64)
    for y = 0, 63 do
        for x = 0, 63 do
            local dx, dy = math.abs(x - 31.5), math.abs(y - 31.5)
            if dx + dy < 30 then texture:SetPixel(x, y, Engine.Core.Color32(255, 255, 255, 255)) end
        end
    end
    texture:Apply()
    local star = GameObject("Star")
    star.Transform:SetParent(Ui.root().Transform, false)
    star.Tag = RaycastU2d.TouchTag
    star.Layer = layer
    star.Transform.Position = Vector3(0, -3.2, 1)
    local renderer = star:AddComponent(typeof(Engine.Rendering.SpriteRenderer))
    renderer.Sprite = Engine.Graphics.Sprite.Create(texture, Engine.Core.Rect(0, 0, 64, 64), Vector2(0.5, 0.5), 40)
    renderer.Color = Ui.GOLD
    local collider = star:AddComponent(typeof(Engine.Physics.BoxCollider))
    collider.Size = Vector3(1.6, 1.6, 0.2)
    local trigger = star:AddComponent(typeof(Engine.UI.EventTrigger))
    trigger:Add(Engine.UI.EventTriggerType.PointerClick, function()
        self.taps = self.taps + 1
        renderer.Color = (self.taps % 2 == 1) and Ui.RED or Ui.GOLD
        self.pageText.Value = "the star was tapped " .. self.taps .. (self.taps == 1 and " time" or " times")
    end)
    self.star = star
end

function WidgetGallery:turnTo(index)
    self.page = index
    self.pageText.Value = MONTHS[index + 1]
end

function WidgetGallery:update(dt)
    -- The strip eases towards the page the swipe chose.
    local target = -self.page * PAGE
    self.stripX = self.stripX + (target - self.stripX) * math.min(1, dt * 12)
    if math.abs(target - self.stripX) < 0.5 then self.stripX = target end
    self.strip.AnchoredPosition = Vector2(self.stripX, 0)
end

function WidgetGallery:leave()
    for _, go in ipairs(self.hidden or {}) do
        if Engine.Core.EngineObject.IsAlive(go) then go:SetActive(true) end
    end
    Ui.destroy(self.canvas)
    Ui.destroy(self.star)
    if self.caster then Engine.Core.EngineObject.Destroy(self.caster, 0) end
end

return WidgetGallery
