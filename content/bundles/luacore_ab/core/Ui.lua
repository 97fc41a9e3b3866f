-- Small helpers over the host's UI classes, so screens read as what they show.
local GameObject = Engine.Core.GameObject
-- Each helper below is one host call: a call from Lua into the host costs a member look-up, and
-- building a table of cards out of single steps would take thousands of them.
local Tools = Zor.UiTools
local Child, Image, Text = Tools.Child, Tools.Image, Tools.Text
local Place, PlaceTopLeft, Fill = Tools.Place, Tools.PlaceTopLeft, Tools.Fill
local Color = Engine.Core.Color
local Vector2 = System.Numerics.Vector2
local Vector3 = System.Numerics.Vector3

local Ui = {
    FONT = "DejaVuSans-Bold",
    FELT = Color(0.07, 0.40, 0.20, 1),
    WHITE = Color(1, 1, 1, 1),
    CREAM = Color(0.95, 0.92, 0.80, 1),
    GOLD = Color(0.96, 0.76, 0.22, 1),
    INK = Color(0.15, 0.10, 0.05, 1),
    RED = Color(0.78, 0.12, 0.16, 1),
    CARD = Color(0.98, 0.98, 0.96, 1),
}

-- Every object the content makes lives under one root, so a restarted Lua state can clear
-- what the previous state left in the scene.
Ui.ROOT = "ContentRoot"

function Ui.clearRoot()
    local old = GameObject.Find(Ui.ROOT)
    if old then Engine.Core.EngineObject.DestroyImmediate(old) end
end

function Ui.root()
    return GameObject.Find(Ui.ROOT) or GameObject(Ui.ROOT)
end

local function rooted(go)
    go.Transform:SetParent(Ui.root().Transform, false)
    return go
end

function Ui.camera(name, background)
    local go = rooted(GameObject(name))
    go.Tag = Engine.Rendering.Camera.MainCameraTag
    go.Transform.Position = Vector3(0, 0, -10)
    local camera = go:AddComponent(typeof(Engine.Rendering.Camera))
    camera.OrthographicSize = 5.68
    camera.BackgroundColor = background
    return go
end

function Ui.canvas(name)
    if not GameObject.Find(Ui.ROOT .. "/EventSystem") then
        rooted(GameObject("EventSystem")):AddComponent(typeof(Engine.UI.EventSystem))
    end
    local go = rooted(GameObject(name, true))
    go:AddComponent(typeof(Engine.UI.Canvas))
    local scaler = go:AddComponent(typeof(Engine.UI.CanvasScaler))
    scaler.ReferenceResolution = Vector2(640, 1136)
    go:AddComponent(typeof(Engine.UI.GraphicRaycaster))
    return go
end


-- Anchors a component's rectangle at (ax, ay) of its parent, centred at (x, y) from there.
function Ui.place(component, ax, ay, x, y, width, height)
    Place(component, ax, ay, x, y, width, height)
    return component
end

function Ui.text(parent, name, font, size, color, value)
    return Text(parent, name, font, size, color, value)
end

function Ui.button(parent, name, font, caption, fill, ink)
    local image = Child(parent, name):AddComponent(typeof(Engine.UI.Image))
    image.Color = fill
    local button = image.GameObject:AddComponent(typeof(Engine.UI.Button))
    local label = Ui.text(image.GameObject, "Label", font, 44, ink, caption)
    Ui.place(label, 0.5, 0.5, 0, 0, 320, 100)
    return button, label
end

-- An empty rectangle to lay children out in.
function Ui.panel(parent, name)
    return Child(parent, name).Transform
end

function Ui.image(parent, name, sprite)
    return Image(parent, name, sprite)
end

-- A root canvas whose units are screen pixels: the table lays itself out from the window's
-- size in card units, so it needs no reference scaling. `order` sorts canvases (higher on top).
function Ui.pixelCanvas(name, order)
    local go = Ui.canvas(name)
    local scaler = go:GetComponent(typeof(Engine.UI.CanvasScaler))
    scaler.UiScaleMode = Engine.UI.ScaleMode.ConstantPixelSize
    scaler.ScaleFactor = 1
    if order then go:GetComponent(typeof(Engine.UI.Canvas)).SortingOrder = order end
    return go
end

-- A canvas scaled from the 640 x 1136 reference, kept whole on any window (dialogs, menus).
function Ui.dialogCanvas(name, order)
    local go = Ui.canvas(name)
    local scaler = go:GetComponent(typeof(Engine.UI.CanvasScaler))
    scaler.ScreenMatchMode = Engine.UI.ScreenMatchMode.Expand
    if order then go:GetComponent(typeof(Engine.UI.Canvas)).SortingOrder = order end
    return go
end

-- Puts a component's rectangle at (x, y) pixels from its parent's top-left corner, y downwards,
-- with the given size; the pivot is the rectangle's centre so it can scale and turn in place.
function Ui.placeTopLeft(component, x, y, width, height)
    PlaceTopLeft(component, x, y, width, height)
    return component
end

-- Stretches a component over its whole parent, with optional insets.
function Ui.fill(component, left, top, right, bottom)
    Fill(component, left or 0, top or 0, right or 0, bottom or 0)
    return component
end

-- A plain coloured rectangle.
function Ui.rect(parent, name, color)
    local image = Child(parent, name):AddComponent(typeof(Engine.UI.Image))
    image.Color = color
    return image
end

function Ui.color(r, g, b, a)
    return Color(r, g, b, a or 1)
end

Ui.vec2 = Vector2

-- Lets go of the UI selection (only when it is `go`, if given). A button the pointer pressed
-- stays selected, and Enter would press it again: the keyboard belongs to the game's own keys.
function Ui.releaseSelection(go)
    local events = Engine.UI.EventSystem.Current
    if events and (go == nil or events.CurrentSelectedGameObject == go) then events:SetSelectedGameObject(nil) end
end

function Ui.destroy(go)
    if go then Engine.Core.EngineObject.Destroy(go, 0) end
end

return Ui
