namespace Engine;

[ScriptExport]
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen in this frame.</summary>
[ScriptExport]
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>Keys the UI and the scripts ask about (names follow the key legends).</summary>
[ScriptExport]
public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32, Delete = 127,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    KeypadEnter = 271, UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    LeftCommand = 310, RightCommand = 309,
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325,
}

/// <summary>
/// Where input comes from each frame. The window backend implements it by polling the device; tests use
/// <see cref="Input.Simulated"/> and inject events.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the device's state of this moment into <paramref name="state"/>.</summary>
    void Poll(InputState state);
}

/// <summary>The raw state a source writes: what is held now, and what was typed since the last poll.</summary>
public sealed class InputState
{
    public Vector2 mousePosition;
    public bool mousePresent = true;
    public readonly bool[] mouseButtons = new bool[3];
    public Vector2 scrollDelta;
    public readonly HashSet<KeyCode> keysHeld = new();
    /// <summary>
    /// Key presses since the last poll in order, also those already released again (a quick tap: the key
    /// is not in <see cref="keysHeld"/>), and a held key's repeats.
    /// </summary>
    public readonly List<KeyCode> keysPressed = new();
    /// <summary>
    /// Clicks per button (left, right, middle) that went down and up again since the last poll, so that
    /// <see cref="mouseButtons"/> never showed them.
    /// </summary>
    public readonly int[] mouseClicks = new int[3];
    public readonly System.Text.StringBuilder typed = new();
    public readonly List<Touch> touches = new();

    public void ClearTransient()
    {
        scrollDelta = default;
        keysPressed.Clear();
        Array.Clear(mouseClicks);
        typed.Clear();
    }
}

/// <summary>
/// Pointer, touch and keyboard state of the current frame (screen coordinates from the bottom-left).
/// Updated once per frame before any Update; edges (down/up this frame) are derived here. A press and
/// release that both fell between two frames (a quick tap or click at a low frame rate) is not lost: it
/// reads as down in one frame and up in the next, and several of them queue up, one per two frames.
/// </summary>
[ScriptExport]
public static class Input
{
    private static readonly InputState pending = new();
    private static readonly bool[] mouseNow = new bool[3], mousePrev = new bool[3];
    private static readonly HashSet<KeyCode> keysNow = new(), keysPrev = new(), keysDownThisFrame = new();
    private static Touch[] touchesNow = Array.Empty<Touch>();
    // Quick taps and clicks waiting for a frame of their own, and those shown as down this frame.
    private static readonly Dictionary<KeyCode, int> keyTaps = new();
    private static readonly HashSet<KeyCode> keysTapped = new();
    private static readonly int[] clicksWaiting = new int[3];
    private static readonly bool[] clickShown = new bool[3];
    private static Vector2 mouseNowPos, scrollNow;
    private static string typedNow = "";

    /// <summary>The backend's source; null means the simulated state drives input (tests, headless runs).</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>The state tests write to; read at the start of the next frame.</summary>
    public static InputState Simulated => pending;

