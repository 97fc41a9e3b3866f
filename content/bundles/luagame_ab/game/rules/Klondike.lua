-- What is legal in Klondike, by the role of the pile a card goes to. One function answers both
-- "may I" (hints, the solver's lines, tap-to-move) and "why not" (the player): a refusal comes with
-- a short sentence. Draw 1 and draw 3 share every rule; they differ only in opts.draw.
-- Options: draw (1 or 3), passes (nil = unlimited, or the number of passes through the stock),
-- foundationBack (cards may come off a foundation; default true).
local Table = require("game.model.Table")

local Klondike = {}

local suit, rank, isRed, role = Table.suit, Table.rank, Table.isRed, Table.role

local RANK_NAMES = { "ace", "2", "3", "4", "5", "6", "7", "8", "9", "10", "jack", "queen", "king" }
local SUIT_NAMES = { [0] = "clubs", "diamonds", "hearts", "spades" }

function Klondike.rankName(r) return RANK_NAMES[r] end

--- "7 of hearts", "queen of spades".
function Klondike.cardName(card)
    return RANK_NAMES[rank(card)] .. " of " .. SUIT_NAMES[suit(card)]
end

local function article(r)
    -- "an ace", "an 8"; "a" for the rest.
    return (r == 1 or r == 8) and "An " or "A "
end

local function colourName(red) return red and "red" or "black" end

-- Whether cards from..#pile form a run that moves together (down by one, colours alternating).
local function isRun(pile, index)
    for i = index + 1, #pile do
        local lower, upper = pile[i - 1], pile[i]
        if rank(upper) ~= rank(lower) - 1 or isRed(upper) == isRed(lower) then return false end
    end
    return true
end

-- May the single card go on this foundation pile?
local function fitsFoundation(card, pile)
    local top = pile[#pile]
    if top == nil then
        if rank(card) ~= 1 then return false, "Only an ace can start a foundation" end
        return true
    end
    if suit(top) ~= suit(card) or rank(card) ~= rank(top) + 1 then
        return false, "Foundations build up by suit from the ace"
    end
    return true
end

-- May a run whose bottom card is card go on this column?
local function fitsTableau(card, col)
    local n = #col
    if n == 0 then
        if rank(card) ~= 13 then return false, "Only a king can go on an empty column" end
        return true
    end
    if col.down and col.down >= n then return false, "That column's top card is face down" end
    local top = col[n]
    local r = rank(card)
    if r == 13 then return false, "A king can only go on an empty column" end
    if rank(top) ~= r + 1 or isRed(top) == isRed(card) then
        return false, article(r) .. Klondike.cardName(card) .. " goes on a "
            .. colourName(not isRed(card)) .. " " .. RANK_NAMES[r + 1]
    end
    return true
end

Klondike.fitsFoundation = fitsFoundation
Klondike.fitsTableau = fitsTableau

--- May the cards from index to the top of pile from be picked up (to go anywhere)? Returns
--- true and the index as a whole number, or false and the reason in words.
function Klondike.canPickUp(t, from, index, opts)
    local fromRole = role(from)
    if not fromRole then return false, "There is no such pile" end
    local src = t:pile(from)
    if math.type(index) ~= "integer" then
        index = (type(index) == "number" and index == math.floor(index)) and math.tointeger(index) or nil
    end
    if #src == 0 or not index or index < 1 or index > #src then
        return false, "There is no card there"
    end
    if fromRole == "stock" then return false, "Tap the stock to turn its cards" end
    if not t:isFaceUp(from, index) then return false, "That card is face down" end
    local count = #src - index + 1
    if fromRole == "waste" and count > 1 then
        return false, "Only the top card of the waste can be moved"
    end
    if fromRole == "foundation" then
        if count > 1 then return false, "Only the top card of a foundation can be moved" end
        if opts and opts.foundationBack == false then
            return false, "Cards can't come back off the foundations"
        end
    end
    if fromRole == "tableau" and not isRun(src, index) then
        return false, "Those cards are not in sequence"
    end
    return true, index
end

--- May the cards from index to the top of pile from move onto pile to?
--- Returns true, or false and the reason in words.
function Klondike.canMove(t, from, index, to, opts)
    local fromRole, toRole = role(from), role(to)
    if not fromRole or not toRole then return false, "There is no such pile" end
    if from == to then return false, "The cards are already there" end
    local ok, picked = Klondike.canPickUp(t, from, index, opts)
    if not ok then return false, picked end
    index = picked
    local src = t:pile(from)
    local count = #src - index + 1

    if toRole == "stock" then return false, "Cards can't go back to the stock" end
    if toRole == "waste" then return false, "Cards can't go on the waste" end
    local card = src[index]
    if toRole == "foundation" then
        if count > 1 then return false, "Only the top card can go to a foundation" end
        return fitsFoundation(card, t:pile(to))
    end
    return fitsTableau(card, t:pile(to))
end

--- Passes through the stock left after the current one; nil when unlimited.
--- state: passes (the limit, nil = unlimited) and passesUsed (passes begun, 1 at the deal).
function Klondike.passesLeft(state)
    if not state or not state.passes then return nil end
    return math.max(0, state.passes - (state.passesUsed or 1))
end

--- May the player draw? True also when the stock is empty and the waste can be turned over
--- (a recycle, while passes remain). The second value on success is "draw" or "recycle".
function Klondike.canDraw(t, state)
    if #t.stock > 0 then return true, "draw" end
    if #t.waste == 0 then return false, "The stock is empty" end
    local left = Klondike.passesLeft(state)
    if left ~= nil and left <= 0 then return false, "No more passes through the stock" end
    return true, "recycle"
end

--- All 52 cards on the foundations.
function Klondike.isWon(t)
    for f = 1, Table.FOUNDATIONS do
        if #t.f[f] ~= 13 then return false end
    end
    return true
end

--- Nothing left hidden: stock and waste empty and every column card face up, so the game can be
--- played out to the end ("Finish").
function Klondike.allFaceUp(t)
    if #t.stock > 0 or #t.waste > 0 then return false end
    for c = 1, Table.COLUMNS do
        if t.t[c].down > 0 then return false end
    end
    return true
end

--- Highest rank on the foundations for each suit (0 when none), indexed by suit 0..3.
function Klondike.foundationRanks(t)
    local ranks = { [0] = 0, 0, 0, 0 }
    for f = 1, Table.FOUNDATIONS do
        local top = t.f[f][#t.f[f]]
        if top then ranks[suit(top)] = rank(top) end
    end
    return ranks
end

--- Whether sending card to a foundation can never cost the game: an ace or a 2 always, otherwise
--- when both cards of the other colour one rank lower are on the foundations already (nothing
--- could still want to go on this card in a column).
function Klondike.isSafeToFoundation(t, card)
    local r = rank(card)
    if r <= 2 then return true end
    local ranks = Klondike.foundationRanks(t)
    local red = isRed(card)
    for s = 0, 3 do
        local otherColour = (s == 1 or s == 2) ~= red
        if otherColour and ranks[s] < r - 1 then return false end
    end
    return true
end

--- The foundation a single card would go to on a tap: the one of its suit, or for an ace the
--- first empty one. nil when none takes it.
function Klondike.foundationFor(t, card)
    if rank(card) == 1 then
        for f = 1, Table.FOUNDATIONS do
            if #t.f[f] == 0 then return "f" .. f end
        end
        return nil
    end
    for f = 1, Table.FOUNDATIONS do
        if fitsFoundation(card, t.f[f]) then return "f" .. f end
    end
    return nil
end

return Klondike
