-- A stand-in for the host's solver service that answers at once through functions the test
-- registered (SolverHost_*), so the Lua wrapper runs on a plain Lua state.
local FakeSolver = { asked = {} }

function FakeSolver.install(Solver)
    local svc = {}
    function svc:Ask(text, ms, cb)
        FakeSolver.asked[#FakeSolver.asked + 1] = text
        cb(SolverHost_Answer(text))
        return #FakeSolver.asked
    end
    function svc:AskIn(lane, text, ms, cb) return self:Ask(text, ms, cb) end
    function svc:Cached(text) return nil end
    function svc:PostMortemOf(lines, ms, cb) cb(SolverHost_PostMortem(lines)) return 0 end
    function svc:ProveDeal(number, draw, nodes, cb) cb(SolverHost_Prove(number, draw)) return 0 end
    function svc:CancelAll() end
    Solver.setService(svc)
end

-- The shuffle of a number, as the host deals it (card ints in deal order).
function FakeSolver.deal(number)
    local cards = {}
    for c in SolverHost_Deal(number):gmatch("%d+") do cards[#cards + 1] = math.tointeger(tonumber(c)) end
    return cards
end

return FakeSolver
