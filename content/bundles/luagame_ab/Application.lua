-- Entry module: defines the global Application table whose methods the host calls.
local GameManager = require("GameManager")

Application = {}

function Application:run() GameManager:start() end
function Application:update(dt) GameManager:update(dt) end
function Application:lateUpdate(dt) end
function Application:onKeyBack() end
function Application:onSizeChange() end
function Application:onEnterBackground() end
function Application:onEnterForeground() end

return Application
