-- The table: where the game is played. Pointer, keyboard, the bottom bar, hints and automatic
-- moves all end in one function, `act`, which asks the model; the view only shows the result.
-- The game in play is saved after every change, so a killed process resumes where it was.
local Ui = require("core.Ui")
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
local okStuck, Stuck = pcall(require, "game.model.Stuck")
if not okStuck then Stuck = nil end

local TableScreen = {}
TableScreen.__index = TableScreen
TableScreen.SAVE_KEY = "klondike.save"
TableScreen.DEAL_KEY = "klondike.deal"

local Input = Engine.Core.Input
local Screen = Engine.Core.Screen
local Left = Engine.Core.PointerButton.Left

-- Pointer, keyboard and the solver's help live in parts of their own (game/screens/table/).
for _, part in ipairs({ "TablePointer", "TableKeys", "TableAssist" }) do
    for name, fn in pairs(require("game.screens.table." .. part)) do TableScreen[name] = fn end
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
    -- The table is the camera's clear colour: a full-screen felt picture would blend a whole
    -- screen of pixels more every frame.
    self.view = TableView.new(self.canvas, self.settings:view())
    self.view:restyle(self.settings:view())
    local okAtlas, CardAtlas = pcall(require, "game.view.CardAtlas")
    if okAtlas then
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
    -- the click or key that closed the screen above must not also play on the table
    self.quietFrame = Engine.Core.Time.FrameCount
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
        -- Vegas cumulative carries the balance of a lost game too, its stake included
        self:carryBank(g)
    end
end

-- Vegas cumulative: the balance a game ends with is the next game's bank; after "Show me" took
-- over, the balance the player had then.
function TableScreen:carryBank(g)
    if g.opts.scoring ~= "vegasCumulative" then return end
    local score = g.score
    local d = self.deal
    if d and d.assisted and math.type(d.bankAtShowMe) then score = d.bankAtShowMe end
    Store.set("klondike.vegasBank", tostring(score))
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
    self.view:setPicked(nil)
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
    -- the deal from the start again is the player's own attempt
    if self.deal then self.deal.assisted, self.deal.bankAtShowMe = nil, nil end
    self.counted = false
    self.picked, self.tapCycle, self.queue = nil, nil, {}
    self.view:setPicked(nil)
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
TableScreen.DEAL_FIELDS = { "code", "kind", "grade", "seedId", "dateId", "rank", "challenge", "generated", "assisted", "bankAtShowMe" }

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

-- `act`, and when the model refuses, the refusal shown with its reason.
function TableScreen:try(kind, from, index, to, flags)
    local step, reason = self:act(kind, from, index, to, flags)
    if not step then self:refuse(reason) end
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
    -- A card the keyboard held is let go when the table changes under it (a move by pointer, an undo).
    if self.picked then
        self.picked = nil
        self:showFocus()
    end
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

-- A game that "Show me" played (in part) counts as played, not won: the statistics, the daily
-- crowns and the difficulty that follows the player's results record only the player's own wins.
function TableScreen:won()
    local g = self.game
    if not self.counted then
        self.counted = true
        local assisted = self.deal and self.deal.assisted == true
        self.app.stats:gameEnded(self:gameInfo(), not assisted, g, { assisted = assisted })
        Deals.ended(assisted and "fail" or "win", g.moves, g.elapsed)
        self:carryBank(g)
        if not assisted and self.deal and self.deal.kind == "daily" then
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
    self:try("undo")
end

function TableScreen:redo()
    self:try("redo")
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
        local quiet = self.quietFrame == Engine.Core.Time.FrameCount
        if self.autoplayer then
            if not quiet and (Input.GetPointerButtonDown(Left) or self:anyKeyDown()) then self:stopShowMe() end
            if self.autoplayer then self.autoplayer:update(dt) end
        elseif not quiet then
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

return TableScreen
