namespace Decklore;

/// <summary>
/// Grades a winnable deal 1 (easiest) to 6 from what the solver measured while winning it.
///
/// The score is log2 of the positions the search expanded before its first win, with moves tried
/// in the human order of <see cref="KlondikeSolver"/> (a deal where the obvious move keeps being
/// right scores low, one that needs many retreats high), plus the card moves of the winning line
/// that were real choices (not forced) divided by 25 (a long line is more work even when it is
/// straight). Draws and recycles do not count.
///
/// The thresholds split the scores of the winnable random deals into six equal shares; they were
/// measured with the seed table builder's "calibrate" command (see its README) over 6,144 random
/// deals for each draw mode, and differ between draw 1 and draw 3.
///
/// The packaged seed tables are graded by how simulated players fare instead (see the seed table
/// builder's README); this grade follows the search's own effort and is kept to compare with.
/// </summary>
public static class DifficultyGrader
{
    /// <summary>Upper score bounds of grades 1 to 5 with draw 1; above the last is grade 6.</summary>
    public static readonly double[] Draw1Thresholds = [6.48, 6.85, 7.29, 8.02, 9.89];

    /// <summary>Upper score bounds of grades 1 to 5 with draw 3.</summary>
    public static readonly double[] Draw3Thresholds = [7.91, 8.37, 9.27, 11.02, 14.21];

    public static double Score(SolveResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Verdict != SolverVerdict.Winnable)
            throw new ArgumentException($"Only winnable deals have a grade; this one is {result.Verdict}.", nameof(result));
        int cardMoves = 0;
        foreach (var m in result.Moves)
            if (m.Kind is not (SolverMoveKind.Draw or SolverMoveKind.Recycle))
                cardMoves++;
        int chosen = Math.Max(0, cardMoves - result.ForcedMoves);
        return Math.Log2(Math.Max(1, result.Nodes)) + chosen / 25.0;
    }

    /// <summary>Grade 1..6 of a score under the thresholds of a draw mode.</summary>
    public static int Grade(double score, int drawCount)
    {
        var t = Thresholds(drawCount);
        for (int g = 0; g < t.Length; g++)
            if (score <= t[g])
                return g + 1;
        return t.Length + 1;
    }

    public static int Grade(SolveResult result, int drawCount) => Grade(Score(result), drawCount);

    public static double[] Thresholds(int drawCount) => drawCount switch
    {
        1 => Draw1Thresholds,
        3 => Draw3Thresholds,
        _ => throw new ArgumentOutOfRangeException(nameof(drawCount), drawCount, $"{nameof(drawCount)} must be 1 or 3."),
    };
}
