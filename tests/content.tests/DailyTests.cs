/*
 * Checks the Lua module game.model.Daily from C#. A test passes a Lua body to Run, which puts a
 * shared prelude in front of it and executes the two as one chunk, and the returned values come
 * back as an object array to compare. The prelude supplies what Daily is handed from outside: a
 * store held in memory and three deal sources, which are tables ending with 2027, numbered random
 * deals and a solver. The constructor registers the solver host first, because the prelude's prove
 * source depends on it.
 */
namespace Content.Tests;

/// <summary>Daily challenges: dates, the day's deals from the tables and past them, crowns and streaks.</summary>
public sealed class DailyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so globals, loaded modules and stores set by
    /// one case are gone before the next.
    /// </summary>
    readonly PureLua _lua = new();

    /// <summary>
    /// The prelude calls the global SolverHost_Prove without defining it, so the host has to be
    /// registered on this state before a body proves a deal.
    /// </summary>
    public DailyTests() => SolverHost.Register(_lua.State);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The prove source turns the solver's text into callback arguments: "graded|4" becomes
    /// cb("won", 4), and other text passes on its leading letters as the verdict. In a Lua pattern
    /// the bar is a plain character, not an alternative. The callback runs before prove returns,
    /// which is why dealOf can hand back got straight after Daily.deal; a source that answered
    /// later would leave it nil. The blank line before the closing quotes keeps the body off the
    /// prelude's last line.
    /// </summary>
    object?[] Run(string body) => _lua.Run("""
        local Daily = require("game.model.Daily")
        local FakeSolver = require("FakeSolver")
        local function memoryStore()
            local data = {}
            return { data = data, get = function(k) return data[k] end, set = function(k, v) data[k] = v end }
        end
        -- Tables that know the days up to the end of 2027, like the packaged ones.
        local tableDays = {}
        local sources = {
            table = function(dateId, rank, draw)
                tableDays[#tableDays + 1] = dateId
                if dateId > 20271231 then return nil end
                return FakeSolver.deal(dateId * 10 + rank), "c" .. dateId .. rank
            end,
            random = function(number) return FakeSolver.deal(number) end,
            prove = function(number, draw, cb)
                local text = SolverHost_Prove(number, draw)
                local grade = text:match("^graded|(%d)$")
                if grade then cb("won", tonumber(grade)) else cb(text:match("^(%a+)")) end
            end,
        }
        local function dealOf(id, k)
            local got
            Daily.deal(Daily.challenges(id)[k], sources, function(d) got = d end)
            return got
        end

        """ + body);

    [Theory]
    // Month and year boundaries, a leap day, and the days around the daylight-saving changes of
    // 2026 (29 March and 25 October in Europe, 8 March and 1 November in America).
    [InlineData(20260131, 1, 20260201)]
    [InlineData(20271231, 1, 20280101)]
    [InlineData(20280228, 1, 20280229)]
    [InlineData(20280301, -1, 20280229)]
    [InlineData(20260328, 1, 20260329)]
    [InlineData(20261025, 1, 20261026)]
    [InlineData(20260308, -1, 20260307)]
    public void Days_step_over_month_ends_and_daylight_saving_changes(int from, int days, int expected)
    {
        // Lua integers arrive boxed as long, so the int from the test data is widened to compare
        // as the same type.
        Assert.Equal((long)expected, Run($"return Daily.addDays({from}, {days})")[0]);
    }

    /// <summary>
    /// The offset is in seconds and is added to the UTC stamp before the day is cut off. For
    /// example, 1774738800 + 3600 = 1774742400, exactly 20541 days of 86400 seconds, so that second
    /// opens 29 March and the one before it still belongs to the 28th.
    /// </summary>
    [Theory]
    // Berlin, 29 March 2026: clocks go from 02:00 to 03:00 (UTC+1 to UTC+2). The day turns over
    // at local midnight on both sides: 23:00 UTC before the change, 22:00 UTC after it.
    [InlineData(1774738799, 3600, 20260328)] // 2026-03-28 22:59:59 UTC
    [InlineData(1774738800, 3600, 20260329)] // 2026-03-28 23:00:00 UTC
    [InlineData(1774821599, 7200, 20260329)] // 2026-03-29 21:59:59 UTC
    [InlineData(1774821600, 7200, 20260330)] // 2026-03-29 22:00:00 UTC
    // New York, 1 November 2026: UTC-4 to UTC-5.
    [InlineData(1793505599, -14400, 20261031)] // 2026-11-01 03:59:59 UTC
    [InlineData(1793505600, -14400, 20261101)]
    public void Local_date_turns_over_at_local_midnight_whatever_the_offset(long stamp, int offset, int expected)
    {
        Assert.Equal((long)expected, Run($"return Daily.localDate({stamp}, {offset})")[0]);
    }

    [Fact]
    public void Today_comes_from_the_clock_and_the_calendar_knows_weekdays_and_future_days()
    {
        // The clock may answer with a "yyyymmdd" string or a table of year, month and day, and
        // both must give the same kind of number. Weekdays count from 0 for Sunday. With today on
        // the 15th, that day is playable and the 16th is not. December plus one month gives 2027
        // and 1, packed as 202701.
        var r = Run("""
            local p = Daily.progress(memoryStore())
            local today = Daily.today(function() return "20260315" end)
            local grid = p:month(2026, 3, today)
            local y, m = Daily.addMonths(2026, 12, 1)
            return today, grid.first, #grid.days, grid.days[15].playable, grid.days[16].playable,
                Daily.weekday(20260315), y * 100 + m, Daily.today(function() return { year = 2028, month = 2, day = 29 } end)
            """);
        // 1 March 2026 is a Sunday; 15 March a Sunday too.
        Assert.Equal([20260315L, 0L, 31L, true, false, 0L, 202701L, 20280229L], r);
    }

    [Fact]
    public void Day_deals_come_from_the_tables_then_are_made_on_the_fly_winnable_and_the_same_each_time()
    {
        // 20271231 is the last day the tables know, so 20280101 has to be generated. Making it
        // twice must give the same seed and cards, since players on that date share a deal. A
        // generated seedId is a plain number, so the test proves it again itself and compares that
        // grade with the one stored and with the inclusive band in GRADES. An ungraded deal leaves
        // g nil, and the comparison then raises an error.
        var r = Run("""
            local inTable = dealOf(20271231, 2)
            local past = dealOf(20280101, 1)
            local again = dealOf(20280101, 1)
            local draw3 = dealOf(20280101, 4)
            local nextDay = dealOf(20280102, 1)
            local verdict = SolverHost_Prove(tonumber(past.seedId), 1)
            -- Each rank of a generated day gets a deal graded in its band.
            local bands = {}
            for k = 1, 3 do
                local d = dealOf(20280101, k)
                local g = tonumber(SolverHost_Prove(tonumber(d.seedId), 1):match("^graded|(%d)$"))
                bands[k] = g >= Daily.GRADES[k][1] and g <= Daily.GRADES[k][2] and g == d.grade
            end
            return inTable.seedId, inTable.generated, inTable.kind, past.generated, past.seedId == again.seedId,
                table.concat(past.cards, ",") == table.concat(again.cards, ","), verdict:match("^graded") ~= nil,
                draw3.draw, draw3.seedId ~= past.seedId, nextDay.seedId ~= past.seedId, past.code == "D1-" .. past.seedId,
                bands[1], bands[2], bands[3]
            """);
        Assert.Equal(["c202712312", false, "daily", true, true, true, true, 3L, true, true, true, true, true, true], r);
    }

    [Fact]
    public void A_day_whose_candidates_are_all_lost_says_so()
    {
        // Even numbers are "lost" and odd ones "unknown", so neither verdict may pass for a win.
        // The search also has to end by itself and report nil with a reason.
        var r = Run("""
            local lost = { table = function() return nil end, random = function() return {} end,
                prove = function(n, d, cb) cb(n % 2 == 0 and "lost" or "unknown") end }
            local got, why
            Daily.deal(Daily.challenges(20300101)[1], lost, function(d, reason) got, why = d, reason end)
            return got == nil, why
            """);
        Assert.Equal([true, "No winnable deal could be found for this day"], r);
    }

    [Fact]
    public void A_day_with_no_deal_of_its_band_takes_the_first_won_one()
    {
        // The last two digits of the number are the candidate. Candidate 7 is won with grade 1 and
        // candidate 9 with grade 2, both outside the band. The first win is kept even though grade
        // 2 lies nearer to it.
        var r = Run("""
            local only = { table = function() return nil end, random = function(n) return { n } end,
                prove = function(n, d, cb) if n % 100 == 7 then cb("won", 1) elseif n % 100 == 9 then cb("won", 2) else cb("lost") end end }
            local got
            Daily.deal(Daily.challenges(20300101)[3], only, function(d) got = d end)
            return got.seedId, got.grade
            """);
        // Rank 3 wants grade 5 or 6; none comes, so candidate 7, the first won, is taken.
        Assert.Equal(["203001013107", 1L], r);
    }

    [Fact]
    public void Crowns_and_streaks_persist_in_the_store_and_a_damaged_store_is_kept_aside()
    {
        // q is built from the same store with no save call in between, so markWon itself must have
        // written the wins. A repeated win returns false, yet still improves each record
        // separately: 100 s and 90 moves followed by 80 s and 95 moves leaves 80 and 90. Text that
        // cannot be read gives no crowns and is copied unchanged to DAMAGED_KEY.
        var r = Run("""
            local store = memoryStore()
            local p = Daily.progress(store)
            -- Won: 28 Feb (two challenges), 29 Feb, 1 Mar 2028; a gap; 3 Mar.
            p:markWon(Daily.challenges(20280228)[1], 300, 120)
            p:markWon(Daily.challenges(20280228)[4], 500, 150)
            p:markWon(Daily.challenges(20280229)[2], 200, 100)
            local first = p:markWon(Daily.challenges(20280301)[1], 100, 90)
            local again = p:markWon(Daily.challenges(20280301)[1], 80, 95)
            p:markWon(Daily.challenges(20280303)[3], 100, 90)
            local q = Daily.progress(store)
            local w = q.won[Daily.challenges(20280301)[1].id]
            local out = { q:crowns(20280228), q:crowns(20280302), q:streak(20280301), q:streak(20280302),
                q:streak(20280303), q:streak(20280304), q:streak(20280305), q:bestStreak(),
                tostring(first), tostring(again), w.seconds, w.moves }
            store.set(Daily.STORE_KEY, "20280301-1-1=oops")
            local damaged = Daily.progress(store)
            out[#out + 1] = damaged:crowns(20280301)
            out[#out + 1] = store.get(Daily.DAMAGED_KEY)
            return table.concat(out, " ")
            """);
        // Streak: today still open counts through yesterday; a gap ends it.
        Assert.Equal("2 0 3 3 1 1 0 3 true false 80 90 0 20280301-1-1=oops", r[0]);
    }
}
