using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Decklore;
using SeedTableBuilder;

// Generates the packaged seed tables from solved deals. See README.md for the options and the
// grading rule. Deterministic for a given --seed: the same command writes the same files.
return Builder.Run(args);

internal static class Builder
{
    public static int Run(string[] args)
    {
        try
        {
            var o = BuildOptions.Parse(args);
            if (o.Command == "calibrate")
                return Calibration.Run(o);
            return Build(o);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(BuildOptions.Usage);
            return 2;
        }
    }

    static int Build(BuildOptions o)
    {
        var clock = Stopwatch.StartNew();
        if (o.CipherSettings is { } settingsPath)
            ConfigureCipher(settingsPath);
        Console.Error.WriteLine($"Seed tables: seed {o.Seed}, {o.PerDifficulty} deals a difficulty, {o.Beginners} beginner deals, {o.Playouts} playouts a skill level, " +
                                $"challenges {o.From:yyyy-MM-dd}..{o.To:yyyy-MM-dd}, node budget {o.NodeBudget}, {o.Threads} threads -> {o.OutDir}");
        var used = new HashSet<string>();
        var writer = new SeedFileWriter(o.OutDir, o.CipherSettings != null, o.Suffix);

        DealPool Pool(int stream, int draw, string name) => new(o.Seed, stream, draw, o.NodeBudget, o.Threads, name, o.Playouts, o.PlayoutSeed);
        var pool1 = Pool(1, 1, SolitaireConst.NorDraw1FileName);
        var nor1 = SeedTables.Normal(pool1, ESeedType.Normal_Draw1, "a", o.PerDifficulty, o.Beginners, used);
        var pool3 = Pool(2, 3, SolitaireConst.NorDraw3FileName);
        var nor3 = SeedTables.Normal(pool3, ESeedType.Normal_Draw3, "b", o.PerDifficulty, 0, used);
        var poolC1 = Pool(3, 1, SolitaireConst.ChaDraw1FileName);
        var cha1 = SeedTables.Challenges(poolC1, ESeedType.DayChallenge_Draw1, "c", o.From, o.To, used);
        var poolC3 = Pool(4, 3, SolitaireConst.ChaDraw3FileName);
        var cha3 = SeedTables.Challenges(poolC3, ESeedType.DayChallenge_Draw3, "d", o.From, o.To, used);
        foreach (var (pool, items) in new[] { (pool1, nor1), (pool3, nor3), (poolC1, cha1), (poolC3, cha3) })
            GradingReport.Write(pool, items);
        writer.WriteSeedFile(SolitaireConst.NorDraw1FileName, nor1);
        writer.WriteSeedFile(SolitaireConst.NorDraw3FileName, nor3);
        writer.WriteSeedFile(SolitaireConst.ChaDraw1FileName, cha1);
        writer.WriteSeedFile(SolitaireConst.ChaDraw3FileName, cha3);
        var manifest = writer.WriteVersionFile(o.Version);

        var constants = new JsonObject
        {
            ["seed_computer_config"] = RemoteConstants.SeedComputerConfig(o.Beginners),
            ["seed_computer_figure"] = RemoteConstants.SeedComputerFigure,
            ["seed_computer_level_index"] = RemoteConstants.SeedComputerLevelIndex,
        };
        writer.WriteJson("seed_constants.json", constants.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        writer.WriteJson("deal_layout.json", DealLayoutJson());

        Console.Error.WriteLine($"Wrote {nor1.Count} + {nor3.Count} normal and {cha1.Count} + {cha3.Count} challenge deals, " +
                                $"version {manifest.version} ({manifest.md5}) in {clock.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    /// <summary>The cipher settings of the build: {"key": "...", "delta": number or "0x..." text, "cycleBase": number}.</summary>
    static void ConfigureCipher(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        var d = root.GetProperty("delta");
        uint delta = d.ValueKind == JsonValueKind.String
            ? Convert.ToUInt32(d.GetString()!, 16)
            : d.GetUInt32();
        XXTEA.Configure(root.GetProperty("key").GetString() ?? "", delta, root.GetProperty("cycleBase").GetInt32());
    }

    /// <summary>The deal layout for the Lua rules, written from <see cref="DealLayout"/>, one list a line.</summary>
    static string DealLayoutJson()
    {
        static string List(IEnumerable<int> xs) => "[" + string.Join(", ", xs) + "]";
        var columns = Enumerable.Range(0, DealLayout.ColumnCount).Select(c => "    " + List(DealLayout.ColumnIndices(c).Select(i => i + 1)));
        return "{\n" +
               "  \"comment\": \"Positions are 1-based into the deal card list. columns[c] lists column c from the bottom card up; " +
               "the last of each column lies face up, the others face down. stock lists the stock from its top: the first is turned first.\",\n" +
               "  \"columns\": [\n" + string.Join(",\n", columns) + "\n  ],\n" +
               "  \"faceUp\": " + List(Enumerable.Range(0, DealLayout.TableauCardCount).Where(DealLayout.IsFaceUp).Select(i => i + 1)) + ",\n" +
               "  \"stock\": " + List(Enumerable.Range(0, DealLayout.StockCount).Select(n => DealLayout.StockIndex(n) + 1)) + "\n" +
               "}\n";
    }
}
