/*
 * Runs Lua scripts against the network and thread managers, with local servers at the other end.
 * The constructor resets the runtime, registers the command that dispatches messages and starts
 * the Lua state; a test then adds the manager it needs, exposes it as a Lua global and runs a
 * script. The results stay in Lua globals, which StepUntil polls while it advances frames. Dispose
 * closes Lua and restores the static settings the scripts changed.
 */
using Engine;
using LuaFramework;

namespace Client.Tests.Network;

/// <summary>
/// The socket and worker paths with the real Lua state behind the managers: the scripts build,
/// send and read buffers and queue jobs through the bindings, as the game's scripts do.
/// </summary>
[Collection("world")]
public sealed class LuaSocketPathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own directory and cannot
    /// see files from another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "net-lua-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly LogCapture log = new();
    private readonly LuaManager luaMgr;

    public LuaSocketPathTests()
    {
        Runtime.Reset(dir);
        NetworkManager.ClearQueue();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        new SceneObject("GameManager");
        luaMgr = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        luaMgr.lua!.Start();
    }

    public void Dispose()
    {
        luaMgr.Close();
        NetworkManager.ClearQueue();
        Runtime.Reset();
        log.Dispose();
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        // A directory that cannot be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// DoString returns a list of results; only the first is used, so the expression should give a
    /// single value.
    /// </summary>
    private object? Eval(string expr) => luaMgr.lua!.DoString("return " + expr)[0];

    private void StepUntil(string luaCondition, int timeoutMs = 10000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        // Only a Lua true ends the wait. Nil, a number or a string counts as not yet, so the
        // condition must be a comparison.
        while (!Equals(Eval(luaCondition), true))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(luaCondition);
            // Frames must be stepped here because events from the worker threads reach the scripts
            // during a frame; the short sleep gives those threads time to run.
            Runtime.Step(0.016f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void ScriptsSendAndReadBuffersAndARaisingHandlerDoesNotStopTheRest()
    {
        // The key has to equal the one the script sets, since the server undoes the XOR with it
        // before echoing the payload as plain bytes.
        using var server = new GameServerStandIn { Echo = true, Key = "k3y"u8.ToArray() };
        var manager = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        luaMgr.lua!.SetGlobal("networkMgr", manager);
        // In this raw string double braces insert C# values, while single braces stay as Lua
        // tables. The script sends three messages on key 101 and reads the echoes on key 104, in
        // the order they were written: short, string, long, double.
        luaMgr.DoString($$"""
            local ByteBuffer = LuaFramework.ByteBuffer
            Network = { seen = {} }
            function Network.OnSocket(key, buffer)
                if key == 101 then
                    networkMgr:SetSecretKey('k3y')
                    for i = 1, 3 do
                        local b = ByteBuffer.New()
                        b:WriteShort(i)
                        b:WriteString('你好')
                        b:WriteLong(1234567890123)
                        b:WriteDouble(-2.5)
                        networkMgr:SendMessage(b)
                    end
                elseif key == 104 then
                    local n = buffer:ReadShort()
                    if n == 2 then error('bad message ' .. n) end
                    table.insert(Network.seen, n .. ':' .. buffer:ReadString() .. ':' .. string.format('%d', buffer:ReadLong()) .. ':' .. buffer:ReadDouble())
                end
            end
            LuaFramework.AppConst.SocketAddress = '127.0.0.1'
            LuaFramework.AppConst.SocketPort = {{server.Port}}
            networkMgr:SendConnect()
            """);
        // Message 2 raises before it is added to the table, so two entries mean that messages 1
        // and 3 arrived, and the third one was handled after the error.
        StepUntil("#Network.seen >= 2");
        Assert.Equal("1:你好:1234567890123:-2.5", Eval("Network.seen[1]"));
        Assert.Equal("3:你好:1234567890123:-2.5", Eval("Network.seen[2]"));
        Assert.True(log.Has(LogType.Error, "bad message 2"));
    }

    [Fact]
    public void ScriptQueuedDownloadReportsToItsLuaCallback()
    {
        using var http = new LocalHttpServer(40 * 1024);
        var threads = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        luaMgr.lua!.SetGlobal("threadMgr", threads);
        // The callback skips progress events, so the first entry in got is the final report. The
        // two parameters are the source address and the target path, which is relative to the
        // persistent data directory.
        luaMgr.DoString($$"""
            got = {}
            local ev = LuaFramework.ThreadEvent.New()
            ev.Key = 'UpdateDownload'
            ev:AddParam('{{http.Root}}/file.bin'):AddParam('res/lua.bin')
            threadMgr:AddEvent(ev, function(data)
                if data.evName ~= 'UpdateProgress' then got[#got + 1] = data.evName .. '=' .. tostring(data.evParam) end
            end)
            """);
        StepUntil("#got >= 1", 20000);
        Assert.Equal("UpdateDownload=res/lua.bin", Eval("got[1]"));
        Assert.Equal(http.Body, File.ReadAllBytes(Path.Combine(Application.persistentDataPath, "res", "lua.bin")));
    }
}
