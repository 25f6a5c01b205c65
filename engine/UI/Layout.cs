/*
 * Measures and arranges UI rects, one axis at a time. A changed component calls its SetDirty,
 * which leads to LayoutRebuilder.MarkLayoutForRebuild; that climbs to the outermost connected
 * layout group and queues one rebuilder for it with CanvasUpdateRegistry. The rebuild then runs
 * four steps in a fixed order: measure widths, apply widths, measure heights, apply heights.
 * Groups measure by reading their children through LayoutUtility, keep the totals in LayoutGroup,
 * and later split their real size using those totals. The child list is collected in the
 * width-measuring step and reused by the other three, so that step has to come first.
 */
namespace Engine.UI;

/// <summary>Something with layout sizes: min, preferred and flexible per axis, computed children first.</summary>
public interface ILayoutElement
{
    /// <summary>
    /// LayoutRebuilder calls this on children before their parent, so an implementation can read
    /// its children's width values as already computed.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs after the widths have been applied, so a height may depend on the rect's final width.
    /// </summary>
    void CalculateLayoutInputVertical();
    /// <summary>
    /// Here and in the other five sizes a negative value means "no value given": LayoutUtility
    /// skips it and looks at the other elements on the same object.
    /// </summary>
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>
    /// Decides between elements on one object. A higher priority wins even with a smaller value: a
    /// minimum of 20 at priority 1 beats 80 at priority 0.
    /// </summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rect sizes during layout, parents first.</summary>
public interface ILayoutController { void SetLayoutHorizontal(); void SetLayoutVertical(); }
/// <summary>A controller that lays out its children.</summary>
public interface ILayoutGroup : ILayoutController { }
/// <summary>A controller that sizes its own rect (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }
/// <summary>
/// Read while a LayoutGroup collects its children. An active component that returns true keeps its
/// object out of the list, so the object is neither measured nor placed by that group.
/// </summary>
public interface ILayoutIgnorer { bool ignoreLayout { get; } }

/// <summary>Four-sided integer margins.</summary>
[ScriptExport]
public sealed class RectOffset
{
    /// <summary>
    /// Plain fields, so changing one on a group's padding queues no rebuild; the group is marked
    /// when its padding property is assigned.
    /// </summary>
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

/// <summary>Reads the layout sizes of a rect from its layout elements (highest priority wins, larger value on a tie).</summary>
[ScriptExport]
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);
    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.minWidth, 0);
    /// <summary>
    /// The minimum is looked up separately and acts as a floor, so the two numbers may come from
    /// different components. A minimum of 50 with a preferred width of 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetLayoutProperty(rect, e => e.minWidth, 0), GetLayoutProperty(rect, e => e.preferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.minHeight, 0);
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetLayoutProperty(rect, e => e.minHeight, 0), GetLayoutProperty(rect, e => e.preferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// Scans the components of the rect's object only, not its children. On return, source is the
    /// element that supplied the value, or null when defaultValue was kept.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        // A null rect gives 0, whatever defaultValue is.
        if (rect == null) return 0;
        float min = defaultValue;
        // Starting at the lowest integer lets the first usable element of any higher priority
        // replace defaultValue, even with a smaller number.
        int maxPriority = int.MinValue;
        foreach (var c in rect.gameObject.components)
        {
            if (c is not ILayoutElement e) continue;
            // A component that is not a Behaviour has no enabled state to check, so it counts.
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < maxPriority) continue;
            float prop = property(e);
            // This comes before maxPriority is raised, so an element without a value does not hide
            // one of lower priority. With -1 at priority 1 and 120 at priority 0, the result is
            // 120.
            if (prop < 0) continue;
            // A higher priority discards what was found so far; at equal priority the larger value
            // stays, so 40 and 60 give 60.
            if (priority > maxPriority) { min = prop; maxPriority = priority; source = e; }
            else if (prop > min) { min = prop; source = e; }
        }
        return min;
    }
}

