using Engine.Render;

namespace Engine;

/// <summary>
/// What the graphics device can do. The CPU renderer can do everything, so every answer starts true;
/// tests switch single capabilities off to see a component on a weaker device. A new world restores them.
/// </summary>
[ScriptExport]
public static class SystemInfo
{
    private static readonly HashSet<RenderTextureFormat> unsupportedFormats = new();

    /// <summary>Full-screen image effects run.</summary>
    public static bool supportsImageEffects { get; set; } = true;
    /// <summary>Render textures can be made at all.</summary>
    public static bool supportsRenderTextures { get; set; } = true;
    public static bool supportsComputeShaders { get; set; } = true;
    /// <summary>Shader model × 10 (50: compute-capable desktop class).</summary>
    public static int graphicsShaderLevel { get; set; } = 50;
    /// <summary>What draws the frames: the GL renderer of the window, or the null device of a headless run.</summary>
    public static string graphicsDeviceName => Engine.Render.RenderDevice.Current.DeviceName;

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        lock (unsupportedFormats) return supportsRenderTextures && !unsupportedFormats.Contains(format);
    }

    /// <summary>Marks a render-texture format as (un)available on this device.</summary>
    [ScriptHidden]
    public static void SetRenderTextureFormatSupported(RenderTextureFormat format, bool supported)
    {
        lock (unsupportedFormats) { if (supported) unsupportedFormats.Remove(format); else unsupportedFormats.Add(format); }
    }

    /// <summary>Every capability back on (a new world).</summary>
    [ScriptHidden]
    public static void Reset()
    {
        supportsImageEffects = true;
        supportsRenderTextures = true;
        supportsComputeShaders = true;
        graphicsShaderLevel = 50;
        lock (unsupportedFormats) unsupportedFormats.Clear();
    }

#pragma warning disable CA2255 // capabilities follow the world's life like the other engine statics
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Runtime.WorldReset += Reset;
}
