namespace LuaFramework;

/// <summary>
/// Host side of the game's socket connection: the socket client's threads (and the scripts) queue
/// events here; each frame the main thread hands at most <see cref="FrameCountMax"/> of them to the
/// scripts as "DispatchMessage" commands.
/// </summary>
[Engine.ScriptExport]
public class NetworkManager
{
    private SocketClient? socket;
    private static readonly object m_lockObject = new();
    private static readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();
    public static int FrameCountMax = 999;

    internal SocketClient Socket => socket ??= new SocketClient();

    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
    }

    internal static int QueuedCount
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    internal static bool TryTake(out KeyValuePair<int, ByteBuffer> item)
    {
        lock (m_lockObject) return mEvents.TryDequeue(out item);
    }

    internal static void ClearQueue()
    {
        lock (m_lockObject)
        {
            foreach (var e in mEvents) e.Value.Close();
            mEvents.Clear();
        }
    }
}
