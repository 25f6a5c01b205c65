using Engine;
using Engine.UI;
using Engine.Render;
using Engine.Audio;
using Engine.Assets;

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

    /// <summary>Null for an empty array, else each element as a sprite.</summary>
    public static Sprite[]? ConvertToSpriteArray(object[] objects)
    {
        if (objects == null || objects.Length == 0) return null;
        var r = new Sprite[objects.Length];
        for (int i = 0; i < objects.Length; i++) r[i] = (Sprite)objects[i];
        return r;
    }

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
