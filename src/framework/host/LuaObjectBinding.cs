using Engine.Core;

namespace Zor;

/// <summary>Data only: a script path and scene objects that Lua scripts read off a scene object.</summary>
public class LuaObjectBinding : Behaviour
{
    public string LuaFilePath = string.Empty;

    public GameObject[] Injections = [];
}
