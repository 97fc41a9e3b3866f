-- The game's flow; a first stand-in that counts frames until the real screens arrive.
local class = require("class")

local GameManager = class("GameManager")

function GameManager:init()
  self.frames = 0
  self.started = false
end

function GameManager:start()
  self.started = true
end

function GameManager:update(dt)
  if self.started then self.frames = self.frames + 1 end
end

function GameManager:restart()
  self.frames = 0
end

return GameManager.new()
