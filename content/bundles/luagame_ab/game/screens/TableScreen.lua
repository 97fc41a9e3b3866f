-- The table: where the game is played. Pointer, keyboard, the bottom bar, hints and automatic
-- moves all end in one function, `act`, which asks the model; the view only shows the result.
-- The game in play is saved after every change, so a killed process resumes where it was.
local Ui = require("core.Ui")
local Assets = require("game.services.Assets")
local Sound = require("game.services.Sound")
local Store = require("game.services.Store")
local Deals = require("game.services.Deals")
local Layout = require("game.view.Layout")
local TableView = require("game.view.TableView")
local Hud = require("game.view.Hud")
local Gesture = require("game.view.Gesture")
local Game = require("game.model.Game")
local okSave, Save = pcall(require, "game.model.Save")
if not okSave then Save = nil end
local Klondike = require("game.rules.Klondike")
local Json = require("core.Json")
local okSolver, Solver = pcall(require, "game.services.Solver")
if not okSolver then Solver = nil end
local okStuck, Stuck = pcall(require, "game.model.Stuck")
if not okStuck then Stuck = nil end

local TableScreen = {}
TableScreen.__index = TableScreen
TableScreen.SAVE_KEY = "klondike.save"
TableScreen.DEAL_KEY = "klondike.deal"

local Input = Engine.Core.Input
local Screen = Engine.Core.Screen
local Key = Engine.Core.KeyCode
local Left = Engine.Core.PointerButton.Left

local function key(name)
    local ok, value = pcall(function() return Key[name] end)
    return ok and value or nil
end
local KEYS = {}
for _, name in ipairs({ "LeftArrow", "RightArrow", "UpArrow", "DownArrow", "Enter", "Space", "Escape", "D", "Z", "Y", "N", "F",
    "H", "B", "R", "U", "Tab", "LeftControl", "RightControl", "LeftShift", "RightShift", "F1", "F2" }) do
    KEYS[name] = key(name)
end

-- `app`: the shared services (settings, stats) and the screens this one opens.
function TableScreen.new(app)
    local self = setmetatable({ app = app }, TableScreen)
    self.wantsAllEvents = true
    return self
end

-- args: { deal = deal } to start that deal, { resume = true } to resume the saved game (or deal
-- a new one when there is none or it cannot be read).
function TableScreen:enter(previous, args)
    args = args or {}
    self.settings = self.app.settings
    Sound.setEnabled(self.settings:get("sound"))
    self.canvas = Ui.pixelCanvas("TableCanvas", 0)
    local felt = Assets.sprite("felt")
    if felt then
        self.felt = Ui.image(self.canvas, "Felt", felt)
        Ui.fill(self.felt)
        self.felt.RaycastTarget = false
    end
    self.view = TableView.new(self.canvas, self.settings:view())
    self.view:restyle(self.settings:view())
    local okAtlas, CardAtlas = pcall(require, "game.view.CardAtlas")
    if okAtlas and not NOATLAS then
        CardAtlas.build(function()
            if self.stack then self.view:restyle(self.settings:view()) end
        end)
    end
    self.hud = Hud.new(self.canvas, function(id) self:onButton(id) end)
    self.gesture = Gesture.new(6)
    self.queue = {}
    self:relayout()
    if args.deal then
        self:startDeal(args.deal)
    elseif not self:resumeSaved() then
        self:startDeal(Deals.next(self.settings:get("draw")))
    end
end

function TableScreen:leave()
    Ui.destroy(self.canvas)
end

-- Another screen over the table: the clock stops, a drag is dropped back.
function TableScreen:pause()
    self:cancelDrag()
    self.covered = true
end

-- A screen over the table left; `popped` may carry what it decided (`action`, `deal`).
function TableScreen:resume(popped, result)
    self.covered = false
    self:applySettings()
    if result and result.deal then self:startDeal(result.deal) end
    if result and result.restart then self:restart() end
    if result and result.rewound then
        self.view:sync(self.game)
        self:saveNow()
        self:refreshHud(true)
        self:askVerdict()
        self.hud:message("Rewound " .. result.rewound .. " moves: this position can still be won", 3)
    end
    if result and result.showMe then self:showMe() end
    if result and result.postMortem then self:openLost("Looking back over this game.", "Where was it lost?") end
