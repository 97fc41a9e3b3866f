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

local function encodeString(s)
    return '"' .. s:gsub('[%c"\\]', function(c)
        return ESCAPES[c] or string.format("\\u%04x", c:byte())
    end) .. '"'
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
        local keys = {}
        for k in pairs(t) do
            if type(k) ~= "string" and math.type(k) ~= "integer" then
                error("Json.encode: object keys must be strings or integers, not " .. type(k), 0)
            end
            keys[#keys + 1] = k
        end
        table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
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
        if math.type(v) == "integer" then out[#out + 1] = string.format("%d", v)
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

local function fail(pos, what) error({ pos = pos, what = what }, 0) end

local function skip(s, i)
    return s:find("[^ \t\r\n]", i) or #s + 1
end

local function utf8char(cp)
    return utf8.char(cp)
end

local function decodeString(s, i)
    -- i is at the opening quote
    local out, j = {}, i + 1
    while true do
        local c = s:sub(j, j)
        if c == "" then fail(i, "a string is not closed") end
        if c == '"' then return table.concat(out), j + 1 end
        if c == "\\" then
            local e = s:sub(j + 1, j + 1)
            local simple = ({ ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" })[e]
            if simple then
                out[#out + 1] = simple
                j = j + 2
            elseif e == "u" then
                local hex = s:sub(j + 2, j + 5)
                if not hex:match("^%x%x%x%x$") then fail(j, "a \\u escape needs four hex digits") end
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
                out[#out + 1] = utf8char(cp)
            else
                fail(j, "unknown escape \\" .. e)
            end
        else
            if c:byte() < 32 then fail(j, "a control character inside a string") end
            local k = s:find('["\\%c]', j) or #s + 1
            out[#out + 1] = s:sub(j, k - 1)
            j = k
        end
    end
end

local decodeValue

local function decodeNumber(s, i)
    local j = i
    if s:sub(j, j) == "-" then j = j + 1 end
    local int = s:match("^%d+", j)
    if not int then fail(i, "a malformed number") end
    if #int > 1 and int:sub(1, 1) == "0" then fail(i, "a number with a leading zero") end
    j = j + #int
    local float = false
    if s:sub(j, j) == "." then
        local frac = s:match("^%d+", j + 1)
        if not frac then fail(i, "a number ends in a point") end
        j = j + 1 + #frac
        float = true
    end
    if s:sub(j, j) == "e" or s:sub(j, j) == "E" then
        j = j + 1
        if s:sub(j, j) == "+" or s:sub(j, j) == "-" then j = j + 1 end
        local e = s:match("^%d+", j)
        if not e then fail(i, "a malformed exponent") end
        j = j + #e
        float = true
    end
    local text = s:sub(i, j - 1)
    local n = tonumber(text)
    if not float then n = math.tointeger(n) or n end
    return n, j
end

decodeValue = function(s, i, depth)
    if depth > MAX_DEPTH then fail(i, "nested too deeply") end
    i = skip(s, i)
    local c = s:sub(i, i)
    if c == "{" then
        local obj = {}
        i = skip(s, i + 1)
        if s:sub(i, i) == "}" then return obj, i + 1 end
        while true do
            if s:sub(i, i) ~= '"' then fail(i, "an object key must be a string") end
            local key
            key, i = decodeString(s, i)
            i = skip(s, i)
            if s:sub(i, i) ~= ":" then fail(i, "a ':' is missing after a key") end
            local v
            v, i = decodeValue(s, i + 1, depth + 1)
            -- A null member is an absent one: in Lua both read as nil.
            if v ~= Json.null then obj[key] = v end
            i = skip(s, i)
            local d = s:sub(i, i)
            if d == "}" then return obj, i + 1 end
            if d ~= "," then fail(i, "a ',' or '}' is missing in an object") end
            i = skip(s, i + 1)
        end
    elseif c == "[" then
        local arr = {}
        i = skip(s, i + 1)
        if s:sub(i, i) == "]" then return arr, i + 1 end
        while true do
            local v
            v, i = decodeValue(s, i, depth + 1)
            arr[#arr + 1] = v
            i = skip(s, i)
            local d = s:sub(i, i)
            if d == "]" then return arr, i + 1 end
            if d ~= "," then fail(i, "a ',' or ']' is missing in an array") end
            i = i + 1
        end
    elseif c == '"' then
        return decodeString(s, i)
    elseif c == "-" or c:match("%d") then
        return decodeNumber(s, i)
    elseif s:sub(i, i + 3) == "true" then return true, i + 4
    elseif s:sub(i, i + 4) == "false" then return false, i + 5
    elseif s:sub(i, i + 3) == "null" then return Json.null, i + 4
    elseif c == "" then fail(i, "the text ends too early")
    end
    fail(i, "unexpected '" .. c .. "'")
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
