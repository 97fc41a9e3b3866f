-- A small pure JSON encoder and decoder for saves and statistics.
-- encode: tables with keys 1..n (or empty) become arrays, other tables objects with their keys in
-- sorted order (the same data always gives the same text); integers stay integers, other numbers
-- keep 17 significant digits; NaN and infinities, functions and cycles are refused.
-- decode: returns the value, or nil and a reason; it never throws, whatever the text. A null
-- member of an object is left out; a null in an array becomes Json.null so that lengths survive.
local Json = {}

Json.null = setmetatable({}, { __tostring = function() return "null" end })

local ESCAPES = { ['"'] = '\\"', ["\\"] = "\\\\", ["\b"] = "\\b", ["\f"] = "\\f",
    ["\n"] = "\\n", ["\r"] = "\\r", ["\t"] = "\\t" }

local function escape(c)
    return ESCAPES[c] or string.format("\\u%04x", c:byte())
end

local function encodeString(s)
    -- Most strings need no escape: no pattern replacement for them.
    if not s:find('[%c"\\]') then return '"' .. s .. '"' end
    return '"' .. s:gsub('[%c"\\]', escape) .. '"'
end

local function isArray(t)
    local n = #t
    local count = 0
    for k in pairs(t) do
        if math.type(k) ~= "integer" or k < 1 or k > n then return false end
        count = count + 1
    end
    return count == n
end

local encodeValue

local function byText(a, b) return tostring(a) < tostring(b) end

