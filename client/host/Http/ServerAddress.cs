using LuaFramework;

namespace VX.Core;

/// <summary>The API, report and pay servers' addresses; reads through to the storage paths' server choice.</summary>
internal static class ServerAddress
{
    public static Func<string> ApiSource { get; set; } = () => Compose("api");
    public static Func<string> SendSource { get; set; } = () => Compose("report");
    public static Func<string> PaySource { get; set; } = () => Compose("pay");

    public static string Api => ApiSource();
    public static string Send => SendSource();
    public static string Pay => PaySource();

    // Platform 7264 (review or not) and 9007 have their own report and pay servers; any other platform uses the API server for all three.
    private static string Compose(string kind)
    {
        var platform = SDKInterfaceHelp.GetPlatform();
        var review = platform == "7264" && SDKInterfaceHelp.IsReview();
        if (platform != "7264" && platform != "9007") kind = "api";
        var host = Client.HostSettings.Get("server." + kind + (review ? ".review" : "") + ".host");
        var scheme = Client.HostSettings.Get("server.scheme", "https");
        return (scheme == "http" ? "http" : "https") + "://" + host;
    }
}
