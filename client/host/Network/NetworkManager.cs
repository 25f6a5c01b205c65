using Engine;
using VX.Core;

namespace LuaFramework;

/// <summary>
/// Host side of the game's socket connection. The socket client's threads (and the scripts) queue
/// events here; each frame the main thread hands at most <see cref="FrameCountMax"/> of them to the
/// scripts as "DispatchMessage" commands (body: key and buffer), closing each buffer afterwards.
/// </summary>
[ScriptExport]
public class NetworkManager : Manager
{
    private SocketClient? socket;
    private static readonly object m_lockObject = new();
    private static readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();
    public static int FrameCountMax = 999;

    private SocketClient Client
    {
        get
        {
            if (socket == null)
            {
                socket = new SocketClient();
                socket.OnRegister();
            }
            return socket;
        }
    }

    protected override void Awake() => Init();

    private void Init() => _ = Client;

    /// <summary>
    /// Tells the scripts the network layer is up ("Network.Start"). An error raised there reaches the
    /// caller, so the start that called it stops at that point.
    /// </summary>
    public void OnInit() => StartUpHooks.CallLua?.Invoke("Network.Start", Array.Empty<object?>());

    /// <summary>
    /// Tells the scripts the network layer goes away ("Network.Unload"). Called while the game manager
    /// is torn down: an error there is logged, so the teardown still closes the Lua state after it.
    /// </summary>
    public void Unload()
    {
        try { StartUpHooks.CallLua?.Invoke("Network.Unload", Array.Empty<object?>()); }
        catch (Exception e) { CustomDebug.LogError("Network.Unload failed: " + e.Message); }
    }

    /// <summary>Queues an event for the scripts; safe from any thread.</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
    }

    /// <summary>Queues an event and says how many are queued now (the socket reader stops at its bound).</summary>
    internal static int AddEventCounted(int _event, ByteBuffer data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
            return mEvents.Count;
        }
    }

    // The socket reader waiting for the main thread to make room; woken once the queue is down to the mark.
    private static TaskCompletionSource<bool>? roomWaiter;
    private static int roomMark;

    /// <summary>
    /// Completes once fewer than <paramref name="bound"/> events are queued: at once when there is room,
    /// else when the main thread has drained the queue to half the bound, so the reader refills in
    /// batches instead of waking for every event taken.
    /// </summary>
    internal static Task WaitForRoom(int bound)
    {
        lock (m_lockObject)
        {
            if (mEvents.Count < bound) return Task.CompletedTask;
            roomMark = bound / 2;
            return (roomWaiter ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    // Called with the lock held after events left the queue.
    private static void WakeReaderIfRoom()
    {
        if (roomWaiter == null || mEvents.Count > roomMark) return;
        roomWaiter.TrySetResult(true);
        roomWaiter = null;
    }

    protected override void Update() => DispatchQueued();

    /// <summary>Hands queued events to the scripts, at most <see cref="FrameCountMax"/> in one call.</summary>
    internal static int DispatchQueued()
    {
        int dispatched = 0;
        int max = FrameCountMax;
        while (dispatched < max && TryTake(out var e))
        {
            dispatched++;
            try
            {
                AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, object>(e.Key, e.Value));
            }
            catch (Exception ex)
            {
                // One failing handler must not hold up the messages queued behind it.
                CustomDebug.LogError("socket event " + e.Key + " handler failed: " + ex.Message);
            }
            finally
            {
                e.Value.Close();
            }
        }
        return dispatched;
    }

    public void SetFrameCount(int count) => FrameCountMax = count;

    public void SendConnect() => Client.SendConnect();

    public void SetSecretKey(string key) => Client.SetSecretKey(key);

    public bool HasSecretKey() => Client.HasSecretKey();

    public void SendMessage(ByteBuffer buffer) => Client.SendMessage(buffer);

    public void DisConnect()
    {
        CustomDebug.Log("~NetworkManager DisConnect");
        Client.OnRemove();
    }

    public bool IsNetworkAvailable() => Application.internetReachability != NetworkReachability.NotReachable;

    protected override void OnDestroy()
    {
        socket?.OnRemove();
        CustomDebug.Log("~NetworkManager was destroy");
    }

    internal static int QueuedCount
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    internal static bool TryTake(out KeyValuePair<int, ByteBuffer> item)
    {
        lock (m_lockObject)
        {
            bool got = mEvents.TryDequeue(out item);
            if (got) WakeReaderIfRoom();
            return got;
        }
    }

    internal static void ClearQueue()
    {
        lock (m_lockObject)
        {
            foreach (var e in mEvents) e.Value.Close();
            mEvents.Clear();
            WakeReaderIfRoom();
        }
    }
}