local function encodeTable(t, out, seen)
    if seen[t] then error("Json.encode: a table refers to itself", 0) end
    seen[t] = true
    if isArray(t) then
        out[#out + 1] = "["
        for i = 1, #t do
            if i > 1 then out[#out + 1] = "," end
            encodeValue(t[i], out, seen)
        end
        out[#out + 1] = "]"
    else
        local keys, allStrings = {}, true
        for k in pairs(t) do
            if type(k) ~= "string" then
                if math.type(k) ~= "integer" then
                    error("Json.encode: object keys must be strings or integers, not " .. type(k), 0)
                end
                allStrings = false
            end
            keys[#keys + 1] = k
        end
        -- Strings compare as their text already; integer keys are ordered as text too.
        if allStrings then table.sort(keys) else table.sort(keys, byText) end
        out[#out + 1] = "{"
        for i, k in ipairs(keys) do
            if i > 1 then out[#out + 1] = "," end
            out[#out + 1] = encodeString(tostring(k))
            out[#out + 1] = ":"
            encodeValue(t[k], out, seen)
        end
        out[#out + 1] = "}"
    end
    seen[t] = nil
end

encodeValue = function(v, out, seen)
    local ty = type(v)
    if v == nil or v == Json.null then out[#out + 1] = "null"
    elseif ty == "boolean" then out[#out + 1] = tostring(v)
    elseif ty == "number" then
        if math.type(v) == "integer" then out[#out + 1] = tostring(v)
        elseif v ~= v or v == math.huge or v == -math.huge then
            error("Json.encode: " .. tostring(v) .. " has no JSON form", 0)
        else out[#out + 1] = string.format("%.17g", v) end
    elseif ty == "string" then out[#out + 1] = encodeString(v)
    elseif ty == "table" then encodeTable(v, out, seen)
    else error("Json.encode: a " .. ty .. " has no JSON form", 0) end
end

--- The JSON text of a value; errors (with a message saying what) on values JSON cannot hold.
function Json.encode(v)
    local out = {}
    encodeValue(v, out, {})
    return table.concat(out)
end

-- Decoding ------------------------------------------------------------------------------------

local MAX_DEPTH = 200

-- Saves are decoded at every start: the decoder reads bytes and finds runs with patterns
-- rather than cutting one-character strings.
local byte, find, sub, concat, tointeger = string.byte, string.find, string.sub, table.concat, math.tointeger

local function fail(pos, what) error({ pos = pos, what = what }, 0) end

local function skip(s, i)
    local c = byte(s, i)
    if c ~= 32 and c ~= 9 and c ~= 10 and c ~= 13 then return c and i or #s + 1 end
    return find(s, "[^ \t\r\n]", i) or #s + 1
end

local SIMPLE = { [34] = '"', [92] = "\\", [47] = "/", [98] = "\b", [102] = "\f", [110] = "\n", [114] = "\r", [116] = "\t" }

local function decodeString(s, i)
    -- i is at the opening quote; most strings hold no escape and end at the first quote.
    local k = find(s, '["\\%c]', i + 1)
    if k and byte(s, k) == 34 then return sub(s, i + 1, k - 1), k + 1 end
    local out, j = {}, i + 1
    while true do
        local c = byte(s, j)
        if not c then fail(i, "a string is not closed") end
        if c == 34 then return concat(out), j + 1 end
        if c == 92 then
            local e = byte(s, j + 1)
            local simple = SIMPLE[e]
            if simple then
                out[#out + 1] = simple
                j = j + 2
            elseif e == 117 then
                local hex = sub(s, j + 2, j + 5)
                if not find(hex, "^%x%x%x%x$") then fail(j, "a \\u escape needs four hex digits") end
                local cp = tonumber(hex, 16)
                j = j + 6
                if cp >= 0xD800 and cp <= 0xDBFF then
                    local lo = s:match("^\\u(%x%x%x%x)", j)
                    local low = lo and tonumber(lo, 16)
                    if low and low >= 0xDC00 and low <= 0xDFFF then
                        cp = 0x10000 + (cp - 0xD800) * 0x400 + (low - 0xDC00)
                        j = j + 6
                    else
                        cp = 0xFFFD
                    end
                elseif cp >= 0xDC00 and cp <= 0xDFFF then
                    cp = 0xFFFD
                end
                out[#out + 1] = utf8.char(cp)
            else
                fail(j, "unknown escape \\" .. sub(s, j + 1, j + 1))
            end
        else
            if c < 32 then fail(j, "a control character inside a string") end
            local k2 = find(s, '["\\%c]', j) or #s + 1
            out[#out + 1] = sub(s, j, k2 - 1)
            j = k2
        end
    end
end

local decodeValue

local function decodeNumber(s, i)
    local j = i
    if byte(s, j) == 45 then j = j + 1 end
    local a, b = find(s, "^%d+", j)
    if not a then fail(i, "a malformed number") end
    if b > a and byte(s, a) == 48 then fail(i, "a number with a leading zero") end
    j = b + 1
    local float = false
    local c = byte(s, j)
    if c == 46 then
        local _, e = find(s, "^%d+", j + 1)
        if not e then fail(i, "a number ends in a point") end
        j = e + 1
        float = true
        c = byte(s, j)
    end
    if c == 101 or c == 69 then
        j = j + 1
        c = byte(s, j)
        if c == 43 or c == 45 then j = j + 1 end
        local _, e = find(s, "^%d+", j)
        if not e then fail(i, "a malformed exponent") end
        j = e + 1
        float = true
    end
    local n = tonumber(sub(s, i, j - 1))
    if not float then n = tointeger(n) or n end
    return n, j
end

decodeValue = function(s, i, depth)
    if depth > MAX_DEPTH then fail(i, "nested too deeply") end
    i = skip(s, i)
    local c = byte(s, i)
    if c == 123 then -- {
        local obj = {}
        i = skip(s, i + 1)
        if byte(s, i) == 125 then return obj, i + 1 end
        while true do
            if byte(s, i) ~= 34 then fail(i, "an object key must be a string") end
            local key
            key, i = decodeString(s, i)
            i = skip(s, i)
            if byte(s, i) ~= 58 then fail(i, "a ':' is missing after a key") end
            local v
            v, i = decodeValue(s, i + 1, depth + 1)
            -- A null member is an absent one: in Lua both read as nil.
            if v ~= Json.null then obj[key] = v end
            i = skip(s, i)
            local d = byte(s, i)
            if d == 125 then return obj, i + 1 end
            if d ~= 44 then fail(i, "a ',' or '}' is missing in an object") end
            i = skip(s, i + 1)
        end
    elseif c == 91 then -- [
        local arr, n = {}, 0
        i = skip(s, i + 1)
        if byte(s, i) == 93 then return arr, i + 1 end
        while true do
            local v
            v, i = decodeValue(s, i, depth + 1)
            n = n + 1
            arr[n] = v
            i = skip(s, i)
            local d = byte(s, i)
            if d == 93 then return arr, i + 1 end
            if d ~= 44 then fail(i, "a ',' or ']' is missing in an array") end
            i = i + 1
        end
    elseif c == 34 then
        return decodeString(s, i)
    elseif c == 45 or (c and c >= 48 and c <= 57) then
        return decodeNumber(s, i)
    elseif c == 116 and sub(s, i, i + 3) == "true" then return true, i + 4
    elseif c == 102 and sub(s, i, i + 4) == "false" then return false, i + 5
    elseif c == 110 and sub(s, i, i + 3) == "null" then return Json.null, i + 4
    elseif not c then fail(i, "the text ends too early")
    end
    fail(i, "unexpected '" .. sub(s, i, i) .. "'")
end

--- The value of a JSON text, or nil and a reason ("at character 12: ..."). Never throws.
function Json.decode(text)
    if type(text) ~= "string" then return nil, "JSON text must be a string, not " .. type(text) end
    local ok, value, i = pcall(decodeValue, text, 1, 0)
    if not ok then
        if type(value) == "table" then return nil, "at character " .. value.pos .. ": " .. value.what end
        return nil, tostring(value)
    end
    i = skip(text, i)
    if i <= #text then return nil, "at character " .. i .. ": text after the value" end
    if value == Json.null then return nil, "the text holds only null" end
    return value
end

return Json
