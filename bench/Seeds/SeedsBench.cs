using System.Diagnostics;
using System.Globalization;
using Decklore;

namespace Klondike.Bench.Seeds;

/// <summary>
/// Deal throughput: RandomPile.Decode (the LuaJIT-compatible shuffle) and NormalPile.Encode (the deal
/// document). A plain Stopwatch runner so bench/scripts/seeds_vs_luajit.sh can read one line per figure.
/// Usage: seeds [--deals N] [--rounds R]
/// </summary>
public static class SeedsBench
{
    public static int Run(string[] args)
    {
        int deals = Option(args, "--deals", 200_000);
        int rounds = Option(args, "--rounds", 5);

        // Warm-up so the JIT has compiled the hot paths at full tier before timing.
        long check = DecodeMany(1, 20_000) + EncodeMany(RandomPile.Decode(1), 20_000);

        double bestDecode = 0, bestEncode = 0;
        var pile = RandomPile.Decode(20261223);
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            check += DecodeMany(1 + (long)r * deals, deals);
            bestDecode = Math.Max(bestDecode, deals / sw.Elapsed.TotalSeconds);

            sw.Restart();
            check += EncodeMany(pile, deals);
            bestEncode = Math.Max(bestEncode, deals / sw.Elapsed.TotalSeconds);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RandomPile.Decode deals/s: {bestDecode:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"NormalPile.Encode documents/s: {bestEncode:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"(best of {rounds} rounds of {deals}; checksum {check})"));
        return 0;
    }

    private static long DecodeMany(long firstSeed, int count)
    {
        long sum = 0;
        for (long s = firstSeed; s < firstSeed + count; s++)
        {
            var cards = RandomPile.Decode(s).Cards;
            sum += (int)cards[0].Rank + (int)cards[51].Suit;
        }
        return sum;
    }

    private static long EncodeMany(Pile pile, int count)
    {
        long sum = 0;
        for (int i = 0; i < count; i++)
            sum += NormalPile.Encode(pile, "d12").Length;
        return sum;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
