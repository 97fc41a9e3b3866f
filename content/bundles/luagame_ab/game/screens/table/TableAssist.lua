-- What the solver brings to the table: hints from a real winning line, the live verdict, the
-- lost screen with its post-mortem and rewind, and "Show me". Mixed into TableScreen.
local Klondike = require("game.rules.Klondike")
local FallbackHint = require("game.rules.FallbackHint")
local okSolver, Solver = pcall(require, "game.services.Solver")
if not okSolver then Solver = nil end

local TableAssist = {}

-- A hint: the solver's next move of a winning line when the app has a solver, else a move the
-- simple rules suggest.
-- An answer for a position the table has since left (an automatic move came in between) is
-- asked again from where the table is, a few times at most.
function TableAssist:hint(retries)
    if not Solver then return self:showSimpleHint() end
    local g = self.game
    local asked = g.t:key() -- automatic moves join the last entry: the position tells what changed
    if not retries then self.hud:message("Looking for a winning line…", 1.2) end
    Solver.hint(g, function(answer)
        if not self.stack or self.game ~= g then return end
        if g.t:key() ~= asked then
            if (retries or 0) < 3 then self:hint((retries or 0) + 1) end
            return
        end
        self:showHint(answer)
    end)
end

local function pileWords(id)
    if id == "waste" then return "the waste" end
    if id:sub(1, 1) == "f" then return "a foundation" end
    return "column " .. id:sub(2)
end

function TableAssist:showHint(answer)
    local g = self.game
    if answer.verdict == "lost" then
        self.hud:clearMessage()
        return self:openLost("This game can no longer be won from here.")
    end
    local m = answer.move
    if not m then
        self.hud:message("No move left: undo, restart or deal a new game", 3)
        return
    end
    local text
    if m.draw then
        self.view:showHint(g, "stock", #g.t.stock, nil)
        text = #g.t.stock > 0 and "draw from the stock" or "turn the waste over"
    else
        self.view:showHint(g, m.from, m.index, m.to)
        text = "move the " .. Klondike.cardName(g.t:pile(m.from)[m.index]) .. " to " .. pileWords(m.to)
    end
    if answer.fallback then
        -- the simple rules' label already says what to do, and that it is only a simple hint
        self.hud:message(answer.label or ("Simple hint: " .. text), 3.5)
    else
        self.hud:message("Hint: " .. text, 2.5)
    end
end

-- The live verdict (a setting): a small mark after each move says whether the game can still be won.
function TableAssist:askVerdict()
    if not Solver or not self.settings:get("liveVerdict") then
        self.hud:setVerdict(nil)
        return
    end
    local g = self.game
    local asked = g.t:key() -- automatic moves join the last entry: the position tells what changed
    Solver.verdict(g, function(answer)
        if not self.stack or self.game ~= g or g.t:key() ~= asked then return end
        self.hud:setVerdict(answer.verdict)
    end)
end

function TableAssist:openLost(reason, title)
    if not Solver then return self.hud:message(reason, 3) end
    local Lost = require("game.screens.LostScreen")
    self.stack:push(Lost.new(self.app, { table = self, solver = Solver, reason = reason, title = title }))
end

-- "Show me": the solver plays the rest of the game at a watchable pace; any click or key stops it.
function TableAssist:showMe()
    if not Solver then return self.hud:message("Show me needs the solver, which this content lacks", 3) end
    if self.autoplayer then self.autoplayer:stop() end
    -- from here on a win is the solver's as much as the player's (see TableScreen:won)
    if self.deal and not self.deal.assisted then
        self.deal.assisted = true
        -- The Vegas bank keeps the player's own balance, not what the solver earns after this.
        self.deal.bankAtShowMe = self.game and self.game.score
        self:saveNow()
    end
    self.hud:message("Watching the solver play: click or press a key to take over", 3)
    self.autoplayer = Solver.autoplay(self.game, {
        interval = 0.45 * math.max(0.3, self.settings:view().speed),
        onMove = function(step, m)
            if step then self:changed(m.draw and "draw" or "move", step, { auto = true }) end
        end,
        onDone = function() self.autoplayer = nil end,
        onFail = function(answer)
            self.autoplayer = nil
            if answer and answer.verdict == "lost" then self:openLost("The solver cannot win this game from here.")
            else self.hud:message("The solver found no line in time", 3) end
        end,
    })
end


function TableAssist:stopShowMe()
    if self.autoplayer then
        self.autoplayer:stop()
        self.autoplayer = nil
        self.hud:message("Your turn", 1.5)
    end
end

-- Without the solver, the plainly labelled hint of the simple rules.
function TableAssist:showSimpleHint()
    local move, label = FallbackHint.find(self.game)
    self:showHint({ verdict = "unknown", move = move, fallback = move ~= nil, label = label })
end

return TableAssist
