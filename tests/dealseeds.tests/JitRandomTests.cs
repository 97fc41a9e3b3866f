using System.Globalization;
using System.Text;

namespace Decklore.Tests;

public class JitRandomTests
{
    [Fact]
    public void Seed_zero_and_unseeded_give_the_same_first_floats()
    {
        double[] expected = [0.794206292431241, 0.698852465637164, 0.5901037417281034];
        var seeded = new JitRandom();
        seeded.randomseed(0);
        var fresh = new JitRandom();
        foreach (double e in expected)
        {
            Assert.Equal(e, seeded.random(), 15);
            Assert.Equal(e, fresh.random(), 15);
        }
    }

    [Theory]
    [InlineData(1.0, new[] { 52 }, new[] { 17, 1, 48, 16, 6 })]
    [InlineData(42.0, new[] { 1, 6 }, new[] { 6, 1, 4, 3, 5, 5, 1, 2, 4, 5 })]
    public void Integer_draws_match_known_vectors(double seed, int[] args, int[] expected)
    {
        var r = new JitRandom();
        r.randomseed(seed);
        object[] boxed = args.Cast<object>().ToArray();
        Assert.Equal(expected.Select(e => (double)e), expected.Select(_ => r.random(boxed)));
    }

    [Fact]
    public void One_always_draws_one()
    {
        var r = new JitRandom();
        r.randomseed(7);
        for (int i = 0; i < 100; i++)
            Assert.Equal(1.0, r.random(1));
    }

    [Fact]
    public void Dual_number_switch_decides_truncation_of_integer_calls()
    {
        bool saved = JitRandom.LJ_DUALNUM;
        try
        {
            var a = new JitRandom();
            a.randomseed(3);
            var b = new JitRandom();
            b.randomseed(3);
            // A double argument is never an integer call; its result is the same floor formula.
            Assert.Equal(a.random(10), b.random(10.0));
            JitRandom.LJ_DUALNUM = false;
            Assert.Equal(a.random(1, 6), b.random(1L, 6L));
        }
        finally
        {
            JitRandom.LJ_DUALNUM = saved;
        }
    }

    [Fact]
    public void Draws_and_deals_agree_with_luajit()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "luajit_table.tsv");
        string[] lines = File.ReadAllLines(path);
        Assert.True(lines.Length >= 40, "the LuaJIT table lost rows; regenerate it with Fixtures/make_luajit_table.lua");
        foreach (string line in lines)
        {
            string[] c = line.Split('\t');
            double seed = double.Parse(c[0], CultureInfo.InvariantCulture);
            var r = new JitRandom();
            r.randomseed(seed);
            var got = new List<string>();
            for (int i = 0; i < 5; i++)
                got.Add(r.random().ToString("R", CultureInfo.InvariantCulture));
            for (int i = 0; i < 5; i++)
                got.Add(r.random(52).ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < 4; i++)
                got.Add(r.random(1, 6).ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < 2; i++)
                got.Add(r.random(-5, 5).ToString(CultureInfo.InvariantCulture));
            var expected = c.Skip(1).Take(16).Select((t, i) => i < 5
                ? double.Parse(t, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture)
                : t);
            Assert.True(expected.SequenceEqual(got), $"seed {c[0]}: expected {string.Join(' ', expected)} but got {string.Join(' ', got)}");
            Assert.True(c[17] == DealText(RandomPile.Decode(seed)), $"deal of seed {c[0]}");
        }
    }

    [SkippableFact]
    public void Thousands_of_seeds_agree_with_an_installed_luajit()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "Fixtures", "luajit_many.lua");
        string? output = RunLuaJit(script, "3000");
        Skip.If(output is null, "luajit is not installed (Debian: apt-get install luajit)");
        int rows = 0;
        foreach (string line in output!.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] c = line.Split('\t');
            double seed = double.Parse(c[0], CultureInfo.InvariantCulture);
            Assert.True(c[1] == DealText(RandomPile.Decode(seed)), $"deal of seed {c[0]}");
            var r = new JitRandom();
            r.randomseed(seed);
            for (int i = 0; i < 52; i++)
                r.random(52 - i);
            for (int i = 2; i <= 4; i++)
                Assert.Equal(double.Parse(c[i], CultureInfo.InvariantCulture), r.random());
            rows++;
        }
        Assert.Equal(3000, rows);
    }

    private static string? RunLuaJit(string script, string arg)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("luajit", [script, arg]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = System.Diagnostics.Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    [Fact]
    public void Deals_one_and_two_are_pinned()
    {
        Assert.Equal(
            "14 01 39 13 07 06 12 35 3Q 19 25 30 1J 23 38 32 04 27 1Q 22 2J 24 03 29 0K 28 34 0Q 09 37 21 17 1K 00 11 0J 2K 31 05 3K 26 08 02 10 3J 36 20 33 18 16 15 2Q",
            string.Join(' ', RandomPile.Decode(1).Cards.Select(NormalCard.ToString)));
        string two = string.Join(' ', RandomPile.Decode(2).Cards.Select(NormalCard.ToString));
        Assert.StartsWith("1K 34 30 38 2K", two);
        Assert.EndsWith("17 35 0J 16", two);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    [InlineData(-3.5)]
    [InlineData(1e18)]
    public void Every_deal_holds_each_card_once(double seed)
    {
        var cards = RandomPile.Decode(seed).Cards.Select(AsciiCard.ToString).ToList();
        Assert.Equal(52, cards.Distinct().Count());
        Assert.Equal(52, cards.Count);
    }

    [Fact]
    public void Numbers_with_the_same_double_give_the_same_deal()
    {
        long a = 1L << 53;
        Assert.Equal(DealText(RandomPile.Decode(a)), DealText(RandomPile.Decode(a + 1)));
        Assert.NotEqual(DealText(RandomPile.Decode(a)), DealText(RandomPile.Decode(a + 2)));
    }

    private static string DealText(Pile pile)
    {
        var sb = new StringBuilder();
        foreach (var card in pile.Cards)
            sb.Append(NormalCard.ToString(card));
        return sb.ToString();
    }
}
