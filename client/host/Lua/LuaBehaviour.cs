using Engine;
using LuaInterop;

namespace LuaFramework;

/// <summary>Forwards its object's life-cycle to Lua globals named after the object ("LoginViewAwake").</summary>
[ScriptExport]
public class LuaBehaviour : View
{
    public string data = "";
    public Dictionary<string, LuaFunction> buttons = new();
    /// <summary>The Lua name prefix: the object's name, "(Clone)" replaced by "View".</summary>
    public new string name = "";

    /// <summary>The prefix for an object name.</summary>
    public static string PrefixOf(string objectName) => objectName.Replace("(Clone)", "View", StringComparison.Ordinal);

    protected override void Awake()
    {
        name = PrefixOf(gameObject.name);
        Util.CallMethod(name + "Awake", gameObject);
    }

    protected override void OnEnable() => Util.CallMethod(name + "OnEnable");
    protected override void Start() => Util.CallMethod(name + "Start");
    protected override void OnDisable() => Util.CallMethod(name + "OnDisable");
    protected override void OnDestroy() => Util.CallMethod(name + "OnDestroy");
}
