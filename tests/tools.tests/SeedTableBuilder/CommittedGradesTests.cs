/*
 * Reads the two committed seed tables, takes a dozen deals from each grade, and has PlayoutGrader
 * play them under a seed of its own. The theory runs once per table with the matching draw count.
 * Sample groups and thins the deals, and the test then turns each grade's deals into win rates and
 * compares neighbouring grades by median and quartile. The content/seeds folder is found from the
 * path of this source, so the test needs the repository on disk.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Decklore;
using SeedTableBuilder;

namespace Klondike.Tools.Tests.SeedTableBuilder;

/// <summary>
/// The grades of the committed normal tables (content/seeds) measured again with a playout seed the
/// builder did not use: the simulated players must still win less from grade to grade, with the
/// middle halves of neighbouring grades apart.
/// </summary>
public class CommittedGradesTests
{
    const int DealsPerGrade = 12;
    const ulong HeldOutSeed = 2;

    /// <summary>
    /// The compiler fills in the path of this source as the default argument, so callers pass
    /// nothing. The walk goes up from there until a folder holds Klondike.slnx.
    /// </summary>
    static string SeedsFolder([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx")))
                return Path.Combine(dir.FullName, "content", "seeds");
        throw new DirectoryNotFoundException("The repository root (Klondike.slnx) was not found above the test source.");
    }

    /// <summary>Deals of each grade 1..6 of a table, spread over it.</summary>
    static List<int[]>[] Sample(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(SeedsFolder(), file + ".json")));
        // Seven lists let a grade serve as its own index; slot 0 stays empty.
        var byGrade = Enumerable.Range(0, 7).Select(_ => new List<int[]>()).ToArray();
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            int grade = item.GetProperty("seed_tep").GetInt32();
            if (grade is >= 1 and <= 6)
                byGrade[grade].Add(SolverCard.FromLetters(item.GetProperty("draw_sort").GetString()!));
        }
        // The stride spreads the picks over the table: 100 deals give 100 / 12 = 8, so indexes 0,
        // 8, up to 88. Max keeps the stride at 1 when a grade has fewer than 12 deals, since a
        // modulus of 0 would throw.
        return byGrade.Select(g => g.Where((_, i) => i % Math.Max(1, g.Count / DealsPerGrade) == 0).Take(DealsPerGrade).ToList()).ToArray();
    }

    [Theory]
    [InlineData(SolitaireConst.NorDraw1FileName, 1)]
    [InlineData(SolitaireConst.NorDraw3FileName, 3)]
    public void Win_shares_fall_from_grade_to_grade_without_overlapping_middle_halves(string file, int draw)
    {
        var sample = Sample(file);
        var rates = new double[7][];
        for (int g = 1; g <= 6; g++)
        {
            var deals = sample[g];
            Assert.Equal(DealsPerGrade, deals.Count);
            var r = new double[deals.Count];
            // Each iteration writes just its own slot of r, so the parallel runs need no lock.
            Parallel.For(0, deals.Count, new ParallelOptions { MaxDegreeOfParallelism = 6 },
                i => r[i] = PlayoutGrader.Measure(deals[i], draw, seed: HeldOutSeed).Overall);
            rates[g] = r;
        }

        string Figures(int g) =>
            $"grade {g}: median {RankStatistics.Quantile(rates[g], 0.5):F3} [{RankStatistics.Quantile(rates[g], 0.25):F3}, {RankStatistics.Quantile(rates[g], 0.75):F3}]";
        string all = string.Join("; ", Enumerable.Range(1, 6).Select(Figures));
        for (int g = 1; g < 6; g++)
        {
            Assert.True(RankStatistics.Quantile(rates[g], 0.5) > RankStatistics.Quantile(rates[g + 1], 0.5), all);
            // The lower quartile of the easier grade must exceed the upper quartile of the harder
            // one, which keeps the middle halves apart.
            Assert.True(RankStatistics.Quantile(rates[g], 0.25) > RankStatistics.Quantile(rates[g + 1], 0.75), all);
        }
    }
}
