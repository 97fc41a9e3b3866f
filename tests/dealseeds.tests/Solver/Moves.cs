using Decklore;

namespace Decklore.Tests.Solver;

/// <summary>Every legal move of a position in play, written out plainly for tests that play on their own.</summary>
internal static class Moves
{
    public static List<SolverMove> Legal(GamePosition g)
    {
        var p = g.Cards;
        var moves = new List<SolverMove>();
        if (p.Stock.Count > 0)
            moves.Add(new SolverMove(SolverMoveKind.Draw, -1, -1, 1, -1));
        else if (p.Waste.Count > 0 && g.RecyclesLeft != 0)
            moves.Add(new SolverMove(SolverMoveKind.Recycle, -1, -1, 0, -1));
        bool Goes(int card) => p.Foundation[card / 13] == card % 13;
        bool Fits(int card, int c) => p.FaceUp[c].Count == 0
            ? p.FaceDown[c].Count == 0 && card % 13 == 12
            : KlondikePosition.Fits(card, p.FaceUp[c][^1]);
        if (p.Waste.Count > 0)
        {
            int w = p.Waste[^1];
            if (Goes(w))
                moves.Add(new SolverMove(SolverMoveKind.WasteToFoundation, -1, w / 13, 1, w));
            for (int c = 0; c < 7; c++)
                if (Fits(w, c))
                    moves.Add(new SolverMove(SolverMoveKind.WasteToTableau, -1, c, 1, w));
        }
        for (int c = 0; c < 7; c++)
        {
            var up = p.FaceUp[c];
            if (up.Count == 0)
                continue;
            if (Goes(up[^1]))
                moves.Add(new SolverMove(SolverMoveKind.TableauToFoundation, c, up[^1] / 13, 1, up[^1]));
            for (int n = 1; n <= up.Count; n++)
            {
                int card = up[up.Count - n];
                for (int t = 0; t < 7; t++)
                    if (t != c && Fits(card, t))
                        moves.Add(new SolverMove(SolverMoveKind.TableauToTableau, c, t, n, card));
            }
        }
        if (g.FoundationBack)
        {
            for (int s = 0; s < 4; s++)
            {
                if (p.Foundation[s] == 0)
                    continue;
                int card = s * 13 + p.Foundation[s] - 1;
                for (int t = 0; t < 7; t++)
                    if (Fits(card, t))
                        moves.Add(new SolverMove(SolverMoveKind.FoundationToTableau, s, t, 1, card));
            }
        }
        return moves;
    }
}
