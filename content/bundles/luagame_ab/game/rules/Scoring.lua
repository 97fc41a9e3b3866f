-- The scoring schemes as data, with the values players know from the classic desktop game.
-- Game asks this module what a step is worth; the help screen prints Scoring.describe().
--
-- Standard: points for useful moves, a penalty for turning the waste over, -2 every 10 seconds,
-- and at the win a time bonus of 700000 / seconds for games longer than 30 seconds; never below 0.
-- The recycle penalty follows the classic rule: draw 1 pays 100 for every turn of the waste (each
-- one starts a pass after the first); draw 3 has three passes free and pays 20 for each turn
-- that starts a fourth pass or later.
-- Vegas: the deal costs 52, each card that reaches a foundation earns 5 and each card taken back
-- off one costs 5; passes are limited (draw 1: one pass, draw 3: three). Vegas cumulative carries
-- the balance over from game to game (the bank).
local Scoring = {}

Scoring.NAMES = { "none", "standard", "vegas", "vegasCumulative" }

Scoring.schemes = {
    none = { title = "None" },
    standard = {
        title = "Standard",
        wasteToTableau = 5,
        wasteToFoundation = 10,
        tableauToFoundation = 10,
        turnOver = 5,
        foundationToTableau = -15,
        -- freePasses: passes begun before a turn of the waste costs anything.
        recycle = { [1] = { points = -100, freePasses = 1 }, [3] = { points = -20, freePasses = 3 } },
        timePenalty = { points = -2, seconds = 10 },
        timeBonus = { numerator = 700000, overSeconds = 30 },
        floor = 0,
    },
    vegas = {
        title = "Vegas",
        start = -52,
        toFoundation = 5,
        offFoundation = -5,
        passes = { [1] = 1, [3] = 3 },
    },
    vegasCumulative = {
        title = "Vegas cumulative",
        start = -52,
        toFoundation = 5,
        offFoundation = -5,
        passes = { [1] = 1, [3] = 3 },
        carriesOver = true,
    },
}

--- The scheme table of a name; nil for an unknown name.
function Scoring.scheme(name)
    return Scoring.schemes[name or "none"]
end

--- Whether scoring is one of the Vegas kinds.
function Scoring.isVegas(name)
    local s = Scoring.schemes[name]
    return s ~= nil and s.start ~= nil
end

--- Score at the deal; bank is the balance carried over in Vegas cumulative.
function Scoring.start(name, bank)
    local s = Scoring.scheme(name)
    if not s or not s.start then return 0 end
    if s.carriesOver then return (bank or 0) + s.start end
    return s.start
end

--- The pass limit the scheme imposes for a draw mode (nil = none).
function Scoring.passLimit(name, draw)
    local s = Scoring.scheme(name)
    return s and s.passes and s.passes[draw] or nil
end

--- Points for moving a card from a pile of role fromRole to one of role toRole; flipped says the
--- move turned a column card face up.
function Scoring.forMove(name, fromRole, toRole, flipped)
    local s = Scoring.scheme(name)
    if not s then return 0 end
    local p = 0
    if s.start then
        if toRole == "foundation" then p = p + s.toFoundation end
        if fromRole == "foundation" then p = p + s.offFoundation end
        return p
    end
    if not s.turnOver then return 0 end
    if fromRole == "waste" and toRole == "tableau" then p = p + s.wasteToTableau
    elseif fromRole == "waste" and toRole == "foundation" then p = p + s.wasteToFoundation
    elseif fromRole == "tableau" and toRole == "foundation" then p = p + s.tableauToFoundation
    elseif fromRole == "foundation" and toRole == "tableau" then p = p + s.foundationToTableau
    end
    if flipped then p = p + s.turnOver end
    return p
end

--- Points for turning the waste over into the stock, which starts pass number pass (2, 3, ...).
function Scoring.forRecycle(name, draw, pass)
    local s = Scoring.scheme(name)
    local r = s and s.recycle and s.recycle[draw]
    if not r or pass <= r.freePasses then return 0 end
    return r.points
end

--- Time penalty for the clock going from before to after seconds.
function Scoring.forTime(name, before, after)
    local s = Scoring.scheme(name)
    local tp = s and s.timePenalty
    if not tp then return 0 end
    local steps = math.floor(after / tp.seconds) - math.floor(before / tp.seconds)
    return steps > 0 and steps * tp.points or 0
end

--- Bonus at the win after seconds of play.
function Scoring.forWin(name, seconds)
    local s = Scoring.scheme(name)
    local b = s and s.timeBonus
    if not b or not seconds or seconds <= b.overSeconds then return 0 end
    return math.floor(b.numerator / seconds)
end

--- The score clamped to what the scheme allows.
function Scoring.clamp(name, score)
    local s = Scoring.scheme(name)
    if s and s.floor and score < s.floor then return s.floor end
    return score
end

local function signed(n) return (n > 0 and "+" or "") .. n end

--- Lines of text that explain the schemes, for the help screen.
function Scoring.describe()
    local st, v = Scoring.schemes.standard, Scoring.schemes.vegas
    return {
        "Standard scoring",
        "  Waste to column: " .. signed(st.wasteToTableau),
        "  Waste to foundation: " .. signed(st.wasteToFoundation),
        "  Column to foundation: " .. signed(st.tableauToFoundation),
        "  Turn over a column card: " .. signed(st.turnOver),
        "  Foundation to column: " .. signed(st.foundationToTableau),
        "  Turn the waste over, draw 1: " .. signed(st.recycle[1].points) .. " each time",
        "  Turn the waste over, draw 3: " .. signed(st.recycle[3].points)
            .. " each time after the first " .. st.recycle[3].freePasses .. " passes",
        "  Time: " .. signed(st.timePenalty.points) .. " every " .. st.timePenalty.seconds .. " seconds",
        "  Win bonus: " .. st.timeBonus.numerator .. " / seconds played, for games over "
            .. st.timeBonus.overSeconds .. " seconds",
        "  The score never falls below " .. st.floor .. ".",
        "Vegas scoring",
        "  Each deal costs " .. -v.start .. "; each card on a foundation earns " .. v.toFoundation
            .. ", each card taken back off one costs " .. -v.offFoundation .. ".",
        "  Draw 1 allows " .. v.passes[1] .. " pass through the stock, draw 3 allows " .. v.passes[3] .. ".",
        "  Vegas cumulative carries your balance over from game to game.",
    }
end

return Scoring
