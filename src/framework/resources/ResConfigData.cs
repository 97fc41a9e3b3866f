namespace Zor;

/// <summary>The JSON record of "resources_config.json"; keys are the field names.</summary>
public class ResConfigData
{
    public string resVersion = "1.1.1";
    public List<string> group = [];

    /// <summary>Carried for scripts; the host does not interpret "p", "r" or "c".</summary>
    public string p = "osx";
    public int r;
    public int c;

    public ResConfigData()
    {
    }
}
