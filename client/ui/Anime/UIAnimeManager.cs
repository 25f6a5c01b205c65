using Engine;

namespace VX.UI;

/// <summary>The registry of UI tween-clip arrays, ticked once per frame by the game manager.</summary>
[ScriptExport]
public class UIAnimeManager
{
    public static List<UIAnimeArray> arrList = new();
    public static List<UIAnimeArray> reMoveArrList = new();
    public static List<Action?> removeActionList = new();

    public static void Add(UIAnimeArray arr)
    {
        if (arr == null) return;
        if (!arrList.Contains(arr)) arrList.Add(arr);
        reMoveArrList.Remove(arr);
    }

    public static void Remove(UIAnimeArray arr)
    {
        if (arr != null && !reMoveArrList.Contains(arr)) reMoveArrList.Add(arr);
    }

    public static void Update()
    {
        for (int i = reMoveArrList.Count - 1; i >= 0; i--)
        {
            var a = reMoveArrList[i];
            arrList.Remove(a);
            reMoveArrList.RemoveAt(i);
        }
        foreach (var a in arrList.ToArray())
        {
            try { a.Update(0); }
            catch (Exception e) { Log.Error("UI animation failed: " + e.Message); a.EndAnime(); }
        }
        if (removeActionList.Count > 0)
        {
            var first = removeActionList[0];
            removeActionList.RemoveAt(0);
            try { first?.Invoke(); }
            catch (Exception e) { Log.Error("UI animation end action failed: " + e.Message); }
        }
    }

    /// <summary>Plays the named arrays of the object's UIAnimePro; with advance ≠ 1 the clips run one after another, and isExChange plays them backwards.</summary>
    public static void Play(string[]? arrays, SceneObject? obj, Action? action, float speed = 1f, bool isExChange = false, float advance = 1f)
        => PlayArrays(arrays, obj, action, clips =>
        {
            if (advance != 1f && advance != 0f && clips.Length > 0)
            {
                // Zero is left out: it would leave every stored delay infinite or NaN for good.
                float prev = 0f; UIAnimeClip? before = null;
                foreach (var c in clips)
                {
                    if (c == null) continue;
                    c.delyTime = before == null ? c.delyTime / advance : prev + before.duration;
                    prev = c.delyTime; before = c;
                }
            }
            if (isExChange)
                foreach (var c in clips)
                {
                    if (c == null) continue;
                    c.delyTime *= advance;
                    (c.startVec, c.endVec) = (c.endVec, c.startVec);
                    (c.startValue, c.endValue) = (c.endValue, c.startValue);
                }
        });

    /// <summary>Plays the named arrays with one end of every clip replaced: endVec when the clip's isAlter is set, else startVec.</summary>
    public static void Play(string[]? arrays, SceneObject? obj, Action? action, Vector3 alterVec, float speed = 1f)
        => PlayArrays(arrays, obj, action, clips =>
        {
            foreach (var c in clips)
            {
                if (c == null) continue;
                if (c.isAlter) c.endVec = alterVec; else c.startVec = alterVec;
            }
        });

    /// <summary>Plays the named arrays with both ends of every clip replaced.</summary>
    public static void Play(string[]? arrays, SceneObject? obj, Action? action, Vector3 startVec, Vector3 endVec, float speed = 1f)
        => PlayArrays(arrays, obj, action, clips =>
        {
            foreach (var c in clips)
            {
                if (c == null) continue;
                c.startVec = startVec; c.endVec = endVec;
            }
        });

    /// <summary>Ends every array of the object's UIAnimePro, running their pending end actions.</summary>
    public static void Stop(SceneObject? obj)
    {
        if (obj == null || !obj) return;
        var pro = obj.GetComponent<UIAnimePro>();
        if (pro == null) return;
        foreach (var arr in pro.Options.ToArray()) arr?.EndAnime();
    }

    /// <summary>
    /// One run of Play: the caller's action runs once, when every named array has ended; on any failure
    /// it is queued for a later tick so the scripts' continuation is never lost.
    /// </summary>
    private static void PlayArrays(string[]? names, SceneObject? obj, Action? action, Action<UIAnimeClip?[]> rewrite)
    {
        if (names == null || names.Length == 0 || obj == null || !obj) { removeActionList.Add(action); return; }
        var pro = obj.GetComponent<UIAnimePro>();
        if (pro == null)
        {
            Log.Error("需要播放动画的物体上请添加UIAnimePro脚本, 物体名为 : " + obj.name + " 动画片段名为 : " + names[0]);
            removeActionList.Add(action);
            return;
        }
        int finished = 0;
        Action? pending = action;
        void OneEnded()
        {
            finished++;
            if (finished >= names.Length && pending != null) { var a = pending; pending = null; a(); }
        }
        var started = new HashSet<UIAnimeArray>();
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name))
            {
                finished++;
                if (finished == names.Length && pending != null) { removeActionList.Add(pending); pending = null; }
                continue;
            }
            var arr = pro.FindAnimeArray(name);
            if (arr == null)
            {
                Log.Error("检查UIAnimePro脚本上是否有（" + name + "）这个动画片段名, 物体名为 : " + obj.name);
                removeActionList.Add(action);
                pending = null;
                return;
            }
            arr.options ??= Array.Empty<UIAnimeClip?>();
            RestoreDelays(arr.options);
            rewrite(arr.options);
            RememberDelays(arr.options);
            // The same array named twice is one run: restarting it would drop the first end action
            // and the caller's action would then never run. Its clips are still rewritten once per name.
            if (!started.Add(arr)) { finished++; continue; }
            arr.init(OneEnded);
        }
    }

    /// <summary>A clip's delay as authored, and the delay a play last wrote over it.</summary>
    private sealed class DelayRecord { public float authored, written; }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIAnimeClip, DelayRecord> delays = new();

    /// <summary>
    /// The advance rewrite is stored on the clip, so each play would chain from the last play's delays and
    /// they would drift further every time; every play starts again from the authored ones. A delay that
    /// differs from what the last play wrote was set since (by a script) and counts as authored.
    /// </summary>
    private static void RestoreDelays(UIAnimeClip?[] clips)
    {
        foreach (var c in clips)
        {
            if (c == null) continue;
            if (delays.TryGetValue(c, out var r) && c.delyTime.Equals(r.written)) c.delyTime = r.authored;
            else delays.AddOrUpdate(c, new DelayRecord { authored = c.delyTime, written = c.delyTime });
        }
    }

    private static void RememberDelays(UIAnimeClip?[] clips)
    {
        foreach (var c in clips)
            if (c != null && delays.TryGetValue(c, out var r)) r.written = c.delyTime;
    }

    // Running animations belong to the world whose images they drive.
    static UIAnimeManager() => Runtime.WorldReset += OnWorldReset;

    private static void OnWorldReset()
    {
        arrList.Clear(); reMoveArrList.Clear(); removeActionList.Clear();
    }
}
