using Engine;

namespace LuaFramework;

/// <summary>The packed list of the bundles that hold the Lua scripts, in load order.</summary>
[ScriptExport]
public class LuaABAsset
{
    public List<string> abList = new();

    public void Add(string bundleName) => abList.Add(bundleName);
}
