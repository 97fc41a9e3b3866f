using Decklore;

namespace Decklore.Tests.Solver;

public class DealLayoutTests
{
    [Fact]
    public void Deal_goes_out_row_by_row_with_each_column_top_face_up()
    {
        Assert.Equal([0], DealLayout.ColumnIndices(0));
        Assert.Equal([1, 7], DealLayout.ColumnIndices(1));
        Assert.Equal([6, 12, 17, 21, 24, 26, 27], DealLayout.ColumnIndices(6));
        var faceUp = Enumerable.Range(0, 28).Where(DealLayout.IsFaceUp).ToArray();
        Assert.Equal([0, 7, 13, 18, 22, 25, 27], faceUp);
        Assert.Equal(28, DealLayout.StockIndex(0));
        Assert.Equal(51, DealLayout.StockIndex(23));
        Assert.Equal(Enumerable.Range(0, 28), Enumerable.Range(0, 7).SelectMany(DealLayout.ColumnIndices).Order());
    }

    [Fact]
    public void Position_from_a_deal_follows_the_layout()
    {
        var deal = SolverCard.FromPile(RandomPile.Decode(1));
        var p = KlondikePosition.FromDeal(deal);

        for (int c = 0; c < 7; c++)
        {
            Assert.Equal(c, p.FaceDown[c].Count);
            Assert.Equal(deal[DealLayout.ColumnIndices(c)[c]], Assert.Single(p.FaceUp[c]));
        }
        Assert.Equal(deal.Skip(28), p.Stock);
        Assert.Empty(p.Waste);
    }
}
