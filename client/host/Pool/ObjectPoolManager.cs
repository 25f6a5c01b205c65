/*
 * Keeps two separate registries: scene-object pools under a caller-chosen name, and typed pools
 * under the full name of their element type. A pool has to be created before Get or Release can
 * reach it. Named calls log a missing pool, while typed calls return null or do nothing.
 */
using Engine;
using VX.Core;

namespace LuaFramework;

/// <summary>
/// Registered as "ObjectPoolManager": named pools of scene objects under the scene object
/// "ObjectPool", and typed pools (<see cref="ObjectPool{T}"/>) kept by type name.
/// </summary>
[ScriptExport]
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new();
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new();

    private Transform PoolRootObject
    {
        get
        {
            // A destroyed root is replaced on the next access, but pools built earlier keep the
            // transform they were given.
            if (m_PoolRootObject == null || !m_PoolRootObject.IsAlive)
                m_PoolRootObject = new SceneObject("ObjectPool").transform;
            return m_PoolRootObject;
        }
    }

    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        // Reusing a name replaces the pool; copies from the earlier one are then refused on
        // Release, since the new pool does not own them.
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    public SceneObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            CustomDebug.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        // With initSize 2 and maxSize 5, a sixth Get while five live copies are out yields null.
        var result = pool.NextAvailableObject();
        if (result == null) CustomDebug.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool)) pool.ReturnObjectToPool(poolName, go);
        else CustomDebug.LogWarning("No pool available with name: " + poolName);
    }

    private static string Key<T>() => typeof(T).FullName ?? typeof(T).Name;

    [ScriptHidden]
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[Key<T>()] = pool;
        return pool;
    }

    [ScriptHidden]
    public ObjectPool<T>? GetPool<T>() where T : class => m_ObjectPools.GetValueOrDefault(Key<T>()) as ObjectPool<T>;

    /// <summary>
    /// The count check matters because ObjectPool.Get throws on an empty stack; null leaves
    /// creation to the caller.
    /// </summary>
    [ScriptHidden]
    public T? Get<T>() where T : class => GetPool<T>() is { countInactive: > 0 } pool ? pool.Get() : null;

    [ScriptHidden]
    public void Release<T>(T obj) where T : class => GetPool<T>()?.Release(obj);
}
