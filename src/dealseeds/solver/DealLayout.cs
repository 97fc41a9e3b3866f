namespace Decklore;

/// <summary>
/// Where each card of a deal goes on the table. This is the one definition of the layout; the
/// solver, the seed table builder and the game's Lua rules (through content/seeds/deal_layout.json,
/// written from this class) all lay a deal out the same way.
///
/// The first 28 cards are dealt row by row, as a dealer deals: row r puts one card on each of the
/// columns r..6, left to right. So column c holds c + 1 cards; the card of row c (the last one dealt
/// to it) lies face up on top, the ones under it face down. The 24 cards left form the stock, deal
/// index 28 on top: it is the first card turned.
/// </summary>
public static class DealLayout
{
    public const int ColumnCount = 7;
    public const int TableauCardCount = 28;
    public const int StockCount = 24;
    public const int DeckSize = 52;

    static readonly int[] columnOf = new int[TableauCardCount];
    static readonly int[] rowOf = new int[TableauCardCount];
    static readonly int[][] columnIndices = new int[ColumnCount][];

    static DealLayout()
    {
        for (int c = 0; c < ColumnCount; c++)
            columnIndices[c] = new int[c + 1];
        int i = 0;
        for (int row = 0; row < ColumnCount; row++)
        {
            for (int c = row; c < ColumnCount; c++)
            {
                columnOf[i] = c;
                rowOf[i] = row;
                columnIndices[c][row] = i;
                i++;
            }
        }
    }

    /// <summary>Column (0 = leftmost) of a tableau card, by deal index 0..27.</summary>
    public static int ColumnOf(int dealIndex) => columnOf[CheckTableauIndex(dealIndex)];

    /// <summary>Height in its column (0 = bottom) of a tableau card, by deal index 0..27.</summary>
    public static int RowOf(int dealIndex) => rowOf[CheckTableauIndex(dealIndex)];

    /// <summary>Whether the tableau card with this deal index starts face up (the top of its column).</summary>
    public static bool IsFaceUp(int dealIndex) => rowOf[CheckTableauIndex(dealIndex)] == columnOf[dealIndex];

    /// <summary>Deal indices of a column, bottom card first; the last one is face up.</summary>
    public static IReadOnlyList<int> ColumnIndices(int column)
    {
        if ((uint)column >= ColumnCount)
            throw new ArgumentOutOfRangeException(nameof(column), column, $"{nameof(column)} must be 0..{ColumnCount - 1}.");
        return columnIndices[column];
    }

    /// <summary>Deal index of the stock card turned n-th (0 = first turned, the top of the stock).</summary>
    public static int StockIndex(int n)
    {
        if ((uint)n >= StockCount)
            throw new ArgumentOutOfRangeException(nameof(n), n, $"{nameof(n)} must be 0..{StockCount - 1}.");
        return TableauCardCount + n;
    }

    static int CheckTableauIndex(int dealIndex)
    {
        if ((uint)dealIndex >= TableauCardCount)
            throw new ArgumentOutOfRangeException(nameof(dealIndex), dealIndex,
                $"{nameof(dealIndex)} must be a tableau card, 0..{TableauCardCount - 1}; indices from {TableauCardCount} are the stock.");
        return dealIndex;
    }
}
