/*
 * Checks which references images give back to the Lua asset managers, which image members scripts
 * can read, and the geometry computed for circle meshes and merged rectangles. ImageTests defines
 * Lua tables that log each reference added, given back or unloaded; Calls() returns that log and
 * clears it, so every read covers the actions since the one before. GeometryTests uses no scripts
 * and compares vertices, triangle areas and rectangles with values worked out by hand.
 */
using Engine;
using Engine.Render;
using Engine.UI;
using UIMergeRectSpace;

namespace Client.Tests.Widgets;

[Collection("world")]
public class ImageTests : WidgetKit
{
    public ImageTests() : base(withLua: true)
    {
        lua!.State.DoString("""
            calls = {}
            local function note(s) calls[#calls + 1] = s end
            AtlasSpriteManager = {}
            function AtlasSpriteManager.AddSpriteRefCount(name, img) note("add:" .. name .. ":" .. img.name) end
            function AtlasSpriteManager.MinSpriteRefCount(name) note("min:" .. name) end
            ResMgr = {}
            function ResMgr.DelLoadedAsset(name) note("del:" .. name) end
            """);
    }

    private string Calls() => (string)lua!.State.DoString("local s = table.concat(calls, ' '); calls = {}; return s")[0]!;

    [Fact]
    public void ImageProCountsReferencesOnlyForSpritesItAssigned()
    {
        var a = Widget<ImagePro>("A");
        a.SetSprite2(null);
        // SetSprite2 asks for a reference itself but leaves nothing to give back on destruction.
        // SetSprite is the reverse: it logs no add, remembers the name in curSpriteName and gives
        // that reference back when the image is destroyed.
        a.SetSprite2(MakeSprite("gem"));
        Assert.Equal("add:gem:A", Calls());
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Equal("", Calls()); // never went through SetSprite: no reference to give back
        var b = Widget<ImagePro>("B");
        b.SetSprite(MakeSprite("coin"));
        Assert.Equal("coin", b.curSpriteName);
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.Equal("min:coin", Calls());
    }

    [Fact]
    public void ASpriteReplacedOnAnImageGivesItsReferenceBack()
    {
        var img = Widget<ImagePro>("A");
        var gem = MakeSprite("gem");
        img.SetSprite(gem);
        img.SetSprite(gem);
        Assert.Equal("", Calls()); // the same sprite again is no change
        img.SetSprite(MakeSprite("coin"));
        Assert.Equal("min:gem", Calls());
        // Clearing the sprite counts as a replacement, so the reference goes back now and must not
        // go back a second time on destruction.
        img.SetSprite(null);
        Assert.Equal("min:coin", Calls());
        EngineObject.DestroyImmediate(img.gameObject);
        Assert.Equal("", Calls()); // nothing shown any more, nothing owed
    }

    [Fact]
    public void ATextureReplacedOnARawImageIsUnloaded()
    {
        var go = Rect("Raw", canvas.transform).gameObject;
        // The texture is set while the object is inactive so that waking finds it and records its
        // name in orgSpriteName; assigned later through SetSprite, it would look like one the
        // scripts loaded.
        go.SetActive(false);
        var r = go.AddComponent<RawImagePro>();
        r.texture = new Texture2D(2, 2) { name = "editor_bg" };
        go.SetActive(true);
        r.SetSprite(r.texture);
        r.SetSprite(new Texture2D(2, 2) { name = "a_bg" });
        Assert.Equal("", Calls()); // the editor's texture was never the scripts' to unload
        r.SetSprite(new Texture2D(2, 2) { name = "b_bg" });
        Assert.Equal("del:a_bg", Calls());
        EngineObject.DestroyImmediate(go);
        Assert.Equal("del:b_bg", Calls());
    }

    [Fact]
    public void RawImageProReleasesOnlyLoadedTextures()
    {
        var go = Rect("Raw", canvas.transform).gameObject;
        go.SetActive(false);
        var r = go.AddComponent<RawImagePro>();
        r.texture = new Texture2D(2, 2) { name = "editor_bg" };
        go.SetActive(true);
        Assert.Equal("editor_bg", r.orgSpriteName);
        r.SetSprite(r.texture);
        EngineObject.DestroyImmediate(go);
        Assert.Equal("", Calls()); // still the editor's texture: the scripts never loaded it
        var loaded = Widget<RawImagePro>("Loaded");
        loaded.SetSprite(new Texture2D(2, 2) { name = "loaded_bg" });
        EngineObject.DestroyImmediate(loaded.gameObject);
        Assert.Equal("del:loaded_bg", Calls());
    }

    [Theory]
    [InlineData("ImagePro", "curSpriteName", true)]
    [InlineData("ImagePro", "spriteName", false)]
    [InlineData("ImagePro", "isChange", false)]
    [InlineData("RawImagePro", "curSpriteName", true)]
    [InlineData("RawImagePro", "orgSpriteName", false)]
    [InlineData("UICircleRawImage", "segments", true)]
    [InlineData("UICircleRawImage", "thickness", false)]
    public void ScriptsSeeOnlyTheImageMembersMeantForThem(string kind, string member, bool visible)
    {
        // pcall turns a failed member read into false, and the outer parentheses drop its second
        // result. A hidden member therefore has to raise an error; reading as nil would count as
        // visible.
        lua!.State.DoString("function probe(obj, key) return (pcall(function() return obj[key] end)) end");
        Component img = kind switch
        {
            "ImagePro" => Widget<ImagePro>("I"),
            "RawImagePro" => Widget<RawImagePro>("R"),
            _ => Widget<UICircleRawImage>("C"),
        };
        Assert.Equal(visible, LuaFramework.Util.CallMethod("probe", img, member));
    }
}

