/*
 * Checks the geometry and draw batches that the UI produces, without a real window. The tests
 * build objects under the kit's canvas, set properties, call Frame so the meshes and batches are
 * brought up to date, and only then read them back. Mesh tests look at GetMeshVertices in
 * coordinates local to the graphic, centred on zero, while batch, clip and raycast tests use
 * screen coordinates in which the canvas centre is (400, 300). Those batch tests cast
 * RenderDevice.Current to HeadlessRenderDevice, which records what was submitted in the last
 * frame.
 */
using Engine;
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicTests : UITestKit
{
    /// <summary>
    /// The border vector reads left 8, bottom 4, right 12, top 6. Four different values make a
    /// swapped side show up in the expected grid lines.
    /// </summary>
    private static Sprite BorderedSprite(float ppu = 100)
    {
        var tex = new Texture2D(64, 32) { name = "frame" };
        return new Sprite(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), ppu, new Vector4(8, 4, 12, 6), name: "frame");
    }

    private static void RectNear(Rect e, Rect a)
    {
        // The expected rect comes first, and each component may differ by less than 0.01.
        Assert.True(Math.Abs(e.x - a.x) < 0.01 && Math.Abs(e.y - a.y) < 0.01 && Math.Abs(e.width - a.width) < 0.01 && Math.Abs(e.height - a.height) < 0.01, $"expected {e}, got {a}");
    }

    /// <summary>
    /// Reduces a mesh to its sorted grid lines. Distinct compares floats exactly, so neighbouring
    /// quads must give bit-identical shared edges or extra lines appear and the array comparisons
    /// fail.
    /// </summary>
    private static (float[] xs, float[] ys) Grid(IReadOnlyList<UIVertex> v) =>
        (v.Select(p => p.position.x).Distinct().OrderBy(x => x).ToArray(), v.Select(p => p.position.y).Distinct().OrderBy(y => y).ToArray());

    [Fact]
    public void Sliced_image_keeps_borders_at_their_pixel_size_and_shrinks_them_when_the_rect_is_small()
    {
        var img = Add<Image>("sliced", size: new Vector2(200, 100));
        img.sprite = BorderedSprite();
        img.type = Image.Type.Sliced;
        Frame();
        // Nine quads of four vertices each; vertices are not shared between neighbouring cells.
        Assert.Equal(9 * 4, img.GetMeshVertices().Count);
        var (xs, ys) = Grid(img.GetMeshVertices());
        // The rect spans -100 to 100, so the left border ends at -100 + 8 = -92 and the right one
        // starts at 100 - 12 = 88. Vertically, -50 + 4 = -46 and 50 - 6 = 44.
        Assert.Equal(new float[] { -100, -92, 88, 100 }, xs);
        Assert.Equal(new float[] { -50, -46, 44, 50 }, ys);
        var uv = img.GetMeshVertices().Select(p => p.uv0.x).Distinct().OrderBy(x => x).ToArray();
        // The inner texture lines sit at 8 / 64 and (64 - 12) / 64, however far the centre is
        // stretched on screen.
        Assert.Equal(new[] { 0f, 8f / 64, 52f / 64, 1f }, uv);

        img.fillCenter = false;
        img.rectTransform.sizeDelta = new Vector2(10, 100); // narrower than both side borders (20)
        Frame();
        // Only the centre quad goes. The middle column now has no width, yet its top and bottom
        // quads still count.
        Assert.Equal(8 * 4, img.GetMeshVertices().Count);
        (xs, _) = Grid(img.GetMeshVertices());
        // Borders of 8 and 12 are scaled by 10 / 20 to 4 and 6, so the left one ends at -5 + 4 =
        // -1 and meets the right one there.
        Assert.Equal(-5 + 10 * 8f / 20, xs[1], 3);

        // A canvas at 50 reference pixels per unit against the sprite's 100 halves the borders' size.
        img.rectTransform.sizeDelta = new Vector2(200, 100);
        img.pixelsPerUnitMultiplier = 2;
        Frame();
        (xs, _) = Grid(img.GetMeshVertices());
        // The left border of 8 is divided by 2, giving -100 + 4 = -96.
        Assert.Equal(-96, xs[1], 3);
    }

    /// <summary>
    /// The last two numbers are the edges of the filled part along the fill axis, on a rect running
    /// from -50 to 50. Origin 1 fills from the far end: a quarter from the right covers 25 to 50,
    /// and half from the top covers 0 to 50.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -50f, -25f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 25f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 0f, 50f)]
    public void Linear_fill_cuts_the_quad_and_its_texture_coordinates(Image.FillMethod method, int origin, float amount, float from, float to)
    {
        var img = Add<Image>("fill", size: new Vector2(100, 100));
        img.sprite = Sprite.FromTexture(new Texture2D(16, 16));
        img.type = Image.Type.Filled; img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = amount;
        Frame();
        var v = img.GetMeshVertices();
        Assert.Equal(4, v.Count);
        // One index picks x or y in both the position and the texture coordinate.
        int axis = method == Image.FillMethod.Horizontal ? 0 : 1;
        Assert.Equal(from, v.Min(p => p.position[axis]), 3);
        Assert.Equal(to, v.Max(p => p.position[axis]), 3);
        // The texture span must shrink with the quad, otherwise the picture would be squeezed
        // instead of cut.
        Assert.Equal(amount, v.Max(p => p.uv0[axis]) - v.Min(p => p.uv0[axis]), 3);
    }

    /// <summary>
    /// Swept angle and covered area agree exactly on a square only at multiples of 45 degrees. A
    /// fill of 0.6 sweeps 216 degrees, which from the middle of an edge covers about 0.591, so the
    /// 0.01 tolerance is needed and leaves little room.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 0.6f, 0.6f)]
    [InlineData(Image.FillMethod.Radial90, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 0.5f, 0.5f)]
    public void Radial_fill_covers_the_swept_share_of_the_rect(Image.FillMethod method, float amount, float areaShare)
    {
        var img = Add<Image>("radial", size: new Vector2(100, 100));
        img.sprite = Sprite.FromTexture(new Texture2D(16, 16));
        img.type = Image.Type.Filled; img.fillMethod = method; img.fillAmount = amount;
        Frame();
        var v = img.GetMeshVertices(); var idx = img.GetMeshIndices();
        double area = 0;
        for (int i = 0; i < idx.Count; i += 3)
        {
            var a = v[idx[i]].position; var b = v[idx[i + 1]].position; var c = v[idx[i + 2]].position;
            // Half the absolute cross product is the triangle's area, whatever its winding.
            // Overlapping triangles would be counted twice and push the sum out of range.
            area += Math.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
        }
        // 10000 is the area of the full 100 by 100 rect.
        Assert.InRange(area / 10000.0, areaShare - 0.01, areaShare + 0.01);
    }

    [Fact]
    public void Preserve_aspect_and_native_size_follow_the_sprite()
    {
        var img = Add<Image>("pic", size: new Vector2(200, 200));
        img.sprite = new Sprite(new Texture2D(100, 50), new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f), 100);
        img.preserveAspect = true;
        Frame();
        var (xs, ys) = Grid(img.GetMeshVertices());
        // A 2:1 sprite in a 200 by 200 rect keeps the full width and gets half the height, so y
        // runs from -50 to 50.
        Assert.Equal(new float[] { -100, 100 }, xs);
        Assert.Equal(new float[] { -50, 50 }, ys);
        img.SetNativeSize();
        Assert.Equal(new Vector2(100, 50), img.rectTransform.sizeDelta);
        Assert.Equal(100, img.preferredWidth, 3);
    }

    /// <summary>
    /// Moves the finished mesh 5 units right, reading each vertex into a local and writing it back
    /// with SetUIVertex. It also checks that the vertex stream is expanded to one vertex per index,
    /// so a quad of 4 vertices and 6 indices streams 6.
    /// </summary>
    private sealed class Shift : BaseMeshEffect
    {
        public override void ModifyMesh(MeshBuilder vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.currentVertCount; i++) { vh.PopulateUIVertex(ref v, i); v.position += new Vector3(5, 0, 0); vh.SetUIVertex(v, i); }
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            Assert.Equal(vh.currentIndexCount, stream.Count);
        }
    }

    [Fact]
    public void Mesh_modifiers_run_after_the_graphic_and_batches_group_by_texture_material_and_clip()
    {
        var a = Add<Image>("a", size: new Vector2(10, 10));
        a.gameObject.AddComponent<Shift>();
        Frame();
        // The 10-wide image starts at -5, and the shift of 5 brings its left edge to 0.
        Assert.Equal(0, a.GetMeshVertices().Min(p => p.position.x), 3);

        var b = Add<Image>("b", size: new Vector2(10, 10));
        var other = Add<RawImage>("c", size: new Vector2(10, 10));
        other.texture = new Texture2D(2, 2);
        // Uses the same texture and material as a and b, but c is drawn between them. Merging it
        // into their batch would break the draw order, so it needs a batch of its own.
        var d = Add<Image>("d", size: new Vector2(10, 10));
        var maskRt = Rect("mask", canvas.transform, new Vector2(50, 50));
        maskRt.gameObject.AddComponent<RectMask>();
        var e = Add<Image>("e", maskRt, new Vector2(10, 10));
        var f = Add<Image>("f", maskRt, new Vector2(10, 10));
        var mat = new Material(Shader.Find("UI/Grey"));
        f.material = mat;
        Frame();
        var dev = (HeadlessRenderDevice)RenderDevice.Current;
        var batches = dev.LastBatches;
        // a+b share the white texture; c has its own; d white again; e clipped; f clipped with another material.
        Assert.Equal(5, batches.Count);
        Assert.Null(batches[0].clip);
        Assert.Same(other.texture, batches[1].texture);
        Assert.NotNull(batches[3].clip);
        // The 50 by 50 mask is centred on (400, 300), so its corner lies at 400 - 25 and 300 - 25.
        RectNear(new Rect(375, 275, 50, 50), batches[3].clip!.Value);
        Assert.Same(mat, batches[4].material);
        Assert.Same(Material.defaultUI, batches[0].material);
    }

    [Fact]
    public void Nested_masks_intersect_and_hidden_content_is_culled()
    {
        var outer = Rect("outer", canvas.transform, new Vector2(200, 200));
        outer.gameObject.AddComponent<RectMask>();
        var inner = Rect("inner", outer, new Vector2(200, 200));
        inner.anchoredPosition = new Vector2(150, 0);
        inner.gameObject.AddComponent<RectMask>();
        var shown = Add<Image>("shown", inner, new Vector2(40, 40));
        shown.rectTransform.anchoredPosition = new Vector2(-80, 0);
        var hidden = Add<Image>("hidden", inner, new Vector2(40, 40));
        // Centred at 400 + 150 + 60 = 610, this image lies inside the inner mask (450 to 650) but
        // outside the outer one (300 to 500). Only the intersection can cull it.
        hidden.rectTransform.anchoredPosition = new Vector2(60, 0);
        Frame();
        var dev = (HeadlessRenderDevice)RenderDevice.Current;
        Assert.Single(dev.LastBatches);
        // The outer mask covers x 300 to 500 and the inner one 450 to 650, which leaves 450 to
        // 500. Both cover y 200 to 400.
        RectNear(new Rect(450, 200, 50, 200), dev.LastBatches[0].clip!.Value);
        // A depth of -1 marks a graphic that was not drawn.
        Assert.Equal(-1, hidden.depth);
        Assert.True(shown.depth >= 0);
    }

    [Fact]
    public void Outline_draws_four_tinted_copies_under_the_graphic()
    {
        var img = Add<Image>("boxed", size: new Vector2(20, 20));
        var o = img.gameObject.AddComponent<Outline>();
        o.effectDistance = new Vector2(2, 3);
        o.effectColor = new Color(1, 0, 0, 1);
        Frame();
        var v = img.GetMeshVertices();
        // The outline works on the expanded stream, so the quad has 6 vertices instead of 4: four
        // copies plus the image itself. The copies come first and are therefore painted
        // underneath.
        Assert.Equal(5 * 6, v.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].color);
        Assert.Equal(-10 + 2, v[0].position.x, 3);
        // Vertex 18 opens the fourth copy (3 × 6), which is offset downwards; vertex 24 opens the
        // untouched original.
        Assert.Equal(-10 - 3, v[18].position.y, 3);
        Assert.Equal(new Color32(255, 255, 255, 255), v[24].color);
        Assert.Equal(-10, v[24].position.x, 3);
    }
}

