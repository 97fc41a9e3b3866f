-- Where every pile and card lies, worked out in card units (a card is 1 wide) and turned into
-- pixels only at the end, from the window's size. Pure: no engine, so tests can lay out any
-- window. Coordinates are pixels from the window's top-left corner, y growing downwards; a
-- position is a card's top-left corner.
--
-- Portrait (taller than wide): stock, waste, a gap, four foundations on the top row, the seven
-- columns below. Landscape: stock and waste in a column on the left, the seven columns in the
-- middle, the foundations in a column on the right. Left-handed mirrors either.
local Layout = {}
Layout.__index = Layout

Layout.ASPECT = 240 / 168 -- card height over width, as the card art is drawn

local GAP = 0.12          -- between neighbouring piles, in card widths
local MARGIN = 0.18       -- at the window's sides
local DOWN_STEP = 0.14    -- fan of face-down cards, in card heights
local UP_STEP = 0.27      -- fan of face-up cards
local MIN_DOWN_STEP = 0.05
local MIN_UP_STEP = 0.11
local WASTE_STEP = 0.30   -- draw-3 waste fan, in card widths (portrait) or heights (landscape)

-- `opts`: width, height (pixels), leftHanded, scale (card size setting, 0.8..1.2),
-- top and bottom (pixels the bars above and below the table keep for themselves).
function Layout.compute(opts)
    local self = setmetatable({}, Layout)
    local w, h = opts.width, opts.height
    self.width, self.height = w, h
    self.top = opts.top or 0
    self.bottom = opts.bottom or 0
    self.landscape = w > h
    self.leftHanded = opts.leftHanded and true or false
    local scale = opts.scale or 1
    local room = h - self.top - self.bottom

    -- `fit` is the card width the window suggests; `most` the widest a card may be at all, so a
    -- larger card size setting still fits across, and down where the layout needs it
    local fit, most
    if self.landscape then
        -- nine columns across; the foundation column must hold four cards down
        local byWidth = w / (9 + 10 * GAP + 2 * MARGIN)
        local byHeight = room / ((4 + 3 * GAP + MARGIN) * Layout.ASPECT)
        fit = math.min(byWidth, byHeight)
        most = fit
    else
        local byWidth = w / (7 + 6 * GAP + 2 * MARGIN)
        -- the top row and about three cards of column below it (long columns close up)
        fit = math.min(byWidth, room / ((1 + GAP + 3.2) * Layout.ASPECT))
        most = math.min(byWidth, room / ((1 + GAP + 1.8) * Layout.ASPECT))
    end
    local cw = math.floor(math.min(most, fit * math.min(1.2, math.max(0.7, scale))))
    cw = math.max(16, cw)
    local ch = math.floor(cw * Layout.ASPECT + 0.5)
    self.cw, self.ch = cw, ch
    local gap = math.floor(GAP * cw + 0.5)
    self.gap = gap

    local piles = {}
    if self.landscape then
        local contentW = 9 * cw + 8 * gap + 2 * gap
        local x0 = math.floor((w - contentW) / 2)
        local y0 = self.top + math.floor(MARGIN * cw * 0.5)
        piles.stock = { x = x0, y = y0 }
        piles.waste = { x = x0, y = y0 + ch + gap }
        local tx = x0 + cw + 2 * gap
        for i = 1, 7 do piles["t" .. i] = { x = tx + (i - 1) * (cw + gap), y = y0 } end
        local fx = tx + 7 * (cw + gap) + gap
        for i = 1, 4 do piles["f" .. i] = { x = fx, y = y0 + (i - 1) * (ch + gap) } end
        self.wasteDx, self.wasteDy = 0, math.floor(WASTE_STEP * ch * 0.7 + 0.5)
        self.columnTop = y0
    else
        local contentW = 7 * cw + 6 * gap
        local x0 = math.floor((w - contentW) / 2)
        local y0 = self.top + math.floor(MARGIN * cw + 0.5)
        local function col(i) return x0 + (i - 1) * (cw + gap) end
        piles.stock = { x = col(1), y = y0 }
        piles.waste = { x = col(2), y = y0 }
        for i = 1, 4 do piles["f" .. i] = { x = col(i + 3), y = y0 } end
        local ty = y0 + ch + math.floor(gap * 1.5)
        for i = 1, 7 do piles["t" .. i] = { x = col(i), y = ty } end
        self.wasteDx, self.wasteDy = math.floor(WASTE_STEP * cw + 0.5), 0
        self.columnTop = ty
    end
    if self.leftHanded then
        for _, p in pairs(piles) do p.x = w - p.x - cw end
        self.wasteDx = -self.wasteDx
    end
    self.piles = piles
    self.columnBottom = h - self.bottom - math.floor(gap * 0.5)
    return self
end

function Layout:pile(id)
    return self.piles[id]
end

-- The vertical steps of a column of `n` cards, `down` of them face down, closed up so that its
-- last card stays above the bottom of the table.
function Layout:columnSteps(n, down)
    local ch = self.ch
    local downStep, upStep = DOWN_STEP * ch, UP_STEP * ch
    local up = math.max(0, n - down)
    local room = self.columnBottom - self.columnTop - ch
    local function need() return down * downStep + math.max(0, up - 1) * upStep end
    if n > 1 and need() > room then
        -- face-down cards close up first: they carry no information but their number
        downStep = math.max(MIN_DOWN_STEP * ch, (room - math.max(0, up - 1) * upStep) / math.max(1, down))
        if need() > room and up > 1 then
            upStep = math.max(MIN_UP_STEP * ch, (room - down * downStep) / (up - 1))
        end
    end
    return downStep, upStep
end

-- Top-left pixel of card `i` (1 = bottom) of pile `id` holding `n` cards, `down` face down.
-- For the waste, only the top `fan` cards (draw 3) spread out.
function Layout:cardPosition(id, i, n, down, fan)
    local p = self.piles[id]
    if id:sub(1, 1) == "t" then
        local downStep, upStep = self:columnSteps(n, down or 0)
        local y = p.y
        if i > 1 then
            local downs = math.min(i - 1, down or 0)
            y = y + downs * downStep + (i - 1 - downs) * upStep
        end
        return p.x, math.floor(y + 0.5)
    elseif id == "waste" then
        fan = fan or 1
        local spread = math.min(fan, n) -- how many top cards are spread
        local k = i - (n - spread)       -- 1..spread for spread cards
        if k < 1 then k = 1 end
        return p.x + (k - 1) * self.wasteDx, p.y + (k - 1) * self.wasteDy
    end
    return p.x, p.y
end

-- Whether a point lies on a card whose top-left is (x, y).
function Layout:onCard(px, py, x, y)
    return px >= x and px < x + self.cw and py >= y and py < y + self.ch
end

-- The area two card rectangles share, in square pixels.
function Layout:overlap(ax, ay, bx, by)
    local ox = math.min(ax, bx) + self.cw - math.max(ax, bx)
    local oy = math.min(ay, by) + self.ch - math.max(ay, by)
    if ox <= 0 or oy <= 0 then return 0 end
    return ox * oy
end

return Layout
