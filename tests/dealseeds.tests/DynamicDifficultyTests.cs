namespace Decklore.Tests;

public class DynamicDifficultyTests
{
    private const string Curves = "1=1-1;2;3;4;5;6|2=0-3;3|3=1-7;8";
    private const string Layers = "1=0.3-3,1,2-10,3,5;1-5,1,3-20,2,6|2=5-3,4,9";

    // tag, reference value, curve, games today, difficulty
    [Theory]
    [InlineData(1, 0.25f, 1, 5, 4)]
    [InlineData(1, 0.25f, 1, 2, 2)]
    [InlineData(1, 0.25f, 1, 12, 5)]
    [InlineData(1, 0.3f, 1, 5, 4)]
    [InlineData(1, 5f, 1, 5, 2)]
    [InlineData(1, 0.25f, 1, 0, 0)]
    [InlineData(1, 0.25f, 2, 5, 0)]
    [InlineData(1, 0.25f, 9, 5, 0)]
    [InlineData(7, 0.25f, 1, 5, 0)]
    [InlineData(2, 1f, 3, 1, 8)]
    public void Difficulty_from_layer_band_and_curve(int tag, float layer, int curve, int today, int difficulty)
    {
        var model = new DynamicDifficultyModel();
        model.Configure(Curves, Layers);
        Assert.Equal(difficulty, model.GetDynamicDifficulty(tag, layer, curve, today));
    }

    [Fact]
    public void Example_configuration_is_read()
    {
        var model = new DynamicDifficultyModel();
        model.Configure(Curves, Layers);
        Assert.True(model.CheckLineIsOpen(1));
        Assert.False(model.CheckLineIsOpen(2));
        Assert.False(model.CheckLineIsOpen(4));
        Assert.Equal([1, 2, 3, 4, 5, 6], model.difficultyLineDic[1].difficultyList);
        var scheme = model.layerDifficultyDic[1];
        Assert.Equal([0.3f, 1f], scheme.Select(l => l.layer));
        Assert.Equal([3, 10], scheme[0].levelDifficultyList.Select(b => b.level));
        Assert.Equal([(2, 6)], scheme[1].levelDifficultyList.Skip(1).Select(b => (b.startIndex, b.endIndex)));
    }

    [Fact]
    public void Structural_mismatches_drop_only_their_entry()
    {
        using var log = new LogCapture();
        var model = new DynamicDifficultyModel();
        model.Configure("nocurve|5=1|1=1-2;4", "noscheme|3=bad|4=0.5-1,2|2=1-9,5,4-3,1,1-10,2,3;2-4,2");
        Assert.Equal([1], model.difficultyLineDic.Keys);
        // The band 9,5,4 has no positions and is skipped; its layer keeps the other two bands.
        Assert.Equal([2], model.layerDifficultyDic.Keys);
        Assert.Equal([3, 10], model.layerDifficultyDic[2].Single().levelDifficultyList.Select(b => b.level));
        Assert.Contains(log.Texts, t => t.Contains("\"9,5,4\"") && t.Contains("endIndex"));
    }

    [Theory]
    [InlineData("1=1-1;x", "1=1-1,1,1")]
    [InlineData("1=1-1", "1=one-1,1,1")]
    [InlineData("1=1-1", "1=1-1,1,z")]
    [InlineData("1=1-1|1=0-2", "1=1-1,1,1")]
    [InlineData("1=1-1", "1=1-1,1,1|1=2-3,1,1")]
    public void Bad_numbers_and_duplicates_fail(string curves, string layers)
    {
        var ex = Record.Exception(() => new DynamicDifficultyModel().Configure(curves, layers));
        Assert.True(ex is FormatException or InvalidDataException, $"expected a format or duplicate error, got {ex?.GetType().Name ?? "none"}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 3)]
    [InlineData(6, 5)]
    [InlineData(7, 3)]
    [InlineData(11, 4)]
    public void Position_steps_through_the_band_and_starts_over(int count, int position)
    {
        var layer = new LayerLevelData();
        layer.parse("1-3,1,2-10,3,5");
        Assert.Equal(position, layer.GetDynamicIndex(count));
        Assert.Equal(0, new LayerLevelData().GetDynamicIndex(count));
    }
}
