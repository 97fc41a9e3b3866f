-- The framework's widgets in one call each, for screens.
--
--   local Widgets = require("core.Widgets")
--
--   local image, label, button = Widgets.button(parent, name, font, caption, opts)
--     An AniButton: at most one click a frame gets through across all of them, and each click
--     plays its sound through AudioManager:playEffect before `opts.onClick()` runs.
--     opts: onClick (function), sound (default Widgets.SOUND; "" for the default sound set
--     with Zor.AniButton.SetDefaultSound), fill and ink (colours), size (font size, 30),
--     width and height (of the label, 320 x 70). Place it with Ui.place(image, ...).
--
--   local list = Widgets.list(parent, name, opts)
--     A vertical scroll list clipped to its rectangle (a ScrollRect_Zor): drag, wheel, inertia,
--     elastic edges, and a thin scrollbar on the right that shows only while the rows overflow
--     and gives its room back to the rows when it hides.
--     opts: fill (background colour, clear), spacing (between rows, 8), padding (12),
--     barWidth (8), sensitivity (units a wheel notch, 60), nested (true: a CustomScrollRect,
--     so a horizontal CustomScrollRect inside it hands vertical drags to it).
--     list.root    the Image to place with Ui.place(list.root, ...)
--     list.scroll  the ScrollRect_Zor (onValueChanged, verticalNormalizedPosition, ...)
--     list.content the RectTransform the rows live in
--     list:add(height) -> row   a full-width RectTransform under the last row; parent row
--                               contents to row.GameObject
--     list:resizeLast(height)   gives the last row another height (a row sized to what it holds)
--     list:clear()              removes every row
--     list:scrollTo(t)          0 shows the top, 1 the bottom
local Ui = require("core.Ui")

local Vector2 = System.Numerics.Vector2
local GameObject = Engine.Core.GameObject

local Widgets = { SOUND = "click" }

local child = Zor.UiTools.Child

function Widgets.button(parent, name, font, caption, opts)
    opts = opts or {}
    local image = child(parent, name):AddComponent(typeof(Engine.UI.Image))
    image.Color = opts.fill or Ui.GOLD
    local button = image.GameObject:AddComponent(typeof(Zor.AniButton))
    button.SoundEffect = opts.sound or Widgets.SOUND
    local label = Ui.text(image.GameObject, "Label", font, opts.size or 30, opts.ink or Ui.INK, caption)
    Ui.place(label, 0.5, 0.5, 0, 0, opts.width or 320, opts.height or 70)
    if opts.onClick then
        local onClick = opts.onClick
        button.OnClick:AddListener(Zor.LuaTools.ActionLuaCall(function()
            onClick()
            Ui.releaseSelection(image.GameObject)
        end))
    end
    return image, label, button
end

local List = {}
List.__index = List

function Widgets.list(parent, name, opts)
    opts = opts or {}
    local self = setmetatable({ rows = {}, height = 0 }, List)
    self.spacing = opts.spacing or 8
    self.padding = opts.padding or 12

    self.root = child(parent, name):AddComponent(typeof(Engine.UI.Image))
    self.root.Color = opts.fill or Ui.color(0, 0, 0, 0)
    local kind = opts.nested and Zor.CustomScrollRect or Zor.ScrollRect_Zor
    self.scroll = self.root.GameObject:AddComponent(typeof(kind))

    local viewport = child(self.root, "Viewport")
    viewport:AddComponent(typeof(Engine.UI.RectMask2D))
    local vt = viewport.Transform
    vt.AnchorMin = Vector2(0, 0)
    vt.AnchorMax = Vector2(1, 1)
    vt.Pivot = Vector2(0, 1)
    vt.SizeDelta = Vector2(0, 0)

    local content = child(viewport, "Content").Transform
    content.AnchorMin = Vector2(0, 1)
    content.AnchorMax = Vector2(1, 1)
    content.Pivot = Vector2(0.5, 1)
    content.AnchoredPosition = Vector2(0, 0)
    content.SizeDelta = Vector2(0, 0)
    self.content = content

    local barWidth = opts.barWidth or 8
    local bar = Ui.rect(self.root, "Scrollbar", Ui.color(1, 1, 1, 0.08))
    local bt = bar.Transform
    bt.AnchorMin = Vector2(1, 0)
    bt.AnchorMax = Vector2(1, 1)
    bt.Pivot = Vector2(1, 0.5)
    bt.SizeDelta = Vector2(barWidth, 0)
    local handle = Ui.rect(bar, "Handle", Ui.color(0.96, 0.76, 0.22, 0.75))
    handle.Transform.SizeDelta = Vector2(0, 0)
    local scrollbar = bar.GameObject:AddComponent(typeof(Engine.UI.Scrollbar))
    scrollbar.HandleRect = handle.Transform
    scrollbar.Direction = Engine.UI.Scrollbar.ScrollbarDirection.BottomToTop

    local s = self.scroll
    s.content = content
    s.viewport = vt
    s.horizontal = false
    s.scrollSensitivity = opts.sensitivity or 60
    s.verticalScrollbar = scrollbar
    s.verticalScrollbarVisibility = Zor.ScrollRect_Zor.ScrollbarVisibility.AutoHideAndExpandViewport
    s.verticalScrollbarSpacing = 4
    return self
end

function List:add(height)
    local row = GameObject("Row" .. (#self.rows + 1), true).Transform
    row:SetParent(self.content, false)
    local top = (#self.rows == 0) and self.padding or (self.height + self.spacing)
    row.AnchorMin = Vector2(0, 1)
    row.AnchorMax = Vector2(1, 1)
    row.Pivot = Vector2(0.5, 1)
    row.AnchoredPosition = Vector2(0, -top)
    row.SizeDelta = Vector2(-2 * self.padding, height)
    self.rows[#self.rows + 1] = row
    self.height = top + height
    -- The content grows downwards from its top, so what is shown does not move.
    self.content.SizeDelta = Vector2(0, self.height + self.padding)
    return row
end

function List:resizeLast(height)
    local row = self.rows[#self.rows]
    if not row then return end
    self.height = self.height - row.SizeDelta.Y + height
    row.SizeDelta = Vector2(row.SizeDelta.X, height)
    self.content.SizeDelta = Vector2(0, self.height + self.padding)
end

function List:clear()
    for _, row in ipairs(self.rows) do Engine.Core.EngineObject.DestroyImmediate(row.GameObject) end
    self.rows = {}
    self.height = 0
    self.content.SizeDelta = Vector2(0, 0)
end

function List:scrollTo(t)
    self.scroll.verticalNormalizedPosition = 1 - t
end

return Widgets