/// <summary>
/// Rebuilds the layout under one root: sizes are computed children first (horizontal, then vertical after
/// the horizontal sizes are set) and applied parents first.
/// </summary>
[ScriptExport]
public sealed class LayoutRebuilder : ICanvasElement
{
    /// <summary>
    /// Holds the roots that have a rebuild queued, keyed by object identity rather than by Equals.
    /// An entry is added once the registry accepts the rebuilder and removed in LayoutComplete.
    /// </summary>
    private static readonly Dictionary<RectTransform, LayoutRebuilder> pending = new(ReferenceEqualityComparer.Instance);
    private readonly RectTransform root;

    private LayoutRebuilder(RectTransform root) { this.root = root; }

    public Transform transform => root;
    public bool IsDestroyed() => !root;

    public void Rebuild(CanvasUpdate executing)
    {
        // Work is done in the Layout stage only; a call for another stage returns without effect.
        if (executing != CanvasUpdate.Layout) return;
        RebuildNow(root);
    }

    /// <summary>
    /// Until this entry is gone, MarkLayoutForRebuild drops further requests for the same root.
    /// </summary>
    public void LayoutComplete() => pending.Remove(root);
    public void GraphicUpdateComplete() { }

    /// <summary>
    /// The order matters: heights can depend on final widths, as in a grid with a flexible
    /// constraint, which counts its columns from its width before it can tell how many rows it
    /// needs.
    /// </summary>
    private static void RebuildNow(RectTransform root)
    {
        Calculate(root, e => e.CalculateLayoutInputHorizontal());
        Control(root, c => c.SetLayoutHorizontal());
        Calculate(root, e => e.CalculateLayoutInputVertical());
        Control(root, c => c.SetLayoutVertical());
    }

    /// <summary>Lays out the rect's subtree at once (for code that needs the sizes before the frame's pass).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null || !layoutRoot) return;
        // Works from the given rect down, without climbing to a parent group. It does not touch
        // the pending table, so a rebuild already queued stays queued.
        RebuildNow(layoutRoot);
    }

    private static bool Active(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    /// <summary>
    /// Walks the tree children first, so a parent's totals are built from fresh child values. The
    /// walk stops at an object with neither an active layout element nor a layout group, and
    /// whatever lies below it is not measured.
    /// </summary>
    private static void Calculate(RectTransform? rect, Action<ILayoutElement> action)
    {
        if (rect == null || !rect.gameObject.activeInHierarchy) return;
        var comps = rect.gameObject.components;
        bool any = false, group = false;
        foreach (var c in comps)
        {
            if (c is ILayoutElement && Active(c)) any = true;
            if (c is ILayoutGroup) group = true;
        }
        if (!any && !group) return;
        // The copies made by ToArray let a callback change the children or components without
        // breaking the loop. A child that is not a RectTransform is passed as null and returns at
        // once.
        foreach (var ch in rect.Children.ToArray()) Calculate(ch as RectTransform, action);
        foreach (var c in comps.ToArray())
            if (c is ILayoutElement e && Active(c)) Safe(() => action(e), rect);
    }

    /// <summary>
    /// Walks the tree parents first, because children are placed within the size their parent has
    /// just received. An object without an active controller ends the walk for its branch.
    /// </summary>
    private static void Control(RectTransform? rect, Action<ILayoutController> action)
    {
        if (rect == null || !rect.gameObject.activeInHierarchy) return;
        var comps = rect.gameObject.components.Where(c => c is ILayoutController && Active(c)).Cast<ILayoutController>().ToArray();
        if (comps.Length == 0) return;
        // Self controllers go first so that a fitter has resized the rect before a group on the
        // same object divides that size among its children.
        foreach (var c in comps) if (c is ILayoutSelfController) Safe(() => action(c), rect);
        foreach (var c in comps) if (c is not ILayoutSelfController) Safe(() => action(c), rect);
        foreach (var ch in rect.Children.ToArray()) Control(ch as RectTransform, action);
    }

    private static void Safe(Action a, RectTransform rect)
    {
        // A failure is logged and goes no further, so one throwing component does not stop the
        // layout of the rest of the tree.
        try { a(); } catch (Exception e) { Log.Error($"layout of {rect.name} failed: {e}"); }
    }

    private static bool HasController(RectTransform rt)
    {
        foreach (var c in rt.gameObject.components) if (c is ILayoutController && Active(c)) return true;
        return false;
    }

    private static bool HasGroup(RectTransform rt)
    {
        foreach (var c in rt.gameObject.components) if (c is ILayoutGroup && Active(c)) return true;
        return false;
    }

    /// <summary>Queues the layout that this rect belongs to (the topmost layout group above it, or itself) for this frame's pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || !rect || !rect.IsAttached) return;
        if (!rect.gameObject.activeInHierarchy) return;
        var layoutRoot = rect;
        var parent = rect.parent as RectTransform;
        // Climbs only while the direct parent holds an active group. With groups on A and B in the
        // chain A > B > C, marking C queues A; if B has no group, the climb ends at C itself.
        while (parent != null && HasGroup(parent))
        {
            layoutRoot = parent;
            parent = parent.parent as RectTransform;
        }
        // Without a group above, a rebuild is useful only if the rect has a controller of its own.
        // A lone LayoutElement under a plain parent therefore queues nothing.
        if (layoutRoot == rect && !HasController(layoutRoot)) return;
        // Many changes to one layout collapse into a single queued rebuild of its root.
        if (pending.ContainsKey(layoutRoot)) return;
        var rb = new LayoutRebuilder(layoutRoot);
        // The entry is stored only after the registry accepts the rebuilder. An entry for a
        // refused one would block later requests, with no LayoutComplete call to clear it.
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rb)) pending[layoutRoot] = rb;
    }

    /// <summary>
    /// Empties this table only and does not withdraw rebuilders from the registry.
    /// </summary>
    internal static void Reset() => pending.Clear();
}

