-- Deal codes: the draw mode and the deal, short enough to read out and type again.
--   "D1-123456"   a random deal by its number (the shuffle of that number, any size up to 2^53,
--                 where numbers stop being exact in the deal library's arithmetic)
--   "D3-b17"      a deal of the seed tables by its id (letters a-d and digits: the tables' deals
--                 are not the shuffles of their numbers, so the id is what names them)
--   "D1-<52 letters>" a deal written out in letter notation (A = ace of clubs .. z = king of
--                 spades), for deals that have neither
-- parse is tolerant: spaces, lower case and a missing "D" are fine ("1-123456", "d3 b17").
local DealCode = {}

DealCode.MAX_NUMBER = 9007199254740992 -- 2^53

local LETTERS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz"

--- A 52-letter text of a deal (card ints 0..51).
function DealCode.letters(deal)
    local out = {}
    for i, c in ipairs(deal) do out[i] = LETTERS:sub(c + 1, c + 1) end
    return table.concat(out)
end

--- The deal (card ints) of 52 letters, or nil and a reason.
function DealCode.deal(letters)
    if #letters ~= 52 then return nil, "A written-out deal has 52 letters" end
    local deal, seen = {}, {}
    for i = 1, 52 do
        local p = LETTERS:find(letters:sub(i, i), 1, true)
        if not p then return nil, "A written-out deal uses the letters A-Z and a-z only" end
        if seen[p] then return nil, "A written-out deal names a card twice" end
        seen[p] = true
        deal[i] = p - 1
    end
    return deal
end

local function checkDraw(draw)
    if draw ~= 1 and draw ~= 3 then error("DealCode: draw must be 1 or 3, not " .. tostring(draw), 3) end
end

--- The code of a deal: deal is a number (random deal), a seed id ("b17") or 52 letters.
function DealCode.format(draw, deal)
    checkDraw(draw)
    if math.type(deal) == "float" and deal == math.floor(deal) then deal = math.tointeger(deal) end
    if math.type(deal) == "integer" then
        if deal < 0 or deal > DealCode.MAX_NUMBER then
            error("DealCode.format: a deal number must be 0.." .. DealCode.MAX_NUMBER .. ", not " .. deal, 2)
        end
        return string.format("D%d-%d", draw, deal)
    end
    if type(deal) ~= "string" or deal == "" then
        error("DealCode.format: the deal must be a number, a seed id or 52 letters", 2)
    end
    return "D" .. draw .. "-" .. deal
end

--- Reads a code. Returns draw, deal, kind where kind is "number" (deal is an integer), "seedId"
--- (deal is the id, lower case) or "letters" (deal is the 52-letter text); or nil and a reason.
function DealCode.parse(text)
    if type(text) ~= "string" then return nil, "A deal code is a text such as D1-123456" end
    local s = text:gsub("%s+", "")
    -- Without the "D" the dash must stay, or "123456" would read as draw 1, deal 23456.
    local draw, rest = s:match("^[Dd]([13])[-_:/]?(.+)$")
    if not draw then draw, rest = s:match("^([13])[-_:/](.+)$") end
    if not draw then
        if s == "" then return nil, "Type a deal code such as D1-123456" end
        return nil, "A deal code starts with D1 or D3, such as D1-123456"
    end
    draw = tonumber(draw)
    if rest:match("^%d+$") then
        local n = math.tointeger(tonumber(rest))
        if #rest > 16 or not n or n > DealCode.MAX_NUMBER then
            return nil, "That deal number is too large"
        end
        return draw, n, "number"
    end
    if #rest == 52 and rest:match("^%a+$") then
        local deal, why = DealCode.deal(rest)
        if not deal then return nil, why end
        return draw, rest, "letters"
    end
    local id = rest:lower()
    if id:match("^[a-d]%d+$") and #id <= 16 then return draw, id, "seedId" end
    return nil, "That is not a deal code; codes look like D1-123456"
end

return DealCode
