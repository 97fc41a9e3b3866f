namespace Decklore;

/// <summary>The constant of one seed type: whether configured deals are served and with which difficulty tables.</summary>
public sealed class SeedConstant
{
    public bool IsOpen { get; set; }

    public int SwitchV { get; set; }

    public List<SeedProbConstant> SeedProbList { get; set; } = new();

    /// <summary>Reads "switch_table;table;..." where a switch above 0 opens the seed type.</summary>
    public static SeedConstant Parse(string text)
    {
        string[] parts = text.Split('_');
        var c = new SeedConstant { SwitchV = SeedProbConstant.ParseInt(parts[0]) };
        c.IsOpen = c.SwitchV > 0;
        if (parts.Length > 1)
        {
            foreach (string table in parts[1].Split(';'))
            {
                var prob = SeedProbConstant.Parse(table);
                if (prob is not null)
                    c.SeedProbList.Add(prob);
            }
        }
        return c;
    }
}
