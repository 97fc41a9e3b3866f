-- The table as the player sees it: a slot for every pile and one image for every card, placed
-- from the Layout and moved with the engine's tweens whenever the model changes. The view never
-- decides anything: `sync` shows the model as it is, and hit tests answer from where each card
-- is going to be, so a click during a flight lands where the player expects.
local Ui = require("core.Ui")
local Assets = require("game.services.Assets")
local Flight = require("game.view.Flight")
local okAtlas, CardAtlas = pcall(require, "game.view.CardAtlas")

-- Sprites come from the packed card atlas once it is ready (one or two textures for the whole
-- table), from their own files before that.
local function sprite(name)
    if okAtlas then return CardAtlas.sprite(name) end
    return Assets.sprite(name)
end

local TableView = {}
TableView.__index = TableView

local Ease = Engine.Tweening.Ease
local Tweens = Zor.TweenTools
-- Per-card steps are single host calls: a table of 52 cards is synced many times a game.
local Tools = Zor.UiTools
local Settle, MoveTo, Resize, ResetScale, Show = Tools.Settle, Tools.MoveTo, Tools.Resize, Tools.ResetScale, Tools.Show
local Kill = Tweens.Kill
local Vector2 = Ui.vec2

local PILES = { "stock", "waste", "f1", "f2", "f3", "f4", "t1", "t2", "t3", "t4", "t5", "t6", "t7" }
TableView.PILES = PILES

local RANK_TEXT = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" }
local SUIT_TEXT = { [0] = "♣", "♦", "♥", "♠" }

-- `parent`: the canvas object; `settings`: fourColour, back (sprite name), speed (1 normal,
-- 0 no animation).
function TableView.new(parent, settings)
    local self = setmetatable({}, TableView)
    self.parent = parent
    self.settings = settings
    self.root = Ui.panel(parent, "Table")
    Ui.fill(self.root)
    self.slots, self.cards, self.pos = {}, {}, {}
    self.flying = 0
    for _, id in ipairs(PILES) do
        local sprite = sprite(TableView.slotSprite(id))
        local slot = Ui.image(self.root, "Slot_" .. id, sprite)
        slot.Color = sprite and Ui.color(1, 1, 1, 0.7) or Ui.color(0, 0, 0, 0.16)
        slot.RaycastTarget = false
        self.slots[id] = slot
    end
    -- halos of drop targets lie under the cards, so only their rims show around a target
    self.under = Ui.panel(self.root, "Under")
    Ui.fill(self.under)
    for c = 0, 51 do
        local image = Ui.image(self.root, "Card" .. c, nil)
        image.RaycastTarget = false
        Ui.placeTopLeft(image, 0, 0, 10, 10)
        self.cards[c] = { image = image, rt = image.Transform, up = nil }
    end
    self.marks = Ui.panel(self.root, "Marks")
    Ui.fill(self.marks)
    self.targetMarks = {}
    -- Under the cards, like the targets: it rims the card the keyboard picked up.
    self.pickedMark = Ui.image(self.under, "Picked", sprite("card_glow"))
    self.pickedMark.RaycastTarget = false
    self.pickedMark.Color = Ui.color(0.45, 1, 0.55, 0.95)
    self.pickedMark.GameObject:SetActive(false)
    self.focusMark = Ui.image(self.marks, "Focus", sprite("card_focus"))
    self.focusMark.RaycastTarget = false
    self.focusMark.GameObject:SetActive(false)
    self.hintMarks = {}
    return self
end

function TableView.slotSprite(id)
    if id == "stock" then return "slot_stock" end
    if id:sub(1, 1) == "f" then return "slot_foundation" end
    return "slot_empty"
end

function TableView:faceSprite(card)
    local prefix = self.settings.fourColour and "card4_" or "card_"
    return sprite(prefix .. card) or sprite("card_" .. card)
end

function TableView:backSprite()
    return sprite(self.settings.back or "back_blue") or sprite("back_blue") or sprite("card_back")
end

