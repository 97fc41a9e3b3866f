-- A panel over the table: the table dims behind it, a title, rows of text and buttons laid out
-- top to bottom in the 640 x 1136 reference units of a dialog canvas. Screens build one in
-- `enter` and destroy it in `leave`.
local Ui = require("core.Ui")
local Assets = require("game.services.Assets")
local Widgets = require("core.Widgets")

local Dialog = {}
Dialog.__index = Dialog

Dialog.PANEL = Ui.color(0.10, 0.18, 0.13, 1)
Dialog.BUTTON = Ui.color(0.96, 0.76, 0.22, 1)
Dialog.BUTTON_QUIET = Ui.color(0.22, 0.34, 0.26, 1)
Dialog.ROW = Ui.color(1, 1, 1, 0.06)

local WIDTH = 560

-- Each dialog draws over every one made before it (a dialog opened from another lies on top).
local lastOrder = 10

-- `height`: the panel's height in reference units (it is centred).
function Dialog.new(name, title, height)
    local self = setmetatable({ y = 0, items = {} }, Dialog)
    lastOrder = lastOrder + 1
    self.canvas = Ui.dialogCanvas(name, lastOrder)
    self.font = Assets.font()
    local dim = Ui.rect(self.canvas, "Dim", Ui.color(0, 0, 0, 0.55))
    Ui.fill(dim, -2000, -2000, -2000, -2000)
    self.height = height or 900
    self.panel = Ui.rect(self.canvas, "Panel", Dialog.PANEL)
    Ui.place(self.panel, 0.5, 0.5, 0, 0, WIDTH + 40, self.height)
    self.body = self.panel.GameObject
    if title then
        self.title = Ui.text(self.body, "Title", self.font, 44, Ui.GOLD, title)
        Ui.place(self.title, 0.5, 1, 0, -50, WIDTH, 70)
        self.y = 100
    else
        self.y = 30
    end
    return self
end

-- The next free line's top, in units from the panel's top; `h` is taken from it.
function Dialog:take(h)
    local y = self.y
    self.y = self.y + h
    return y
end

function Dialog:gap(h)
    self.y = self.y + (h or 12)
end

function Dialog:text(name, value, size, color, h, align)
    h = h or math.floor((size or 28) * 1.5)
    local y = self:take(h)
    local t = Ui.text(self.body, name, self.font, size or 28, color or Ui.CREAM, value)
    t.Alignment = align or Engine.UI.TextAnchor.MiddleCenter
    Ui.place(t, 0.5, 1, 0, -(y + h / 2), WIDTH, h)
    return t
end

-- A block of several lines of text, left-aligned.
function Dialog:paragraph(name, value, size, lines)
    size = size or 24
    local h = math.floor(size * 1.3 * (lines or 1)) + 6
    local y = self:take(h)
    local t = Ui.text(self.body, name, self.font, size, Ui.CREAM, value)
    t.Alignment = Engine.UI.TextAnchor.UpperLeft
    t.LineSpacing = 1.1
    Ui.place(t, 0.5, 1, 0, -(y + h / 2), WIDTH - 20, h)
    return t
end

-- Buttons are the framework's AniButtons: one click a frame at most, with the click sound.
function Dialog:makeButton(parent, name, caption, fill, onClick, width, height)
    local ink = (fill == nil or fill == Dialog.BUTTON) and Ui.INK or Ui.CREAM
    return Widgets.button(parent, name, self.font, caption, {
        fill = fill or Dialog.BUTTON, ink = ink, sound = "snd_click", onClick = onClick,
        width = width or WIDTH, height = height or 70,
    })
end

-- A scrolling list (drag, wheel, inertia, a scrollbar that hides) filling `h` units of the panel.
function Dialog:list(name, h)
    local y = self:take(h)
    local list = Widgets.list(self.body, name, { fill = Ui.color(0, 0, 0, 0.12) })
    Ui.place(list.root, 0.5, 1, 0, -(y + h / 2), WIDTH, h)
    return list
end

-- A line of text in a list row; long lines wrap, and the row is as tall as the wrapped text.
-- The text keeps clear of the list's scroll bar, so it wraps the same whether the bar shows.
Dialog.LIST_BAR_ROOM = 14

function Dialog:listText(list, value, size, color)
    size = size or 23
    local row = list:add(size)
    local t = Ui.text(row.GameObject, "Text", self.font, size, color or Ui.CREAM, value)
    t.Alignment = Engine.UI.TextAnchor.UpperLeft
    Ui.fill(t, 0, 0, Dialog.LIST_BAR_ROOM, 0)
    -- an empty line is a half-line gap between paragraphs
    list:resizeLast(value == "" and math.floor(size * 0.66 + 4) or math.ceil(t.PreferredHeight) + 4)
    return t, row
end

-- A full-width button.
function Dialog:button(name, caption, onClick, quiet, h)
    h = h or 76
    local y = self:take(h + 12)
    local image, label = self:makeButton(self.body, name, caption, quiet and Dialog.BUTTON_QUIET or Dialog.BUTTON, onClick, WIDTH, h)
    Ui.place(image, 0.5, 1, 0, -(y + h / 2), WIDTH, h)
    self.items[#self.items + 1] = image
    return image, label
end

-- Several buttons side by side on one line.
function Dialog:buttonRow(buttons, h)
    h = h or 76
    local y = self:take(h + 12)
    local n = #buttons
    local gap = 12
    local w = (WIDTH - (n - 1) * gap) / n
    local out = {}
    for k, b in ipairs(buttons) do
        local image, label = self:makeButton(self.body, b.name, b.caption, b.quiet and Dialog.BUTTON_QUIET or Dialog.BUTTON, b.onClick, w, h)
        local x = -WIDTH / 2 + (k - 1) * (w + gap) + w / 2
        Ui.place(image, 0.5, 1, x, -(y + h / 2), w, h)
        out[#out + 1] = { image = image, label = label }
    end
    return out
end

-- A row with a name on the left and a value button on the right that cycles the value.
function Dialog:settingRow(name, caption, value, onClick)
    local h = 60
    local y = self:take(h + 8)
    local row = Ui.rect(self.body, name, Dialog.ROW)
    Ui.place(row, 0.5, 1, 0, -(y + h / 2), WIDTH, h)
    local label = Ui.text(row.GameObject, "Name", self.font, 26, Ui.CREAM, caption)
    label.Alignment = Engine.UI.TextAnchor.MiddleLeft
    Ui.place(label, 0, 0.5, 170, 0, 320, h)
    local valueLabel
    local image
    image, valueLabel = self:makeButton(row.GameObject, "Value", value, Dialog.BUTTON_QUIET, function()
        valueLabel.Value = onClick()
    end, 220, h - 10)
    valueLabel.FontSize = 24
    Ui.place(image, 1, 0.5, -118, 0, 220, h - 10)
    return valueLabel
end

-- Shrinks the panel to what was laid out in it (it stays centred, the rows keep their places
-- under the title): a dialog with less to show than its height leaves no empty band.
function Dialog:fit()
    local used = self.y + 30
    if used < self.height then
        self.height = used
        Ui.place(self.panel, 0.5, 0.5, 0, 0, WIDTH + 40, self.height)
    end
end

function Dialog:destroy()
    Ui.destroy(self.canvas)
end

return Dialog
