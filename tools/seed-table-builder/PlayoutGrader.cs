using Decklore;

namespace SeedTableBuilder;

/// <summary>The share of games each skill level won on one deal, weakest level first.</summary>
internal sealed record PlayoutRates(double[] ByLevel)
{
    /// <summary>The mean over the levels: what a grade is read from.</summary>
    public double Overall => ByLevel.Average();
}

/// <summary>
/// Grades a winnable deal 1 (easiest) to 6 by how simulated players fare on it: every
/// <see cref="SkillLevel"/> plays it a number of times, and the grade comes from the mean share of
/// games won. Game k of a level is seeded from the playout seed, the deal's cards, the level and k,
/// so a deal's rates do not depend on where it sits in a table, the builder seed or the thread count.
///
/// The thresholds split the winnable random deals into six equal shares; they were measured with
/// the builder's "calibrate" command (see its README) and differ between draw 1 and draw 3.
/// </summary>
internal static class PlayoutGrader
{
    public const int DefaultPlayouts = 64;
    public const ulong DefaultSeed = 1;

    /// <summary>Lowest mean win share of grades 1 to 5 with draw 1; below the last is grade 6.</summary>
    public static readonly double[] Draw1Thresholds = [0.9160, 0.8223, 0.6699, 0.3574, 0.0684];

    /// <summary>Lowest mean win share of grades 1 to 5 with draw 3.</summary>
    public static readonly double[] Draw3Thresholds = [0.5410, 0.3496, 0.1934, 0.0527, 0.0020];

    public static double[] Thresholds(int drawCount) => drawCount switch
    {
        1 => Draw1Thresholds,
        3 => Draw3Thresholds,
        _ => throw new ArgumentOutOfRangeException(nameof(drawCount), drawCount, $"{nameof(drawCount)} must be 1 or 3."),
    };

    public static int Grade(double rate, int drawCount)
    {
        var t = Thresholds(drawCount);
        for (int g = 0; g < t.Length; g++)
            if (rate >= t[g])
                return g + 1;
        return t.Length + 1;
    }

    public static PlayoutRates Measure(IReadOnlyList<int> deal, int drawCount, int playouts = DefaultPlayouts, ulong seed = DefaultSeed)
    {
        if (playouts < 1)
            throw new ArgumentOutOfRangeException(nameof(playouts), playouts, $"{nameof(playouts)} must be at least 1.");
        var start = PlayoutTable.FromDeal(deal, drawCount);
        ulong dealKey = DealKey(deal);
        var rates = new double[SkillLevel.All.Count];
        for (int level = 0; level < rates.Length; level++)
        {
            var player = new SimulatedPlayer(SkillLevel.All[level]);
            int won = 0;
            for (int k = 0; k < playouts; k++)
                if (player.Play(start, GameSeed(seed, dealKey, level, k)))
                    won++;
            rates[level] = (double)won / playouts;
        }
        return new PlayoutRates(rates);
    }

    public static ulong GameSeed(ulong seed, ulong dealKey, int level, int game) =>
        PlayoutRandom.Mix(seed ^ PlayoutRandom.Mix(dealKey ^ PlayoutRandom.Mix(((ulong)level << 32) | (uint)game)));

    static ulong DealKey(IReadOnlyList<int> deal)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (int c in deal)
            h = (h ^ (ulong)c) * 0x100000001B3UL;
        return h;
    }
}
