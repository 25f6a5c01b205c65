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

    internal static void ResetForTests()
    {
        arrList.Clear(); reMoveArrList.Clear(); removeActionList.Clear();
    }
}