/// <summary>A component that overrides the layout sizes of its object.</summary>
[ScriptExport]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool ignore;
    /// <summary>
    /// The -1 defaults are skipped by LayoutUtility, so until a size is set here it comes from the
    /// other elements on the object.
    /// </summary>
    private float minW = -1, minH = -1, prefW = -1, prefH = -1, flexW = -1, flexH = -1;
    /// <summary>
    /// One above the 0 of LayoutGroup, so a value set here overrides what a group on the same
    /// object measured.
    /// </summary>
    private int priority = 1;

    public bool ignoreLayout { get => ignore; set { ignore = value; SetDirty(); } }
    public float minWidth { get => minW; set { minW = value; SetDirty(); } }
    public float minHeight { get => minH; set { minH = value; SetDirty(); } }
    public float preferredWidth { get => prefW; set { prefW = value; SetDirty(); } }
    public float preferredHeight { get => prefH; set { prefH = value; SetDirty(); } }
    public float flexibleWidth { get => flexW; set { flexW = value; SetDirty(); } }
    public float flexibleHeight { get => flexH; set { flexH = value; SetDirty(); } }
    public int layoutPriority { get => priority; set { priority = value; SetDirty(); } }

    /// <summary>
    /// Nothing to compute: the sizes are the stored fields.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
    protected override void OnTransformParentChanged() => SetDirty();

    protected void SetDirty()
    {
        if (IsAttached && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}

/// <summary>Base of the layout groups: padding, child alignment, the list of children it lays out.</summary>
[ScriptExport]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset paddingF = new();
    private TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Indexed by kind first and axis second. The width components are written in the
    /// width-measuring step and the height components in the later one, and they keep their values
    /// until the next measurement.
    /// </summary>
    private readonly Vector2[] totals = new Vector2[3]; // min, preferred, flexible; x = width, y = height
    /// <summary>
    /// Filled in CalculateLayoutInputHorizontal and read by the later steps. It follows the order
    /// of the transform's children, which decides the order of placement.
    /// </summary>
    protected readonly List<RectTransform> rectChildrenList = new();

    /// <summary>
    /// Null is replaced by zero margins, so the layout code can read padding without a check.
    /// </summary>
    public RectOffset padding { get => paddingF; set { paddingF = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => alignment; set { alignment = value; SetDirty(); } }
    public RectTransform rectTransform => (RectTransform)transform;
    protected List<RectTransform> rectChildren => rectChildrenList;

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    /// <summary>
    /// An override must call this before it counts or measures children, otherwise it works on the
    /// list from the previous pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildrenList.Clear();
        foreach (var ch in transform.Children)
        {
            // Inactive objects and plain transforms take no space in the layout.
            if (ch is not RectTransform rt || !rt.gameObject.activeInHierarchy) continue;
            bool ignored = false;
            foreach (var c in rt.gameObject.components)
                if (c is ILayoutIgnorer ig && (c is not Behaviour b || b.isActiveAndEnabled) && ig.ignoreLayout) { ignored = true; break; }
            if (!ignored) rectChildrenList.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => totals[0][axis];
    protected float GetTotalPreferredSize(int axis) => totals[1][axis];
    protected float GetTotalFlexibleSize(int axis) => totals[2][axis];

    /// <summary>
    /// Stores the results for one axis. Callers pass minimum and preferred totals with the padding
    /// already included.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        totals[0][axis] = totalMin; totals[1][axis] = totalPreferred; totals[2][axis] = totalFlexible;
    }

    /// <summary>
    /// Returns the distance from the left or top edge to the first child. With size 200, padding 10
    /// on both sides, content 100 and centre alignment, the surplus is 80 and the result 10 + 40 =
    /// 50. When the content is too large the surplus is negative, so centred content spills over
    /// both edges.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Reads the anchor number as a cell of a 3 by 3 grid, row by row, and returns 0, 0.5 or 1. The
    /// number 5 gives 1 horizontally (5 % 3 = 2) and 0.5 vertically (5 / 3 = 1).
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>
    /// Moves the child and keeps its current size; used when the group does not control the size on
    /// this axis.
    /// </summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect == null) return;
        // Both anchors go to the parent's top left corner. With the anchors together, sizeDelta is
        // the rect's real size and anchoredPosition is measured from that corner, which the
        // formula below relies on.
        rect.anchorMin = Vector2.up; rect.anchorMax = Vector2.up;
        var ap = rect.anchoredPosition;
        // The pivot is what gets positioned, so its distance from the child's edge is added. The y
        // axis points up, hence the negative sign: pos 10, size 40 and pivot 0.5 give x = 30 or y
        // = -30.
        ap[axis] = axis == 0 ? pos + rect.sizeDelta[axis] * rect.pivot[axis] * scaleFactor : -pos - rect.sizeDelta[axis] * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect == null) return;
        rect.anchorMin = Vector2.up; rect.anchorMax = Vector2.up;
        // Only the component for this axis is replaced; the other axis is handled by its own step.
        var sd = rect.sizeDelta; sd[axis] = size; rect.sizeDelta = sd;
        var ap = rect.anchoredPosition;
        // The size is unscaled while pos is in the parent's units, so the pivot distance is
        // scaled: pos 10, size 40, pivot 0.5 and scale 2 give x = 50.
        ap[axis] = axis == 0 ? pos + size * rect.pivot[axis] * scaleFactor : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
    protected override void OnRectTransformDimensionsChange() { if (isActiveAndEnabled) SetDirty(); }
    protected override void OnDidApplyAnimationProperties() => SetDirty();

    protected void SetDirty()
    {
        if (IsAttached && !destroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>
    /// Assigning an equal value returns early and so causes no rebuild.
    /// </summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }
}

/// <summary>Lays children out in a row or a column.</summary>
[ScriptExport]
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacingF;
    private bool expandW = true, expandH = true, controlW = true, controlH = true, scaleW, scaleH, reverse;

    public float spacing { get => spacingF; set => SetProperty(ref spacingF, value); }
    public bool childForceExpandWidth { get => expandW; set => SetProperty(ref expandW, value); }
    public bool childForceExpandHeight { get => expandH; set => SetProperty(ref expandH, value); }
    public bool childControlWidth { get => controlW; set => SetProperty(ref controlW, value); }
    public bool childControlHeight { get => controlH; set => SetProperty(ref controlH, value); }
    public bool childScaleWidth { get => scaleW; set => SetProperty(ref scaleW, value); }
    public bool childScaleHeight { get => scaleH; set => SetProperty(ref scaleH, value); }
    public bool reverseArrangement { get => reverse; set => SetProperty(ref reverse, value); }

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// with no flexibility. Force expand raises the flexible share to at least 1, so such a child
    /// takes part in surplus space, while a larger share such as 3 is kept.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize) { min = child.sizeDelta[axis]; preferred = min; flexible = 0; }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }

    /// <summary>
    /// Measures the group itself on one axis from its children and stores the totals that its
    /// parent and SetChildrenAlongAxis read later.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? controlW : controlH;
        bool useScale = axis == 0 ? scaleW : scaleH;
        bool forceExpand = axis == 0 ? expandW : expandH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the measured axis runs across the stacking direction: the height of a row or
        // the width of a column.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale) { float s = child.localScale[axis]; min *= s; preferred *= s; flexible *= s; }
            if (alongOtherAxis)
            {
                // Across the stacking direction the children lie side by side, so the largest one
                // decides and nothing is added up.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                // Spacing is added after each child and the last one is taken off below the loop.
                // Three children of 50 with spacing 10 and total padding 20 give 20 + 180 - 10 =
                // 190.
                totalMin += min + spacingF;
                totalPreferred += preferred + spacingF;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0) { totalMin -= spacingF; totalPreferred -= spacingF; }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Sizes and places the children from the group's actual size. Along the stacking direction it
    /// needs the totals stored by CalcAlongAxis for the same axis.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? controlW : controlH;
        bool useScale = axis == 0 ? scaleW : scaleH;
        bool forceExpand = axis == 0 ? expandW : expandH;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int n = rectChildren.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < n; k++)
            {
                var child = rectChildren[reverse ? n - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                // An inflexible child fills the inner space up to its preferred size; a flexible
                // one may fill it all. With an inner size of 100, minimum 20 and preferred 60, the
                // results are 60 and 100. A minimum above the inner size wins, and the child
                // overflows.
                float required = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                // An uncontrolled child keeps its size and is aligned inside the space computed
                // for it: 40 wide in a slot of 100 with centre alignment shifts it by 30.
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else SetChildAlongAxisWithScale(child, axis, start + (required - child.sizeDelta[axis]) * alignmentOnAxis, scale);
            }
        }
        else
        {
            float pos = axis == 0 ? padding.left : padding.top;
            float flexMul = 0;
            float totalPref = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlex = GetTotalFlexibleSize(axis);
            float surplus = size - totalPref;
            if (surplus > 0)
            {
                // With no flexible children the whole block is aligned in the surplus. Padding is
                // taken out of the total because GetStartOffset adds it again. Otherwise the
                // surplus is shared by weight: 60 spare units over a total of 3 give 20 each, so a
                // child with flexible 2 grows by 40.
                if (totalFlex == 0) pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
                else if (totalFlex > 0) flexMul = surplus / totalFlex;
            }
            float minMaxLerp = 0;
            // Says how far the size lies between the two totals: minimum 100, preferred 200 and
            // size 150 give 0.5, so a child ranging from 20 to 60 gets 40. Below the minimum it
            // stays 0 and the children overflow. The test avoids dividing by zero when the totals
            // are equal.
            if (totalMin != totalPref) minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPref - totalMin));
            for (int k = 0; k < n; k++)
            {
                // In reverse the last child is taken first and so gets the leading position.
                var child = rectChildren[reverse ? n - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * flexMul;
                if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
                else SetChildAlongAxisWithScale(child, axis, pos + (childSize - child.sizeDelta[axis]) * alignmentOnAxis, scale);
                // Advances by the scaled size, matching the totals, which were summed from scaled
                // sizes when scaling is on.
                pos += childSize * scale + spacingF;
            }
        }
    }
}

