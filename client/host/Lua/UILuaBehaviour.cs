/*
 * Ties one engine component to a Lua table. BindLuaTable comes first: it stores the table, a name
 * prefix and the wanted hooks. Engine callbacks then pass through Hook, which drops them while no
 * table is bound. OnDestroy disposes the table and ends the binding.
 */
using Engine;
using LuaInterop;

namespace LuaFramework;

/// <summary>Forwards life-cycle and frame events to a Lua module's functions, only for the hooks the scripts listed.</summary>
[ScriptExport]
public class UILuaBehaviour : ScriptBehaviour
{
    public LuaTable? luaTable;
    public string? moduleName;
    public Dictionary<string, bool> useMethodDic = new();
    readonly object?[] _one = new object?[1];

    public void BindLuaTable(string moduleName, LuaTable luaTable, string[] useBehaviourMethod)
    {
        // Binding the same table again must not dispose it, as it stays in use.
        if (!ReferenceEquals(this.luaTable, luaTable)) this.luaTable?.Dispose();
        this.moduleName = moduleName;
        this.luaTable = luaTable;
        foreach (var m in useBehaviourMethod ?? Array.Empty<string>()) useMethodDic[m] = true;
        // Prefix and hook are joined without a separator: "Shop." gives "Shop.Awake".
        if (Uses("Awake")) Util.CallMethod(moduleName + "Awake", luaTable, gameObject);
    }

    bool Uses(string hook) => useMethodDic.TryGetValue(hook, out var on) && on;

    void Hook(string hook)
    {
        if (!Uses(hook) || luaTable == null) return;
        // The array is reused, so frame hooks allocate no new one.
        _one[0] = luaTable;
        Util.CallMethod(moduleName + hook, _one);
    }

    protected override void Start() => Hook("Start");
    protected override void OnEnable() => Hook("OnEnable");
    protected override void OnDisable() => Hook("OnDisable");
    protected override void Update() => Hook("Update");
    protected override void LateUpdate() => Hook("LateUpdate");
    protected override void FixedUpdate() => Hook("FixedUpdate");

    protected override void OnDestroy()
    {
        try { Hook("OnDestroy"); }
        finally
        {
            // Runs even when the Lua hook throws.
            luaTable?.Dispose();
            luaTable = null;
            moduleName = null;
            useMethodDic = new();
        }
    }
}
