using Engine;
using Engine.UI;
using Engine.Render;
using Engine.Audio;
using Engine.Assets;
using Engine.Animation;

/// <summary>
/// Casts of loaded assets to engine types for the scripts, and small helpers around them.
/// An asset of another type is the caller's error (an invalid cast).
/// </summary>
[ScriptExport]
public static class TypeUtils
{
    /// <summary>Scene light maps; entry 3 is kept for the UI light map.</summary>
    public static int MapCountMax = 3;

    public static SceneObject ConvertToGameObject(object obj) => (SceneObject)obj;
    public static Texture2D ConvertToTexture2D(object obj) => (Texture2D)obj;
    public static AudioClip ConvertToAudioClip(AudioClip obj) => obj;
    public static Sprite ConvertToSprite(object obj) => (Sprite)obj;
    public static SpriteAtlas ConvertToSpriteAtlas(object obj) => (SpriteAtlas)obj;
    public static TextAsset ConvertToTextAsset(object obj) => (TextAsset)obj;
    public static Mesh ConvertToMesh(object obj) => (Mesh)obj;
    public static Material ConvertToMaterial(object obj) => (Material)obj;
    public static RuntimeAnimatorController ConvertToAnimatorController(object obj) => (RuntimeAnimatorController)obj;
    public static ShaderVariantCollection ConvertToShaderVariantCollection(object obj) => (ShaderVariantCollection)obj;
    public static LightProbes ConvertToProbes(object obj) => (LightProbes)obj;
    public static Cubemap ConvertToReflect(object obj) => (Cubemap)obj;

    /// <summary>Null for an empty array, else each element as a sprite.</summary>
    public static Sprite[]? ConvertToSpriteArray(object[] objects)
    {
        if (objects == null || objects.Length == 0) return null;
        var r = new Sprite[objects.Length];
        for (int i = 0; i < objects.Length; i++) r[i] = (Sprite)objects[i];
        return r;
    }

    /// <summary>
    /// Installs <see cref="MapCountMax"/> scene light maps (entry i from element i of each array, where
    /// present) and keeps the UI light map (entry 3) when one was installed; non-directional mode.
    /// </summary>
    public static void SetLightMaps(object[]? mapsObjs, object[]? shadowObjs)
    {
        var current = LightmapSettings.lightmaps ?? Array.Empty<LightmapData>();
        var list = new List<LightmapData>(MapCountMax + 1);
        for (int i = 0; i < MapCountMax; i++)
        {
            var d = new LightmapData();
            if (mapsObjs != null && i < mapsObjs.Length) d.lightmapColor = (Texture2D?)mapsObjs[i];
            if (shadowObjs != null && i < shadowObjs.Length) d.shadowMask = (Texture2D?)shadowObjs[i];
            list.Add(d);
        }
        if (current.Length > MapCountMax) list.Add(current[MapCountMax]);
        LightmapSettings.lightmaps = list.ToArray();
        LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
    }

    /// <summary>Removes the UI light map (entry 3) when it is installed with a colour map.</summary>
    public static void ClearUILightmaps()
    {
        var current = LightmapSettings.lightmaps;
        if (current == null || current.Length <= MapCountMax || current[MapCountMax]?.lightmapColor == null) return;
        var list = current.ToList();
        list.RemoveAt(MapCountMax);
        LightmapSettings.lightmaps = list.ToArray();
    }

    public static void SetLightProbes(LightProbes? probes) => LightmapSettings.lightProbes = probes;

    public static LightProbes? GetLightProbes() => LightmapSettings.lightProbes;

    /// <summary>Static batching of the object and its descendants.</summary>
    public static void CombineSceneGo(SceneObject rootGo) => StaticBatchingUtility.Combine(rootGo);

    /// <summary>The object's canvas, added when missing.</summary>
    public static Canvas CanvasToGameObject(SceneObject go) => go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();

    /// <summary>Runs the callback and swallows any error it raises.</summary>
    public static void TryWarp(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception) { }
    }
}
