using System.Runtime.CompilerServices;

namespace Engine.Render;

/// <summary>How baked light maps are read: colour only, or colour with a direction map.</summary>
[ScriptExport]
public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>One baked light-map entry: its colour map and its shadow mask (either may be missing).</summary>
[ScriptExport]
public sealed class LightmapData
{
    public Texture2D? lightmapColor { get; set; }
    public Texture2D? shadowMask { get; set; }
}

/// <summary>The scene's installed light maps and light probes. Kept as data; a world reset clears them.</summary>
[ScriptExport]
public static class LightmapSettings
{
    public static LightmapData[] lightmaps { get; set; } = Array.Empty<LightmapData>();
    public static LightmapsMode lightmapsMode { get; set; } = LightmapsMode.NonDirectional;
    public static LightProbes? lightProbes { get; set; }

    static LightmapSettings() => Runtime.WorldReset += Reset;

    [ScriptHidden]
    public static void Reset()
    {
        lightmaps = Array.Empty<LightmapData>();
        lightmapsMode = LightmapsMode.NonDirectional;
        lightProbes = null;
    }
}

/// <summary>A six-faced environment texture for reflections; the faces are sampled by the GPU only.</summary>
[ScriptExport]
public sealed class Cubemap : Texture
{
    private readonly int size;

    public Cubemap(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), $"cube map size {size}");
        this.size = size;
        name = "";
    }

    public override int width => size;
    public override int height => size;
    [ScriptHidden] public override Color32[]? GetPixelData() => null;
}

/// <summary>A loaded list of shader variants to warm up; kept as data (shader names).</summary>
[ScriptExport]
public sealed class ShaderVariantCollection : EngineObject
{
    public string[] shaderNames { get; set; } = Array.Empty<string>();
    public bool isWarmedUp { get; private set; }
    public void WarmUp() => isWarmedUp = true;
}

/// <summary>
/// Static batching: the renderers below a root are marked as combined, so that they are treated as
/// one unmoving batch. The CPU pass draws them as before; the mark is what the batch records.
/// </summary>
public static class StaticBatchingUtility
{
    private static readonly ConditionalWeakTable<Renderer, object> batched = new();

    public static void Combine(SceneObject? root)
    {
        if (EngineObject.IsNull(root)) return;
        foreach (var r in root!.GetComponentsInChildren<Renderer>(true)) batched.AddOrUpdate(r, root);
    }

    public static bool IsStaticBatched(Renderer? r) => r != null && batched.TryGetValue(r, out _);
}
