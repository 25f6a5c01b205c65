using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Polls raylib's mouse, keyboard, text and (where real) touch input into the engine's input state.
/// Raylib keeps only the state of the moment for keys and buttons, so a tap that goes down and up between
/// two frames is invisible there: key presses and typed characters are taken from raylib's queues instead
/// (every frame, since raylib empties them at its next poll), and clicks from a <see cref="PointerButtonWatch"/>.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    // Engine key → raylib (GLFW) key code.
    private static readonly (KeyCode key, int code)[] keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> byCode = keys.ToDictionary(k => k.code, k => k.key);

    private readonly PointerButtonWatch? watch = PointerButtonWatch.TryOpen();
    private readonly bool[] wasDown = new bool[3];
    private readonly int[] unplaced = new int[3];

    /// <summary>True when clicks shorter than a frame are seen (an X display with XInput2).</summary>
    public bool SeesQuickClicks => watch != null;

    /// <summary>Read touches (phones); on desktops raylib mirrors the mouse as a touch, so it is off by default.</summary>
    public bool UseTouch { get; set; }

    private static (KeyCode, int)[] BuildKeys()
    {
        var list = new List<(KeyCode, int)>
        {
            (KeyCode.Backspace, 259), (KeyCode.Tab, 258), (KeyCode.Return, 257), (KeyCode.Escape, 256), (KeyCode.Space, 32), (KeyCode.Delete, 261),
            (KeyCode.KeypadEnter, 335), (KeyCode.UpArrow, 265), (KeyCode.DownArrow, 264), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.Insert, 260), (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342), (KeyCode.LeftCommand, 343),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346), (KeyCode.RightCommand, 347),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, 65 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, 48 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, 290 + i));
        return list.ToArray();
    }

    public void Poll(InputState s)
    {
        int h = Raylib_cs.Raylib.GetScreenHeight();
        System.Numerics.Vector2 m = Raylib_cs.Raylib.GetMousePosition();
        s.mousePosition = new Engine.Vector2(m.X, h - m.Y);
        s.mouseButtons[0] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        s.mouseButtons[1] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        s.mouseButtons[2] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        PollQuickClicks(s);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        s.scrollDelta += new Engine.Vector2(wheel.X, wheel.Y);
        foreach (var (key, code) in keys)
        {
            var k = (KeyboardKey)code;
            if (Raylib_cs.Raylib.IsKeyDown(k)) s.keysHeld.Add(key); else s.keysHeld.Remove(key);
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(k)) s.keysPressed.Add(key);
        }
        // Every press in order, also one already released again within the frame.
        for (int c = Raylib_cs.Raylib.GetKeyPressed(); c != 0; c = Raylib_cs.Raylib.GetKeyPressed())
            if (byCode.TryGetValue(c, out var key)) s.keysPressed.Add(key);
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) s.typed.Append(char.ConvertFromUtf32(c));
        if (!UseTouch) return;
        int n = Raylib_cs.Raylib.GetTouchPointCount();
        var seen = new HashSet<int>();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib_cs.Raylib.GetTouchPointId(i);
            var p = Raylib_cs.Raylib.GetTouchPosition(i);
            var pos = new Engine.Vector2(p.X, h - p.Y);
            seen.Add(id);
            int at = s.touches.FindIndex(t => t.fingerId == id);
            var phase = at < 0 ? TouchPhase.Began : (pos - s.touches[at].position).sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            Input.InjectTouch(id, pos, phase);
        }
        for (int i = 0; i < s.touches.Count; i++)
        {
            var t = s.touches[i];
            if (!seen.Contains(t.fingerId) && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) { t.phase = TouchPhase.Ended; s.touches[i] = t; }
        }
    }

    // A click the watch saw counts when raylib showed the button up both at the last poll and now: then
    // it went down and up in between, unseen by raylib. One seen while raylib still thinks the pointer is
    // outside the window waits a frame (the pointer may have just come in), then it is dropped.
    private void PollQuickClicks(InputState s)
    {
        if (watch == null) return;
        watch.Drain();
        bool inside = Raylib_cs.Raylib.IsCursorOnScreen();
        for (int b = 0; b < 3; b++)
        {
            int whole = watch.TakeClicks(b);
            bool now = s.mouseButtons[b];
            int hidden = !wasDown[b] && !now ? whole : 0;
            wasDown[b] = now;
            if (inside) { s.mouseClicks[b] += hidden + unplaced[b]; unplaced[b] = 0; }
            else unplaced[b] = hidden;
        }
    }

    public void Dispose() => watch?.Dispose();
}

/// <summary>Installs the raylib drawing and input behind the engine's UI (call once after the window opened).</summary>
public static class RaylibUI
{
    public static void Install()
    {
        Engine.Render.RenderDevice.Current = new RaylibRenderDevice();
        Input.Source = new RaylibInput();
        Engine.UI.InputField.ClipboardGetter = () => Raylib_cs.Raylib.GetClipboardText_() ?? "";
        Engine.UI.InputField.ClipboardSetter = t => Raylib_cs.Raylib.SetClipboardText(t);
    }
}
