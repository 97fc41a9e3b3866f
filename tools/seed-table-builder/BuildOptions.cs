namespace SeedTableBuilder;

internal sealed class BuildOptions
{
    public const string Usage =
        "usage: SeedTableBuilder [build|calibrate] [--out DIR] [--seed N] [--per-difficulty N] [--beginners N]\n" +
        "                        [--from yyyy-MM-dd] [--to yyyy-MM-dd] [--version V] [--node-budget N] [--threads N]\n" +
        "                        [--playouts N] [--playout-seed N] [--protect CIPHER_SETTINGS.json] [--test-names] [--deals N (calibrate)]";

    public string Command { get; private set; } = "build";
    public string OutDir { get; private set; } = DefaultOutDir();
    public ulong Seed { get; private set; } = 20260101;
    public int PerDifficulty { get; private set; } = 300;
    public int Beginners { get; private set; } = 30;
    public DateOnly From { get; private set; } = new(2026, 1, 1);
    public DateOnly To { get; private set; } = new(2027, 12, 31);
    public string Version { get; private set; } = "1.1";
    public long NodeBudget { get; private set; } = 500_000;
    public int Threads { get; private set; } = Environment.ProcessorCount;
    public string? CipherSettings { get; private set; }
    public string Suffix { get; private set; } = "";
    public int CalibrationDeals { get; private set; } = 4000;
    public int Playouts { get; private set; } = PlayoutGrader.DefaultPlayouts;
    public ulong PlayoutSeed { get; private set; } = PlayoutGrader.DefaultSeed;

    public static BuildOptions Parse(string[] args)
    {
        var o = new BuildOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "build" or "calibrate": o.Command = a; break;
                case "--out": o.OutDir = Path.GetFullPath(Next()); break;
                case "--seed": o.Seed = ulong.Parse(Next()); break;
                case "--per-difficulty": o.PerDifficulty = Positive(a, Next()); break;
                case "--beginners": o.Beginners = Positive(a, Next()); break;
                case "--from": o.From = DateOnly.ParseExact(Next(), "yyyy-MM-dd"); break;
                case "--to": o.To = DateOnly.ParseExact(Next(), "yyyy-MM-dd"); break;
                case "--version":
                    o.Version = Next();
                    if (!System.Version.TryParse(o.Version, out _))
                        throw new ArgumentException($"--version must be a dotted version such as 1.0, not {o.Version}.");
                    break;
                case "--node-budget": o.NodeBudget = Positive(a, Next()); break;
                case "--threads": o.Threads = Positive(a, Next()); break;
                case "--protect": o.CipherSettings = Next(); break;
                case "--test-names": o.Suffix = "_test"; break;
                case "--deals": o.CalibrationDeals = Positive(a, Next()); break;
                case "--playouts": o.Playouts = Positive(a, Next()); break;
                case "--playout-seed": o.PlayoutSeed = ulong.Parse(Next()); break;
                default: throw new ArgumentException($"Unknown argument {a}.");
            }
        }
        if (o.To < o.From)
            throw new ArgumentException("--to must not be before --from.");
        return o;
    }

    static int Positive(string name, string text) =>
        int.TryParse(text, out int v) && v > 0 ? v : throw new ArgumentException($"{name} must be a positive whole number, not {text}.");

    /// <summary>content/seeds of the repository this tool sits in.</summary>
    static string DefaultOutDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx")))
                return Path.Combine(dir.FullName, "content", "seeds");
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx")))
                return Path.Combine(dir.FullName, "content", "seeds");
        return Path.GetFullPath("seeds");
    }
}
