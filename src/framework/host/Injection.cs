using Engine.Core;

namespace Zor;

/// <summary>A named scene object handed to a Lua behaviour's script.</summary>
[Serializable]
public class Injection
{
    public string name = string.Empty;

    public GameObject? value;
}
