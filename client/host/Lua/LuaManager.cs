/*
 * Builds the Lua state and drives it from library set-up to shutdown. Awake creates the loader and
 * the state, then opens libraries and binds host types; InitStart must come later, since it uses
 * that state to register script sources, run Main.lua and attach the frame driver. The lua field
 * is the shared switch: Close sets it to null, after which the forwarding calls do nothing, while
 * the start-up steps assume it is set.
 */
using Engine;
using LuaInterop;
using VX.Core;

namespace LuaFramework;

/// <summary>Owns the Lua state: libraries, bindings, search paths and bundles, "Main.lua", the frame driver.</summary>
[ScriptExport]
public class LuaManager : Manager
{
    public static LuaManager? instantiate;
    public LuaState? lua;
    public LuaLoader? loader;
    public LuaLooper? loop;
    public LuaTable? profiler;

    protected override void Awake()
    {
        // The constructor also makes this loader the shared instance and turns beZip on, which
        // InitLuaBundle tests before opening anything.
        loader = new LuaLoader();
        lua = new LuaState(bind: false);
        OpenLibs();
        // Drops whatever opening the libraries left on the Lua stack, so binding starts from an
        // empty one.
        lua.SetTop(0);
        LuaBinding.BindAll(lua);
        LuaDelegates.Init(lua);
        LuaRoutineHost.Register(lua, this);
        // The scripts' print goes to the host's log, in order with every other line, not to C's stdout.
        lua.DoString("""
            local log, select, tostring, concat = LuaFramework.Util.Log, select, tostring, table.concat
            print = function(...)
                local n, parts = select("#", ...), {}
                for i = 1, n do parts[i] = tostring((select(i, ...))) end
                log(concat(parts, "\t"))
            end
            """, "print");
        // Set last, so a failure above leaves the static reference untouched.
        instantiate = this;
    }

    public void InitStart()
    {
        SDKNetWork.UserLogReportStep("4", "", PathManager.SENDAddress);
        InitLuaPath();
        InitLuaBundle();
        SDKNetWork.UserLogReportStep("5", "", PathManager.SENDAddress);
        lua!.Start();
        StartMain();
        StartLooper();
    }

    /// <summary>sproto core, lpeg, bit, socket core, then cjson and its safe variant.</summary>
    [ScriptHidden]
    public void OpenLibs()
    {
        // Each require runs under pcall, so a library that fails is reported and the next is still
        // tried.
        lua!.DoString("""
            package.preload["sproto.core"] = function() return { _NAME = "sproto.core" } end
            for _, name in ipairs({ "sproto.core", "lpeg", "bit", "socket.core" }) do
              local ok, m = pcall(require, name)
              if ok then package.loaded[name] = m
              else package.loaded["luainterop"].report("cannot open " .. name .. ": " .. tostring(m)) end
            end
            """, "OpenLibs");
        OpenCJson();
    }

    [ScriptHidden]
    public void OpenCJson()
    {
        // The report shows one error: with cjson loaded it is the safe variant's (s), otherwise
        // cjson's own (c), even when both failed.
        lua!.DoString("""
            local loaded = package.loaded
            local ok, c = pcall(require, "cjson")
            if ok then loaded["cjson"] = c end
            local ok2, s = pcall(require, "cjson.safe")
            if ok2 then loaded["cjson.safe"] = s end
            if not (ok and ok2) then package.loaded["luainterop"].report("cannot open cjson: " .. tostring(ok and s or c)) end
            """, "OpenCJson");
    }

    [ScriptHidden]
    public void InitLuaPath() => lua!.AddSearchPath(Util.DataPath + "lua");

    [ScriptHidden]
    public void InitLuaBundle()
    {
        if (loader == null || !loader.beZip) return;
        // Gives "luaabasset", used for both the bundle's file name and its ".asset" entry, so
        // renaming the class changes what is looked up.
        var listName = nameof(LuaABAsset).ToLowerInvariant();
        var rel = AppConst.BuildLuaDir + listName + AppConst.ExtName;
        var file = loader.OpenCheckedBundle(rel, out var why);
        // Null both for a refused bundle and for one without the entry; either way no script
        // bundle is registered, yet InitStart carries on.
        var data = file != null && file.TryGet(listName + ".asset", out var d) ? d : null;
        if (data == null)
        {
            CustomDebug.LogError("找不到文件:LuaABAsset");
            // Why a list bundle that is there was refused (failed check, not a bundle) goes on a line of its own.
            if (file == null && why.Length > 0 && why != "not found") CustomDebug.LogWarning("LuaABAsset: " + why);
            return;
        }
        var asset = new LuaABAsset();
        foreach (var name in LuaBundleFile.ParseBundleList(data)) asset.Add(name);
        // Keeps the list's order; AddBundle logs and skips a bundle that is missing or fails its
        // check, and the rest still register.
        foreach (var name in asset.abList) loader.AddBundle(name);
    }

    [ScriptHidden]
    public void StartMain()
    {
        lua!.DoFile("Main.lua");
        // A missing Main throws here, so InitStart never reaches StartLooper.
        using var main = lua.GetFunction("Main") ?? throw new LuaException("Main.lua defines no global function Main", "");
        main.Call();
    }

    [ScriptHidden]
    public void StartLooper()
    {
        loop = gameObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
    }

    public void DoFile(string filename) => lua?.DoFile(filename);

    public void DoString(string str) => lua?.DoString(str, "LuaState");

    public object?[]? CallFunction(string funcName, params object?[]? args) => lua?.CallFunction(funcName, args);

    public object? CallFunction2(string funcName, params object?[]? args) => lua?.CallFunction2(funcName, args);

    public void LuaGC() => lua?.GarbageCollect(LuaNative.LUA_GCCOLLECT, 0);

    public void Close()
    {
        // The driver goes first because it holds the state, then the profiler table, which belongs
        // to that state, and the state last.
        if (loop != null) { Destroy(loop); loop = null; }
        profiler?.Dispose();
        profiler = null;
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    public bool isClose() => lua == null;

    public void AttachProfiler()
    {
        // Does nothing when already attached or after Close.
        if (profiler != null || lua == null) return;
        profiler = lua.DoString("return require('luainterop.profiler')", "LuaState")[0] as LuaTable;
        using var start = profiler?.GetFunction("start");
        start?.Call(profiler);
    }

    public void DetachProfiler()
    {
        if (profiler == null) return;
        using (var stop = profiler.GetFunction("stop")) stop?.Call(profiler);
        using (var clear = profiler.GetFunction("clear")) clear?.Call(profiler);
        profiler.Dispose();
        profiler = null;
    }

    public void PrintMono() { }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this object's, so a newer manager keeps its
        // own; disposing the state is left to Close.
        if (instantiate == this) instantiate = null;
    }
}
