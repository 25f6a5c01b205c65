namespace Engine.UI;

/// <summary>
/// The maths every scrolling view shares: wheel deltas, how far content overshoots its viewport, the
/// rubber band while dragging past an edge, inertia and spring steps, and scrollbar sizes. Each view
/// keeps its own rules (tolerances, smoothing, when to stop) and passes them in.
/// </summary>
public static class ScrollMath
{
    /// <summary>How far an overstretch of <paramref name="overStretching"/> moves the content when the view is <paramref name="viewSize"/> long.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    /// <summary>
    /// The wheel's delta as a content move: up moves content down, and a view that scrolls along one
    /// axis only takes the larger of the two wheel axes on it.
    /// </summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        var delta = scrollDelta;
        delta.y *= -1;
        if (vertical && !horizontal)
        {
            if (Math.Abs(delta.x) > Math.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (Math.Abs(delta.y) > Math.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        return delta;
    }

    /// <summary>
    /// The move that brings content, shifted by <paramref name="delta"/>, back inside the view on the axes
    /// that scroll: the left edge wins over the right and the top over the bottom. Gaps of
    /// <paramref name="tolerance"/> or less are left alone.
    /// </summary>
    public static Vector2 Overshoot(Bounds content, Bounds view, Vector2 delta, bool horizontal, bool vertical, float tolerance)
    {
        var offset = Vector2.zero;
        var min = (Vector2)content.min;
        var max = (Vector2)content.max;
        if (horizontal)
        {
            min.x += delta.x; max.x += delta.x;
            float maxOffset = view.max.x - max.x, minOffset = view.min.x - min.x;
            if (minOffset < -tolerance) offset.x = minOffset;
            else if (maxOffset > tolerance) offset.x = maxOffset;
        }
        if (vertical)
        {
            min.y += delta.y; max.y += delta.y;
            float maxOffset = view.max.y - max.y, minOffset = view.min.y - min.y;
            if (maxOffset > tolerance) offset.y = maxOffset;
            else if (minOffset < -tolerance) offset.y = minOffset;
        }
        return offset;
    }

    /// <summary>A dragged position pulled back by the rubber band on each axis that overshoots.</summary>
    public static Vector2 ElasticDrag(Vector2 position, Vector2 offset, Vector2 viewSize, float scale = 1)
    {
        if (offset.x != 0) position.x -= RubberDelta(offset.x, viewSize.x) * scale;
        if (offset.y != 0) position.y -= RubberDelta(offset.y, viewSize.y) * scale;
        return position;
    }

    /// <summary>
    /// Content smaller than the view is grown to the view's size about its pivot, so that it rests where
    /// its pivot puts it instead of counting as overshoot.
    /// </summary>
    public static void FitToView(Bounds view, Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentCenter)
    {
        var excess = view.size - contentSize;
        if (excess.x > 0) { contentCenter.x -= excess.x * (contentPivot.x - 0.5f); contentSize.x = view.size.x; }
        if (excess.y > 0) { contentCenter.y -= excess.y * (contentPivot.y - 0.5f); contentSize.y = view.size.y; }
    }

    /// <summary>The box of <paramref name="rect"/> in <paramref name="view"/>'s local space; <paramref name="corners"/> is scratch space of four.</summary>
    public static Bounds BoundsInView(RectTransform rect, RectTransform view, Vector3[] corners)
    {
        rect.GetWorldCorners(corners);
        var toLocal = view.worldToLocalMatrix;
        var vMin = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var vMax = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int j = 0; j < 4; j++)
        {
            var v = toLocal.MultiplyPoint3x4(corners[j]);
            vMin = Vector3.Min(v, vMin);
            vMax = Vector3.Max(v, vMax);
        }
        var b = new Bounds(vMin, Vector3.zero);
        b.Encapsulate(vMax);
        return b;
    }

    /// <summary>One coasting step: the speed decays to <paramref name="decelerationRate"/> per second and stops below one unit a second; returns the distance moved.</summary>
    public static float Coast(ref float speed, float decelerationRate, float dt)
    {
        speed *= MathF.Pow(decelerationRate, dt);
        if (Math.Abs(speed) < 1) speed = 0;
        return speed * dt;
    }

    /// <summary>One spring step pulling <paramref name="current"/> towards <paramref name="current"/> + <paramref name="offset"/>.</summary>
    public static float SpringBack(float current, float offset, ref float speed, float smoothTime, float dt) =>
        Mathf.SmoothDamp(current, current + offset, ref speed, smoothTime, dt);

    /// <summary>The drag speed, eased towards the speed of the last frame's move.</summary>
    public static Vector2 DragVelocity(Vector2 velocity, Vector2 position, Vector2 previous, float dt) =>
        Vector2.Lerp(velocity, (position - previous) / dt, dt * 10);

    /// <summary>
    /// A scrollbar's handle size: the visible part of the content, less any overshoot, scaled by the
    /// part of the whole that the content holds (<paramref name="shown"/> of <paramref name="total"/>).
    /// </summary>
    public static float BarSize(float viewSize, float contentSize, float overshoot, int shown = 1, int total = 1) =>
        contentSize > 0 && total > 0 ? Mathf.Clamp01((viewSize - Math.Abs(overshoot)) / contentSize * shown / total) : 1;

    /// <summary>Shows or hides an auto-hiding scrollbar as scrolling is needed; a permanent one is left as it is.</summary>
    public static void ShowBarWhenNeeded(Scrollbar? bar, bool autoHides, bool needed)
    {
        if (bar == null || !autoHides) return;
        if (bar.gameObject.activeSelf != needed) bar.gameObject.SetActive(needed);
    }

    /// <summary>The position with the axes that do not scroll kept at <paramref name="current"/>.</summary>
    public static Vector2 KeepFixedAxes(Vector2 position, Vector2 current, bool horizontal, bool vertical)
    {
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        return position;
    }
}
