using System.Runtime.CompilerServices;
using System.Text.Json;
using Decklore;

namespace Decklore.Tests.Solver;

/// <summary>
/// The committed seed tables (content/seeds, written by tools/seed-table-builder) loaded through
/// the library as the game loads them.
/// </summary>
public class GeneratedSeedTablesTests
{
    static readonly string[] SeedFiles =
        [SolitaireConst.NorDraw1FileName, SolitaireConst.NorDraw3FileName, SolitaireConst.ChaDraw1FileName, SolitaireConst.ChaDraw3FileName];

    static string SeedsFolder([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx")))
                return Path.Combine(dir.FullName, "content", "seeds");
        throw new DirectoryNotFoundException("The repository root (Klondike.slnx) was not found above the test source.");
    }

    static string Text(string fileName) => File.ReadAllText(Path.Combine(SeedsFolder(), fileName));

    static Dictionary<string, string> Constants() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(Text("seed_constants.json"))!;

    static SeedSystemHarness LoadedHarness()
    {
        var h = new SeedSystemHarness();
        foreach (string name in SeedFiles)
            h.Package[name] = Text(name + ".json");
        h.Package[SolitaireConst.VersionFileName] = Text(SolitaireConst.VersionFileName + ".json");
        foreach (var (k, v) in Constants())
            h.Constants[k] = v;
        h.Init();
        return h;
    }

    [Fact]
    public void Tables_load_through_the_library_with_every_difficulty_and_day()
    {
        using var h = LoadedHarness();
        var model = SeedSystem.ConfigModel;

        Assert.Equal(30, model.LimitOpenIndex);
        Assert.NotNull(model.GetNewbieSeed(EGameType.Normal, EDraw.Draw1, 30));
        foreach (var draw in new[] { EDraw.Draw1, EDraw.Draw3 })
        {
            var group = model.GetSeedGroup(EGameType.Normal, draw)!;
            for (int d = 1; d <= 6; d++)
                Assert.True(group.GetDifficultyItems((ESeedDifficulty)d)?.Count >= 300, $"{draw} difficulty {d} has fewer than 300 deals");
            var challenges = model.GetSeedGroup(EGameType.DayChallenge, draw)!;
            for (var day = new DateOnly(2026, 1, 1); day <= new DateOnly(2027, 12, 31); day = day.AddDays(1))
                for (int rank = 1; rank <= 3; rank++)
                    Assert.NotNull(challenges.GetChallengeSeedItem(day.Year * 10000 + day.Month * 100 + day.Day, rank));
        }
        Assert.Equal(30, model.GetSeedGroup(EGameType.Normal, EDraw.Draw1)!.GetDifficultyItems(ESeedDifficulty.Newbie)!.Count);
        Assert.NotEqual("", SeedSystem.GetSolitaireCha3Seed(20270704));
    }

    [Fact]
    public void Version_file_lists_each_seed_file_with_its_digest()
    {
        var manifest = VersionManifest.Parse(Text(SolitaireConst.VersionFileName + ".json"));

        Assert.Equal(SeedFiles, manifest.fileList!.Select(f => f.name));
        foreach (var f in manifest.fileList!)
            Assert.Equal(MD5Tool.GetStringMd5(Text(f.name + ".json")), f.md5);
        Assert.Equal(MD5Tool.GetStringMd5(string.Concat(manifest.fileList!.Select(f => f.md5))), manifest.md5);
    }

    [Fact]
    public void Seed_ids_and_deals_are_unique_over_all_files()
    {
        var items = SeedFiles.SelectMany(n => SeedConfigModel.ParseSeedFile(Text(n + ".json"))).ToList();

        Assert.Equal(items.Count, items.Select(i => i.seed_id).Distinct().Count());
        Assert.Equal(items.Count, items.Select(i => i.draw_sort).Distinct().Count());
        Assert.All(items, i => Assert.Equal(52, i.draw_sort!.Distinct().Count()));
    }

    [Fact]
    public void Remote_constant_defaults_only_name_difficulties_the_tables_hold()
    {
        var c = Constants();
        var entries = c["seed_computer_config"].Split('|').Select(e => e.Split('=')).ToDictionary(p => int.Parse(p[0]), p => SeedConstant.Parse(p[1]));

        Assert.Equal(30, entries[1].SwitchV);
        foreach (var type in new[] { 1, 2 })
        {
            Assert.True(entries[type].IsOpen);
            foreach (var table in entries[type].SeedProbList)
            {
                Assert.Equal(100, table.ProbList.Sum());
                Assert.Equal(0, table.ProbList[0]); // index 0 is Temp, which has no deals
                Assert.InRange(table.ProbList.Count, 1, 7);
            }
        }
        Assert.True(entries[3].IsOpen && entries[4].IsOpen);
        foreach (string curve in c["seed_computer_figure"].Split('|'))
        {
            var line = new DifficultyLineData();
            Assert.True(line.parse(curve));
            Assert.All(line.difficultyList, d => Assert.InRange(d, 1, 6));
        }
        using var h = LoadedHarness();
        Assert.NotEmpty(SeedSystem.DynamicModel.layerDifficultyDic);
        Assert.True(SeedSystem.DynamicModel.CheckLineIsOpen(1));
    }

    public static TheoryData<string> Samples() => new(SeedFiles);

    /// <summary>A spread of deals from each table, the beginner deals among them, is won again and replays.</summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void Sampled_deals_are_winnable_and_their_lines_replay(string file)
    {
        var items = SeedConfigModel.ParseSeedFile(Text(file + ".json"));
        var solver = new KlondikeSolver();
        for (int i = 0; i < items.Count; i += i < 30 ? 7 : 307)
        {
            var item = items[i];
            int draw = SeedConfigHelper.GetDraw(item.draw_type) == EDraw.Draw1 ? 1 : 3;
            var deal = SolverCard.FromLetters(item.draw_sort!);
            var r = solver.SolveDeal(deal, new SolverOptions { DrawCount = draw, NodeLimit = 600_000 });
            Assert.True(r.Verdict == SolverVerdict.Winnable, $"{item.seed_id} is {r.Verdict}");
            var checker = MoveChecker.Deal(deal, draw);
            Assert.Null(checker.Replay(r.Moves));
            Assert.True(checker.IsWon);
        }
    }
}
