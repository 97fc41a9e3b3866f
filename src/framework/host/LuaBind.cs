using Engine.Core;

namespace Zor;

/// <summary>Data only: a script path and resources that Lua scripts read off a scene object.</summary>
public class LuaBind : Behaviour
{
    [Serializable]
    public class Item
    {
        public string name = string.Empty;

        public EngineObject? value;
    }

    public string LuaScriptPath = string.Empty;

    public EngineObject[] resList = [];

    public Item[] resMapList = [];
}
