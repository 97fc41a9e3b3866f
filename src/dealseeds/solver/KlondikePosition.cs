namespace Decklore;

/// <summary>
/// A Klondike position with every card known: a fresh deal or a game in play. Cards are
/// <see cref="SolverCard"/> values. Lists run bottom first: the last entry of a face-up list is the
/// top of its column, the last entry of <see cref="Waste"/> the card that can be played. The stock
/// runs the other way, the first entry being the next card turned.
/// </summary>
public sealed class KlondikePosition
{
    public List<int>[] FaceDown { get; } = NewColumns();
    public List<int>[] FaceUp { get; } = NewColumns();
    public List<int> Stock { get; } = new();
    public List<int> Waste { get; } = new();

    /// <summary>Cards on each foundation, by suit: 0 = empty ... 13 = complete.</summary>
    public int[] Foundation { get; } = new int[4];

    /// <summary>Lays a deal out as <see cref="DealLayout"/> defines.</summary>
    public static KlondikePosition FromDeal(IReadOnlyList<int> deal)
    {
        ArgumentNullException.ThrowIfNull(deal);
        SolverCard.CheckDeck(deal);
        var p = new KlondikePosition();
        for (int c = 0; c < DealLayout.ColumnCount; c++)
        {
            var indices = DealLayout.ColumnIndices(c);
            for (int row = 0; row < indices.Count; row++)
                (DealLayout.IsFaceUp(indices[row]) ? p.FaceUp[c] : p.FaceDown[c]).Add(deal[indices[row]]);
        }
        for (int n = 0; n < DealLayout.StockCount; n++)
            p.Stock.Add(deal[DealLayout.StockIndex(n)]);
        return p;
    }

    public static KlondikePosition FromPile(Pile pile) => FromDeal(SolverCard.FromPile(pile));

    public KlondikePosition Clone()
    {
        var p = new KlondikePosition();
        for (int c = 0; c < DealLayout.ColumnCount; c++)
        {
            p.FaceDown[c].AddRange(FaceDown[c]);
            p.FaceUp[c].AddRange(FaceUp[c]);
        }
        p.Stock.AddRange(Stock);
        p.Waste.AddRange(Waste);
        Foundation.CopyTo(p.Foundation, 0);
        return p;
    }

    public bool IsWon => Foundation.All(f => f == 13);

    /// <summary>
    /// Throws when the position could not arise in a game: a card missing or twice, a face-up
    /// column that is not a descending run of alternating colours, a column with face-down cards
    /// but none face up.
    /// </summary>
    public void Validate()
    {
        ulong seen = 0;
        void Add(int card, string where)
        {
            if ((uint)card >= 52)
                throw new ArgumentException($"{where} holds {card}, which is not a card (0..51).");
            if ((seen & (1UL << card)) != 0)
                throw new ArgumentException($"{SolverCard.Name(card)} appears twice ({where}); every card must be in one place.");
            seen |= 1UL << card;
        }
        for (int s = 0; s < 4; s++)
        {
            if ((uint)Foundation[s] > 13)
                throw new ArgumentException($"Foundation {s} holds {Foundation[s]} cards; a foundation holds 0..13.");
            for (int r = 0; r < Foundation[s]; r++)
                Add(s * 13 + r, $"foundation {s}");
        }
        for (int c = 0; c < DealLayout.ColumnCount; c++)
        {
            foreach (int card in FaceDown[c])
                Add(card, $"column {c}");
            if (FaceDown[c].Count > 0 && FaceUp[c].Count == 0)
                throw new ArgumentException($"Column {c} has face-down cards but none face up; turn its top card first.");
            for (int i = 0; i < FaceUp[c].Count; i++)
            {
                Add(FaceUp[c][i], $"column {c}");
                if (i > 0 && !Fits(FaceUp[c][i], FaceUp[c][i - 1]))
                    throw new ArgumentException(
                        $"Column {c}: {SolverCard.Name(FaceUp[c][i])} lies on {SolverCard.Name(FaceUp[c][i - 1])}; face-up cards must descend in alternating colours.");
            }
        }
        foreach (int card in Stock)
            Add(card, "the stock");
        foreach (int card in Waste)
            Add(card, "the waste");
        if (seen != (1UL << 52) - 1)
            throw new ArgumentException("The position does not hold all 52 cards.");
        if (Stock.Count + Waste.Count > DealLayout.StockCount)
            throw new ArgumentException($"Stock and waste hold {Stock.Count + Waste.Count} cards; at most {DealLayout.StockCount} can.");
    }

    /// <summary>Whether <paramref name="card"/> may be laid on <paramref name="onto"/> in a column.</summary>
    public static bool Fits(int card, int onto) =>
        SolverCard.Rank(card) + 1 == SolverCard.Rank(onto) && SolverCard.IsRed(card) != SolverCard.IsRed(onto);

    static List<int>[] NewColumns()
    {
        var cols = new List<int>[DealLayout.ColumnCount];
        for (int i = 0; i < cols.Length; i++)
            cols[i] = new List<int>();
        return cols;
    }
}
