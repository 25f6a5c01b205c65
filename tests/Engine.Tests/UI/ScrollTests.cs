using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollTests : UITestKit
{
    private readonly ScrollView view;
    private readonly RectTransform content;

    public ScrollTests()
    {
        var v = Add<Image>("view", size: new Vector2(200, 200));
        view = v.gameObject.AddComponent<ScrollView>();
        content = Rect("content", v.transform);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        view.content = content;
        view.horizontal = false;
        Frame(1 / 60f);
    }

    [Fact]
    public void Elastic_edge_springs_back_without_overshoot()
    {
        content.anchoredPosition = new Vector2(0, -100); // pulled down past the top
        float last = -100;
        float t = 0;
        while (t < 1f)
        {
            Frame(1 / 60f); t += 1 / 60f;
            float y = content.anchoredPosition.y;
            Assert.True(y >= last - 1e-3f && y <= 0.001f, $"y {y} after {t:F2}s (was {last})");
            last = y;
        }
        Assert.InRange(last, -0.5f, 0.001f);
        Assert.Equal(Vector2.zero, view.velocity);
        // With the spring's smoothing time of 0.1 s, most of the way is covered in the first quarter second.
        content.anchoredPosition = new Vector2(0, -100);
        for (int i = 0; i < 15; i++) Frame(1 / 60f);
        Assert.InRange(content.anchoredPosition.y, -10f, 0f);
    }

    [Fact]
    public void Inertia_decays_by_the_deceleration_rate_per_second()
    {
        content.anchoredPosition = new Vector2(0, 100);
        view.decelerationRate = 0.135f;
        view.velocity = new Vector2(0, 300);
        float start = content.anchoredPosition.y;
        for (int i = 0; i < 60; i++) Frame(1 / 60f);
        Assert.InRange(view.velocity.y, 300 * 0.135f - 1, 300 * 0.135f + 1);
        // Travel is the integral of 300·r^t over one second: 300·(r − 1)/ln r ≈ 130 units.
        float expected = 300 * (0.135f - 1) / MathF.Log(0.135f);
        Assert.InRange(content.anchoredPosition.y - start, expected - 4, expected + 4);
        view.StopMovement();
        float y = content.anchoredPosition.y;
        Frame(1 / 60f);
        Assert.Equal(y, content.anchoredPosition.y);
    }

    [Fact]
    public void Clamped_movement_and_normalised_positions_and_value_changed()
    {
        view.movementType = ScrollView.MovementType.Clamped;
        var seen = new List<Vector2>();
        view.onValueChanged.AddListener(seen.Add);
        view.verticalNormalizedPosition = 0f; // bottom
        Assert.Equal(800, content.anchoredPosition.y, 1);
        Frame(1 / 60f);
        Assert.NotEmpty(seen);
        Assert.Equal(0, seen[^1].y, 3);
        view.verticalNormalizedPosition = 1f;
        Assert.Equal(0, content.anchoredPosition.y, 1);
        view.normalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(600, content.anchoredPosition.y, 1);
        // A wheel step moves by the sensitivity and a clamped view never leaves its range.
        view.scrollSensitivity = 50;
        view.OnScroll(new PointerEventData(events) { scrollDelta = new Vector2(0, -10) });
        Assert.Equal(800, content.anchoredPosition.y, 1);
        view.velocity = new Vector2(0, 5000);
        for (int i = 0; i < 30; i++) Frame(1 / 60f);
        Assert.Equal(800, content.anchoredPosition.y, 1);
    }

    [Theory]
    [InlineData(200f, 200f, 0.3548f)]
    [InlineData(0f, 200f, 0f)]
    [InlineData(-100f, 200f, -0.2156f)]
    public void Rubber_delta_shrinks_overstretch(float over, float view, float fraction)
    {
        Assert.Equal(fraction * view, ScrollView.RubberDelta(over, view), 1);
    }

    // A 100 x 100 view centred on the origin; content 100 wide and 300 tall, its top at the given y.
    [Theory]
    [InlineData(50f, 0f, 0.001f, 0f)]          // top edges meet: nothing to pull back
    [InlineData(49.9992f, 0f, 0.001f, 0f)]     // a rounding gap within the scroll view's tolerance stays
    [InlineData(49.9992f, 0f, 0f, 0.0008f)]    // the cell lists take no tolerance
    [InlineData(40f, 0f, 0.001f, 10f)]         // top pulled below the view's top: pushed back up
    [InlineData(300f, 0f, 0.001f, -50f)]       // bottom above the view's bottom: pulled down
    [InlineData(40f, 15f, 0.001f, 0f)]         // the move being tried brings it back in
    public void Overshoot_brings_content_back_inside_the_view(float contentTop, float moveY, float tolerance, float expectedY)
    {
        var viewBounds = new Bounds(Vector3.zero, new Vector3(100, 100, 0));
        var contentBounds = new Bounds(new Vector3(0, contentTop - 150, 0), new Vector3(100, 300, 0));
        var offset = ScrollMath.Overshoot(contentBounds, viewBounds, new Vector2(0, moveY), horizontal: true, vertical: true, tolerance);
        Assert.Equal(0, offset.x, 4);
        Assert.Equal(expectedY, offset.y, 4);
    }
}
