/*
 * Derives the Lua directories once from the application's data paths and keeps two switches beside
 * them.
 */
using Engine;

/// <summary>Directories of the Lua binding run time.</summary>
public static class LuaConst
{
    public static string luaDir = Application.dataPath + "/FrameWork/Lua";
    public static string bindingLuaDir = Application.dataPath + "/FrameWork/Binding/Lua";
    public static string osDir = "Android";
    /// <summary>
    /// Reads osDir, so it must stay declared below it; the result is persistentDataPath followed by
    /// "/Android/Lua", and zbsDir builds on it in turn.
    /// </summary>
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/lualibs/mobdebug";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
