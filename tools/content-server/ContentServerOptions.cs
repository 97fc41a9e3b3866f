using System.Globalization;

namespace ContentServer;

/// <summary>
/// What the server serves and how badly: the folder, the loopback port, a delay before every
/// answer and a share of requests that fail with 503, for trying hot update and seed downloads
/// against a slow or flaky server.
/// </summary>
public sealed record ContentServerOptions
{
    public const string Usage =
        """
        Usage: ContentServer --root DIR [options]
          --root DIR          folder whose files are served (hot-update content, seed CDN, house ads)
          --port N            loopback port (default 8787; 0 picks a free one)
          --latency-ms N      wait N ms before every answer (default 0)
          --fail-rate F       answer this share of requests (0..1) with 503 (default 0)
          --seed N            seed of the failure draw, for repeatable runs (default 1)
          --fault KIND        answer matching requests badly: 404, 500, reset (connection dropped),
                              stall (half the body, then silence), truncate (half the body, then
                              the connection closes), wrong (same length, wrong bytes), long
                              (more bytes than the file has), slow (see --slow-bps)
          --fault-path TEXT   only requests whose path contains TEXT get the fault (default all)
          --fault-count N     only the first N matching requests get it, later ones are served well
                              (default 0: all of them)
          --slow-bps N        bytes per second of the slow fault (default 16384)
        """;

    public static readonly string[] FaultKinds = ["404", "500", "reset", "stall", "truncate", "wrong", "long", "slow"];

    public required string Root { get; init; }

    public int Port { get; init; } = 8787;

    public int LatencyMs { get; init; }

    public double FailRate { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>One of <see cref="FaultKinds"/>, or null for none.</summary>
    public string? Fault { get; init; }

    public string FaultPath { get; init; } = string.Empty;

    public int FaultCount { get; init; }

    public int SlowBytesPerSecond { get; init; } = 16384;

    /// <summary>Told the path of every request as it arrives (tests count what clients fetch).</summary>
    public Action<string>? OnRequest { get; init; }

    public static ContentServerOptions Parse(IReadOnlyList<string> args)
    {
        string? root = null;
        var options = new ContentServerOptions { Root = "" };
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.\n{Usage}");
            switch (args[i])
            {
                case "--root": root = Value(); break;
                case "--port": options = options with { Port = Number(Value(), "--port", 0, 65535) }; break;
                case "--latency-ms": options = options with { LatencyMs = Number(Value(), "--latency-ms", 0, 600_000) }; break;
                case "--seed": options = options with { Seed = Number(Value(), "--seed", int.MinValue, int.MaxValue) }; break;
                case "--fail-rate":
                    var text = Value();
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || rate is < 0 or > 1)
                        throw new ArgumentException($"--fail-rate is a share from 0 to 1, as in '--fail-rate 0.2', but got '{text}'.");
                    options = options with { FailRate = rate };
                    break;
                case "--fault":
                    var kind = Value();
                    if (!FaultKinds.Contains(kind))
                        throw new ArgumentException($"--fault is one of {string.Join(", ", FaultKinds)}, but got '{kind}'.");
                    options = options with { Fault = kind };
                    break;
                case "--fault-path": options = options with { FaultPath = Value() }; break;
                case "--fault-count": options = options with { FaultCount = Number(Value(), "--fault-count", 0, int.MaxValue) }; break;
                case "--slow-bps": options = options with { SlowBytesPerSecond = Number(Value(), "--slow-bps", 1, int.MaxValue) }; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.\n{Usage}");
            }
        }
        if (string.IsNullOrEmpty(root)) throw new ArgumentException($"--root is required.\n{Usage}");
        if (!Directory.Exists(root)) throw new ArgumentException($"The folder '{root}' does not exist.");
        return options with { Root = Path.GetFullPath(root) };
    }

    private static int Number(string text, string name, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{name} needs a whole number from {min} to {max}, but got '{text}'.");
}
