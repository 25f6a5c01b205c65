namespace Engine;

/// <summary>
/// The 32 object layers by name. The engine names the first few; a game names its own with
/// <see cref="SetLayerName"/> (scenes and tests do this at load).
/// </summary>
[ScriptExport]
public static class LayerMask
{
    private static readonly string[] builtIn = new string[32];
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        builtIn[0] = "Default"; builtIn[1] = "TransparentFX"; builtIn[2] = "Ignore Raycast"; builtIn[4] = "Water"; builtIn[5] = "UI";
        Array.Copy(builtIn, names, 32);
        // A game names its layers when its world starts; the next world starts from the engine's names.
        Runtime.WorldReset += Reset;
    }

    /// <summary>The layer's number, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string layerName)
    {
        lock (names)
            for (int i = 0; i < 32; i++)
                if (names[i] != null && string.Equals(names[i], layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) { lock (names) return layer is >= 0 and < 32 ? names[layer] ?? "" : ""; }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static void SetLayerName(int layer, string? name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (names) names[layer] = name!;
    }

    /// <summary>Back to the engine's own names only.</summary>
    public static void Reset() { lock (names) Array.Copy(builtIn, names, 32); }
}
