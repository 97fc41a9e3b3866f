using System.Diagnostics;
using System.Globalization;

namespace Decklore;

public enum PostMortemVerdict
{
    /// <summary>The last position of the history can still be won: nothing was lost.</summary>
    Winnable = 0,
    /// <summary>The step into <see cref="PostMortemResult.FirstLost"/> lost the game (−1 as last winnable: the deal itself is lost).</summary>
    Lost = 1,
    /// <summary>The budget ran out before the two neighbours were found; the bounds are what is known.</summary>
    Unknown = 2,
}

/// <summary>
/// Positions are counted from 0, the start of the history; position k is the one after step k. So
/// a loss at <see cref="FirstLost"/> = k was made by step k, and rewinding means undoing the steps
/// after <see cref="LastWinnable"/>. <see cref="Line"/> wins from <see cref="LastWinnable"/>.
/// Text: "winnable|last|first|line", "lost|last|first|line", "unknown|last|first|line", with −1 for
/// an index not found and an empty line when there is none.
/// </summary>
public sealed class PostMortemResult
{
    public PostMortemVerdict Verdict { get; init; }
    public int LastWinnable { get; init; } = -1;
    public int FirstLost { get; init; } = -1;
    public IReadOnlyList<GameMove> Line { get; init; } = Array.Empty<GameMove>();
    /// <summary>Questions the solver searched (not answered from memory).</summary>
    public int Searches { get; init; }

    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"{Verdict.ToString().ToLowerInvariant()}|{LastWinnable}|{FirstLost}|{SolverAnswer.LineText(Line, 0)}");

    public override string ToString() => ToText();
}

/// <summary>
/// Finds the last position of a game's history from which it could still be won. Once a position is
/// lost every later one is (a win from a later position would be a win from it), so the history is
/// winnable up to some step and lost after it, and bisection finds the step in a few searches; a
/// winning line found on the way also answers the later positions that kept to it.
/// </summary>
public static class PostMortem
{
    public static PostMortemResult Run(PositionSolver solver, IReadOnlyList<string> positions, TimeSpan budget, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(solver);
        ArgumentNullException.ThrowIfNull(positions);
        int n = positions.Count;
        if (n == 0)
            throw new ArgumentException("A history holds at least its first position.", nameof(positions));
        long start = Stopwatch.GetTimestamp();
        var known = new AnswerVerdict?[n];
        var lines = new IReadOnlyList<GameMove>?[n];
        int searches = 0;
        // Bounds: lo is proved winnable, hi proved lost; −1 and n stand for none yet.
        int lo = -1, hi = n;

        void Learn(int i, SolverAnswer a)
        {
            known[i] = a.Verdict;
            if (a.Verdict == AnswerVerdict.Winnable)
            {
                lines[i] = a.Line;
                if (i > lo) lo = i;
            }
            else if (a.Verdict == AnswerVerdict.Lost && i < hi && i > lo)
            {
                hi = i;
            }
        }

        void FromMemory()
        {
            for (int i = hi - 1; i > lo; i--)
            {
                if (known[i] is not null)
                    continue;
                var a = solver.Cached(positions[i]);
                if (a is { Verdict: AnswerVerdict.Winnable or AnswerVerdict.Lost })
                    Learn(i, a);
            }
        }

        bool Ask(int i)
        {
            var left = budget - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero || cancel.IsCancellationRequested)
                return false;
            // No one question may take the whole budget: a hard one is worth less than its neighbours.
            var share = TimeSpan.FromTicks(Math.Max(left.Ticks / 3, Math.Min(left.Ticks, TimeSpan.FromMilliseconds(50).Ticks)));
            bool searched = solver.Cached(positions[i]) is null;
            var a = solver.Answer(positions[i], share, cancel: cancel);
            if (searched)
                searches++;
            if (a.Verdict == AnswerVerdict.Error)
                throw new FormatException($"Position {i} of the history: {a.Reason}");
            Learn(i, a);
            if (a.Verdict == AnswerVerdict.Unknown)
                known[i] = AnswerVerdict.Unknown;
            return true;
        }

        FromMemory();
        // The last position first: a game still winnable needs no more.
        if (lo < n - 1 && hi == n && known[n - 1] is null && !Ask(n - 1))
            return Result(PostMortemVerdict.Unknown);
        FromMemory();
        while (hi - lo > 1)
        {
            int mid = Pick(known, lo, hi);
            if (mid < 0 || !Ask(mid))
                break;
            FromMemory();
        }

        PostMortemResult Result(PostMortemVerdict v) => new()
        {
            Verdict = v,
            LastWinnable = lo,
            FirstLost = hi < n ? hi : -1,
            Line = lo >= 0 ? lines[lo] ?? Array.Empty<GameMove>() : Array.Empty<GameMove>(),
            Searches = searches,
        };

        if (lo == n - 1)
            return Result(PostMortemVerdict.Winnable);
        if (hi - lo == 1 && hi < n)
            return Result(PostMortemVerdict.Lost);
        return Result(PostMortemVerdict.Unknown);
    }

    /// <summary>The middle of the open range, or the nearest to it not already left unknown; −1 when all are.</summary>
    static int Pick(AnswerVerdict?[] known, int lo, int hi)
    {
        int mid = lo + (hi - lo) / 2;
        for (int d = 0; d < hi - lo; d++)
        {
            foreach (int i in (ReadOnlySpan<int>)[mid + d, mid - d])
                if (i > lo && i < hi && known[i] is null)
                    return i;
        }
        return -1;
    }
}