    public static Vector3 mousePosition => mouseNowPos;
    public static Vector2 mouseScrollDelta => scrollNow;
    public static bool mousePresent { get; private set; } = true;
    public static string inputString => typedNow;
    public static int touchCount => touchesNow.Length;
    public static bool touchSupported { get; set; }
    public static bool multiTouchEnabled { get; set; } = true;
    public static Touch GetTouch(int index) => touchesNow[index];
    public static Touch[] touches => (Touch[])touchesNow.Clone();
    public static bool anyKey => keysNow.Count > 0 || mouseNow[0] || mouseNow[1] || mouseNow[2];
    public static bool anyKeyDown => keysDownThisFrame.Count > 0 || GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);

    private static Vector2 lastMouse;
    private static Vector2 mouseDelta;

    /// <summary>
    /// Named axes: "Mouse X" and "Mouse Y" (pointer movement this frame in pixels), "Mouse ScrollWheel" (wheel
    /// steps), "Horizontal" and "Vertical" (arrow keys and WASD, −1..1). Unknown names read 0.
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => mouseDelta.x,
        "Mouse Y" => mouseDelta.y,
        "Mouse ScrollWheel" => scrollNow.y,
        "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f),
        _ => 0f,
    };

    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && mouseNow[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseNow[b] && !mousePrev[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !mouseNow[b] && mousePrev[b];
    public static bool GetKey(KeyCode k) => keysNow.Contains(k) || (k >= KeyCode.Mouse0 && k <= KeyCode.Mouse2 && mouseNow[k - KeyCode.Mouse0]);
    public static bool GetKeyDown(KeyCode k) => keysDownThisFrame.Contains(k) || (k >= KeyCode.Mouse0 && k <= KeyCode.Mouse2 && GetMouseButtonDown(k - KeyCode.Mouse0));
    public static bool GetKeyUp(KeyCode k) => !keysNow.Contains(k) && keysPrev.Contains(k);

    /// <summary>Keys pressed this frame in order (the input field reads them for editing).</summary>
    public static IReadOnlyCollection<KeyCode> keysDown => keysDownThisFrame;

    /// <summary>Takes this frame's input from the source (or the simulated state). Called by the frame driver.</summary>
    public static void BeginFrame()
    {
        Source?.Poll(pending);
        Array.Copy(mouseNow, mousePrev, 3);
        for (int b = 0; b < 3; b++)
        {
            clicksWaiting[b] += pending.mouseClicks[b];
            bool releaseClick = clickShown[b];
            clickShown[b] = false;
            if (releaseClick) mouseNow[b] = false; // a click shown last frame goes up before anything else
            else if (pending.mouseButtons[b]) { mouseNow[b] = true; clicksWaiting[b] = 0; }
            else if (clicksWaiting[b] > 0) { mouseNow[b] = clickShown[b] = true; clicksWaiting[b]--; }
            else mouseNow[b] = false;
        }
        mouseNowPos = pending.mousePosition;
        mouseDelta = mouseNowPos - lastMouse;
        lastMouse = mouseNowPos;
        mousePresent = pending.mousePresent;
        scrollNow = pending.scrollDelta;
        typedNow = pending.typed.ToString();
        keysPrev.Clear(); keysPrev.UnionWith(keysNow);
        keysNow.Clear(); keysNow.UnionWith(pending.keysHeld);
        // A tap shown as held last frame goes up in this one, even when the key is pressed again (it goes down next frame).
        keysNow.ExceptWith(keysTapped);
        keysDownThisFrame.Clear();
        foreach (var k in keysNow) if (!keysPrev.Contains(k)) keysDownThisFrame.Add(k);
        foreach (var k in pending.keysPressed)
        {
            if (!pending.keysHeld.Contains(k)) keyTaps[k] = keyTaps.GetValueOrDefault(k) + 1;
            else if (!keysTapped.Contains(k)) keysDownThisFrame.Add(k); // a press that is still held, or a repeat
        }
        keysTapped.Clear();
        if (keyTaps.Count > 0) foreach (var k in keyTaps.Keys.ToArray())
        {
            if (pending.keysHeld.Contains(k)) { keyTaps.Remove(k); continue; } // the hold that follows stands for it
            if (keysPrev.Contains(k)) continue;
            keysNow.Add(k);
            keysDownThisFrame.Add(k);
            keysTapped.Add(k);
            if (--keyTaps[k] == 0) keyTaps.Remove(k);
        }
        touchesNow = pending.touches.ToArray();
        pending.ClearTransient();
        // Touches that ended are reported once; moved ones become stationary unless moved again.
        for (int i = pending.touches.Count - 1; i >= 0; i--)
        {
            var t = pending.touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { pending.touches.RemoveAt(i); continue; }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = default;
            pending.touches[i] = t;
        }
    }

    /// <summary>Forgets all state (a fresh world in tests).</summary>
    public static void ResetState()
    {
        Array.Clear(mouseNow); Array.Clear(mousePrev); Array.Clear(pending.mouseButtons);
        keysNow.Clear(); keysPrev.Clear(); keysDownThisFrame.Clear(); pending.keysHeld.Clear();
        keyTaps.Clear(); keysTapped.Clear(); Array.Clear(clicksWaiting); Array.Clear(clickShown);
        pending.touches.Clear(); pending.ClearTransient();
        touchesNow = Array.Empty<Touch>();
        mouseNowPos = default; scrollNow = default; typedNow = "";
        pending.mousePosition = default;
    }

    // ---- injection helpers (tests and the headless app) -------------------------------------

    public static void InjectMouse(Vector2 position, bool leftDown)
    {
        pending.mousePosition = position;
        pending.mouseButtons[0] = leftDown;
    }

    public static void InjectMouseButton(int button, bool down) => pending.mouseButtons[button] = down;

    /// <summary>A click of <paramref name="button"/> pressed and released within one frame.</summary>
    public static void InjectClick(int button = 0) => pending.mouseClicks[button]++;
    public static void InjectScroll(Vector2 delta) => pending.scrollDelta += delta;
    public static void InjectText(string text) => pending.typed.Append(text);

    /// <summary>A key pressed and released within one frame.</summary>
    public static void InjectKeyPress(KeyCode key) => pending.keysPressed.Add(key);
    public static void InjectKey(KeyCode key, bool held) { if (held) pending.keysHeld.Add(key); else pending.keysHeld.Remove(key); }

    public static void InjectTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        int i = pending.touches.FindIndex(t => t.fingerId == fingerId);
        var old = i >= 0 ? pending.touches[i] : new Touch { fingerId = fingerId, position = position, tapCount = 1 };
        var nt = new Touch { fingerId = fingerId, position = position, deltaPosition = position - old.position, phase = phase, tapCount = 1 };
        if (i >= 0) pending.touches[i] = nt; else pending.touches.Add(nt);
    }
}
