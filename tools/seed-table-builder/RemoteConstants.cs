namespace SeedTableBuilder;

/// <summary>
/// Default values of the remote constants the game hands to the deal-seed library, written beside
/// the tables so that they always name difficulties and counts the tables hold.
/// </summary>
internal static class RemoteConstants
{
    /// <summary>Probability tables per difficulty index 0..6 (index 0, the unused Temp, gets 0).</summary>
    static readonly (int Games, int[] Percent)[] Normal1Tables =
    [
        (3, [0, 45, 35, 15, 5, 0, 0]),
        (10, [0, 20, 25, 25, 15, 10, 5]),
        (99, [0, 10, 15, 25, 25, 15, 10]),
    ];

    static readonly (int Games, int[] Percent)[] Normal3Tables =
    [
        (3, [0, 40, 35, 15, 10, 0, 0]),
        (10, [0, 15, 25, 25, 20, 10, 5]),
        (99, [0, 10, 15, 20, 25, 20, 10]),
    ];

    /// <summary>"seed_computer_config": types 1 and 2 open (type 1 with the beginner count), challenges open.</summary>
    public static string SeedComputerConfig(int beginners) =>
        $"1={beginners}_{Tables(Normal1Tables)}|2=1_{Tables(Normal3Tables)}|3=1|4=1";

    /// <summary>"seed_computer_figure": difficulty curves, flag=open-difficulties.</summary>
    public const string SeedComputerFigure =
        "1=1-1;2;1;2;3;2;3;4;3;4;5;4;5;6" +
        "|2=1-2;3;2;3;4;3;4;5;4;5;6;5;6;6" +
        "|3=0-3;3;3;3";

    /// <summary>
    /// "seed_computer_level_index": scheme 1 places a player by a reference value from 0 to 1 (the
    /// scripts' choice, for example a recent win rate); each layer cycles through curve positions
    /// by the games entered today.
    /// </summary>
    public const string SeedComputerLevelIndex =
        "1=0.3-3,1,2-10,3,6-99,5,8" +
        ";0.6-3,2,4-10,5,9-99,8,11" +
        ";1-3,4,6-10,7,11-99,10,14";

    static string Tables((int Games, int[] Percent)[] tables)
    {
        foreach (var (_, p) in tables)
            if (p.Sum() != 100 || p.Length != 7)
                throw new InvalidOperationException("A probability table needs 7 entries (difficulty index 0..6) adding up to 100.");
        return string.Join(";", tables.Select(t => $"{t.Games}-{string.Join(",", t.Percent)}"));
    }
}
