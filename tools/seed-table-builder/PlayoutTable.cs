using Decklore;

namespace SeedTableBuilder;

internal enum PlayKind : byte
{
    Draw,
    WasteToFoundation,
    WasteToColumn,
    ColumnToFoundation,
    ColumnToColumn,
}

/// <summary>One move of a simulated player; a run move names its first (deepest) card by its index in the column.</summary>
internal readonly record struct Play(PlayKind Kind, int From, int To, int Index);

/// <summary>
/// A Klondike table for fast playouts: fixed arrays, copied by value for lookahead. Columns list
/// their cards bottom first, the first <c>down</c> of them face down. The stock is a stack whose
/// last card is turned next; the waste's last card is the one in play. A column's new top card
/// turns face up by itself unless the caller asks to keep it hidden (a player's lookahead cannot
/// know what it will be).
/// </summary>
internal sealed class PlayoutTable
{
    const int ColumnCap = 20;

    readonly int[] cards = new int[7 * ColumnCap];
    readonly int[] count = new int[7];
    readonly int[] down = new int[7];
    readonly int[] stock = new int[24];
    readonly int[] waste = new int[24];
    readonly int[] foundation = new int[4];
    int stockCount, wasteCount;

    public int DrawCount { get; private set; }

    public static PlayoutTable FromDeal(IReadOnlyList<int> deal, int drawCount)
    {
        var p = KlondikePosition.FromDeal(deal);
        var t = new PlayoutTable { DrawCount = drawCount };
        for (int c = 0; c < 7; c++)
        {
            foreach (int card in p.FaceDown[c])
                t.cards[c * ColumnCap + t.count[c]++] = card;
            t.down[c] = t.count[c];
            foreach (int card in p.FaceUp[c])
                t.cards[c * ColumnCap + t.count[c]++] = card;
        }
        for (int i = p.Stock.Count - 1; i >= 0; i--)
            t.stock[t.stockCount++] = p.Stock[i];
        return t;
    }

    public void CopyTo(PlayoutTable t)
    {
        Array.Copy(cards, t.cards, cards.Length);
        Array.Copy(count, t.count, 7);
        Array.Copy(down, t.down, 7);
        Array.Copy(stock, t.stock, 24);
        Array.Copy(waste, t.waste, 24);
        Array.Copy(foundation, t.foundation, 4);
        t.stockCount = stockCount;
        t.wasteCount = wasteCount;
        t.DrawCount = DrawCount;
    }

    public int StockCount => stockCount;
    public int WasteCount => wasteCount;
    public int TalonCount => stockCount + wasteCount;
    public int WasteTop => wasteCount > 0 ? waste[wasteCount - 1] : -1;
    public int Foundation(int suit) => foundation[suit];
    public int FoundationTotal => foundation[0] + foundation[1] + foundation[2] + foundation[3];
    public bool IsWon => FoundationTotal == 52;
    public int Count(int column) => count[column];
    public int Down(int column) => down[column];
    public int Card(int column, int index) => cards[column * ColumnCap + index];

    /// <summary>The column's top card when it is face up, else −1 (empty, or a card not yet turned).</summary>
    public int Top(int column) => count[column] > down[column] ? cards[column * ColumnCap + count[column] - 1] : -1;

    public bool IsEmpty(int column) => count[column] == 0;

    public int FaceDownTotal
    {
        get
        {
            int n = 0;
            for (int c = 0; c < 7; c++)
                n += down[c];
            return n;
        }
    }

    /// <summary>The i-th card of the talon in the order a pass through it turns them (the waste first, bottom up, then the stock).</summary>
    public int TalonCard(int i) => i < wasteCount ? waste[i] : stock[stockCount - 1 - (i - wasteCount)];

    public bool GoesUp(int card) => foundation[SolverCard.Suit(card)] == SolverCard.Rank(card) - 1;

    /// <summary>Whether a run whose deepest card is <paramref name="card"/> may be laid on column <paramref name="to"/>.</summary>
    public bool Accepts(int to, int card)
    {
        if (count[to] == 0)
            return SolverCard.Rank(card) == 13;
        int top = Top(to);
        return top >= 0 && KlondikePosition.Fits(card, top);
    }

    /// <summary>Plays a legal move. With <paramref name="reveal"/> false a column's new top card stays face down.</summary>
    public void Apply(Play m, bool reveal = true)
    {
        switch (m.Kind)
        {
            case PlayKind.Draw:
                if (stockCount == 0)
                {
                    for (int i = wasteCount - 1; i >= 0; i--)
                        stock[stockCount++] = waste[i];
                    wasteCount = 0;
                }
                else
                {
                    for (int n = Math.Min(DrawCount, stockCount); n > 0; n--)
                        waste[wasteCount++] = stock[--stockCount];
                }
                break;
            case PlayKind.WasteToFoundation:
                foundation[SolverCard.Suit(waste[--wasteCount])]++;
                break;
            case PlayKind.WasteToColumn:
                cards[m.To * ColumnCap + count[m.To]++] = waste[--wasteCount];
                break;
            case PlayKind.ColumnToFoundation:
                foundation[SolverCard.Suit(cards[m.From * ColumnCap + --count[m.From]])]++;
                Turn(m.From, reveal);
                break;
            case PlayKind.ColumnToColumn:
                for (int i = m.Index; i < count[m.From]; i++)
                    cards[m.To * ColumnCap + count[m.To]++] = cards[m.From * ColumnCap + i];
                count[m.From] = m.Index;
                Turn(m.From, reveal);
                break;
        }
    }

    void Turn(int column, bool reveal)
    {
        if (reveal && count[column] == down[column] && down[column] > 0)
            down[column]--;
    }

    /// <summary>Every legal card move (not draws) into <paramref name="into"/>; a king's run is offered to one empty column only.</summary>
    public void CardMoves(List<Play> into)
    {
        into.Clear();
        int firstEmpty = -1;
        for (int c = 0; c < 7; c++)
            if (count[c] == 0)
            {
                firstEmpty = c;
                break;
            }
        int w = WasteTop;
        if (w >= 0)
        {
            if (GoesUp(w))
                into.Add(new Play(PlayKind.WasteToFoundation, -1, SolverCard.Suit(w), 0));
            for (int to = 0; to < 7; to++)
                if (count[to] > 0 ? Accepts(to, w) : to == firstEmpty && SolverCard.Rank(w) == 13)
                    into.Add(new Play(PlayKind.WasteToColumn, -1, to, 0));
        }
        for (int from = 0; from < 7; from++)
        {
            int top = Top(from);
            if (top < 0)
                continue;
            if (GoesUp(top))
                into.Add(new Play(PlayKind.ColumnToFoundation, from, SolverCard.Suit(top), count[from] - 1));
            for (int i = down[from]; i < count[from]; i++)
            {
                int card = Card(from, i);
                for (int to = 0; to < 7; to++)
                {
                    if (to == from)
                        continue;
                    if (count[to] > 0 ? Accepts(to, card) : to == firstEmpty && SolverCard.Rank(card) == 13)
                        into.Add(new Play(PlayKind.ColumnToColumn, from, to, i));
                }
            }
        }
    }
}
