using System.Globalization;
using Client;
using Engine.Net;
using LuaFramework;

namespace VX.Core;

/// <summary>Plugs the HTTP client, the step reports and the SDK helper into the host; start-up calls <see cref="Install"/> once.</summary>
public static class HttpSetup
{
    /// <summary>Plain http to remote hosts only where the paths' setting allows it; loopback is always allowed.</summary>
    public static void Apply()
    {
        UrlPolicy.AllowPlainHttp = HostSettings.GetBool("paths.allowHttp");
        // Pictures come from bundles and downloads; their sides are bounded before anything is decoded.
        Engine.ImageHeader.MaxSide = int.TryParse(HostSettings.Get(MaxImageSideKey, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var side) && side > 0 ? side : 8192;
    }

    public const string MaxImageSideKey = "assets.maxImageSide";

    /// <summary>
    /// Start-up steps go to the report server; the server choice asks the SDK layer for the
    /// platform id and the review flag; the scripts' request routines run on the SDK component
    /// and the framework's on the per-frame host object.
    /// </summary>
    public static void Install()
    {
        Apply();
        StartUpHooks.ReportStep = static (code, serverId) => SDKNetWork.UserLogReportStep(code, serverId, PathManager.SENDAddress);
        PathManager.PlatformIdSource = SDKInterfaceHelp.GetPlatform;
        PathManager.ReviewFlagSource = SDKInterfaceHelp.IsReview;
        // The update's first requests follow start-up at once; their code is compiled on workers meanwhile.
        HttpWarmup.Start();
        HotUpdateWarmup.Start();
    }
}
