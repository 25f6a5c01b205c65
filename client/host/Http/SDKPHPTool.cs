using Engine;
using VX.Core;

namespace LuaFramework;

/// <summary>
/// The scripts' signed API client (also used for the start-up step reports); its requests run as
/// waiting routines on the SDK bridge component. A callback, when set, is called exactly once: with
/// the reply text, or with a "failed" reply naming the error when the request failed or timed out.
/// </summary>
[ScriptExport]
public static partial class SDKPHPTool
{
    /// <summary>The component whose routines carry the requests; destroying it abandons them.</summary>
    [ScriptHidden]
    public static Func<Behaviour?> Host { get; set; } = static () => (Behaviour?)SDKManager.Instance ?? HttpRoutineHost.Instance;

    /// <summary>Appends ("method", method) to a copy of the fields and sends it in caller order.</summary>
    public static void SendMethod(string method, string[] phpFields, Action<string> callback, string adrr)
    {
        var fields = new List<string>(phpFields ?? Array.Empty<string>());
        if (fields.Count % 2 == 1) fields.RemoveAt(fields.Count - 1);
        fields.Add("method");
        fields.Add(method ?? "");
        SendPhpReq(method ?? "", adrr, fields.ToArray(), callback);
    }

    /// <summary>Posts with the caller-order signature.</summary>
    public static void SendPhpReq(string reqSign, string phpAddress, string[] phpFields, Action<string> callback)
    {
        var pairs = SignedRequest.Pairs(phpFields);
        var form = SignedRequest.Form(pairs, SignedRequest.Digest(SignedRequest.CallerOrderInput(pairs), false));
        CustomDebug.Log($"LoginAnn PhpReq:{phpAddress}/?{SignedRequest.Shape(pairs)}&sign=…");
        Action<string> deliver = text => callback?.Invoke(text);
        SignedRequest.Start(Host(), h => SignedRequest.Post(h, phpAddress, form,
            err => CustomDebug.Log($"PHP({phpAddress}) 请求错误: {err}"), null, deliver), deliver);
    }

    /// <summary>Posts with the sorted signature.</summary>
    public static void PhpRequire(string phpAddress, string[] phpFields, Action<string> callback) =>
        SignedRequest.Require(Host(), false, phpAddress, phpFields, callback);

    [ScriptHidden]
    public static string GetSortParamsString(Dictionary<string, string> argDic) => SignedRequest.SortParams(argDic);
}