/// <summary>
/// Lays children out in a row by passing false for isVertical: widths are summed and the tallest
/// child decides the height. The base call in the width-measuring step has to come first, as it
/// collects the children that are summed.
/// </summary>
[ScriptExport]
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Lays children out in a column by passing true for isVertical, so heights are summed and the
/// widest child decides the width. The children are again collected before the first measurement.
/// </summary>
[ScriptExport]
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lays children out in cells of a fixed size, row by row or column by column.</summary>
[ScriptExport]
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner corner = Corner.UpperLeft;
    private Axis axisF = Axis.Horizontal;
    private Vector2 cell = new(100, 100), spacingF;
    private Constraint constraintF = Constraint.Flexible;
    /// <summary>
    /// Columns or rows, depending on the constraint; not used when the constraint is Flexible. The
    /// setter keeps it at 1 or more, so it can be divided by.
    /// </summary>
    private int count = 2;

    public Corner startCorner { get => corner; set => SetProperty(ref corner, value); }
    public Axis startAxis { get => axisF; set => SetProperty(ref axisF, value); }
    public Vector2 cellSize { get => cell; set => SetProperty(ref cell, value); }
    public Vector2 spacing { get => spacingF; set => SetProperty(ref spacingF, value); }
    public Constraint constraint { get => constraintF; set => SetProperty(ref constraintF, value); }
    public int constraintCount { get => count; set => SetProperty(ref count, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count, minColumns, preferredColumns;
        // A fixed row count gives the columns by rounding up: 7 children in 3 rows need 3.
        // Subtracting 0.001 keeps a rounding error in an exact quotient from adding a column. A
        // flexible grid can shrink to one column and prefers a near square: 7 children give 3
        // columns.
        if (constraintF == Constraint.FixedColumnCount) minColumns = preferredColumns = count;
        else if (constraintF == Constraint.FixedRowCount) minColumns = preferredColumns = Mathf.CeilToInt(n / (float)count - 0.001f);
        else { minColumns = 1; preferredColumns = Mathf.CeilToInt(MathF.Sqrt(n)); }
        // Each column brings one spacing and the last is taken off: 3 columns of 100 with spacing
        // 10 take 320 plus padding. The -1 reports no flexible width.
        SetLayoutInputForAxis(padding.horizontal + (cell.x + spacingF.x) * minColumns - spacingF.x,
            padding.horizontal + (cell.x + spacingF.x) * preferredColumns - spacingF.x, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count, minRows;
        if (constraintF == Constraint.FixedColumnCount) minRows = Mathf.CeilToInt(n / (float)count - 0.001f);
        else if (constraintF == Constraint.FixedRowCount) minRows = count;
        else
        {
            // Already the width for this pass, since widths are applied before heights are
            // measured.
            float width = rectTransform.rect.size.x;
            // One extra spacing is added because the last column needs none: width 320 with cells
            // of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit from being
            // rounded down to 2.
            int cellCountX = Math.Max(1, Mathf.FloorToInt((width - padding.horizontal + spacingF.x + 0.001f) / (cell.x + spacingF.x)));
            minRows = Mathf.CeilToInt(n / (float)cellCountX);
        }
        // The row count is settled by now, so minimum and preferred height are the same.
        float minSpace = padding.vertical + (cell.y + spacingF.y) * minRows - spacingF.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        // The width step only sets the cell size. Positions depend on both width and height, so x
        // and y are placed together in the height step.
        if (axis == 0)
        {
            foreach (var r in rectChildren)
            {
                r.anchorMin = Vector2.up; r.anchorMax = Vector2.up;
                r.sizeDelta = cell;
            }
            return;
        }
        float width = rectTransform.rect.size.x, height = rectTransform.rect.size.y;
        int cellCountX = 1, cellCountY = 1;
        if (constraintF == Constraint.FixedColumnCount)
        {
            cellCountX = count;
            // Rounds up with integers: 7 children in 3 columns give 2 full rows plus 1. When the
            // children fit in one row the count stays 1.
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (constraintF == Constraint.FixedRowCount)
        {
            cellCountY = count;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // If a cell plus its spacing is zero or negative there is no meaningful quotient, so
            // the count is unlimited here and cut down to the number of children below.
            cellCountX = cell.x + spacingF.x <= 0 ? int.MaxValue : Math.Max(1, Mathf.FloorToInt((width - padding.horizontal + spacingF.x + 0.001f) / (cell.x + spacingF.x)));
            cellCountY = cell.y + spacingF.y <= 0 ? int.MaxValue : Math.Max(1, Mathf.FloorToInt((height - padding.vertical + spacingF.y + 0.001f) / (cell.y + spacingF.y)));
        }
        // Splits the corner number into a right flag and a bottom flag: LowerRight is 3, which
        // gives 1 and 1.
        int cornerX = (int)corner % 2, cornerY = (int)corner / 2;
        int perMain, actualX, actualY;
        if (axisF == Axis.Horizontal)
        {
            // perMain is the number of cells before wrapping, while the actual counts cover only
            // the cells in use, so the occupied block is what gets aligned. Two children in a grid
            // with room for 5 columns give actualX = 2.
            perMain = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, Mathf.CeilToInt(n / (float)perMain)));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, Mathf.CeilToInt(n / (float)perMain)));
        }
        // Padding is left out because GetStartOffset adds it.
        var required = new Vector2(actualX * cell.x + (actualX - 1) * spacingF.x, actualY * cell.y + (actualY - 1) * spacingF.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // Turns the index into a column and a row. With 3 cells per line, index 4 lands at
            // column 1, row 1.
            if (axisF == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the position within the cells in use: with 3 columns, starting from the
            // right moves column 0 to column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.x + (cell.x + spacingF.x) * px, cell.x);
            SetChildAlongAxis(rectChildren[i], 1, start.y + (cell.y + spacingF.y) * py, cell.y);
        }
    }
}

