namespace VX.Core;

/// <summary>Owns the loading view and forwards the hot update's calls to it.</summary>
public static class LoadingViewMgr
{
    public static void ShowView() { }
}

/// <summary>The loading tips and tip texts.</summary>
public class GameTips
{
    private static GameTips? instance;
    public static GameTips Instance => instance ??= new GameTips();
    public void Init() { }
}
