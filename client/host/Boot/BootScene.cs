using Engine;

namespace LuaFramework;

/// <summary>
/// The first scene: "GameRoot" with the start-up component and "GameRoot/SDKManager", the UI root
/// "GameRoot/UI" with its camera, and the object "GameManager" that receives the managers.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>Called after the scene's objects exist, so the UI layer can add its canvas.</summary>
    public static Action<SceneObject>? DecorateUiRoot;

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var root = new SceneObject("GameRoot");
        root.AddComponent<Main>();
        var sdk = new SceneObject("SDKManager");
        sdk.transform.SetParent(root.transform, false);
        sdk.AddComponent<SDKManager>();
        var ui = new SceneObject("UI");
        ui.transform.SetParent(root.transform, false);
        var cam = new SceneObject("UICamera");
        cam.transform.SetParent(ui.transform, false);
        DecorateUiRoot?.Invoke(ui);
        new SceneObject("GameManager");
    }
}