end

function TableScreen:onEnterBackground() self.background = true end

function TableScreen:onEnterForeground() self.background = false end

function TableScreen:onSizeChange() self:relayout() end

-- Esc: drops what is held, else opens the menu.
function TableScreen:back()
    if self.picked or self.gesture:isDragging() then
        self:cancelDrag()
        self.picked = nil
        self:showFocus()
        return true
    end
    self.app.openMenu(self)
    return true
end

function TableScreen:applySettings()
    local view = self.settings:view()
    Sound.setEnabled(self.settings:get("sound"))
    self.view:restyle(view)
    local scale, left = view.scale, view.leftHanded
    if scale ~= self.layoutScale or left ~= self.layoutLeft then self:relayout() end
    if self.game then self:refreshHud(true) end
end

function TableScreen:relayout()
    local w, h = Screen.Width, Screen.Height
    local view = self.settings:view()
    local top, bottom = Hud.barHeights(w, h)
    self.bars = { top = top, bottom = bottom }
    self.layout = Layout.compute({ width = w, height = h, top = top, bottom = bottom, leftHanded = view.leftHanded, scale = view.scale })
    self.size = { w = w, h = h }
    self.layoutScale, self.layoutLeft = view.scale, view.leftHanded
    self.view:setLayout(self.layout)
    self.hud:setLayout(w, h, top, bottom, view.leftHanded)
    self.gesture:setSlop(math.max(5, math.floor(self.layout.cw * 0.07)))
    self:showFocus()
end

-- Games -----------------------------------------------------------------------------------------

-- What the statistics file a game under: its draw mode and difficulty ("1".."6", "beginner",
-- "random" or "daily").
function TableScreen:gameInfo()
    local deal = self.deal or {}
    local difficulty = deal.kind
    if deal.kind == "table" then
        difficulty = deal.grade == 1000 and "beginner" or tostring(deal.grade or 0)
    end
    return { draw = self.game and self.game.opts.draw or deal.draw, difficulty = difficulty or "random", code = deal.code }
end

-- A game that had a card moved and was not won counts as lost when it is left.
function TableScreen:abandon()
    local g = self.game
    if g and g.started and not g:isWon() and not self.counted then
        self.counted = true
        self.app.stats:gameEnded(self:gameInfo(), false, g)
        Deals.ended("fail", g.moves, g.elapsed)
    end
end

function TableScreen:startDeal(deal)
    self:abandon()
    local opts = self.settings:gameOptions()
    if deal.draw then opts.draw = deal.draw end
    local bank = tonumber(Store.get("klondike.vegasBank") or "")
    self.deal = deal
    self.game = Game.new({ deal = deal.cards, draw = opts.draw, passes = opts.passes, scoring = opts.scoring, bank = bank, code = deal.code })
    self.counted = false
    self.picked, self.tapCycle, self.queue = nil, nil, {}
    Deals.countGame()
    Deals.started(deal)
    self.app.stats:gameStarted(self:gameInfo())
    self:dealAnimation()
    self:saveNow()
    self:refreshHud(true)
end

function TableScreen:restart()
    if not self.game then return end
    self:abandon()
    self.game:restart()
    self.counted = false
    self.picked, self.tapCycle, self.queue = nil, nil, {}
    self.app.stats:gameStarted(self:gameInfo())
    self:dealAnimation()
    self:saveNow()
    self:refreshHud(true)
end

