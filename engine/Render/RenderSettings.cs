namespace Engine.Render;

/// <summary>How scene fog thickens with distance.</summary>
[ScriptExport]
public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide render settings: the fog. Kept as data; a world reset restores the defaults.</summary>
[ScriptExport]
public static class RenderSettings
{
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;
    public static float fogDensity { get; set; } = 0.01f;
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; } = 300f;

    static RenderSettings() => Runtime.WorldReset += Reset;

    [ScriptHidden]
    public static void Reset()
    {
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
    }
}
