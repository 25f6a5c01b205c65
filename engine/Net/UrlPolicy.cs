namespace Engine.Net;

/// <summary>Which network schemes a request may use.</summary>
public static class UrlPolicy
{
    /// <summary>
    /// Plain http is refused for remote hosts unless this is set (a setting of the build); loopback
    /// hosts (the local stand-in servers) are always allowed.
    /// </summary>
    public static volatile bool AllowPlainHttp;

    public static bool IsAllowed(Uri uri, out string? reason)
    {
        reason = null;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (AllowPlainHttp || uri.IsLoopback) return true;
            reason = "Insecure connection not allowed: " + uri.Host;
            return false;
        }
        reason = "Unsupported protocol: " + uri.Scheme;
        return false;
    }
}
