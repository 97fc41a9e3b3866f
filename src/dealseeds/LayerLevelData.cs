using System.Globalization;

namespace Decklore;

/// <summary>One layer of a layering scheme: players up to <see cref="layer"/>, with bands by today's game count.</summary>
public sealed class LayerLevelData
{
    public float layer;

    public List<LevelDifficultyData> levelDifficultyList = new();

    /// <summary>Reads "layer-band-band-..."; leaves the layer without bands when "-" is missing.</summary>
    public void parse(string text)
    {
        string[] parts = text.Split('-');
        if (parts.Length < 2)
            return;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out layer))
            throw new FormatException($"A layer of \"{DynamicDifficultyModel.LayerConstantKey}\" starts with a decimal number, but found \"{parts[0]}\"; fix the remote constant.");
        foreach (string band in parts.Skip(1))
        {
            var data = new LevelDifficultyData();
            if (data.parse(band))
                levelDifficultyList.Add(data);
        }
    }

    /// <summary>The curve position for a count of games today: steps through the band's range and starts over.</summary>
    public int GetDynamicIndex(int enterCount)
    {
        if (levelDifficultyList.Count == 0)
            return 0;
        int j = levelDifficultyList.FindIndex(b => b.level >= enterCount);
        if (j < 0)
            j = levelDifficultyList.Count - 1;
        var band = levelDifficultyList[j];
        int start = j == 0 ? 1 : levelDifficultyList[j - 1].level + 1;
        int span = band.endIndex - band.startIndex + 1;
        return band.startIndex + (enterCount - start) % span;
    }
}
