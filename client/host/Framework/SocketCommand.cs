/*
 * Unpacks the message body, a KeyValuePair or a value tuple, into the Lua call's two arguments.
 */
using Engine;

namespace LuaFramework;

/// <summary>Hands one socket event (key, buffer) to the scripts' "Network.OnSocket".</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var data = message.Body;
        if (data == null) return;
        // Type arguments must match exactly: a KeyValuePair<int, byte[]> fails both tests and is
        // dropped without a log.
        if (data is KeyValuePair<int, object> pair)
            StartUpHooks.CallLua?.Invoke("Network.OnSocket", new[] { (object?)pair.Key, pair.Value });
        else if (data is ValueTuple<int, object> tuple)
            StartUpHooks.CallLua?.Invoke("Network.OnSocket", new[] { (object?)tuple.Item1, tuple.Item2 });
    }
}
