using System.Globalization;

namespace Decklore;

/// <summary>One probability table: percentages per difficulty index, for players with up to <see cref="GameCount"/> games today.</summary>
public sealed class SeedProbConstant
{
    public int GameCount { get; set; }

    public List<int> ProbList { get; set; } = new();

    /// <summary>Reads "games-p0,p1,..."; null when the text does not split into exactly two parts on "-".</summary>
    public static SeedProbConstant? Parse(string text)
    {
        string[] parts = text.Split('-');
        if (parts.Length != 2)
            return null;
        var c = new SeedProbConstant { GameCount = ParseInt(parts[0]) };
        foreach (string p in parts[1].Split(','))
            c.ProbList.Add(ParseInt(p));
        return c;
    }

    internal static int ParseInt(string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"Seed constants hold signed 32-bit decimal numbers, but found \"{text}\"; fix the remote constant.");
        return value;
    }
}
