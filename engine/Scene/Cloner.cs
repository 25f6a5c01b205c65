/*
 * Duplicates a scene object with its components and children, and gives back the copy that matches
 * what the caller passed in. Instantiate runs in a fixed order: CopyTree builds an inactive twin
 * of the tree and records each original with its copy in a CloneMap, RemapFields redirects
 * references through that map, OnCloned lets components finish their own state, and Activate wakes
 * the result. The map must be complete before remapping starts, because a field may refer to any
 * node in the tree. Reflected field lists are cached across calls under a lock.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Maps originals to their copies during one Instantiate.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by identity, so a subclass that overrides Equals cannot make two originals
    /// share one entry.
    /// </summary>
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A reference from outside the copied tree has no entry and comes back unchanged, and null
    /// stays null.
    /// </summary>
    public T? Get<T>(T? original) where T : EngineObject =>
        original != null && map.TryGetValue(original, out var c) ? (T)c : original;
}

/// <summary>
/// Copies object trees. Each component is copied field by field; references to objects inside the copied
/// tree are pointed at their copies, and lists and arrays are copied so the two trees never share them.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Given a component, this clones its whole owning object and returns that component's copy.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("cannot instantiate a destroyed object");
        var srcRoot = original switch
        {
            SceneObject s => s,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate {original.GetType().Name}"),
        };
        var map = new CloneMap();
        var copyRoot = CopyTree(srcRoot, map);
        copyRoot.name = srcRoot.name + "(Clone)";
        if (parent != null) copyRoot.transform.SetParent(parent, worldPositionStays);
        foreach (var (src, dst) in map.map.ToArray())
            if (src is Component sc && dst is Component dc && sc is not Transform) RemapFields(sc, dc, map);
        // A separate pass, so a hook that follows a reference to another copied component finds
        // that one's fields already remapped.
        foreach (var (src, dst) in map.map.ToArray())
            if (src is Component sc && dst is Component dc) dc.OnCloned(sc, map);
        // Wake the copy as a whole, once every field is in place.
        Activate(copyRoot, srcRoot);
        return (T)map.map[original];
    }

    private static SceneObject CopyTree(SceneObject src, CloneMap map)
    {
        var t = src.transform.GetType();
        var dst = new SceneObject(src.name, t == typeof(Transform) ? null : t);
        // Kept inactive while it is built, so no hook sees a half-copied tree.
        dst.SetActiveSilently(false);
        dst.layer = src.layer;
        dst.tag = src.tag;
        map.map[src] = dst;
        map.map[src.transform] = dst.transform;
        CopyTransform(src.transform, dst.transform);
        foreach (var c in src.components)
        {
            // The constructor already made the transform, so only its values are copied.
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)MemberwiseCloneOf(c);
            ResetEngineState(copy);
            map.map[c] = copy;
            copy.AttachSilently(dst);
        }
        foreach (var child in src.transform.children)
        {
            if (child.destroyed) continue;
            var cc = CopyTree(child.gameObject, map);
            cc.transform.SetParent(dst.transform, false);
            CopyTransform(child, cc.transform);
        }
        return dst;
    }

    private static void CopyTransform(Transform src, Transform dst)
    {
        dst.CopyPoseFrom(src);
        foreach (var f in DeclaredFields(src.GetType(), typeof(Transform)))
            f.SetValue(dst, f.GetValue(src));
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It runs no constructor or field
    /// initialiser, so the copy starts with the source's id, flags and list references.
    /// </summary>
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object MemberwiseCloneOf(object o) => CloneMethod.Invoke(o, null)!;

    private static void ResetEngineState(Component c)
    {
        c.destroyed = false;
        c.destroyAt = -1f;
        // The cloned id equals the source's, and the field is readonly, so it is overwritten by
        // reflection. Clone ids count up from 1,000,000,001, apart from the constructor's counter,
        // which starts at 1.
        typeof(EngineObject).GetField("instanceId", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(c, Interlocked.Increment(ref cloneIds) + 1_000_000_000);
        if (c is Behaviour b)
        {
            b.awoken = false;
            b.started = false;
            b.enabledInWorld = false;
            b.updateSlot = -1;
            // Without its own list the copy would share the source's, and StopAllRoutines on one
            // would end the other's routines.
            typeof(Behaviour).GetField("routines", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(b, new List<Routine>());
        }
    }

    private static int cloneIds;

    private static void RemapFields(Component src, Component dst, CloneMap map)
    {
        var stop = src is Behaviour ? typeof(Behaviour) : typeof(Component);
        foreach (var f in DeclaredFields(src.GetType(), stop))
        {
            var v = f.GetValue(src);
            // The memberwise copy already holds null here.
            if (v == null) continue;
            f.SetValue(dst, CopyValue(v, map));
        }
    }

    private static object? CopyValue(object v, CloneMap map)
    {
        switch (v)
        {
            case EngineObject eo:
                return map.map.TryGetValue(eo, out var m) ? m : eo;
            case string:
                return v;
            case Array arr when arr.Rank == 1:
            {
                // Copying is one level deep: elements that are scene references are remapped,
                // while a list nested inside the array stays shared.
                var copy = (Array)arr.Clone();
                if (typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject e) copy.SetValue(map.map.TryGetValue(e, out var me) ? me : e, i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list)
                    copy.Add(item is EngineObject e ? (map.map.TryGetValue(e, out var me) ? me : e) : item);
                return copy;
            }
            default:
                // Value types and strings need no more work, but other reference types, such as
                // dictionaries and multi-dimensional arrays, stay shared with the source.
                return v;
        }
    }

    /// <summary>Instance fields declared below <paramref name="stop"/> (the engine's own bookkeeping is skipped).</summary>
    private static FieldInfo[] DeclaredFields(Type t, Type stop)
    {
        lock (FieldCache)
        {
            // The type alone is enough as key, since callers derive the stop type from the
            // component's kind.
            if (FieldCache.TryGetValue(t, out var cached) && t != stop) return cached;
            var list = new List<FieldInfo>();
            // Reflection on a derived type omits private fields of its bases, so each level is
            // read separately.
            for (var k = t; k != null && k != stop && k != typeof(object); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType || true));
            var arr = list.Where(f => !f.IsLiteral).ToArray();
            FieldCache[t] = arr;
            return arr;
        }
    }

    private static void Activate(SceneObject copy, SceneObject src)
    {
        // Restore every node's own active flag, then wake the tree if it is active in the hierarchy.
        Restore(copy, src);
        // Switching off silently first makes SetActive(true) a real change. A copy of an inactive
        // source is left asleep.
        if (src.activeSelf) { copy.SetActiveSilently(false); copy.SetActive(true); }
    }

    private static void Restore(SceneObject copy, SceneObject src)
    {
        copy.SetActiveSilently(src.activeSelf);
        for (int i = 0; i < copy.transform.childCount && i < src.transform.childCount; i++)
            Restore(copy.transform.GetChild(i).gameObject, LiveChild(src, i));
    }

    /// <summary>
    /// Finds the source of the copy's child at this index, counting only live children as CopyTree
    /// does. With children A, destroyed B and C, the copy holds A and C, so index 1 gives C.
    /// </summary>
    private static SceneObject LiveChild(SceneObject src, int index)
    {
        int k = 0;
        foreach (var c in src.transform.children)
        {
            if (c.destroyed) continue;
            if (k++ == index) return c.gameObject;
        }
        return src;
    }
}
