using Engine;

namespace VX.Core;

/// <summary>Device classification used by the tuning values.</summary>
[ScriptExport]
public static partial class QualityUtils
{
    /// <summary>Below this much system memory (MiB) a device counts as low-memory.</summary>
    private const int LowMemLimit = 2049;

    public static bool _is_low_mem;
    public static bool __isSetMemeLevel;

    /// <summary>Tests pin the classification; null measures the machine.</summary>
    [ScriptHidden] public static bool? LowMemOverride;

    /// <summary>Where the device's memory size (MiB) is read; tests give their own figure.</summary>
    [ScriptHidden]
    public static Func<int> SystemMemory = static () => Device.systemMemorySize;

    /// <summary>Measured on the first read; every later read gives that first answer.</summary>
    public static bool IsLowMem
    {
        get
        {
            if (LowMemOverride is { } pinned) return pinned;
            if (!__isSetMemeLevel)
            {
                _is_low_mem = SystemMemory() < LowMemLimit;
                __isSetMemeLevel = true;
            }
            return _is_low_mem;
        }
    }
}
