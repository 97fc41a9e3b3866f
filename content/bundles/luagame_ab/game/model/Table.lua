-- The position on the table: stock, waste, four foundations and seven columns.
-- A card is an integer 0..51: suit = card // 13 (0 clubs, 1 diamonds, 2 hearts, 3 spades),
-- rank = card % 13 + 1 (1 ace .. 13 king). Every pile is an array, bottom first, top last;
-- t.t[i].down counts the face-down cards at the bottom of column i. Stock cards are face down,
-- waste and foundation cards face up. Pure: no host, no globals.
local Table = {}
Table.__index = Table

Table.COLUMNS = 7
Table.FOUNDATIONS = 4
Table.DECK = 52

-- Where the cards of a deal go, as the dealer deals: row r puts one card on each of the columns
-- r..7, left to right; the last card of a column lies face up; the 24 left form the stock, deal
-- position 29 on top (turned first). content/seeds/deal_layout.json holds the same layout (1-based
-- deal positions) and the tests check the two agree.
local function dealerLayout()
    local columns = {}
    for c = 1, Table.COLUMNS do columns[c] = {} end
    local p = 1
    for row = 1, Table.COLUMNS do
        for c = row, Table.COLUMNS do
            columns[c][row] = p
            p = p + 1
        end
    end
    local stock = {}
    for n = p, Table.DECK do stock[#stock + 1] = n end
    return { columns = columns, stock = stock }
end

Table.LAYOUT = dealerLayout()

-- Pile ids and what they name: kind ("stock", "waste", "f", "t") and the slot number.
local IDS = { stock = { "stock" }, waste = { "waste" } }
Table.IDS = { "stock", "waste" }
for i = 1, Table.FOUNDATIONS do
    IDS["f" .. i] = { "f", i }
    Table.IDS[#Table.IDS + 1] = "f" .. i
end
for i = 1, Table.COLUMNS do
    IDS["t" .. i] = { "t", i }
    Table.IDS[#Table.IDS + 1] = "t" .. i
end

--- Role of a pile id: "stock", "waste", "foundation", "tableau", or nil for an unknown id.
function Table.role(id)
    local k = IDS[id]
    if not k then return nil end
    if k[1] == "f" then return "foundation" end
    if k[1] == "t" then return "tableau" end
    return k[1]
end

--- Slot number of "f3" or "t5" (3, 5); nil for the stock, the waste and unknown ids.
function Table.slot(id)
    local k = IDS[id]
    return k and k[2]
end

function Table.suit(card) return card // 13 end
function Table.rank(card) return card % 13 + 1 end
function Table.isRed(card) local s = card // 13 return s == 1 or s == 2 end

--- An empty table.
function Table.new()
    local t = setmetatable({ stock = {}, waste = {}, f = {}, t = {} }, Table)
    for i = 1, Table.FOUNDATIONS do t.f[i] = {} end
    for i = 1, Table.COLUMNS do t.t[i] = { down = 0 } end
    return t
end

--- Checks that deal is an array of the 52 cards, each once; returns true or false, reason.
function Table.checkDeal(deal)
    if type(deal) ~= "table" then return false, "A deal is a list of 52 cards" end
    if #deal ~= Table.DECK then
        return false, "A deal holds " .. Table.DECK .. " cards, this one " .. #deal
    end
    local seen = {}
    for i = 1, Table.DECK do
        local c = deal[i]
        if math.type(c) ~= "integer" then
            if type(c) == "number" and c == math.floor(c) then c = math.tointeger(c) else c = nil end
        end
        if c == nil or c < 0 or c > 51 then
            return false, "Card " .. i .. " of the deal is not a card number 0..51"
        end
        if seen[c] then return false, "Card " .. c .. " appears twice in the deal" end
        seen[c] = true
    end
    return true
end

--- The table as a deal is laid out. layout (optional) has the shape of deal_layout.json:
--- columns[c] = 1-based deal positions bottom up, stock = positions from the top of the stock.
function Table.fromDeal(deal, layout)
    local ok, why = Table.checkDeal(deal)
    if not ok then error(why, 2) end
    layout = layout or Table.LAYOUT
    local t = Table.new()
    for c = 1, Table.COLUMNS do
        local positions = layout.columns[c]
        local col = t.t[c]
        for r = 1, #positions do col[r] = math.tointeger(deal[positions[r]]) end
        col.down = #positions - 1
    end
    -- layout.stock starts at the top; our array ends at the top.
    local n = #layout.stock
    for i = 1, n do t.stock[i] = math.tointeger(deal[layout.stock[n - i + 1]]) end
    return t
end

--- The array of a pile id ("stock", "waste", "f1".."f4", "t1".."t7"); nil for an unknown id.
function Table:pile(id)
    local k = IDS[id]
    if not k then return nil end
    local kind, n = k[1], k[2]
    if kind == "t" then return self.t[n] end
    if kind == "f" then return self.f[n] end
    return self[kind]
end

--- Whether the card at index of pile id lies face up.
function Table:isFaceUp(id, index)
    local pile = self:pile(id)
    if not pile or type(index) ~= "number" or index < 1 or index > #pile then return false end
    if id == "stock" then return false end
    if pile.down then return index > pile.down end
    return true
end

--- The top card of a pile, or nil when it is empty.
function Table:top(id)
    local pile = self:pile(id)
    return pile and pile[#pile]
end

function Table:clone()
    local c = Table.new()
    for i, v in ipairs(self.stock) do c.stock[i] = v end
    for i, v in ipairs(self.waste) do c.waste[i] = v end
    for f = 1, Table.FOUNDATIONS do
        local src, dst = self.f[f], c.f[f]
        for i, v in ipairs(src) do dst[i] = v end
    end
    for col = 1, Table.COLUMNS do
        local src, dst = self.t[col], c.t[col]
        for i, v in ipairs(src) do dst[i] = v end
        dst.down = src.down
    end
    return c
end

local LETTERS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz"

local function letters(pile, from, to)
    local out = {}
    for i = from or 1, to or #pile do
        local c = pile[i]
        out[#out + 1] = LETTERS:sub(c + 1, c + 1)
    end
    return table.concat(out)
end

--- A string that names the position exactly (cards as letters A = ace of clubs .. z = king of
--- spades; face-down cards of a column before a "-"). Equal positions give equal keys.
function Table:key()
    local parts = { letters(self.stock), letters(self.waste) }
    for f = 1, Table.FOUNDATIONS do parts[#parts + 1] = letters(self.f[f]) end
    for c = 1, Table.COLUMNS do
        local col = self.t[c]
        parts[#parts + 1] = letters(col, 1, col.down) .. "-" .. letters(col, col.down + 1)
    end
    return table.concat(parts, "/")
end

--- Number of cards on the table (52 in every position of a game).
function Table:cardCount()
    local n = #self.stock + #self.waste
    for f = 1, Table.FOUNDATIONS do n = n + #self.f[f] end
    for c = 1, Table.COLUMNS do n = n + #self.t[c] end
    return n
end

--- Cards on the foundations, 0..52.
function Table:foundationCount()
    local n = 0
    for f = 1, Table.FOUNDATIONS do n = n + #self.f[f] end
    return n
end

-- Low-level changes; the rules decide what is legal, Game records what was done.

--- Moves the cards from index to the end of pile from onto pile to; returns them in order.
function Table:moveRun(from, index, to)
    local src, dst = self:pile(from), self:pile(to)
    local cards = {}
    for i = index, #src do cards[#cards + 1] = src[i] end
    for i = #src, index, -1 do src[i] = nil end
    for _, c in ipairs(cards) do dst[#dst + 1] = c end
    if src.down and src.down > #src then src.down = #src end
    return cards
end

--- Turns the top card of column id face up when it lies face down; true when it did.
function Table:flipTop(id)
    local col = self:pile(id)
    if col and col.down and #col > 0 and col.down >= #col then
        col.down = #col - 1
        return true
    end
    return false
end

--- Turns the top card of column id face down again (the undo of flipTop).
function Table:unflipTop(id)
    local col = self:pile(id)
    col.down = #col
end

return Table