-- Every card starts on the stock and flies to its place, one after another.
function TableScreen:dealAnimation()
    local g = self.game
    local pile = g.t.stock
    local temp = { t = { stock = {}, waste = {}, f = { {}, {}, {}, {} }, t = {} }, opts = g.opts }
    for i = 1, 7 do temp.t.t[i] = { down = 0 } end
    for c = 0, 51 do temp.t.stock[#temp.t.stock + 1] = c end
    function temp:canDraw() return true end
    self.view:sync(temp, { instant = true })
    Sound.play("snd_deal")
    self.view:sync(g, { stagger = 0.025 })
end

function TableScreen:resumeSaved()
    local text = Store.get(TableScreen.SAVE_KEY)
    if not Save or not text or text == "" then return false end
    local g, reason = Save.decode(text)
    if not g then
        -- Keep the damaged save for a look later; the player gets a fresh game.
        Store.set(TableScreen.SAVE_KEY .. ".damaged", text)
        Store.delete(TableScreen.SAVE_KEY)
        Store.save()
        print("[TableScreen] the saved game could not be read (" .. tostring(reason) .. "); dealing a new one")
        self.pendingMessage = "The saved game could not be read, so a new game was dealt"
        return false
    end
    self.game = g
    self.deal = self:loadDealInfo(g)
    self.counted = g:isWon()
    self.view:sync(g, { instant = true })
    self:refreshHud(true)
    return true
end

-- What the save keeps of the deal beside the game: how it was chosen, so the statistics and the
-- daily calendar file it right after a restart.
TableScreen.DEAL_FIELDS = { "code", "kind", "grade", "seedId", "dateId", "rank", "challenge", "generated" }

function TableScreen:loadDealInfo(g)
    local ok, info = pcall(Json.decode, Store.get(TableScreen.DEAL_KEY) or "")
    if not ok or type(info) ~= "table" then info = {} end
    info.code = info.code or g.code
    info.grade = tonumber(info.grade) or 0
    info.draw = g.opts.draw
    return info
end

function TableScreen:saveNow()
    local g = self.game
    if not g or not Save then return end
    local ok, text = pcall(Save.encode, g)
    if not ok then
        print("[TableScreen] the game could not be saved: " .. tostring(text))
        return
    end
    Store.set(TableScreen.SAVE_KEY, text)
    local d, info = self.deal or {}, {}
    for _, k in ipairs(TableScreen.DEAL_FIELDS) do info[k] = d[k] end
    Store.set(TableScreen.DEAL_KEY, Json.encode(info))
    Store.save()
end

-- The one move function -------------------------------------------------------------------------

-- kind: "move" (from, index, to), "draw", "undo", "redo", "bookmark". `flags.auto` marks an
-- automatic move (grouped with the move that caused it). Answers the step, or nil and why not.
function TableScreen:act(kind, from, index, to, flags)
    local g = self.game
    if not g or g:isWon() then return nil, "The game is over" end
    local step, reason
    if kind == "move" then
        step, reason = g:move(from, index, to, flags)
    elseif kind == "draw" then
        step, reason = g:draw(flags)
    elseif kind == "undo" then
        step = g:undo()
        reason = "Nothing to undo"
    elseif kind == "redo" then
        step = g:redo()
        reason = "Nothing to redo"
    elseif kind == "bookmark" then
        step, reason = g:toBookmark()
        reason = reason or "No bookmark yet: press B to keep a position"
    end
    if not step then return nil, reason end
    self:changed(kind, step, flags)
    return step
end

local function stepHas(step, what)
    for _, s in ipairs(Game.steps(step)) do
        if what == "flip" and s.flipped then return true end
        if what == "draw" and (s.kind == "draw" or s.kind == "recycle") then return true end
    end
    return false
end

function TableScreen:changed(kind, step, flags)
    local g = self.game
    if kind == "draw" then Sound.play("snd_draw") else Sound.play("snd_place") end
    if stepHas(step, "flip") and kind ~= "undo" then Sound.play("snd_flip") end
    self.view:clearTargets()
    self.view:clearHint()
    self.view:sync(g)
    if kind ~= "undo" and kind ~= "redo" then
        self.autoPending = true
        self.tapCycle = (flags and flags.keepTap) and self.tapCycle or nil
    else
        self.tapCycle = nil
        self.autoPending = false
    end
    self.hintLine = nil
    self:saveNow()
    self:refreshHud(true)
    if g:isWon() then return self:won() end
    if not (flags and flags.auto) then self:askVerdict() end
    self.stuckCheck = true
    if self.app.onMoved then self.app.onMoved(self, g) end
end

function TableScreen:refuse(reason)
    if reason and reason ~= "" then self.hud:message(reason, 2.2) end
    Sound.play("snd_invalid")
end

function TableScreen:won()
    local g = self.game
    if not self.counted then
        self.counted = true
        self.app.stats:gameEnded(self:gameInfo(), true, g)
        Deals.ended("win", g.moves, g.elapsed)
        if g.opts.scoring == "vegasCumulative" then Store.set("klondike.vegasBank", tostring(g.score)) end
        if self.deal and self.deal.kind == "daily" then
            local ok, Daily = pcall(require, "game.screens.DailyScreen")
            if ok then pcall(Daily.recordWin, self.deal, g.elapsed, g.moves) end
        end
    end
    if self.autoplayer then self.autoplayer:stop() self.autoplayer = nil end
    Store.delete(TableScreen.SAVE_KEY)
    Store.save()
    Sound.play("snd_win")
    self.queue = {}
    self.finishing = nil
    self.autoPending = false
    self.wonAt = 0
end

-- Automatic moves and the finish play out one card at a time while the table is still.
function TableScreen:runQueue(dt)
    local g = self.game
    if self.view:isBusy() then return end
    self.queueWait = (self.queueWait or 0) - dt
    if self.queueWait > 0 then return end
    if self.finishing then
        self:finishStep()
        self.queueWait = 0.06
        return
    end
    local nextMove = table.remove(self.queue, 1)
    if nextMove then
        self:act("move", nextMove.from, nextMove.index, nextMove.to, { group = true, auto = true })
        self.queueWait = 0.05
        return
    end
    if self.autoPending then
        local mode = self.settings:get("autoMove")
        local m = mode ~= "off" and g:autoMoves(mode)
        if m then
            self:act("move", m.from, m.index, m.to, { group = true, auto = true })
            self.queueWait = 0.04
        else
            self.autoPending = false
        end
    end
end

-- Whether every column card is face up: from there the game plays itself out, drawing from the
-- stock as it needs.
function TableScreen.columnsUp(t)
    for c = 1, 7 do
        if (t.t[c].down or 0) > 0 then return false end
    end
    return true
end

function TableScreen:finish()
    local g = self.game
    if not TableScreen.columnsUp(g.t) then
        self:refuse("Finish plays out a game once every column card is face up")
        return
    end
    self.finishing = { idle = 0 }
    self.tapCycle = nil
end

-- The finish is one entry of the history: undo takes all of it back at once.
function TableScreen:finishAct(kind, from, index, to)
    local step = self:act(kind, from, index, to, { group = self.finishing.started, auto = true })
    if self.finishing then self.finishing.started = true end
    return step
end

-- One step of the finish: a card to its foundation, else a column move that lets the waste card
-- go up, else a draw; a whole turn of the stock without progress gives the game back.
function TableScreen:finishStep()
    local g = self.game
    local m = g:autoMoves("all")
    if m then
        self.finishing.idle = 0
        return self:finishAct("move", m.from, m.index, m.to)
    end
    local waste = g.t.waste[#g.t.waste]
    if waste then
        for c = 1, 7 do
            if g:canMove("waste", #g.t.waste, "t" .. c) then
                self.finishing.idle = 0
                return self:finishAct("move", "waste", #g.t.waste, "t" .. c)
            end
        end
    end
    local cards = #g.t.stock + #g.t.waste
    if cards > 0 and g:canDraw() and self.finishing.idle <= cards + 2 then
        self.finishing.idle = self.finishing.idle + 1
        return self:finishAct("draw")
    end
    self.finishing = nil
    if not g:isWon() then self.hud:message("Finish is stuck here: a move of yours is needed", 3) end
end

function TableScreen:newGame()
    self.app.openNewGame(self)
end

function TableScreen:onButton(id)
    if id == "menu" then self.app.openMenu(self)
    elseif id == "new" then self:newGame()
    elseif id == "undo" then self:undo()
    elseif id == "redo" then self:redo()
    elseif id == "hint" then self:hint()
    elseif id == "finish" then self:finish()
    end
end

function TableScreen:undo()
    local ok, reason = self:act("undo")
    if not ok then self:refuse(reason) end
end

function TableScreen:redo()
    local ok, reason = self:act("redo")
    if not ok then self:refuse(reason) end
end

-- A hint: the solver's next move of a winning line when the app has a solver, else a move the
-- simple rules suggest.
function TableScreen:hint()
    if not Solver then return self:showSimpleHint() end
    local g = self.game
    local asked = g:historyLength()
    self.hud:message("Looking for a winning line…", 1.2)
    Solver.hint(g, function(answer)
        if not self.stack or self.game ~= g or g:historyLength() ~= asked then return end
        self:showHint(answer)
    end)
end

local function pileWords(id)
    if id == "waste" then return "the waste" end
    if id:sub(1, 1) == "f" then return "a foundation" end
    return "column " .. id:sub(2)
end

function TableScreen:showHint(answer)
    local g = self.game
    if answer.verdict == "lost" then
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
        self.hud:message((answer.label or "Simple hint") .. ": " .. text, 3.5)
    else
        self.hud:message("Hint: " .. text, 2.5)
    end
end

-- The live verdict (a setting): a small mark after each move says whether the game can still be won.
function TableScreen:askVerdict()
    if not Solver or not self.settings:get("liveVerdict") then
        self.hud:setVerdict(nil)
        return
    end
    local g = self.game
    local asked = g:historyLength()
    Solver.verdict(g, function(answer)
        if not self.stack or self.game ~= g or g:historyLength() ~= asked then return end
        self.hud:setVerdict(answer.verdict)
    end)
end

function TableScreen:openLost(reason, title)
    if not Solver then return self.hud:message(reason, 3) end
    local Lost = require("game.screens.LostScreen")
    self.stack:push(Lost.new(self.app, { table = self, solver = Solver, reason = reason, title = title }))
end

-- "Show me": the solver plays the rest of the game at a watchable pace; any click or key stops it.
function TableScreen:showMe()
    if not Solver then return self.hud:message("Show me needs the solver, which this content lacks", 3) end
    if self.autoplayer then self.autoplayer:stop() end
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

function TableScreen:anyKeyDown()
    for _, code in pairs(KEYS) do
        if Input.GetKeyDown(code) then return true end
    end
    return false
end

function TableScreen:stopShowMe()
    if self.autoplayer then
        self.autoplayer:stop()
        self.autoplayer = nil
        self.hud:message("Your turn", 1.5)
    end
end

-- A plainly labelled hint from simple rules: foundation moves first, then moves that turn a
-- card over, then any tableau move, then the stock.
function TableScreen:showSimpleHint()
    local g = self.game
    local best
    for _, id in ipairs(TableView.PILES) do
        if id ~= "stock" then
            local pile = g.t:pile(id)
            for index = 1, #pile do
                if g.t:isFaceUp(id, index) then
                    local dests = g:destinations(id, index)
                    local to = dests and dests[1]
                    if to then
                        local score = to:sub(1, 1) == "f" and 3 or ((id:sub(1, 1) == "t" and index == (g.t.t[tonumber(id:sub(2))].down or 0) + 1 and index > 1) and 2 or 1)
                        if id:sub(1, 1) == "f" then score = 0 end
                        if to:sub(1, 1) == "t" and #g.t:pile(to) == 0 and index == 1 and id:sub(1, 1) == "t" then score = 0 end
                        if score > 0 and (not best or score > best.score) then best = { from = id, index = index, to = to, score = score } end
                    end
                end
            end
        end
    end
    if best then
        self.view:showHint(g, best.from, best.index, best.to)
        self.hud:message("Hint (simple rules): move " .. Klondike.cardName(g.t:pile(best.from)[best.index]), 2.5)
    elseif g:canDraw() then
        self.view:showHint(g, "stock", 0, nil)
        self.hud:message("Hint (simple rules): draw from the stock", 2.5)
    else
        self.hud:message("No move left: undo, restart or deal a new game", 3)
    end
end

-- Pointer ---------------------------------------------------------------------------------------

function TableScreen:pointer()
    local p = Input.PointerPosition
    local x, y = p.X, self.size.h - p.Y
    local now = Engine.Core.Time.RealtimeSinceStartup
    if Input.GetPointerButtonDown(Left) then
        self.keyboard = false
        self:showFocus()
        if self.hud:covers(x, y, self.bars.top, self.bars.bottom) then
            self.gesture:cancel()
        else
            local pile, index = self.view:hit(x, y)
            self.gesture:press(x, y, now, pile and { pile = pile, index = index, card = index > 0 and self.game.t:pile(pile)[index] or nil })
        end
    end
    if self.gesture.down and Input.GetPointerButton(Left) then
        local what, target, dx, dy = self.gesture:move(x, y)
        if what == "begin" then self:beginDrag(target)
        elseif what == "move" then self.view:dragTo(dx, dy) end
    end
    if Input.GetPointerButtonUp(Left) then
        local what, target, dx, dy = self.gesture:release(x, y, now)
        if what == "drop" then self:drop(dx, dy)
        elseif what == "tap" then self:tap(target)
        elseif what == "double" then self:doubleTap(target) end
    end
end

-- Whether the cards from `index` up form a run that may be picked up.
function TableScreen:movable(pile, index)
    local g = self.game
    if not pile or pile == "stock" or not index or index < 1 then return false end
    if not g.t:isFaceUp(pile, index) then return false end
    local list = g.t:pile(pile)
    if pile ~= pile:match("^t%d") and index ~= #list then return false end
    for i = index, #list - 1 do
        local a, b = list[i], list[i + 1]
        if a % 13 ~= b % 13 + 1 then return false end
        local redA, redB = (a // 13 == 1 or a // 13 == 2), (b // 13 == 1 or b // 13 == 2)
        if redA == redB then return false end
    end
    return true
end

function TableScreen:beginDrag(target)
    self.dragged = nil
    if not target or not self:movable(target.pile, target.index) then return end
    local g = self.game
    self.dragged = { pile = target.pile, index = target.index }
    self.view:beginDrag(g, target.pile, target.index)
    local legal = {}
    for _, id in ipairs(TableView.PILES) do
        if id ~= target.pile and g:canMove(target.pile, target.index, id) then legal[#legal + 1] = id end
    end
    self.dragged.legal = legal
    self.view:showTargets(g, legal)
end

function TableScreen:cancelDrag()
    if self.dragged then
        self.dragged = nil
        self.view:clearTargets()
        self.view:sync(self.game)
    end
    self.gesture:cancel()
end

-- The drop: onto the legal pile the run overlaps most; over an illegal one, the reason why;
-- anywhere else the run flies back quietly.
function TableScreen:drop(dx, dy)
    local d = self.dragged
    self.dragged = nil
    self.view:clearTargets()
    if not d then return end
    local g = self.game
    local x0, y0 = self.view:cardAt(d.pile, d.index)
    local x, y = x0 + dx, y0 + dy
    local bestLegal, bestLegalArea, bestAny, bestAnyArea = nil, 0, nil, 0
    for _, id in ipairs(TableView.PILES) do
        if id ~= d.pile and id ~= "stock" then
            local tx, ty = self.view:dropRect(g, id)
            local area = self.layout:overlap(x, y, tx, ty)
            if area > 0 then
                local ok = g:canMove(d.pile, d.index, id)
                if ok and area > bestLegalArea then bestLegal, bestLegalArea = id, area end
                if area > bestAnyArea then bestAny, bestAnyArea = id, area end
            end
        end
    end
    if bestLegal then
        self:act("move", d.pile, d.index, bestLegal)
        return
    end
    self.view:sync(g)
    if bestAny then
        local _, reason = g:canMove(d.pile, d.index, bestAny)
        self:refuse(reason)
    end
end

-- Tap-to-move: the best destination first; a second tap on the same card tries the next one.
function TableScreen:tap(target)
    if not target then return end
    local g = self.game
    if target.pile == "stock" then
        local ok, reason = self:act("draw")
        if not ok then self:refuse(reason) end
        return
    end
    if target.index == 0 then return end
    if not self.settings:get("tapToMove") then return end
    if not self:movable(target.pile, target.index) then
        if g.t:isFaceUp(target.pile, target.index) then self:refuse("Only a run in sequence can move together") end
        return
    end
    local cycle = self.tapCycle
    if cycle and cycle.card == target.card and cycle.pile == target.pile and cycle.history == g:historyLength() then
        -- the same card again: take the last move back and try the next place from where it was
        local nextIndex = cycle.k + 1
        if nextIndex > #cycle.dests then
            self:refuse("No other place for this card")
            return
        end
        g:undo()
        local step = self:act("move", cycle.from, cycle.index, cycle.dests[nextIndex], { keepTap = true })
        if step then
            cycle.k, cycle.pile, cycle.history = nextIndex, cycle.dests[nextIndex], g:historyLength()
        end
        return
    end
    local dests = g:destinations(target.pile, target.index)
    if not dests or #dests == 0 then
        self:refuse("This card has nowhere to go")
        return
    end
    local step = self:act("move", target.pile, target.index, dests[1])
    if step then
        self.tapCycle = { card = target.card, from = target.pile, index = target.index, dests = dests, k = 1, pile = dests[1], history = g:historyLength() }
    end
end

-- Double click: to a foundation (with tap-to-move on, the first click already chose the best
-- place, so the second one only tries further when the card did not go up).
function TableScreen:doubleTap(target)
    if not target or target.index == 0 then return self:tap(target) end
    local g = self.game
    if self.settings:get("tapToMove") then
        local cycle = self.tapCycle
        if cycle and cycle.pile and cycle.pile:sub(1, 1) == "f" then return end
        return self:tap(target)
    end
    local list = g.t:pile(target.pile)
    if target.index ~= #list then return self:refuse("Only the top card can go to a foundation") end
    local reason
    for i = 1, 4 do
        local ok, why = g:canMove(target.pile, target.index, "f" .. i)
        if ok then
            self:act("move", target.pile, target.index, "f" .. i)
            return
        end
        reason = reason or why
    end
    self:refuse(reason)
end

-- Keyboard --------------------------------------------------------------------------------------

local function down(name) return KEYS[name] and Input.GetKeyDown(KEYS[name]) end
local function held(name) return KEYS[name] and Input.GetKey(KEYS[name]) end

function TableScreen:keys()
    local ctrl = held("LeftControl") or held("RightControl")
    local shift = held("LeftShift") or held("RightShift")
    if ctrl and down("Z") then return shift and self:redo() or self:undo() end
    if ctrl and down("Y") then return self:redo() end
    if ctrl and down("B") then
        local ok, reason = self:act("bookmark")
        if ok then self.hud:message("Back at the bookmark", 1.6) else self:refuse(reason) end
        return
    end
    if ctrl then return end
    if down("U") then return self:undo() end
    if down("D") then
        local ok, reason = self:act("draw")
        if not ok then self:refuse(reason) end
        return
    end
    if down("N") then return self:newGame() end
    if down("F") then return self:finish() end
    if down("H") then return self:hint() end
    if down("R") then return self.app.openRestart and self.app.openRestart(self) end
    if down("B") then
        self.game:setBookmark()
        self.hud:message("Position bookmarked: Ctrl+B comes back to it", 2)
        return
    end
    if down("LeftArrow") then return self:moveFocus(-1, 0) end
    if down("RightArrow") then return self:moveFocus(1, 0) end
    if down("UpArrow") then return self:moveFocus(0, -1) end
    if down("DownArrow") then return self:moveFocus(0, 1) end
    if down("Enter") or down("Space") then return self:select() end
end

-- The focused pile and card: the top card of a pile, or in a column any face-up card.
function TableScreen:focusTarget()
    local f = self.focus or { pile = "stock" }
    local pile = self.game.t:pile(f.pile)
    local index = f.index or #pile
    if index > #pile then index = #pile end
    return f.pile, index
end

function TableScreen:showFocus()
    if not self.keyboard or not self.game then
        self.view:setFocus(nil)
        return
    end
    local pile, index = self:focusTarget()
    self.view:setFocus(pile, index, self.picked ~= nil)
end

function TableScreen:moveFocus(dx, dy)
    local g = self.game
    if not self.keyboard then
        self.keyboard = true
        self.focus = self.focus or { pile = "t1" }
        return self:showFocus()
    end
    local pile, index = self:focusTarget()
    local list = g.t:pile(pile)
    -- up and down walk the face-up cards of a column before leaving it
    if dy ~= 0 and pile:sub(1, 1) == "t" then
        local first = (g.t.t[tonumber(pile:sub(2))].down or 0) + 1
        local nextIndex = index + dy
        if #list > 0 and nextIndex >= first and nextIndex <= #list then
            self.focus = { pile = pile, index = nextIndex }
            return self:showFocus()
        end
    end
    local here = self.layout:pile(pile)
    local best, bestScore
    for _, id in ipairs(TableView.PILES) do
        local p = self.layout:pile(id)
        local ox, oy = p.x - here.x, p.y - here.y
        local along = dx ~= 0 and ox * dx or oy * dy
        local across = dx ~= 0 and math.abs(oy) or math.abs(ox)
        if id ~= pile and along > 0 then
            local score = along + across * 3
            if not bestScore or score < bestScore then best, bestScore = id, score end
        end
    end
    if best then
        self.focus = { pile = best }
        if best:sub(1, 1) == "t" and dy > 0 then
            self.focus.index = math.min(#g.t:pile(best), (g.t.t[tonumber(best:sub(2))].down or 0) + 1)
        end
    end
    self:showFocus()
end

-- Enter or Space: pick up the focused run, or put the held run down on the focused pile.
function TableScreen:select()
    local g = self.game
    if not self.keyboard then
        self.keyboard = true
        self.focus = self.focus or { pile = "t1" }
        return self:showFocus()
    end
    local pile, index = self:focusTarget()
    if self.picked then
        local p = self.picked
        self.picked = nil
        if p.pile ~= pile then
            local ok, reason = self:act("move", p.pile, p.index, pile)
            if not ok then self:refuse(reason) end
        end
        self.view:clearTargets()
        return self:showFocus()
    end
    if pile == "stock" then
        local ok, reason = self:act("draw")
        if not ok then self:refuse(reason) end
        return self:showFocus()
    end
    if self:movable(pile, index) then
        self.picked = { pile = pile, index = index }
        local legal = {}
        for _, id in ipairs(TableView.PILES) do
            if id ~= pile and g:canMove(pile, index, id) then legal[#legal + 1] = id end
        end
        self.view:showTargets(g, legal)
    elseif #g.t:pile(pile) > 0 then
        self:refuse(g.t:isFaceUp(pile, index) and "Only a run in sequence can move together" or "That card is face down")
    end
    self:showFocus()
end

-- Frame -----------------------------------------------------------------------------------------

function TableScreen:refreshHud(force)
    local g = self.game
    if not g then return end
    local scoring = g.opts.scoring
    self.hud:show({
        score = scoring ~= "none" and g.score or nil,
        moves = g.moves,
        seconds = g.elapsed,
        showTimer = self.settings:get("showTimer"),
        code = self.deal and self.deal.code or g.code,
        grade = self.deal and self.deal.grade,
        kind = self.deal and self.deal.kind,
    })
    if force then
        self.hud:setEnabled("undo", g:canUndo())
        self.hud:setEnabled("redo", g:canRedo())
        self.hud:setEnabled("finish", TableScreen.columnsUp(g.t) and not g:isWon())
    end
end

function TableScreen:update(dt)
    if Screen.Width ~= self.size.w or Screen.Height ~= self.size.h then self:relayout() end
    local g = self.game
    if not g then return end
    if self.pendingMessage then
        self.hud:message(self.pendingMessage, 4)
        self.pendingMessage = nil
    end
    if not g:isWon() then
        if self.autoplayer then
            if Input.GetPointerButtonDown(Left) or self:anyKeyDown() then self:stopShowMe() end
            if self.autoplayer then self.autoplayer:update(dt) end
        else
            self:pointer()
            self:keys()
        end
        self:runQueue(dt)
        if self.stuckCheck and not self.view:isBusy() and not self.autoPending and not self.finishing then
            self.stuckCheck = false
            if Stuck and Stuck.isStuck(g) then self:openLost("No move can change this game any more: the stock only turns round.") end
        end
        if g.started and not self.background then g:tick(dt) end
    elseif self.wonAt then
        self.wonAt = self.wonAt + dt
        if self.wonAt > 0.6 and not self.view:isBusy() then
            self.wonAt = nil
            self.app.openWin(self, self.game, self.deal)
        end
    end
    self.hud:update(dt)
    self.hudWait = (self.hudWait or 0) - dt
    if self.hudWait <= 0 then
        self.hudWait = 0.2
        self:refreshHud(false)
    end
end

-- Test and automation hooks: the model and the view's layout, read-only by intent.
function TableScreen:state()
    return self.game, self.layout, self.view
end

return TableScreen
