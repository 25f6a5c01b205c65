using Engine;

namespace LuaFramework;

/// <summary>The per-frame host object, made on demand in the active scene.</summary>
public class MainUpdate : ScriptBehaviour
{
    private static MainUpdate? instance;

    public static MainUpdate Instance
    {
        get
        {
            if (EngineObject.IsNull(instance))
            {
                var go = SceneObject.Find("MainUpdate") ?? new SceneObject("MainUpdate");
                instance = go.GetComponent<MainUpdate>() ?? go.AddComponent<MainUpdate>();
            }
            return instance!;
        }
    }

    public static T AddComponent<T>() where T : Component, new()
    {
        var go = Instance.gameObject;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }
}
