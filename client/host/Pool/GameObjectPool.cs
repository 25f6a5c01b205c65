using Engine;
using VX.Core;

namespace LuaFramework;

/// <summary>
/// Pool of copies of one scene object, parked inactive under the pool root. It starts with
/// <c>initCount</c> copies and makes more on demand up to <c>maxSize</c>.
/// </summary>
[ScriptExport]
public class GameObjectPool
{
    private readonly string poolName;
    private readonly SceneObject poolObjectPrefab;
    private readonly Transform poolRoot;
    private readonly int maxSize;
    private readonly Stack<SceneObject> availableObjStack = new();
    private readonly HashSet<SceneObject> available = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> owned = new(ReferenceEqualityComparer.Instance);

    public GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        this.maxSize = Math.Max(initCount, maxSize);
        poolRoot = pool;
        for (int i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    public string PoolName => poolName;

    /// <summary>Copies made by this pool that still exist.</summary>
    public int Count
    {
        get { owned.RemoveWhere(o => !o.IsAlive); return owned.Count; }
    }

    public int AvailableCount => availableObjStack.Count;

    private SceneObject NewObjectInstance()
    {
        var go = EngineObject.Instantiate(poolObjectPrefab, poolRoot);
        owned.Add(go);
        return go;
    }

    private void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        go.transform.SetParent(poolRoot, false);
        availableObjStack.Push(go);
        available.Add(go);
    }

    /// <summary>A parked copy made active, a new one while below the maximum, or null when exhausted.</summary>
    public SceneObject? NextAvailableObject()
    {
        while (availableObjStack.Count > 0)
        {
            var go = availableObjStack.Pop();
            available.Remove(go);
            if (!go.IsAlive) { owned.Remove(go); continue; }
            go.SetActive(true);
            return go;
        }
        if (Count >= maxSize) return null;
        var made = NewObjectInstance();
        made.SetActive(true);
        return made;
    }

    /// <summary>Parks a copy again; objects this pool did not make, or already parked, are refused.</summary>
    public bool ReturnObjectToPool(string pool, SceneObject po)
    {
        if (pool != poolName || po == null || !owned.Contains(po))
        {
            CustomDebug.LogError("Trying to add object to incorrect pool " + pool);
            return false;
        }
        if (available.Contains(po))
        {
            CustomDebug.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return false;
        }
        if (!po.IsAlive) { owned.Remove(po); return false; }
        AddObjectToPool(po);
        return true;
    }
}
