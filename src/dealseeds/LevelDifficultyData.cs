namespace Decklore;

/// <summary>A band of today's game count (up to <see cref="level"/>) that cycles through curve positions startIndex..endIndex.</summary>
public sealed class LevelDifficultyData
{
    public int level;

    public int startIndex;

    public int endIndex;

    /// <summary>Reads "level,start,end"; false when it is not three parts or the range is empty.</summary>
    public bool parse(string text)
    {
        string[] parts = text.Split(',');
        if (parts.Length != 3)
            return false;
        level = SeedProbConstant.ParseInt(parts[0]);
        startIndex = SeedProbConstant.ParseInt(parts[1]);
        endIndex = SeedProbConstant.ParseInt(parts[2]);
        if (endIndex < startIndex)
        {
            // A band with no positions would divide by zero (or step backwards) when a position is asked.
            Log.W("Difficulty band \"{0}\" skipped: its endIndex {1} is below its startIndex {2}; give endIndex >= startIndex.", text, endIndex, startIndex);
            return false;
        }
        return true;
    }
}
