/*
 * Runs the game's model and rules modules in Lua with traps on the global table, and expects the
 * traps to record nothing. One chunk sets the traps, loads the modules, plays, saves, scores and
 * parses, and then returns the recorded accesses as text.
 */
namespace Content.Tests;

/// <summary>The rules and the model run with no host: no globals made or read, no clock, no files.</summary>
public sealed class PurityTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void The_pure_modules_read_and_make_no_globals_and_need_neither_os_nor_io()
    {
        // Order matters here. The helpers load before the traps, so their own globals go
        // unrecorded; os, io and debug are cleared before them, so a later use counts as a read of
        // a missing global. The modules load afterwards, which puts their top-level code under
        // watch too. The metamethods fire for absent keys alone, so ipairs and the like pass
        // unrecorded.
        var result = _lua.Run("""
            local F = require("Fixture")
            local RandomPlay = require("RandomPlay")
            os, io, debug = nil, nil, nil
            local touched = {}
            setmetatable(_G, {
                __index = function(_, k) touched[#touched + 1] = "read " .. tostring(k) end,
                __newindex = function(_, k) touched[#touched + 1] = "write " .. tostring(k) end,
            })
            local Game = require("game.model.Game")
            local Save = require("game.model.Save")
            local Stats = require("game.model.Stats")
            local DealCode = require("game.model.DealCode")
            local Scoring = require("game.rules.Scoring")
            local g = Game.new{ deal = F.shuffled(9), scoring = "standard", code = DealCode.format(1, 9) }
            RandomPlay.run(g, 9, 150)
            g:tick(12)
            g:destinations("waste", #g.t.waste)
            g:autoMoves("safe")
            Save.decode(Save.encode(g))
            local values = {}
            local st = Stats.new({ get = function(_, k) return values[k] end, set = function(_, k, v) values[k] = v end })
            st:gameEnded({ draw = 1, difficulty = "2" }, false, g)
            st:summary{ draw = 1 }
            Scoring.describe()
            DealCode.parse("D1-9")
            setmetatable(_G, nil)
            return table.concat(touched, ", ")
            """);

        Assert.Equal([""], result);
    }
}
