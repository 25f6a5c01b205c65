using Engine;

namespace Veltor.Render;

/// <summary>
/// Bounds for the sizes, pass counts and sample counts that scripts set on scene effects. A script may
/// write any number into those fields; the frame must not run a hundred thousand passes or ask for a
/// texture no device can hold. A value out of range is clamped where it is read, and said once per field.
/// </summary>
public static class ScriptLimits
{
    /// <summary>Largest texture side asked of the device (what the target devices support).</summary>
    public const int MaxTextureSide = 8192;
    /// <summary>Most blur or bloom passes one effect runs in a frame.</summary>
    public const int MaxIterations = 10;
    /// <summary>Most down-sampling steps (halvings) of an effect's working image.</summary>
    public const int MaxDownSampleShift = 8;
    /// <summary>Most divisions of an effect's working image size.</summary>
    public const int MaxDownSampleDivisor = 256;
    /// <summary>Most ray-march steps of the volume fog.</summary>
    public const int MaxFogSteps = 512;
    /// <summary>Most noise octaves of the volume fog.</summary>
    public const int MaxNoiseOctaves = 8;
    /// <summary>Most ambient-occlusion kernel samples.</summary>
    public const int MaxKernelSamples = 64;
    /// <summary>Widest ambient-occlusion blur radius, in texels.</summary>
    public const int MaxBlurRadius = 16;

    private static readonly HashSet<string> said = new(StringComparer.Ordinal);

    /// <summary><paramref name="value"/> within [min, max]; the first clamp of each <paramref name="what"/> is logged.</summary>
    public static int Clamp(int value, int min, int max, string what)
    {
        if (value >= min && value <= max) return value;
        int clamped = value < min ? min : max;
        bool first;
        lock (said) first = said.Add(what);
        if (first) Log.Warning($"[Scene] {what} = {value} is out of range [{min}, {max}]; {clamped} is used");
        return clamped;
    }

    /// <summary>A texture side from a script's number (NaN and infinities included), within [1, <see cref="MaxTextureSide"/>].</summary>
    public static int TextureSide(float value, string what)
    {
        int v = float.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
        return Clamp(v, 1, MaxTextureSide, what);
    }

    /// <summary>Test hook: every field may be said again.</summary>
    internal static void ForgetSaid() { lock (said) said.Clear(); }

    public static int TextureSide(int value, string what) => Clamp(value, 1, MaxTextureSide, what);

    public static int Iterations(int value, string what) => Clamp(value, 0, MaxIterations, what);

    /// <summary>A multisample count: 1, 2, 4 or 8 (a count between those rounds down).</summary>
    public static int Samples(int value, string what)
    {
        int v = Clamp(value, 1, 8, what);
        return v >= 8 ? 8 : v >= 4 ? 4 : v >= 2 ? 2 : 1;
    }
}
