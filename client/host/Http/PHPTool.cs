using Engine;
using LuaFramework;

namespace VX.Core;

/// <summary>
/// The framework-side signed API client; its requests run as waiting routines on the per-frame host
/// object. Every request reaches its caller once: the reply text, or on a transport error, an HTTP
/// error status or the time-out a "failed" reply naming the error.
/// </summary>
public static partial class PHPTool
{
    /// <summary>The component whose routines carry the requests; destroying it abandons them.</summary>
    [ScriptHidden]
    public static Func<Behaviour?> Host { get; set; } = static () => MainUpdate.Instance;

    /// <summary>Where replies of <see cref="SendPhpReq"/> go (event-bus message 4); set by the framework.</summary>
    [ScriptHidden]
    public static Action<PhpReturn>? PostResponse { get; set; } =
        static r => NotificationManager.Instance.PostMessage(ENotificationInfo.PhpResponse, r);

    /// <summary>Posts with the caller-order signature; the reply goes out as message 4 with a <see cref="PhpReturn"/>.</summary>
    public static void SendPhpReq(string reqSign, string phpAddress, string[] phpFields)
    {
        var pairs = SignedRequest.Pairs(phpFields);
        var form = SignedRequest.Form(pairs, SignedRequest.Digest(SignedRequest.CallerOrderInput(pairs), true));
        Action<string> deliver = text => PostResponse?.Invoke(new PhpReturn(reqSign, phpAddress, text));
        SignedRequest.Start(Host(), h => SignedRequest.Post(h, phpAddress, form,
            err => CustomDebug.Log($"PHP({phpAddress}) 请求错误: {err}"), null, deliver), deliver);
    }

    /// <summary>Posts with the sorted signature; the callback gets the reply text.</summary>
    public static void PhpRequire(string phpAddress, string[] phpFields, Action<string> callback) =>
        SignedRequest.Require(Host(), true, phpAddress, phpFields, callback);

    /// <summary>The sorted signed text of a dictionary: ordinal name order, name then value, "&amp;" between.</summary>
    public static string GetSortParamsString(Dictionary<string, string> argDic) => SignedRequest.SortParams(argDic);
}
