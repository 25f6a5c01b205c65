namespace VX.UI;

/// <summary>The registry of UI tween-clip arrays, ticked once per frame by the game manager.</summary>
public static class UIAnimeManager
{
    public static void Update() { }
}
