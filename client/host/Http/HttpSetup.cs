using Client;
using Engine.Net;

namespace VX.Core;

/// <summary>Applies the HTTP settings to the engine's request layer; start-up calls it once, the API clients make sure of it.</summary>
public static class HttpSetup
{
    /// <summary>Plain http to remote hosts only when "http.allowPlainHttp" is on; loopback is always allowed.</summary>
    public static void Apply() => UrlPolicy.AllowPlainHttp = HostSettings.GetBool("http.allowPlainHttp");
}
