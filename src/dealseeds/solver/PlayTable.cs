namespace Decklore;

/// <summary>
/// A position that plays moves one by one as a player makes them, writing each move down. It turns
/// a column's new top card face up by itself. Used to spell out the solver's line; a move that the
/// rules do not allow here is a fault of the caller and throws.
/// </summary>
internal sealed class PlayTable
{
    readonly KlondikePosition p;
    readonly int draw;
    readonly List<SolverMove> moves = new();

    public PlayTable(KlondikePosition start, int draw)
    {
        p = start.Clone();
        this.draw = draw;
    }

    public List<SolverMove> Moves => moves;
    public KlondikePosition Position => p;

    public void Draw()
    {
        if (p.Stock.Count == 0)
            throw Fault("draw from an empty stock");
        int n = Math.Min(draw, p.Stock.Count);
        for (int i = 0; i < n; i++)
            p.Waste.Add(p.Stock[i]);
        p.Stock.RemoveRange(0, n);
        moves.Add(new SolverMove(SolverMoveKind.Draw, -1, -1, n, p.Waste[^1]));
    }

    public void Recycle()
    {
        if (p.Stock.Count != 0 || p.Waste.Count == 0)
            throw Fault("recycle with cards in the stock or an empty waste");
        p.Stock.AddRange(p.Waste);
        p.Waste.Clear();
        moves.Add(new SolverMove(SolverMoveKind.Recycle, -1, -1, p.Stock.Count, -1));
    }

    /// <summary>Draws (and recycles) until the card is on top of the waste.</summary>
    public void DrawTo(int card)
    {
        for (int guard = 0; guard < 200; guard++)
        {
            if (p.Waste.Count > 0 && p.Waste[^1] == card)
                return;
            if (p.Stock.Count > 0)
                Draw();
            else if (p.Waste.Count > 0)
                Recycle();
            else
                break;
        }
        throw Fault($"{SolverCard.Name(card)} cannot be reached by drawing");
    }

    public void WasteToFoundation()
    {
        int card = TakeWaste();
        ToFoundation(card);
        moves.Add(new SolverMove(SolverMoveKind.WasteToFoundation, -1, SolverCard.Suit(card), 1, card));
    }

    public void WasteToTableau(int to)
    {
        int card = TakeWaste();
        Lay(card, to);
        moves.Add(new SolverMove(SolverMoveKind.WasteToTableau, -1, to, 1, card));
    }

    public void TableauToFoundation(int from)
    {
        var up = p.FaceUp[from];
        if (up.Count == 0)
            throw Fault($"column {from} has no card to play");
        int card = up[^1];
        up.RemoveAt(up.Count - 1);
        ToFoundation(card);
        TurnTop(from);
        moves.Add(new SolverMove(SolverMoveKind.TableauToFoundation, from, SolverCard.Suit(card), 1, card));
    }

    public void TableauToTableau(int from, int to, int count)
    {
        var up = p.FaceUp[from];
        if (count < 1 || count > up.Count || from == to)
            throw Fault($"move of {count} cards from column {from} to {to}");
        int baseCard = up[up.Count - count];
        CheckLay(baseCard, to);
        p.FaceUp[to].AddRange(up.GetRange(up.Count - count, count));
        up.RemoveRange(up.Count - count, count);
        TurnTop(from);
        moves.Add(new SolverMove(SolverMoveKind.TableauToTableau, from, to, count, baseCard));
    }

    public void FoundationToTableau(int suit, int to)
    {
        if (p.Foundation[suit] == 0)
            throw Fault($"foundation {suit} is empty");
        int card = suit * 13 + p.Foundation[suit] - 1;
        Lay(card, to);
        p.Foundation[suit]--;
        moves.Add(new SolverMove(SolverMoveKind.FoundationToTableau, suit, to, 1, card));
    }

    /// <summary>
    /// Plays every card up once no card is face down: the lowest card still wanted by any
    /// foundation is always on top of a column or in the talon, so this never gets stuck.
    /// </summary>
    public int Finish()
    {
        int played = 0;
        while (!p.IsWon)
        {
            bool any = false;
            for (int s = 0; s < 4; s++)
            {
                if (p.Foundation[s] == 13)
                    continue;
                int need = s * 13 + p.Foundation[s];
                int c = Array.FindIndex(p.FaceUp, up => up.Count > 0 && up[^1] == need);
                if (c >= 0)
                {
                    TableauToFoundation(c);
                }
                else if (p.Stock.Contains(need) || p.Waste.Contains(need))
                {
                    DrawTo(need);
                    WasteToFoundation();
                }
                else
                {
                    continue;
                }
                any = true;
                played++;
            }
            if (!any)
                throw Fault("the finish found no card to play");
        }
        return played;
    }

    int TakeWaste()
    {
        if (p.Waste.Count == 0)
            throw Fault("the waste is empty");
        int card = p.Waste[^1];
        p.Waste.RemoveAt(p.Waste.Count - 1);
        return card;
    }

    void ToFoundation(int card)
    {
        int s = SolverCard.Suit(card);
        if (p.Foundation[s] != SolverCard.Rank(card) - 1)
            throw Fault($"{SolverCard.Name(card)} does not go on foundation {s} at {p.Foundation[s]}");
        p.Foundation[s]++;
    }

    void Lay(int card, int to)
    {
        CheckLay(card, to);
        p.FaceUp[to].Add(card);
    }

    void CheckLay(int card, int to)
    {
        var up = p.FaceUp[to];
        bool ok = up.Count == 0
            ? p.FaceDown[to].Count == 0 && SolverCard.Rank(card) == 13
            : KlondikePosition.Fits(card, up[^1]);
        if (!ok)
            throw Fault($"{SolverCard.Name(card)} cannot lie on column {to}");
    }

    void TurnTop(int column)
    {
        if (p.FaceUp[column].Count == 0 && p.FaceDown[column].Count > 0)
        {
            var fd = p.FaceDown[column];
            p.FaceUp[column].Add(fd[^1]);
            fd.RemoveAt(fd.Count - 1);
        }
    }

    static InvalidOperationException Fault(string what) =>
        new($"The solver's line does not replay ({what}); this is a fault in the solver.");
}
