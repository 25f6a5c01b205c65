using Engine;

namespace VX.UI;

/// <summary>The named tween-clip arrays of one object, played by name from the scripts.</summary>
[ScriptExport]
public class UIAnimePro : Behaviour
{
    /// <summary>Editor bookkeeping; not read at run time.</summary>
    public List<string> ClipNames = new();
    public List<UIAnimeArray> Options = new();

    public UIAnimeArray? FindAnimeArray(string animName)
    {
        foreach (var a in Options)
            if (a != null && string.Equals(a.animeName, animName, StringComparison.Ordinal)) return a;
        return null;
    }
}

/// <summary>A stored set of clips that arrays load from.</summary>
[ScriptExport]
public class UIAnimeArrayObj
{
    public UIAnimeClip?[] options = Array.Empty<UIAnimeClip?>();

    /// <summary>Keeps copies of the array's clips.</summary>
    public void Init(UIAnimeArray array)
    {
        options = (array.options ?? Array.Empty<UIAnimeClip?>()).Select(c => c?.Copy()).ToArray();
    }

    /// <summary>Hands the stored clips to the array and keeps fresh copies of them here.</summary>
    public void Load(UIAnimeArray array)
    {
        array.options = options;
        options = options.Select(c => c?.Copy()).ToArray();
    }

    public UIAnimeClip?[] CopyClip() => options.Select(c => c?.Copy()).ToArray();
}

/// <summary>A stored single clip.</summary>
[ScriptExport]
public class UIAnimeClipSObj
{
    public UIAnimeClip options;
    public UIAnimeClipSObj(UIAnimeClip clip) { options = clip; }
}

/// <summary>Holds one authored clip on an object; no behaviour of its own.</summary>
[ScriptExport]
public class UIAnimeClipObj : Behaviour
{
    public UIAnimeClip clip = new();
    public bool isHide = true;
}

/// <summary>Holds one authored array on an object; no behaviour of its own.</summary>
[ScriptExport]
public class UIAnimeArrayScript : Behaviour
{
    public UIAnimeArray? uiAnimeArray;
    public string? animeName;
    public int test;
}
