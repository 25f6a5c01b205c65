/*
 * Checks the rectangle arithmetic of the UI layout against numbers worked out by hand. The anchor
 * tests build a parent and a child under the test kit's canvas, set anchors, pivot, size and
 * offsets, and compare the resulting rect, local position and corners with sums made from the
 * parent's size. The scaler and screen-point tests set the screen, canvas or camera first and then
 * call Frame, because their results are read only after the canvas has been updated. Screen size
 * is global, so tests that depend on a certain size set it before anything is measured.
 */
using Engine;
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UITestKit
{
    /// <summary>
    /// The two routes to a number add and multiply in a different order, so they may differ by
    /// float rounding; both ends of the range count as a match.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 1e-3f) => Assert.InRange(actual, expected - eps, expected + eps);

    /// <summary>
    /// Crosses 6 anchor pairs with 4 pivots and 3 parent pivots, giving 72 cases, so an error that
    /// cancels out for centred pivots still shows up elsewhere.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> Cases()
    {
        // anchorMin (x, y), anchorMax (x, y), pivot (x, y), parent pivot (x, y)
        var d = new TheoryData<float, float, float, float, float, float, float, float>();
        // Point anchors (equal min and max) give a fixed size, the 0 to 1 pair stretches both
        // ways, 0.2 to 0.7 stretches partly, and the last stretches in x only.
        float[][] anchors = { new[] { 0.5f, 0.5f, 0.5f, 0.5f }, new[] { 0f, 0f, 0f, 0f }, new[] { 1f, 1f, 1f, 1f }, new[] { 0f, 0f, 1f, 1f }, new[] { 0.2f, 0.1f, 0.7f, 0.9f }, new[] { 0f, 1f, 1f, 1f } };
        float[][] pivots = { new[] { 0.5f, 0.5f }, new[] { 0f, 1f }, new[] { 1f, 0f }, new[] { 0.25f, 0.75f } };
        float[][] parents = { new[] { 0.5f, 0.5f }, new[] { 0f, 0f }, new[] { 1f, 0.3f } };
        foreach (var a in anchors) foreach (var p in pivots) foreach (var pp in parents) d.Add(a[0], a[1], a[2], a[3], p[0], p[1], pp[0], pp[1]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_and_corners_follow_the_anchor_offsets(float aminX, float aminY, float amaxX, float amaxY, float px, float py, float ppx, float ppy)
    {
        var parent = Rect("parent", canvas.transform, new Vector2(400, 200));
        parent.pivot = new Vector2(ppx, ppy);
        // A non-zero position separates world corners from corners in the parent's space, so
        // mixing up the two spaces fails.
        parent.anchoredPosition = new Vector2(30, -15);
        var child = Rect("child", parent);
        child.anchorMin = new Vector2(aminX, aminY);
        child.anchorMax = new Vector2(amaxX, amaxY);
        child.pivot = new Vector2(px, py);
        child.sizeDelta = new Vector2(50, 30);
        child.anchoredPosition = new Vector2(10, 20);

        // Independent route: corners from the anchor points plus offsets, in the parent's space.
        var pr = new Rect(-ppx * 400, -ppy * 200, 400, 200);
        // The size delta is shared out by the pivot: 50 * px goes left of the anchored point and
        // the rest right. With full stretch and centred pivots, minX = -200 + 10 - 25 = -215 and
        // maxX = 200 + 10 + 25 = 235, a width of 450, which is the parent's 400 plus the delta of
        // 50.
        float minX = pr.x + aminX * 400 + (10 - 50 * px), minY = pr.y + aminY * 200 + (20 - 30 * py);
        float maxX = pr.x + amaxX * 400 + (10 + 50 * (1 - px)), maxY = pr.y + amaxY * 200 + (20 + 30 * (1 - py));
        Near(maxX - minX, child.rect.width);
        Near(maxY - minY, child.rect.height);
        // A rect is measured from its own pivot, so its left edge lies px widths to the left of
        // zero, while localPosition is that pivot in the parent's space.
        Near(-px * (maxX - minX), child.rect.x);
        Near(minX + px * (maxX - minX), child.localPosition.x);
        Near(minY + py * (maxY - minY), child.localPosition.y);
        Near(10 - 50 * px, child.offsetMin.x); Near(20 - 30 * py, child.offsetMin.y);
        Near(10 + 50 * (1 - px), child.offsetMax.x); Near(20 + 30 * (1 - py), child.offsetMax.y);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        var worldParent = parent.localPosition; // the canvas sits at the origin with scale 1
        // Corners run clockwise from the bottom left: bottom left, top left, top right, bottom
        // right.
        Near(minX + worldParent.x, corners[0].x); Near(minY + worldParent.y, corners[0].y);
        Near(minX + worldParent.x, corners[1].x); Near(maxY + worldParent.y, corners[1].y);
        Near(maxX + worldParent.x, corners[2].x); Near(maxY + worldParent.y, corners[2].y);
        Near(maxX + worldParent.x, corners[3].x); Near(minY + worldParent.y, corners[3].y);

        // The parent grows: the anchored position holds and stretched anchors stretch the child.
        parent.sizeDelta = new Vector2(600, 300);
        Near(10, child.anchoredPosition.x); Near(20, child.anchoredPosition.y);
        // No frame runs after the parent's resize, so the child's rect must be current at once.
        // Anchors 0.2 to 0.7 give 50 + 0.5 * 600 = 350, up from 250.
        Near(50 + (amaxX - aminX) * 600, child.rect.width);
        Near(30 + (amaxY - aminY) * 300, child.rect.height);
    }

    [Fact]
    public void Offsets_and_edge_insets_set_the_expected_rect()
    {
        var parent = Rect("parent", canvas.transform, new Vector2(400, 200));
        var child = Rect("child", parent);
        child.anchorMin = Vector2.zero; child.anchorMax = Vector2.one;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        // Width is 400 - 10 - 30 = 360 and height 200 - 20 - 40 = 140, with x and y at minus half
        // of each for a centred pivot. The anchored position is then the mean of the two offsets,
        // (10 - 30) / 2 = -10.
        Assert.Equal(new Rect(-180, -70, 360, 140), child.rect);
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
        Assert.Equal(new Vector2(-10, -10), child.anchoredPosition);

        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 50);
        var c = new Vector3[4];
        child.GetLocalCorners(c);
        // The parent's top edge is at y = 100 and c[1] is the child's top left corner relative to
        // its pivot, so adding localPosition brings it into the parent's space.
        Assert.Equal(100 - 5, child.localPosition.y + c[1].y, 3);
        Assert.Equal(50, child.rect.height, 3);
        // The size given here is the final width, not an amount added to the anchors' span as
        // sizeDelta is.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 120);
        Assert.Equal(120, child.rect.width, 3);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0f, 0.5f)]
    [InlineData(1920, 540, 1f, 0.5f)]
    [InlineData(1920, 540, 0f, 1f)]
    [InlineData(1280, 1080, 0.5f, 0.8164966f)] // sqrt(2/3): halfway in log space between 2/3 and 1
    public void Scaler_matches_width_or_height_logarithmically(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = match;
        Frame();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas rect is the screen divided by the scale: 1920 x 540 matched on height has
        // scale 0.5 and so measures 3840 x 1080 units.
        Assert.Equal(w / expected, canvas.rectTransform.rect.width, 1);
        Assert.Equal(h / expected, canvas.rectTransform.rect.height, 1);
    }

    [Fact]
    public void Screen_points_map_to_canvas_units_centred_on_the_canvas()
    {
        Screen.SetSize(800, 600);
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 2f;
        Frame();
        var box = Rect("box", canvas.transform, new Vector2(100, 50));
        box.anchoredPosition = new Vector2(40, 30);
        // At scale 2 the box's offset (40, 30) is 80 and 60 pixels from the screen centre (400,
        // 300), so pixel (480, 360) is its pivot and maps to zero.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(400 + 80, 300 + 60), null, out var lp));
        Assert.Equal(0, lp.x, 3); Assert.Equal(0, lp.y, 3);
        // Half the box is 50 units or 100 pixels, so 99 pixels from the centre is inside and 101
        // is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(480 + 99, 360)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(480 + 101, 360)));
        var sp = RectTransformUtility.WorldToScreenPoint(null, box.position);
        Assert.Equal(480, sp.x, 2); Assert.Equal(360, sp.y, 2);
    }

    [Fact]
    public void Camera_canvas_converts_through_the_camera()
    {
        var camGo = new SceneObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3f;
        camGo.transform.position = new Vector3(0, 0, -10);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5;
        Frame();
        var box = Rect("box", canvas.transform, new Vector2(100, 100));
        box.anchoredPosition = new Vector2(100, 0);
        // An offset of 100 units puts the box's centre at pixel (500, 300) on an 800 x 600 screen
        // with scale 1; this test sets no size itself and relies on the one in force.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(500, 300), cam, out var lp));
        Assert.Equal(0, lp.x, 2); Assert.Equal(0, lp.y, 2);
        // The canvas plane lies planeDistance in front of the camera: -10 + 5 = -5.
        Assert.Equal(-5, canvas.transform.position.z, 3);
    }
}
