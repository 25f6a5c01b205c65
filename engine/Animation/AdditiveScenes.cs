namespace Engine.Animation;

/// <summary>Adds a registered scene's objects to the active scene without unloading anything, for tween event targets.</summary>
public static class AdditiveScenes
{
    public static bool Load(string name)
    {
        var build = Scenes.Builder(name);
        if (build == null) { Log.Error("scene not registered: " + name); return false; }
        build(Scenes.Active);
        return true;
    }
}
