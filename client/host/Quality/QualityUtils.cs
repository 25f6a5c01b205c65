using Engine;

namespace VX.Core;

/// <summary>Device classification used by the tuning values.</summary>
[ScriptExport]
public static partial class QualityUtils
{
    /// <summary>Tests pin the classification; null measures the machine.</summary>
    public static bool? LowMemOverride;

    /// <summary>A device with less memory than the configured need counts as low-memory.</summary>
    public static bool IsLowMem => LowMemOverride ?? Device.systemMemorySize < Config.NeedDeviceMemery;
}
