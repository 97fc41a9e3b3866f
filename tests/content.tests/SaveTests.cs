/*
 * Checks that Save.encode and Save.decode carry a played game through text, and that damaged texts
 * are refused with a reason. Both tests put the same Lua prelude before their script, whose played
 * function builds a game with enough history to be worth saving. The first test then walks the
 * original and the decoded copy through undo and redo side by side. The second derives its broken
 * texts from a good one and tries each under pcall.
 */
namespace Content.Tests;

/// <summary>A game in play to text and back, and texts that must not become a game.</summary>
public sealed class SaveTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Joined to the front of a script and run as one chunk, so that its locals are visible there.
    /// The two undos in played come last because a further move could discard the redo branch they
    /// leave for the save to carry.
    /// </summary>
    const string Prelude = """
        local F = require("Fixture")
        local Game = require("game.model.Game")
        local Save = require("game.model.Save")
        local RandomPlay = require("RandomPlay")
        -- A game with history, a redo branch, a group, a bookmark and a running clock.
        local function played(seed, draw, scoring)
            local g = Game.new{ deal = F.shuffled(seed), draw = draw, scoring = scoring, code = "D" .. draw .. "-" .. seed,
                meta = { difficulty = "4" } }
            RandomPlay.run(g, seed, 160)
            g:setBookmark()
            local m = g:autoMoves("all")
            if m then assert(g:move(m.from, m.index, m.to, { group = true, auto = true })) end
            g:tick(123.25)
            g:undo(); g:undo()
            return g
        end
        """;

    [Theory]
    [InlineData(21, 1, "standard")]
    [InlineData(22, 3, "vegas")]
    [InlineData(23, 3, "none")]
    public void A_round_trip_keeps_the_position_the_history_and_everything_the_game_shows(int seed, int draw, string scoring)
    {
        // The text is taken before any undo, since the loops below move g and h away from the
        // saved position. A second copy, g2, stays untouched for the bookmark test, because
        // toBookmark changes the game's place in its history. Undo compares table and score, redo
        // only the table. The steps > 50 result guards against a history too short to prove much.
        var result = _lua.Run(Prelude + "\n" + $$"""
            local g = played({{seed}}, {{draw}}, "{{scoring}}")
            local text = Save.encode(g)
            local h = assert(Save.decode(text))
            local same = Save.encode(h) == text
            local fields = {}
            for _, k in ipairs({ "score", "moves", "passesUsed", "elapsed", "code", "started", "won" }) do
                if g[k] ~= h[k] then fields[#fields + 1] = k end
            end
            local g2 = assert(Save.decode(text))
            -- Undo all on both: the same positions all the way back; then redo all on both.
            local steps = 0
            while g:canUndo() do
                g:undo(); h:undo(); steps = steps + 1
                if g.t:key() ~= h.t:key() or g.score ~= h.score then return "undo differs at " .. steps end
            end
            while g:canRedo() do
                g:redo(); h:redo()
                if g.t:key() ~= h.t:key() then return "redo differs" end
            end
            local marked = g2:hasBookmark() and g2:toBookmark() ~= nil
            return same, table.concat(fields, ","), h.meta.difficulty, marked, steps > 50
            """);

        // In order: encoding the copy gives the same text, no listed field differs, the difficulty
        // survives, the bookmark can be reached, and the history was long enough.
        Assert.Equal([true, "", "4", true, true], result);
    }

    [Fact]
    public void Damaged_foreign_and_cut_texts_give_nil_and_a_reason_never_an_error()
    {
        // pcall tells a thrown error from a returned nil, and each bad outcome adds a line under
        // its case name. The gsub cases depend on the encoder's exact spelling: if a pattern no
        // longer matched, the text would stay good and be reported as "decoded". Sorting is needed
        // because pairs has no fixed order.
        var result = _lua.Run(Prelude + "\n" + """
            local text = Save.encode(played(31, 1, "standard"))
            local cases = {
                empty = "",
                notJson = "hello",
                foreign = '{"name":"something else"}',
                array = "[1,2,3]",
                cut = text:sub(1, #text // 2),
                -- The first step of the history played from elsewhere: an illegal move.
                -- A draw of the history turned into a move onto the stock.
                illegal = (text:gsub('"k":"d"', '"k":"m","f":"t1","i":1,"t":"stock"', 1)),
                badDeal = (text:gsub('"deal":%[(%d+),', '"deal":[99,', 1)),
                badKey = (text:gsub(',"key":"', ',"key":"x', 1)),
                badVersion = (text:gsub('"version":1', '"version":7', 1)),
                deep = string.rep("[", 5000),
                number = "12",
            }
            local out = {}
            for name, t in pairs(cases) do
                local ok, g, why = pcall(Save.decode, t)
                if not ok then out[#out + 1] = name .. " threw " .. tostring(g)
                elseif g ~= nil then out[#out + 1] = name .. " decoded"
                elseif type(why) ~= "string" or why == "" then out[#out + 1] = name .. " gave no reason" end
            end
            table.sort(out)
            local _, why = Save.decode(cases.badVersion)
            return table.concat(out, "; "), why
            """);

        // An empty first result means that no case threw, decoded or lacked a reason. The second
        // pins the wording, including the 7 read from the altered text.
        Assert.Equal(["", "The saved game is damaged: it is of version 7"], result);
    }
}