public class SortingTests : UITestKit
{
    [Fact]
    public void Group_alpha_tints_what_is_drawn_and_override_sorting_draws_a_nested_canvas_on_top()
    {
        var dev = (HeadlessRenderDevice)RenderDevice.Current;
        // Must be set before Frame, so that the vertices of that frame are there to inspect.
        dev.KeepVertices = true;
        var panel = Rect("panel", canvas.transform, new Vector2(200, 200));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var img = Add<Image>("img", panel, new Vector2(50, 50));
        img.color = new Color(1, 1, 1, 0.8f);
        Frame();
        Assert.All(dev.LastVertices, v => Assert.InRange(v.color.a, 100, 103)); // 0.8 × 0.5 of 255

        var popupGo = Rect("popup", panel, new Vector2(50, 50)).gameObject;
        var popup = popupGo.AddComponent<Canvas>();
        popup.overrideSorting = true;
        popup.sortingOrder = 10;
        var top = Add<Image>("top", popupGo.transform, new Vector2(50, 50));
        var later = Add<Image>("later sibling", canvas.transform, new Vector2(50, 50)); // drawn after the panel in the root layer
        Frame();
        Assert.True(dev.Submissions >= 2);
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = new Vector2(400, 300) }, hits);
        // Hits are listed front to back. The popup's sorting order of 10 beats the later sibling,
        // which in turn lies over the panel's image.
        Assert.Equal(new[] { "top", "later sibling", "img" }, hits.Select(h => h.gameObject!.name));
        Assert.Equal(10, hits[0].sortingOrder);
        // The group above the nested canvas still fades what it draws.
        Assert.All(dev.LastVertices.TakeLast(4), v => Assert.InRange(v.color.a, 127, 128)); // the popup layer, submitted last
    }
}