-- Shows a card's face or back; without face art the card is drawn with a text label.
function TableView:setFace(c, up)
    local card = self.cards[c]
    if card.up == up and card.styled == self.styleKey then return end
    card.up, card.styled = up, self.styleKey
    local sprite
    if up then sprite = self:faceSprite(c) else sprite = self:backSprite() end
    Show(card.image, sprite, Ui.WHITE)
    if up and not sprite then
        card.image.Color = Ui.CARD
        if not card.label then
            local suit = c // 13
            local red = suit == 1 or suit == 2
            card.label = Ui.text(card.image.GameObject, "Label", Assets.font(), 20, red and Ui.RED or Ui.INK,
                RANK_TEXT[c % 13 + 1] .. SUIT_TEXT[suit])
            Ui.fill(card.label, 2, 2, 2, 2)
            card.label.Alignment = Engine.UI.TextAnchor.UpperLeft
        end
    end
    if card.label then card.label.GameObject:SetActive(up and not sprite) end
end

-- Settings that change the look (deck colours, back) take effect at once.
function TableView:restyle(settings)
    self.settings = settings
    self.styleKey = (settings.fourColour and "4" or "2") .. (settings.back or "")
    for c = 0, 51 do
        local up = self.cards[c].up
        self.cards[c].up = nil
        if up ~= nil then self:setFace(c, up) end
    end
end

function TableView:setLayout(layout)
    self.layout = layout
    for _, id in ipairs(PILES) do
        local p = layout:pile(id)
        Ui.placeTopLeft(self.slots[id], p.x, p.y, layout.cw, layout.ch)
    end
    for c = 0, 51 do
        Resize(self.cards[c].rt, layout.cw, layout.ch)
    end
    self.focusMark.Transform.SizeDelta = Vector2(layout.cw + 8, layout.ch + 8)
    if self.lastGame then self:sync(self.lastGame, { instant = true }) end
end

local function centre(layout, x, y)
    return x + layout.cw / 2, -(y + layout.ch / 2)
end

