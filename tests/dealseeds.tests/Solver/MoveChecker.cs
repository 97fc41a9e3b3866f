using Decklore;

namespace Decklore.Tests.Solver;

/// <summary>
/// Klondike rules written out plainly, apart from the solver: replays a move list and fails on
/// the first move the rules do not allow. Cards are 0..51 (suit × 13 + rank − 1).
/// </summary>
internal sealed class MoveChecker
{
    readonly int draw;
    readonly List<int>[] down = new List<int>[7];
    readonly List<int>[] up = new List<int>[7];
    readonly List<int> stock = new(); // index 0 is the next card turned
    readonly List<int> waste = new(); // last is the top
    readonly int[] foundation = new int[4];

    public MoveChecker(int draw)
    {
        this.draw = draw;
        for (int i = 0; i < 7; i++)
        {
            down[i] = new List<int>();
            up[i] = new List<int>();
        }
    }

    /// <summary>A fresh deal, dealt row by row onto the seven columns, the rest the stock.</summary>
    public static MoveChecker Deal(IReadOnlyList<int> deal, int draw)
    {
        var m = new MoveChecker(draw);
        int k = 0;
        for (int row = 0; row < 7; row++)
            for (int c = row; c < 7; c++)
                (row == c ? m.up[c] : m.down[c]).Add(deal[k++]);
        while (k < 52)
            m.stock.Add(deal[k++]);
        return m;
    }

    public static MoveChecker From(KlondikePosition p, int draw)
    {
        var m = new MoveChecker(draw);
        for (int c = 0; c < 7; c++)
        {
            m.down[c].AddRange(p.FaceDown[c]);
            m.up[c].AddRange(p.FaceUp[c]);
        }
        m.stock.AddRange(p.Stock);
        m.waste.AddRange(p.Waste);
        p.Foundation.CopyTo(m.foundation, 0);
        return m;
    }

    public bool IsWon => foundation.All(f => f == 13);

    public KlondikePosition ToPosition()
    {
        var p = new KlondikePosition();
        for (int c = 0; c < 7; c++)
        {
            p.FaceDown[c].AddRange(down[c]);
            p.FaceUp[c].AddRange(up[c]);
        }
        p.Stock.AddRange(stock);
        p.Waste.AddRange(waste);
        foundation.CopyTo(p.Foundation, 0);
        return p;
    }

    /// <summary>Plays every move; returns the index of the first illegal one with the reason, or null.</summary>
    public string? Replay(IEnumerable<SolverMove> moves)
    {
        int i = 0;
        foreach (var m in moves)
        {
            string? why = Play(m);
            if (why != null)
                return $"move {i} ({m}): {why}";
            i++;
        }
        return null;
    }

    public string? Play(SolverMove m)
    {
        switch (m.Kind)
        {
            case SolverMoveKind.Draw:
            {
                if (stock.Count == 0)
                    return "draw from an empty stock";
                int n = Math.Min(draw, stock.Count);
                waste.AddRange(stock.Take(n));
                stock.RemoveRange(0, n);
                return m.Card == waste[^1] ? null : "the draw shows another card than the move says";
            }
            case SolverMoveKind.Recycle:
                if (stock.Count != 0 || waste.Count == 0)
                    return "recycle needs an empty stock and a waste";
                stock.AddRange(waste);
                waste.Clear();
                return null;
            case SolverMoveKind.WasteToTableau:
            {
                if (waste.Count == 0 || waste[^1] != m.Card)
                    return "the card is not on top of the waste";
                if (!CanLay(m.Card, m.To))
                    return "the card does not go on that column";
                waste.RemoveAt(waste.Count - 1);
                up[m.To].Add(m.Card);
                return null;
            }
            case SolverMoveKind.WasteToFoundation:
            {
                if (waste.Count == 0 || waste[^1] != m.Card)
                    return "the card is not on top of the waste";
                if (!CanFound(m.Card, m.To))
                    return "the card does not go on that foundation";
                waste.RemoveAt(waste.Count - 1);
                foundation[m.To]++;
                return null;
            }
            case SolverMoveKind.TableauToFoundation:
            {
                var col = up[m.From];
                if (col.Count == 0 || col[^1] != m.Card)
                    return "the card is not on top of the column";
                if (!CanFound(m.Card, m.To))
                    return "the card does not go on that foundation";
                col.RemoveAt(col.Count - 1);
                foundation[m.To]++;
                TurnUp(m.From);
                return null;
            }
            case SolverMoveKind.TableauToTableau:
            {
                var col = up[m.From];
                if (m.From == m.To || m.Count < 1 || m.Count > col.Count)
                    return "no such run";
                int baseCard = col[col.Count - m.Count];
                if (baseCard != m.Card)
                    return "the run starts with another card";
                if (!CanLay(baseCard, m.To))
                    return "the run does not go on that column";
                up[m.To].AddRange(col.Skip(col.Count - m.Count));
                col.RemoveRange(col.Count - m.Count, m.Count);
                TurnUp(m.From);
                return null;
            }
            case SolverMoveKind.FoundationToTableau:
            {
                int s = m.From;
                if (foundation[s] == 0 || m.Card != s * 13 + foundation[s] - 1)
                    return "the card is not on top of that foundation";
                if (!CanLay(m.Card, m.To))
                    return "the card does not go on that column";
                foundation[s]--;
                up[m.To].Add(m.Card);
                return null;
            }
        }
        return "unknown move kind";
    }

    bool CanFound(int card, int f) => card / 13 == f && foundation[f] == card % 13;

    bool CanLay(int card, int column)
    {
        if (up[column].Count == 0)
            return down[column].Count == 0 && card % 13 == 12;
        int onto = up[column][^1];
        bool red(int c) => c / 13 == 1 || c / 13 == 2;
        return card % 13 + 1 == onto % 13 && red(card) != red(onto);
    }

    void TurnUp(int column)
    {
        if (up[column].Count == 0 && down[column].Count > 0)
        {
            up[column].Add(down[column][^1]);
            down[column].RemoveAt(down[column].Count - 1);
        }
    }

    /// <summary>Whether any card could move at all, with any stock card on the waste top.</summary>
    public bool AnyMovePossible()
    {
        var sources = new List<int>(stock.Concat(waste));
        for (int c = 0; c < 7; c++)
            sources.AddRange(up[c]);
        foreach (int card in sources)
        {
            for (int f = 0; f < 4; f++)
                if (CanFound(card, f))
                    return true;
            for (int t = 0; t < 7; t++)
                if (!up[t].Contains(card) && CanLay(card, t))
                    return true;
        }
        return false;
    }
}