/// <summary>Sizes its own rect to the min or preferred size of its layout (for example a text or a group).</summary>
[ScriptExport]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
    private FitMode h, v;
    public FitMode horizontalFit { get => h; set { h = value; SetDirty(); } }
    public FitMode verticalFit { get => v; set { v = value; SetDirty(); } }
    public RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => Fit(0);
    public virtual void SetLayoutVertical() => Fit(1);

    /// <summary>
    /// Reads the sizes measured on the fitter's own object, such as a group's totals, so it depends
    /// on the measuring step for the same axis having run. An unconstrained axis keeps its size.
    /// </summary>
    private void Fit(int axis)
    {
        var mode = axis == 0 ? h : v;
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on 0 and 1 meaning horizontal and vertical in RectTransform.Axis as they
        // do here.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        if (IsAttached && !destroyed && transform is RectTransform rt && isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}

/// <summary>Keeps a rect at a given width-to-height ratio.</summary>
[ScriptExport]
public class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }
    public AspectMode aspectMode { get; set; }
    public float aspectRatio { get; set; } = 1f;
    public void SetLayoutHorizontal() { }
    /// <summary>
    /// The ratio is width divided by height. At a ratio of 2, a width of 200 sets the height to
    /// 100, and a height of 100 sets the width to 200.
    /// </summary>
    public void SetLayoutVertical()
    {
        var rt = (RectTransform)transform;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight: rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / aspectRatio); break;
            case AspectMode.HeightControlsWidth: rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * aspectRatio); break;
        }
    }
}
