namespace Decklore;

/// <summary>One difficulty curve: the difficulty of each curve position, position 1 first.</summary>
public sealed class DifficultyLineData
{
    public int lineFlag;

    public bool isOpen;

    public List<int> difficultyList = new();

    /// <summary>Reads "flag=open-d1;d2;..."; false when "=" or "-" is missing.</summary>
    public bool parse(string text)
    {
        string[] parts = text.Split('=');
        if (parts.Length < 2)
            return false;
        lineFlag = SeedProbConstant.ParseInt(parts[0]);
        string[] sub = parts[1].Split('-');
        if (sub.Length < 2)
            return false;
        isOpen = SeedProbConstant.ParseInt(sub[0]) > 0;
        difficultyList = sub[1].Split(';').Select(SeedProbConstant.ParseInt).ToList();
        return true;
    }
}
