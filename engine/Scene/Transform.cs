/*
 * Stores a local pose and derives the world pose from the chain of parents. The world matrix is
 * cached: setters of the local pose call `MarkDirty`, which invalidates the whole subtree, and the
 * next read rebuilds what it needs from the parent downwards. World-space setters convert to local
 * values through the current parent and then use the local setters. `SetParent` keeps the child
 * lists, the scene's root list and the activation state in step, so links should be changed
 * through it.
 */
namespace Engine;

/// <summary>Position, rotation and scale of an object, and its place in the hierarchy.</summary>
[ScriptExport]
public class Transform : Component
{
    internal Transform? parentField;
    internal readonly List<Transform> children = new();
    private Vector3 localPositionField;
    private Quaternion localRotationField = Quaternion.identity;
    private Vector3 localScaleField = Vector3.one;
    private Matrix4x4 worldCache;
    /// <summary>
    /// While a transform is clean its ancestors are clean too, because rebuilding its matrix first
    /// rebuilds theirs.
    /// </summary>
    private bool worldDirty = true;

    /// <summary>Raised after any change of this transform or an ancestor (layout and meshes listen).</summary>
    public bool hasChanged { get; set; }

    public Transform? parent
    {
        get => parentField;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t.parentField != null) t = t.parentField; return t; } }
    public int childCount => children.Count;
    public IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) =>
        index >= 0 && index < children.Count ? children[index] : throw new ArgumentOutOfRangeException(nameof(index), $"child {index} of {name} ({children.Count} children)");

    public Vector3 localPosition { get => localPositionField; set { localPositionField = value; MarkDirty(); } }
    /// <summary>
    /// Normalised on every write, so repeated `Rotate` calls do not let rounding errors pull the
    /// quaternion away from unit length.
    /// </summary>
    public Quaternion localRotation { get => localRotationField; set { localRotationField = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScaleField; set { localScaleField = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => localRotationField.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.TRS(localPositionField, localRotationField, localScaleField);
                // The parent stands on the left: a point is first placed by the local matrix, then
                // by the parent's. Reading the parent's property refreshes stale ancestors
                // recursively.
                worldCache = parentField == null ? local : parentField.localToWorldMatrix * local;
                worldDirty = false;
            }
            return worldCache;
        }
    }

    /// <summary>
    /// Inverted anew on each read, unlike the cached forward matrix; keep the result when
    /// converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 position
    {
        // The fourth column of the matrix holds the translation, which is the world position.
        get { var m = localToWorldMatrix; return new Vector3(m.m03, m.m13, m.m23); }
        set => localPosition = parentField == null ? value : parentField.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Composed from quaternions instead of being extracted from the matrix, where scale is
        // mixed in.
        get => parentField == null ? localRotationField : parentField.rotation * localRotationField;
        set => localRotation = parentField == null ? value : Quaternion.Inverse(parentField.rotation) * value;
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    /// <summary>
    /// A product per axis that leaves rotation out: parent (2, 2, 2) and local (0.5, 1, 3) give (1,
    /// 2, 6).
    /// </summary>
    public Vector3 lossyScale => parentField == null ? localScaleField : Vector3.Scale(parentField.lossyScale, localScaleField);

    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }
    public Vector3 right { get => rotation * Vector3.right; set => rotation = Quaternion.FromToRotation(Vector3.right, value); }
    public Vector3 up { get => rotation * Vector3.up; set => rotation = Quaternion.FromToRotation(Vector3.up, value); }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 euler, bool relativeToSelf = true)
    {
        var q = Quaternion.Euler(euler);
        // Multiplying on the right turns about the object's own axes, on the left about the world
        // axes.
        if (relativeToSelf) localRotation = localRotationField * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Swings the offset from the pivot first, then turns the object by the same rotation, so
        // it keeps the same side towards the pivot.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (d.sqrMagnitude > 1e-12f) rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentField) return;
        // Walks up from the new parent, itself included. Meeting this transform there would close
        // a loop, and the upward walks such as `root` would then not end.
        for (var t = newParent; t != null; t = t.parentField)
            if (t == this) throw new InvalidOperationException($"cannot parent {name} under its own descendant");
        bool wasActive = gameObject.activeInHierarchy;
        Vector3 wp = default, ws = default; Quaternion wr = default;
        // The world pose must be read while the old parent is still linked, since the getters go
        // through `parentField`.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var go = gameObject;
        var formerParent = parentField;
        if (parentField != null) parentField.children.Remove(this);
        else go.sceneField?.roots.Remove(go);
        parentField = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            go.sceneField = newParent.gameObject.scene;
        }
        else
        {
            go.sceneField ??= Runtime.World.Active;
            go.sceneField.roots.Add(go);
        }
        if (worldPositionStays)
        {
            // The setters now convert through the new parent, which turns the saved world pose
            // into matching local values.
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.one;
            // Divides out the parent's scale: world scale 2 under a parent of 4 gives local 0.5.
            // Where the parent's axis is 0, the world value is used as the local one to avoid
            // dividing by zero.
            localScale = new Vector3(ps.x != 0 ? ws.x / ps.x : ws.x, ps.y != 0 ? ws.y / ps.y : ws.y, ps.z != 0 ? ws.z / ps.z : ws.z);
        }
        // Needed even when the local values were kept, because the world matrix now depends on
        // another parent.
        MarkDirty();
        OnParentChanged();
        formerParent?.ChildrenChanged();
        newParent?.ChildrenChanged();
        bool nowActive = go.activeInHierarchy;
        // Told last, so hooks that run from here see the finished hierarchy.
        if (wasActive != nowActive) Runtime.World.HierarchyActivationChanged(go, nowActive);
    }

    /// <summary>Hook for subclasses that keep layout state relative to the parent.</summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => parentField?.children.IndexOf(this) ?? gameObject.scene.roots.IndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        // Root objects are not reordered.
        if (parentField == null) return;
        var list = parentField.children;
        list.Remove(this);
        // The index is clamped after removal, when the list is one shorter. Moving A in [A, B, C]
        // to 5 clamps to 2 and yields [B, C, A]; `SetAsLastSibling` relies on this.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parentField.OnChildrenReordered();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnChildrenReordered() { }

    /// <summary>Called when a child was added, moved away or destroyed (layouts of children listen).</summary>
    protected virtual void OnTransformChildrenChanged() { }

    internal void ChildrenChanged()
    {
        // A destroyed transform gets no layout callback, for example when a child leaves it later.
        if (destroyed) return;
        OnTransformChildrenChanged();
    }

    /// <summary>Finds a descendant by a relative path of child names ("a/b/c"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b", and "/" alone returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The object's name: a component keeps the name its object had when it was added.
            foreach (var c in t.children) if (!c.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Also true when `other` is this transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentField) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Works on a copy, since `SetParent` removes the child from `children` during the loop.
        foreach (var c in children.ToArray()) c.SetParent(null);
    }

    protected void MarkDirty()
    {
        hasChanged = true;
        // A leaf that is already dirty has nothing to invalidate, but subclasses still hear of the
        // change. With children the walk goes on even when dirty, so that they get `hasChanged`
        // and the hook as well.
        if (worldDirty && children.Count == 0) { OnTransformChanged(); return; }
        worldDirty = true;
        OnTransformChanged();
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>Called when this transform or an ancestor moved.</summary>
    protected virtual void OnTransformChanged() { }

    internal override void Attach(SceneObject o)
    {
        base.Attach(o);
    }

    /// <summary>Puts <paramref name="replacement"/> in this transform's place (same parent, children and pose).</summary>
    internal void ReplaceWith(Transform replacement)
    {
        var go = gameObject;
        // The replacement gets its object and links before anything is notified; `MarkDirty` at
        // the end may run subclass code that needs them.
        replacement.Attach(go);
        replacement.parentField = parentField;
        replacement.localPositionField = localPositionField;
        replacement.localRotationField = localRotationField;
        replacement.localScaleField = localScaleField;
        replacement.children.AddRange(children);
        foreach (var c in children) c.parentField = replacement;
        children.Clear();
        if (parentField != null)
        {
            int i = parentField.children.IndexOf(this);
            // Overwrites the slot instead of removing and adding, so sibling order stays the same;
            // the component list is treated likewise below.
            parentField.children[i] = replacement;
        }
        int ci = go.components.IndexOf(this);
        go.components[ci] = replacement;
        go.transformField = replacement;
        destroyed = true;
        replacement.MarkDirty();
    }

    /// <summary>
    /// Copies the local values only; hierarchy links stay, and neither `hasChanged` nor the change
    /// hook is triggered.
    /// </summary>
    internal void CopyPoseFrom(Transform src)
    {
        localPositionField = src.localPositionField;
        localRotationField = src.localRotationField;
        localScaleField = src.localScaleField;
        worldDirty = true;
    }
}
