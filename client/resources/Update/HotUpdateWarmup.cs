using System.Reflection;
using System.Runtime.CompilerServices;

namespace VX.Core;

/// <summary>
/// Compiles the code of the version request, the download and the merge steps on a worker from start-up on.
/// Left to the main thread, the first call of each step compiles it inside a frame, and the first
/// frame of the downloads alone would take several milliseconds of compiling.
/// </summary>
internal static class HotUpdateWarmup
{
    private static int started;

    private static readonly Type[] Types =
    {
        typeof(ResFromServerDealer), typeof(ResServerLoadHelper), typeof(LoadController), typeof(PhpReqResDealer),
        typeof(LoadResPolicy), typeof(FileInfoDicPair), typeof(FileInfoDic), typeof(FileInfoData), typeof(HotListWriter),
        typeof(ResUpdateCheck), typeof(ResFileManager), typeof(LoadHelper), typeof(Engine.Net.WebRequest),
        typeof(Engine.Platform.PathGuard), typeof(LoadingView), typeof(LoadingViewMgr),
        typeof(ResServerUpdate), typeof(SDKNetWork), typeof(LuaFramework.SDKPHPTool), typeof(SignedRequest), typeof(LuaFramework.WWWDataBody),
        typeof(Md5), typeof(global::Md5), typeof(Engine.Net.WebForm), typeof(InfoContainer),
    };

    /// <summary>Starts the warm-up once per process; it never blocks the caller.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        var t = new Thread(Run) { IsBackground = true, Name = "hot-update warm-up", Priority = ThreadPriority.BelowNormal };
        t.Start();
    }

    private static void Run()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in Types)
        {
            foreach (var t in Nested(type))
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                    // Static constructors have effects of their own; they run when the code first uses the type.
                    if (m.IsStatic && m.IsConstructor) continue;
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
                }
            }
        }
    }

    // Lambdas, iterators and async methods live in compiler-made nested types.
    private static IEnumerable<Type> Nested(Type t)
    {
        yield return t;
        foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var x in Nested(n)) yield return x;
    }
}