-- Every card's place and face in the model, bottom to top in drawing order.
function TableView:targets(game)
    local t, layout = game.t, self.layout
    local out = {}
    local function add(id, pile, down, fan)
        local n = #pile
        for i = 1, n do
            local x, y = layout:cardPosition(id, i, n, down, fan)
            out[#out + 1] = { card = pile[i], pile = id, index = i, x = x, y = y, up = (id ~= "stock") and i > (down or 0) }
        end
    end
    add("stock", t.stock, #t.stock)
    add("waste", t.waste, 0, game.opts and game.opts.draw == 3 and 3 or 1)
    for i = 1, 4 do add("f" .. i, t.f[i], 0) end
    for i = 1, 7 do add("t" .. i, t.t[i], t.t[i].down or 0) end
    return out
end

function TableView:duration(base)
    local speed = self.settings.speed or 1
    return base * speed
end

-- Shows the model. Cards whose place changed fly there (unless `opts.instant`, or the speed
-- setting is off); a card turned over flips on the way; `opts.stagger` delays each flight a
-- little after the previous (the deal). `opts.from` lifts moving cards above the rest.
function TableView:sync(game, opts)
    opts = opts or {}
    self.lastGame = game
    self:dropShadow()
    local layout = self.layout
    local list = self:targets(game)
    local instant = opts.instant or (self.settings.speed or 1) <= 0
    -- A run that was being dragged is away from its place even when the model did not move it
    -- (a drop refused): it flies back.
    local held = {}
    if self.dragging then
        for _, d in ipairs(self.dragging.cards) do held[d.card] = true end
    end
    local moved = 0
    local order = {}
    for k, e in ipairs(list) do
        local card = self.cards[e.card]
        local old = self.pos[e.card]
        self.pos[e.card] = e
        local cx, cy = centre(layout, e.x, e.y)
        local changed = not old or old.x ~= e.x or old.y ~= e.y or old.pile ~= e.pile or held[e.card]
        local flips = card.up ~= nil and card.up ~= e.up
        if instant or not old then
            self:stop(card)
            Settle(card.rt, cx, cy)
            self:setFace(e.card, e.up)
            order[#order + 1] = e.card
        else
            if changed or opts.force then
                moved = moved + 1
                local delay = opts.stagger and (moved - 1) * opts.stagger or 0
                local dist = math.sqrt((old.x - e.x) ^ 2 + (old.y - e.y) ^ 2)
                local dur = self:duration(math.min(0.34, 0.14 + dist / (layout.cw * 40)))
                self:stop(card)
                self:fly(card, cx, cy, dur, delay)
            else
                order[#order + 1] = e.card
            end
            if flips then
                self:flip(e.card, e.up, opts.stagger and (moved - 1) * opts.stagger or 0)
            else
                self:setFace(e.card, e.up)
            end
        end
    end
    if moved == 0 then self:restack() end
    self:hideBuried(list)
    self:markStock(game)
end

-- Cards buried in a stack (the stock, the foundations, the unfanned waste) draw nothing: only the
-- top two of a stack can show (the second while the top one flies off). Column cards always
-- show a strip, so they always draw.
function TableView:hideBuried(list)
    local size = {}
    for _, e in ipairs(list) do size[e.pile] = e.index end
    local fan = self.lastGame and self.lastGame.opts and self.lastGame.opts.draw == 3 and 3 or 1
    for _, e in ipairs(list) do
        local keep = 2
        if e.pile == "waste" then keep = fan + 1 end
        local visible = e.pile:sub(1, 1) == "t" or e.index > size[e.pile] - keep
        local card = self.cards[e.card]
        if card.shown ~= visible then
            card.shown = visible
            card.image.Enabled = visible
        end
    end
end

-- Sends a card along an arc to its place, after `delay` seconds. Each flight has a token: a
-- flight stopped or replaced reports nothing when its callback comes late.
function TableView:fly(card, cx, cy, duration, delay)
    self.flying = self.flying + 1
    card.flying = true
    card.token = (card.token or 0) + 1
    local token = card.token
    card.rt:SetAsLastSibling()
    local function land()
        if card.token ~= token then return end
        card.flying = false
        self:landed()
    end
    local function go()
        if card.token ~= token then return end
        Flight.fly(card.rt, Vector2(cx, cy), duration, land)
    end
    if delay and delay > 0 then Tweens.After(delay, go) else go() end
end

-- Stops a card's tweens where they are; a flight stopped this way has landed as far as the
-- count of cards in the air goes.
function TableView:stop(card)
    card.token = (card.token or 0) + 1
    Kill(card.rt, false)
    ResetScale(card.rt)
    if card.flying then
        card.flying = false
        self.flying = self.flying - 1
    end
end

function TableView:landed()
    self.flying = self.flying - 1
    if self.flying <= 0 then
        self.flying = 0
        self:restack()
    end
end

-- Turns a card over in place: it narrows to an edge, shows its other side and widens again.
function TableView:flip(c, up, delay)
    local card = self.cards[c]
    local half = self:duration(0.09)
    if half <= 0 then return self:setFace(c, up) end
    card.up = not up -- the old side stays until the card is edge-on
    Tweens.Scale(card.rt, 0.02, 1.04, half, Ease.InQuad, delay or 0, function()
        self:setFace(c, up)
        Tweens.Scale(card.rt, 1, 1, half, Ease.OutQuad, 0, nil)
    end)
end

-- Puts every card's image in drawing order (later piles and higher cards on top).
function TableView:restack()
    local game = self.lastGame
    if not game then return end
    local list = self:targets(game)
    for k, e in ipairs(list) do
        self.cards[e.card].rt:SetSiblingIndex(#PILES + k)
    end
    self.marks:SetAsLastSibling()
    self.dragging = nil
end

function TableView:markStock(game)
    local canRecycle = #game.t.stock > 0 or game:canDraw()
    local name = canRecycle and "slot_stock" or "slot_stock_done"
    if self.stockSlotName ~= name then
        self.stockSlotName = name
        self.slots.stock.Sprite = sprite(name) or sprite("slot_stock")
    end
end

-- The topmost card under a point: pile id and the card's index in its pile; on an empty pile,
-- the pile id and 0; nothing there: nil.
function TableView:hit(px, py)
    local layout = self.layout
    -- piles never overlap one another; within one, the higher card lies on top
    local best
    for _, e in pairs(self.pos) do
        if layout:onCard(px, py, e.x, e.y) and (not best or e.index > best.index) then best = e end
    end
    if best then return best.pile, best.index end
    for _, id in ipairs(PILES) do
        local p = layout:pile(id)
        if layout:onCard(px, py, p.x, p.y) then return id, 0 end
    end
    return nil
end

-- Where the card at (pile, index) is drawn now (its target), top-left in pixels.
function TableView:cardAt(pile, index)
    for _, e in pairs(self.pos) do
        if e.pile == pile and e.index == index then return e.x, e.y, e end
    end
    local p = self.layout:pile(pile)
    return p.x, p.y
end

-- The rectangle a drop onto `pile` is judged against: its top card, or its slot when empty.
function TableView:dropRect(game, id)
    local n = #game.t:pile(id)
    if n == 0 then
        local p = self.layout:pile(id)
        return p.x, p.y
    end
    return self:cardAt(id, n)
end

-- Starts dragging the run from (pile, index) up: its cards go on top of everything.
function TableView:beginDrag(game, pile, index)
    local cards = {}
    local list = game.t:pile(pile)
    for i = index, #list do
        local c = list[i]
        local card = self.cards[c]
        self:stop(card)
        local p = self.pos[c]
        local cx, cy = centre(self.layout, p.x, p.y)
        MoveTo(card.rt, cx, cy)
        self:setFace(c, true)
        card.rt:SetAsLastSibling()
        cards[#cards + 1] = { card = c, x = self.pos[c].x, y = self.pos[c].y }
    end
    self.marks:SetAsLastSibling()
    self.dragging = { pile = pile, index = index, cards = cards }
    self:liftShadow(cards)
    return self.dragging
end

-- A soft shadow under a lifted run, so it reads as held above the table.
function TableView:liftShadow(cards)
    local shadowSprite = sprite("card_shadow")
    if not shadowSprite then return end
    if not self.shadow then
        self.shadow = Ui.image(self.root, "Shadow", shadowSprite)
        self.shadow.RaycastTarget = false
    end
    local layout = self.layout
    local first, last = cards[1], cards[#cards]
    -- the art's shadow reaches 16 px past a 168 x 240 card on each side
    local gx, gy = layout.cw * 16 / 168, layout.ch * 16 / 240
    local lift = math.max(2, math.floor(layout.cw * 0.05))
    self.shadowBox = { x = first.x - gx + lift, y = first.y - gy + lift * 1.5, w = layout.cw + 2 * gx, h = last.y - first.y + layout.ch + 2 * gy }
    Ui.placeTopLeft(self.shadow, self.shadowBox.x, self.shadowBox.y, self.shadowBox.w, self.shadowBox.h)
    self.shadow.GameObject:SetActive(true)
    self.shadow.Transform:SetSiblingIndex(self.cards[first.card].rt:GetSiblingIndex())
end

function TableView:dropShadow()
    if self.shadow then self.shadow.GameObject:SetActive(false) end
    self.shadowBox = nil
end

-- Moves the dragged run by (dx, dy) pixels from where it was picked up.
function TableView:dragTo(dx, dy)
    local d = self.dragging
    if not d then return end
    local layout = self.layout
    for _, e in ipairs(d.cards) do
        local cx, cy = centre(layout, e.x + dx, e.y + dy)
        MoveTo(self.cards[e.card].rt, cx, cy)
    end
    local b = self.shadowBox
    if b then self.shadow.Transform.AnchoredPosition = Vector2(b.x + dx + b.w / 2, -(b.y + dy + b.h / 2)) end
    d.dx, d.dy = dx, dy
end

-- Lights the piles a drag may end on.
function TableView:showTargets(game, ids)
    self:clearTargets()
    for k, id in ipairs(ids) do
        local mark = self.targetMarks[k]
        if not mark then
            mark = Ui.image(self.under, "Target" .. k, sprite("card_glow"))
            mark.RaycastTarget = false
            mark.Color = Ui.color(1, 0.9, 0.35, 0.9)
            self.targetMarks[k] = mark
        end
        local x, y = self:dropRect(game, id)
        local grow = math.floor(self.layout.cw * 0.08)
        Ui.placeTopLeft(mark, x - grow, y - grow, self.layout.cw + 2 * grow, self.layout.ch + 2 * grow)
        mark.GameObject:SetActive(true)
    end
end

function TableView:clearTargets()
    for _, mark in ipairs(self.targetMarks) do mark.GameObject:SetActive(false) end
end

-- The glow around the card the keyboard picked up, while the player chooses where it goes; nil hides it.
function TableView:setPicked(pile, index)
    if not pile then
        self.pickedMark.GameObject:SetActive(false)
        return
    end
    local x, y = self:cardAt(pile, index)
    local grow = math.floor(self.layout.cw * 0.08)
    Ui.placeTopLeft(self.pickedMark, x - grow, y - grow, self.layout.cw + 2 * grow, self.layout.ch + 2 * grow)
    self.pickedMark.GameObject:SetActive(true)
end

-- The keyboard focus ring around a pile's card (index 0: the empty pile's slot); nil hides it.
function TableView:setFocus(pile, index, lifted)
    if not pile then
        self.focusMark.GameObject:SetActive(false)
        return
    end
    local x, y
    if index and index > 0 then x, y = self:cardAt(pile, index) else
        local p = self.layout:pile(pile)
        x, y = p.x, p.y
    end
    local grow = math.floor(self.layout.cw * 0.06)
    Ui.placeTopLeft(self.focusMark, x - grow, y - grow, self.layout.cw + 2 * grow, self.layout.ch + 2 * grow)
    self.focusMark.Color = lifted and Ui.color(0.45, 1, 0.55, 1) or Ui.WHITE
    self.focusMark.GameObject:SetActive(true)
    self.marks:SetAsLastSibling()
end

-- Lights the cards of a hint: the run that moves and where it goes.
function TableView:showHint(game, from, index, to)
    self:clearHint()
    local spots = {}
    if from then spots[#spots + 1] = { self:cardAt(from, index) } end
    if to then spots[#spots + 1] = { self:dropRect(game, to) } end
    for k, s in ipairs(spots) do
        local mark = Ui.image(self.marks, "Hint" .. k, sprite("card_hint") or sprite("card_glow"))
        mark.RaycastTarget = false
        mark.Color = Ui.color(0.4, 0.85, 1, 1)
        local grow = math.floor(self.layout.cw * 0.08)
        Ui.placeTopLeft(mark, s[1] - grow, s[2] - grow, self.layout.cw + 2 * grow, self.layout.ch + 2 * grow)
        self.hintMarks[#self.hintMarks + 1] = mark
        Tweens.Fade(mark, 0, 0.5, Ease.InQuad, 1.4, function() Ui.destroy(mark.GameObject) end)
    end
    self.marks:SetAsLastSibling()
end

function TableView:clearHint()
    for _, mark in ipairs(self.hintMarks) do
        if Engine.Core.EngineObject.IsAlive(mark) then Ui.destroy(mark.GameObject) end
    end
    self.hintMarks = {}
end

-- Every card draws again (the win moves buried cards too).
function TableView:showAll()
    for c = 0, 51 do
        self.cards[c].shown = true
        self.cards[c].image.Enabled = true
    end
end

-- A card's image, for effects that move cards on their own (the win).
function TableView:cardTransform(c)
    return self.cards[c].rt
end

function TableView:isBusy()
    return self.flying > 0
end

return TableView
