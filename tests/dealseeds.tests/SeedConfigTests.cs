namespace Decklore.Tests;

public class SeedConstantParsingTests
{
    // constant, seed type, open, limit, tables as "games:p,p,..;games:..." ("" for none)
    [Theory]
    [InlineData("1=20_5-10,20,30,40;99-0,30,40,30|2=1_99-25,25,25,25", 1, true, 20, "5:10,20,30,40;99:0,30,40,30")]
    [InlineData("1=20_5-10,20,30,40;99-0,30,40,30|2=1_99-25,25,25,25", 2, true, 20, "99:25,25,25,25")]
    [InlineData("1=5", 1, false, 5, "")]
    [InlineData("3=1", 3, true, 0, "")]
    [InlineData("2=1_9-100|2=0", 2, true, 0, "9:100")]
    [InlineData("1=0_5-10", 1, false, 0, "5:10")]
    [InlineData("1=3_5|broken|4=2_7-1-2;8-50,50", 1, false, 3, "")]
    [InlineData("1=3_5|broken|4=2_7-1-2;8-50,50", 4, true, 3, "8:50,50")]
    [InlineData("2=1_9-100_extra", 2, true, 0, "9:100")]
    public void Config_constant(string value, int seedType, bool open, int limit, string tables)
    {
        var model = new SeedConfigModel();
        model.ParseConfigConstant(value);
        model.UpdateCurSeedConstant((ESeedType)seedType);
        var c = model.CurSeedConstant!;
        Assert.Equal(open, model.IsOpen());
        Assert.Equal(limit, model.LimitOpenIndex);
        Assert.Equal(tables, Tables(c));
    }

    [Fact]
    public void Config_constant_keeps_the_first_of_a_repeated_seed_type_with_a_warning()
    {
        using var log = new LogCapture();
        var model = new SeedConfigModel();
        model.ParseConfigConstant("2=1_9-100|2=0");
        Assert.Contains("[Decklore] 玩法 2 常量seed_computer_config配置重复!!!!!", log.Texts);
    }

    [Theory]
    [InlineData("x=1")]
    [InlineData("1=1_5-a")]
    [InlineData("1=on")]
    [InlineData("1=1_5-")]
    public void Config_constant_with_a_bad_number_fails(string value)
    {
        Assert.Throws<FormatException>(() => new SeedConfigModel().ParseConfigConstant(value));
    }

    // legacy value, open, limit, tables
    [Theory]
    [InlineData("20|5-10;20;30;40|99-0;30;40;30", true, 20, "5:10,20,30,40;99:0,30,40,30")]
    [InlineData("abc|5-10", false, 0, "")]
    [InlineData("3|", false, 3, "")]
    [InlineData("3|5-10;20||99-1", false, 3, "")]
    [InlineData("3|5-10;90-7", true, 3, "5:10,90")]
    [InlineData("0|5-100", false, 0, "5:100")]
    [InlineData("", false, 0, "")]
    public void Legacy_constant(string value, bool open, int limit, string tables)
    {
        var model = new SeedConfigModel { items = [] };
        model.ParseLegacyConstant(value);
        model.UpdateCurSeedConstant(ESeedType.Normal_Draw1);
        Assert.Equal(open, model.IsOpen());
        Assert.Equal(limit, model.LimitOpenIndex);
        Assert.Equal(tables, Tables(model.CurSeedConstant!));
    }

    [Fact]
    public void Legacy_constant_is_not_read_without_a_deal_list_and_fails_on_a_table_without_dash()
    {
        var model = new SeedConfigModel();
        model.ParseLegacyConstant("20|5-100");
        model.UpdateCurSeedConstant(ESeedType.Normal_Draw1);
        Assert.False(model.IsOpen());
        Assert.Equal(0, model.LimitOpenIndex);
        Assert.Throws<FormatException>(() => new SeedConfigModel { items = [] }.ParseLegacyConstant("20|5"));
    }

    [Theory]
    [InlineData(new[] { 10, 20, 30, 40 }, 35, 2)]
    [InlineData(new[] { 10, 20, 30, 40 }, 9, 0)]
    [InlineData(new[] { 10, 20, 30, 40 }, 10, 1)]
    [InlineData(new[] { 10, 20, 30, 40 }, 99, 3)]
    [InlineData(new[] { 10, 20 }, 50, 1)]
    [InlineData(new[] { 0, 0, 100 }, 0, 2)]
    [InlineData(new int[0], 5, -1)]
    public void Difficulty_is_the_first_index_whose_running_sum_exceeds_the_draw(int[] probabilities, int a, int expected)
    {
        Assert.Equal(expected, SeedConfigModel.PickIndex(probabilities, a));
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(5, 5)]
    [InlineData(7, 99)]
    [InlineData(150, 99)]
    public void Probability_table_is_the_first_for_enough_games_else_the_last(int today, int games)
    {
        var model = new SeedConfigModel();
        model.ParseConfigConstant("1=20_5-10,90;99-50,50");
        model.UpdateCurSeedConstant(ESeedType.Normal_Draw1);
        Assert.Equal(games, model.GetSeedProbConstant(today).GameCount);
    }

    [Fact]
    public void Seeded_difficulty_draws_follow_the_table()
    {
        var model = new SeedConfigModel { random = new Random(20261223) };
        model.ParseConfigConstant("1=1_99-10,20,30,40");
        model.UpdateCurSeedConstant(ESeedType.Normal_Draw1);
        var counts = new int[4];
        for (int i = 0; i < 20000; i++)
            counts[(int)model.RandomDifficulty(1)]++;
        // 10/20/30/40 percent, within a margin far wider than the seeded sample's spread.
        int[] expected = [2000, 4000, 6000, 8000];
        for (int i = 0; i < 4; i++)
            Assert.InRange(counts[i], expected[i] - 300, expected[i] + 300);
    }

    private static string Tables(SeedConstant c) =>
        string.Join(";", c.SeedProbList.Select(t => t.GameCount + ":" + string.Join(",", t.ProbList)));
}