[Collection("world")]
public class GeometryTests : WidgetKit
{
    private static float Area(IReadOnlyList<UIVertex> v, IReadOnlyList<int> idx, out int nonDegenerate)
    {
        float total = 0; nonDegenerate = 0;
        for (int i = 0; i < idx.Count; i += 3)
        {
            Vector3 a = v[idx[i]].position, b = v[idx[i + 1]].position, c = v[idx[i + 2]].position;
            // Half the cross product of two edges; the absolute value makes the winding order
            // irrelevant.
            float area = Math.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
            // Collapsed triangles stay in the index list, so those with a real area are counted
            // apart.
            if (area > 1e-3f) nonDegenerate++;
            total += area;
        }
        return total;
    }

    [Theory]
    [InlineData(4, 0.5f, 5000f, 4, 50f)]   // a square diamond, corners 50 from the centre
    [InlineData(360, 0.5f, 7853.6f, 360, 50f)] // close to a full disc of radius 50
    [InlineData(4, 0f, 0f, 0, 0f)]     // pivot at the left edge: radius 0
    [InlineData(0, 0.5f, 0f, 0, 0f)]   // no slices: nothing drawn
    public void CircleMeshIsAFanOfPieSlices(int segments, float pivotX, float area, int triangles, float radius)
    {
        var c = Widget<UICircleRawImage>("Disc");
        c.rectTransform.pivot = new Vector2(pivotX, 0.5f);
        c.segments = segments;
        // The mesh is built during the canvas update, so pivot and segments have to be set before
        // it.
        Canvas.ForceUpdateCanvases();
        var v = c.GetMeshVertices();
        // Four vertices per slice and one slice more than segments: 4 segments give 20 vertices,
        // though only 4 triangles have an area.
        Assert.Equal(segments == 0 ? 0 : (segments + 1) * 4, v.Count);
        // The diamond is four triangles of 50 * 50 / 2 = 1250, so 5000. With 360 slices the sum is
        // 360 * 2500 * sin(1°) / 2, about 7853.6. Precision 0 compares whole units, and the call
        // also fills n for the next check.
        Assert.Equal(area, Area(v, c.GetMeshIndices(), out int n), 0);
        Assert.Equal(triangles, n);
        foreach (var p in v)
        {
            float d = new Vector2(p.position.x, p.position.y).magnitude;
            Assert.True(d < 1e-3f || Math.Abs(d - radius) < 1e-3f, $"vertex {p.position} is neither centre nor rim");
            // The texture is laid over the 100 wide square around the centre: x -50 maps to u 0
            // and x 50 to u 1.
            Assert.Equal(p.position.x / 100 + 0.5f, p.uv0.x, 4);
        }
        if (segments == 4 && pivotX == 0.5f) Assert.Equal(new Vector3(-50, 0, 0), v[1].position); // the rim starts on the left
    }

    [Fact]
    public void MergeRectFitsAroundTheChildrenAndKeepsTheLeftTopCorner()
    {
        var self = Rect("Box", canvas.transform, 100, 100, 30, 20);
        foreach (var x in new[] { 0f, 100f })
        {
            var child = Rect("Child" + x, self, 100, 50);
            // With the pivot at the left top, localPosition is the child's corner, so the two
            // children together span 200 by 50.
            child.pivot = new Vector2(0, 1);
            child.localPosition = new Vector3(x, 0, 0);
        }
        var corner = UIMergeRect.GetVertexPos(self, 0, 1);
        // The returned size is that of the children alone; the padding of 10 per side shows only
        // in sizeDelta, 220 by 70.
        var size = UIMergeRect.MergeRect(self, MergeAnchor.LeftTop, new RectOffset(10, 10, 10, 10));
        Assert.Equal(new Vector2(200, 50), size);
        Assert.Equal(new Vector2(220, 70), self.sizeDelta);
        Assert.Equal(corner, UIMergeRect.GetVertexPos(self, 0, 1));
        var first = (RectTransform)self.GetChild(0);
        // A child's vertex is relative to the box, so the box's position is added to compare it
        // with corner. The y padding is -10 because y points up.
        var childCorner = self.localPosition + UIMergeRect.GetVertexPos(first, 0, 1);
        Assert.Equal(corner + new Vector3(10, -10, 0), childCorner);
        var box = UIMergeRect.GetChildrenRect(self);
        Assert.Equal(new Vector2(200, 50), box[1] - box[0]);
    }

    [Theory]
    [InlineData(MergeAnchor.LeftTop, 0f, 1f)]
    [InlineData(MergeAnchor.RightBottom, 1f, 0f)]
    [InlineData((MergeAnchor)9, 0.5f, 0.5f)]
    public void AnchorValues(MergeAnchor a, float x, float y) => Assert.Equal(new Vector2(x, y), UIMergeRect.GetAnchorValue(a));
}

