using Engine;
using Engine.UI;
using VX.UI;

namespace Client.Tests.Anime;

/// <summary>A fresh world on a fixed 1/8 s clock, the clip registry emptied and errors collected.</summary>
public abstract class AnimeKit : IDisposable
{
    public const float Dt = 0.125f;
    protected readonly List<string> errors = new();

    protected AnimeKit()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "anime-" + Environment.ProcessId));
        Log.Sink = (t, m) => { if (t == LogType.Error) errors.Add(m); };
    }

    /// <summary>One frame, then the registry's tick, as the game manager does it.</summary>
    protected static void Tick(int n = 1)
    {
        for (int i = 0; i < n; i++) { Runtime.Step(Dt); UIAnimeManager.Update(); }
    }

    protected static SceneObject Ui(string name, Transform? parent = null)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(100, 100);
        return go;
    }

    /// <summary>An object with a UIAnimePro holding one array per (name, clips).</summary>
    protected static SceneObject WithArrays(params (string name, UIAnimeClip[] clips)[] arrays)
    {
        var go = Ui("Panel");
        var pro = go.AddComponent<UIAnimePro>();
        foreach (var (name, clips) in arrays)
        {
            var arr = new UIAnimeArray { animeName = name, options = clips };
            arr.InitArray(go, 1f);
            pro.Options.Add(arr);
        }
        return go;
    }

    public virtual void Dispose() => Log.Sink = null;
}
