using System.Globalization;
using Engine.Core;

namespace Klondike.Game;

/// <summary>The command line was not understood; the message says which option and how to fix it.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The game's options. Each takes its value as the next argument or after '=':
/// "--frames 120" and "--frames=120" are the same.
/// </summary>
public sealed record CommandLine
{
    public const string Usage =
        """
        Usage: Klondike [options]
          --data-dir DIR        keep saves, preferences and downloaded content in DIR
          --platform NAME       desktop (default) or android (simulated Android side)
          --headless            run without a window
          --frames N            stop after N frames
          --screenshot FILE     save the last frame as a PNG
          --screen NAME         open a screen at start (gallery: the widget gallery)
          --help                show this text
        """;

    public bool Headless { get; init; }

    /// <summary>Frames to run, or null to run until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? DataDir { get; init; }

    /// <summary>A screen the content opens at start (for looking at one screen), or null.</summary>
    public string? StartScreen { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public bool Help { get; init; }

    /// <summary>The arguments as given, for parts that read their own options (the data folder).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new CommandLine { Arguments = args.ToArray() };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            var name = eq > 0 ? arg[..eq] : arg;
            string? inline = eq > 0 ? arg[(eq + 1)..] : null;

            string Value()
            {
                if (inline is not null) return inline.Length > 0 ? inline : throw Missing(name);
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw Missing(name);
                return args[++i];
            }

            void NoValue()
            {
                if (inline is not null) throw new CommandLineException($"{name} takes no value; write just '{name}'.");
            }

            switch (name)
            {
                case "--headless":
                    NoValue();
                    result = result with { Headless = true };
                    break;
                case "--help" or "-h":
                    NoValue();
                    result = result with { Help = true };
                    break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new CommandLineException($"--frames needs a positive whole number of frames, as in '--frames 120', but got '{text}'.");
                    result = result with { Frames = frames };
                    break;
                case "--screenshot":
                    result = result with { Screenshot = Value() };
                    break;
                case "--screen":
                    result = result with { StartScreen = Value() };
                    break;
                case "--data-dir":
                    result = result with { DataDir = Value() };
                    break;
                case "--platform":
                    var platform = Value();
                    result = result with
                    {
                        Platform = platform.ToLowerInvariant() switch
                        {
                            "desktop" => RuntimePlatform.Desktop,
                            "android" => RuntimePlatform.Android,
                            _ => throw new CommandLineException($"--platform is desktop or android, but got '{platform}'."),
                        },
                    };
                    break;
                default:
                    throw new CommandLineException($"Unknown option '{arg}'. Run with --help to see the options.");
            }
        }
        return result;
    }

    private static CommandLineException Missing(string name) =>
        new($"{name} needs a value, as in '{name} {(name == "--frames" ? "120" : name == "--platform" ? "desktop" : name == "--screenshot" ? "shot.png" : name == "--screen" ? "gallery" : "./profile")}'.");
}
