/*
 * Pins the arithmetic behind the grades with small inputs worked out by hand: the mapping from win
 * rate to grade, the calibration of the bounds between grades, and the rank statistics.
 */
using SeedTableBuilder;

namespace Klondike.Tools.Tests.SeedTableBuilder;

public class GradingFiguresTests
{
    [Theory]
    [InlineData(1.0, 1)]
    [InlineData(0.0, 6)]
    public void The_extremes_are_grades_1_and_6(double rate, int grade)
    {
        Assert.Equal(grade, PlayoutGrader.Grade(rate, 1));
        Assert.Equal(grade, PlayoutGrader.Grade(rate, 3));
    }

    [Theory]
    [MemberData(nameof(DrawCounts))]
    public void Each_threshold_opens_its_grade(int draw)
    {
        var t = PlayoutGrader.Thresholds(draw);
        for (int g = 0; g < t.Length; g++)
        {
            // A bound belongs to the easier side: a rate equal to t[0] is grade 1, and one just
            // below it is grade 2.
            Assert.Equal(g + 1, PlayoutGrader.Grade(t[g], draw));
            Assert.Equal(g + 2, PlayoutGrader.Grade(t[g] - 1e-9, draw));
        }
    }

    public static TheoryData<int> DrawCounts() => new() { 1, 3 };

    [Fact]
    public void Calibrated_bounds_split_evenly_and_give_a_block_of_ties_to_the_harder_grade()
    {
        // 12 deals: two a grade, except the four never won, which tie.
        double[] rates = [1, 0.95, 0.9, 0.85, 0.8, 0.75, 0.5, 0.25, 0, 0, 0, 0];
        // Each bound is the midpoint between neighbours at a cut, such as (0.95 + 0.9) / 2 =
        // 0.925. The fifth cut falls among the zeros, so it repeats 0.125 and the zeros get grade
        // 6.
        var t = Calibration.Thresholds(rates);

        Assert.Equal([0.925, 0.825, 0.625, 0.125, 0.125], t);
    }

    /// <summary>
    /// In the last row the rank differences square to a sum of 4, giving 1 - 6 * 4 / (5 * 24) =
    /// 0.8.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 1, 2, 3, 4 }, new double[] { 10, 20, 30, 40 }, 1.0)]
    [InlineData(new double[] { 1, 2, 3, 4 }, new double[] { 4, 3, 2, 1 }, -1.0)]
    [InlineData(new double[] { 1, 1, 2, 3 }, new double[] { 5, 5, 6, 7 }, 1.0)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, new double[] { 2, 1, 4, 3, 5 }, 0.8)]
    public void Spearman_ranks_with_ties(double[] x, double[] y, double rho)
    {
        Assert.Equal(rho, RankStatistics.Spearman(x, y), 9);
    }

    [Fact]
    public void Quantiles_interpolate()
    {
        double[] v = [4, 1, 3, 2];
        Assert.Equal(1, RankStatistics.Quantile(v, 0));
        Assert.Equal(2.5, RankStatistics.Quantile(v, 0.5));
        // Sorted, the values are 1 to 4; position 0.25 * 3 = 0.75 lies between 1 and 2, hence
        // 1.75.
        Assert.Equal(1.75, RankStatistics.Quantile(v, 0.25));
    }
}
