/*
 * Checks the meshes that MirrorImage builds when it draws a sprite and its reflection across one
 * or both axes, for simple, sliced, tiled and filled images. The constructor resets the runtime
 * and sets up a headless device and a canvas; the Mirror helper then adds a configured image and
 * steps one frame, so tests can read the finished vertices and indices. Expected values follow
 * from rects centred on the origin and sprites whose pixels equal canvas units. The remaining
 * cases cover native size, change notification and copying through a UI tree.
 */
using Engine;
using Engine.Render;
using Engine.UI;

namespace Client.Tests.Adapt;

/// <summary>
/// Runtime, Screen and RenderDevice.Current are static, so this class must not run beside others
/// that use them; sharing the collection ensures that.
/// </summary>
[Collection("world")]
public class MirrorImageTests
{
    private readonly Canvas canvas;

    public MirrorImageTests()
    {
        // The reset comes before any scene object is made, so the canvas belongs to the fresh
        // runtime.
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "mirror-" + Environment.ProcessId));
        RenderDevice.Current = new HeadlessRenderDevice();
        Screen.SetSize(800, 600);
        canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Runtime.Step(1f / 64f);
    }

    /// <summary>A sprite over a whole texture at 100 pixels per unit (one pixel per canvas unit).</summary>
    private static Sprite MakeSprite(int w, int h, Vector4 border = default, bool packed = true) =>
        new(new Texture2D(w, h), new Engine.Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border, default, packed, "s");

    /// <summary>
    /// Properties are set before the frame is stepped, so the mesh reflects the whole configuration
    /// when the image is returned. Later changes need another step before the mesh is read.
    /// </summary>
    private MirrorImage Mirror(float w, float h, MirrorImage.MirrorType mode, Image.Type type, Sprite? sprite)
    {
        var go = new SceneObject("M", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(w, h);
        var m = go.AddComponent<MirrorImage>();
        m.sprite = sprite;
        m.type = type;
        m.mirrorType = mode;
        Runtime.Step(1f / 64f);
        return m;
    }

    /// <summary>
    /// Writes each vertex as x,y/u,v in mesh order with at most two decimals, so a failing
    /// comparison shows the whole mesh as text.
    /// </summary>
    private static string Verts(MirrorImage m) =>
        string.Join(" ", m.GetMeshVertices().Select(v => $"{v.position.x:0.##},{v.position.y:0.##}/{v.uv0.x:0.##},{v.uv0.y:0.##}"));

    private static string Tris(MirrorImage m) => string.Join(",", m.GetMeshIndices());

    /// <summary>
    /// In the horizontal case u runs 0, 1, 0 across x = -100, 0, 100. Vertices 2 and 3 on the
    /// middle line serve both halves, so six vertices make four triangles. Quarter mode shares the
    /// centre vertex 2 among four quads, giving nine vertices and 24 indices. The vertex order is
    /// checked as well as the shape.
    /// </summary>
    [Theory]
    [InlineData(MirrorImage.MirrorType.Horizontal,
        "-100,-20/0,0 -100,20/0,1 0,20/1,1 0,-20/1,0 100,-20/0,0 100,20/0,1",
        "0,1,2,2,3,0,3,2,5,5,4,3")]
    [InlineData(MirrorImage.MirrorType.Vertical,
        "-100,-20/0,0 -100,0/0,1 100,0/1,1 100,-20/1,0 -100,20/0,0 100,20/1,0",
        "0,1,2,2,3,0,1,4,5,5,2,1")]
    [InlineData(MirrorImage.MirrorType.Quarter,
        "-100,-20/0,0 -100,0/0,1 0,0/1,1 0,-20/1,0 100,-20/0,0 100,0/0,1 100,20/0,0 0,20/1,0 -100,20/0,0",
        "0,1,2,2,3,0,3,2,5,5,4,3,6,5,2,2,7,6,7,2,1,1,8,7")]
    public void SimpleImagesMirrorFromTheSharedMiddleVertices(MirrorImage.MirrorType mode, string verts, string tris)
    {
        var m = Mirror(200, 40, mode, Image.Type.Simple, MakeSprite(100, 40));
        Assert.Equal(verts, Verts(m));
        Assert.Equal(tris, Tris(m));
        Assert.All(m.GetMeshVertices(), v => Assert.Equal(0, v.position.z));
    }

    /// <summary>
    /// The 100 × 40 sprite doubles along the mirrored axis only: horizontal gives 200 × 40,
    /// vertical 100 × 80, and quarter both.
    /// </summary>
    [Theory]
    [InlineData(MirrorImage.MirrorType.Horizontal, 200, 40)]
    [InlineData(MirrorImage.MirrorType.Vertical, 100, 80)]
    [InlineData(MirrorImage.MirrorType.Quarter, 200, 80)]
    public void NativeSizeCountsTheMirroredPart(MirrorImage.MirrorType mode, float w, float h)
    {
        var m = Mirror(10, 10, mode, Image.Type.Simple, MakeSprite(100, 40));
        m.SetNativeSize();
        Assert.Equal(new Vector2(w, h), m.rectTransform.sizeDelta);
        // With equal anchors sizeDelta is the actual size, so the parent's size adds nothing to
        // it.
        Assert.Equal(m.rectTransform.anchorMin, m.rectTransform.anchorMax);
        // Without a sprite there is no native size to take, and the rect keeps its 10 × 10.
        var none = Mirror(10, 10, mode, Image.Type.Simple, null);
        none.SetNativeSize();
        Assert.Equal(new Vector2(10, 10), none.rectTransform.sizeDelta);
    }

    [Fact]
    public void SettingTheSameModeRebuildsNothingAndFilledShowsNothing()
    {
        var m = Mirror(200, 40, MirrorImage.MirrorType.Quarter, Image.Type.Simple, MakeSprite(100, 40));
        int dirty = 0;
        // The callback is registered after setup, so the counter sees only the two assignments
        // below.
        m.RegisterDirtyVerticesCallback(() => dirty++);
        m.mirrorType = MirrorImage.MirrorType.Quarter;
        Assert.Equal(0, dirty);
        m.mirrorType = MirrorImage.MirrorType.Horizontal;
        Assert.Equal(1, dirty);
        m.type = Image.Type.Filled;
        Runtime.Step(1f / 64f);
        Assert.Empty(m.GetMeshVertices());
    }

    [Fact]
    public void SlicedHorizontalDrawsTheTopRowWithTheBottomBorderHeight()
    {
        // 30 × 30 sprite, borders left 5, bottom 4, right 5, top 10.
        var m = Mirror(100, 50, MirrorImage.MirrorType.Horizontal, Image.Type.Sliced, MakeSprite(30, 30, new Vector4(5, 4, 5, 10)));
        var v = m.GetMeshVertices();
        // Nine cells with four vertices of their own make 36; unlike the simple mesh, neighbouring
        // cells share none.
        Assert.Equal(36, v.Count);
        var ys = v.Select(p => p.position.y).Distinct().OrderBy(y => y).ToArray();
        // The bottom border of 4 sets both edge rows: -25 + 4 = -21 and 25 - 4 = 21. The sprite's
        // top border of 10 would have put the upper line at 15.
        Assert.Equal(new float[] { -25, -21, 21, 25 }, ys);
        var xs = v.Select(p => p.position.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new float[] { -50, -45, 45, 50 }, xs);
        // Columns run outer-left, inner-left, inner-left, outer-left: the right side is the left side mirrored.
        Assert.Equal(new float[] { 0, 5f / 30 }, v.Select(p => p.uv0.x).Distinct().OrderBy(x => x).ToArray());
    }

    // The centre is 2.5 or 3.5 tiles of a 10-unit sprite; each tile's UV x range, left to right.
    [Theory]
    [InlineData(25, "0>1 1>0 0>0.5")]
    [InlineData(35, "0>1 1>0 0>1 1>0.5")]
    public void TiledHorizontalMirrorsOddColumnsAndCutsTheLastTile(float width, string uRanges)
    {
        var m = Mirror(width, 10, MirrorImage.MirrorType.Horizontal, Image.Type.Tiled, MakeSprite(10, 10));
        var v = m.GetMeshVertices();
        var ranges = new List<string>();
        // Four vertices form one tile, and the first and third are opposite corners, so their u
        // values give the tile's range. At width 35 the fourth column is mirrored and half as
        // wide, hence 1>0.5.
        for (int q = 0; q < v.Count; q += 4) ranges.Add($"{v[q].uv0.x:0.##}>{v[q + 2].uv0.x:0.##}");
        Assert.Equal(uRanges, string.Join(" ", ranges));
        // The cut tile must end exactly at the rect's right edge, for example 12.5 at width 25.
        Assert.Equal(width / 2, v.Max(p => p.position.x), 3);
    }

    [Fact]
    public void TooManyTilesBecomeFewerLargerTilesThatFillTheCentre()
    {
        // One-unit tiles would need 1000 × 1000 quads, or four million vertices. The image settles
        // on 127 per side, 64,516 vertices, with tiles stretched to about 7.87 units so that the
        // edges still reach ±500.
        var m = Mirror(1000, 1000, MirrorImage.MirrorType.Quarter, Image.Type.Tiled, MakeSprite(1, 1));
        var v = m.GetMeshVertices();
        Assert.Equal(127 * 127 * 4, v.Count);
        Assert.Equal(500, v.Max(p => p.position.x), 2);
        Assert.Equal(500, v.Max(p => p.position.y), 2);
        Assert.Equal(-500, v.Min(p => p.position.x), 2);
    }

    [Fact]
    public void ASpriteThatIsAllBorderDrawsOnlyItsBorder()
    {
        // Borders of 5 + 5 leave a centre tile of zero size, so a division by it would yield
        // infinities or NaN. The four corners alone fill the rect, which makes 16 vertices.
        var m = Mirror(10, 10, MirrorImage.MirrorType.Horizontal, Image.Type.Tiled, MakeSprite(10, 10, new Vector4(5, 5, 5, 5)));
        Assert.All(m.GetMeshVertices(), p => Assert.True(float.IsFinite(p.position.x) && float.IsFinite(p.uv0.x)));
        Assert.Equal(16, m.GetMeshVertices().Count);
    }

    [Fact]
    public void ARectNoTallerThanTheBordersStillDrawsItsTopAndBottomStrips()
    {
        // 30 × 30 sprite with 5-unit borders in a 100 × 10 rect: no centre rows, but the bottom and top
        // border strips run along the whole width between the corners.
        var m = Mirror(100, 10, MirrorImage.MirrorType.Horizontal, Image.Type.Tiled, MakeSprite(30, 30, new Vector4(5, 5, 5, 5)));
        var v = m.GetMeshVertices();
        Assert.All(v, p => Assert.True(float.IsFinite(p.position.x) && float.IsFinite(p.uv0.x)));
        // ceil(90 / 20) = 5 columns, each with a bottom and a top strip, and the four corners.
        Assert.Equal((5 * 2 + 4) * 4, v.Count);
        // Sums the quad areas from opposite corners; a missing strip or an overlap would move the
        // total away from 1000.
        float covered = 0;
        for (int q = 0; q < v.Count; q += 4)
            covered += (v[q + 2].position.x - v[q].position.x) * (v[q + 2].position.y - v[q].position.y);
        Assert.Equal(100 * 10, covered, 2);
    }

    [Fact]
    public void AUITreeKeepsTheMirrorMode()
    {
        var m = Mirror(30, 20, MirrorImage.MirrorType.Vertical, Image.Type.Sliced, null);
        m.gameObject.AddComponent<UINotchSupport>();
        // The object is written to a tree and built again under the same canvas, so the mode, the
        // image type and the second component must all be carried by the written form.
        var copy = UITree.Instantiate(UITree.Write(m.gameObject), canvas.transform);
        var back = copy.GetComponent<MirrorImage>()!;
        Assert.Equal(MirrorImage.MirrorType.Vertical, back.mirrorType);
        Assert.Equal(Image.Type.Sliced, back.type);
        Assert.NotNull(copy.GetComponent<UINotchSupport>());
    }
}
