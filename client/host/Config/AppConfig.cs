/*
 * Keeps build names, folder lists and relative paths in static fields, and computes the framework
 * path from the application's data path on each read.
 */
using Engine;

namespace VXFrameWork;

/// <summary>Settings of the resource build; nothing at run time reads them.</summary>
public static class AppConfig
{
    public static string AppName = "FrameWork";
    public static string assetDir = "Assets";
    public static string resDir = "Res";
    public static string[] resDirs = { "Scenes", "Materials", "Shaders", "Textures", "Templates" };
    public static string[] resExts = { "png", ".jpg", ".mat", ".shader", ".tpl", ".scene" };
    public static string bundleExt = "bd";
    public static string abDirName = "AssetBundles";
    /// <summary>
    /// Built once from assetDir, which must stay declared above it: "Assets" gives "Assets/..".
    /// </summary>
    public static string abRootDir = assetDir + "/..";
    public static string FrameWorkPath => Application.dataPath + "/" + AppName;
}
