namespace Engine.Assets;

/// <summary>
/// The program's own assets (the loading pictures, the tip text), in the "builtin" folder beside the
/// program; loaded by name without extension, e.g. "Loading/bg".
/// </summary>
[ScriptExport]
public static class BuiltinAssets
{
    /// <summary>
    /// The first folder searched (the installed package's built-in folder, when the app sets one); the
    /// program's own "builtin" folder is always searched after it.
    /// </summary>
    public static string Root { get; set; } = AppRoot;

    public static string AppRoot => Path.Combine(AppContext.BaseDirectory, "builtin");

    public static T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    public static object? Load(string name, Type type)
    {
        var file = Find(name);
        if (file == null) return null;
        var kind = AssetKinds.FromExtension(Path.GetExtension(file));
        if (!AssetKinds.TryGet(kind, out var assetType, out var decode)) return null;
        if (!type.IsAssignableFrom(assetType) && type != typeof(object)) return null;
        try
        {
            var asset = decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            return asset != null && type.IsInstanceOfType(asset) ? asset : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"built-in asset {name} cannot be read: {e.Message}");
            return null;
        }
    }

    private static string? Find(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..") || Path.IsPathRooted(name)) return null;
        foreach (var root in Root == AppRoot ? new[] { AppRoot } : new[] { Root, AppRoot })
        {
            var dir = Path.Combine(root, Path.GetDirectoryName(name) ?? "");
            if (!Directory.Exists(dir)) continue;
            var stem = Path.GetFileName(name);
            var hit = Directory.EnumerateFiles(dir).Where(f => Path.GetFileNameWithoutExtension(f) == stem).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (hit != null) return hit;
        }
        return null;
    }
}
