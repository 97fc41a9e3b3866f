-- Lays a deal out as the game deals it: 28 cards on seven columns, the top of each face up.
-- Where each card goes is the deal-seed library's one definition (Decklore.DealLayout).
local Ui = require("core.Ui")

local DealPreview = {}
DealPreview.__index = DealPreview

local CARD_W, CARD_H, GAP, ROW_STEP = 80, 112, 8, 30
local SUITS = { [0] = "♣", [1] = "♦", [2] = "♥", [3] = "♠" }
local RANKS = { ["1"] = "A", ["0"] = "10", J = "J", Q = "Q", K = "K" }

function DealPreview.new(parent, font, back)
    local self = setmetatable({ font = font, back = back, cards = {} }, DealPreview)
    self.panel = Ui.panel(parent, "Tableau")
    Ui.place(self.panel, 0.5, 1, 0, -540, 7 * CARD_W + 6 * GAP, CARD_H + 6 * ROW_STEP)
    return self
end

local function label(card)
    local code = Decklore.NormalCard.ToString(card)
    local suit = tonumber(code:sub(1, 1))
    local rank = code:sub(2, 2)
    return (RANKS[rank] or rank) .. SUITS[suit], suit == 1 or suit == 2
end

function DealPreview:show(pile)
    self:clear()
    local layout = Decklore.DealLayout
    local left = -(7 * CARD_W + 6 * GAP) / 2 + CARD_W / 2
    for i = 0, layout.TableauCardCount - 1 do
        local column, row = layout.ColumnOf(i), layout.RowOf(i)
        local x = left + column * (CARD_W + GAP)
        local y = -CARD_H / 2 - row * ROW_STEP
        local card
        if layout.IsFaceUp(i) then
            local text, red = label(pile.Cards[i])
            card = Ui.card(self.panel, "Card" .. i, self.font, text, red and Ui.RED or Ui.INK)
        else
            card = Ui.edge(Ui.image(self.panel, "Card" .. i, self.back))
        end
        Ui.place(card, 0.5, 1, x, y, CARD_W, CARD_H)
        self.cards[#self.cards + 1] = card
    end
end

function DealPreview:clear()
    for _, card in ipairs(self.cards) do Ui.destroy(card.GameObject) end
    self.cards = {}
end

return DealPreview
