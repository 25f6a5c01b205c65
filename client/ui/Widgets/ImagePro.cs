/*
 * Holds widgets that draw or measure: two images that tie the asset they show to the scripts that
 * manage it, a disc mesh, and a helper that resizes a rect around its children. In both image
 * classes SetSprite notes the name shown before, swaps the graphic and hands the old name to
 * ReleaseSprite; OnDestroy does so for the last one. Errors from those script calls are logged, so
 * the swap or teardown goes on. UIMergeRect keeps no state and computes from the rects it is
 * given.
 */
using Engine;
using Engine.Render;
using Engine.UI;
using LuaFramework;

/// <summary>
/// The toolkit image with sprite-name bookkeeping: it asks the scripts' atlas manager to show a sprite
/// (which counts a reference) and gives the reference back when the image is destroyed.
/// </summary>
[ScriptExport]
public class ImagePro : Image
{
    /// <summary>
    /// The name last asked for. SetSpriteName changes it without showing anything, which is why
    /// releases go by curSpriteName.
    /// </summary>
    [ScriptHidden] public string? spriteName;
    public string? curSpriteName;
    [ScriptHidden] public bool isInit;
    /// <summary>
    /// Opens ReleaseSprite; an image that never went through SetSprite gives no reference back.
    /// </summary>
    [ScriptHidden] public bool isChange;

    protected override void Awake()
    {
        base.Awake();
        if (AppConst.LoadSpiteAtlas) isInit = true;
    }

    /// <summary>Hands the sprite to the scripts, which count the reference and show it here (normally through <see cref="SetSprite"/>).</summary>
    public void SetSprite2(Sprite? spr)
    {
        if (spr == null) return;
        try { Util.CallMethod("AtlasSpriteManager.AddSpriteRefCount", spr.name, this); }
        catch (Exception e) { Log.Error("[UI] AtlasSpriteManager.AddSpriteRefCount failed: " + e.Message); }
    }

    public void SetSprite(Sprite? spr)
    {
        var previous = curSpriteName;
        if (AppConst.LoadSpiteAtlas) spriteName = spr != null ? spr.name : "";
        sprite = spr;
        // Read back from the image rather than from the argument, as this is the name whose
        // reference is returned later.
        curSpriteName = sprite != null ? sprite.name : "";
        // The reference of the sprite this image stops showing is given back now: kept until the image
        // goes, it would hold that sprite's atlas loaded for as long as the image lives.
        if (AppConst.LoadSpiteAtlas && previous != curSpriteName) ReleaseSprite(previous);
        // Set after the release, so the first call returns nothing. From then on, showing A and
        // then B gives back A, and setting B again gives back nothing because the name stays the
        // same.
        isChange = true;
    }

    public void SetSpriteName(string name)
    {
        if (AppConst.LoadSpiteAtlas) isInit = true;
        spriteName = name;
    }

    public string? GetSpriteName() => spriteName;

    public void SetEnable(bool active)
    {
        if (Application.isPlaying) enabled = active;
    }

    [ScriptHidden]
    public void ReleaseSprite(string? sprName)
    {
        if (string.IsNullOrEmpty(sprName) || !isChange) return;
        try { Util.CallMethod("AtlasSpriteManager.MinSpriteRefCount", sprName); }
        catch (Exception e) { Log.Error("[UI] AtlasSpriteManager.MinSpriteRefCount failed: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        isInit = false;
        if (AppConst.LoadSpiteAtlas) ReleaseSprite(curSpriteName);
        spriteName = null;
        base.OnDestroy();
    }
}

/// <summary>The toolkit raw image that tells the scripts to unload a texture they loaded for it when it goes away.</summary>
[ScriptExport]
public class RawImagePro : RawImage
{
    /// <summary>
    /// Name of the texture found when InitCheck first ran; ReleaseSprite spares it.
    /// </summary>
    [ScriptHidden] public string? orgSpriteName;
    [ScriptHidden] public string? spriteName;
    public string? curSpriteName;
    [ScriptHidden] public bool isInit;

    protected override void Awake()
    {
        base.Awake();
        InitCheck();
    }

    private void InitCheck()
    {
        // Must run once only: a second pass after SetSprite would record a loaded texture as the
        // original one, and ReleaseSprite would then refuse to unload it.
        if (isInit) return;
        isInit = true;
        if (texture != null && !string.IsNullOrEmpty(texture.name)) orgSpriteName = texture.name;
    }

    public void SetSprite(Texture? spr)
    {
        var previous = curSpriteName;
        spriteName = spr != null ? spr.name : "";
        texture = spr;
        curSpriteName = texture != null ? texture.name : "";
        // A loaded texture this image no longer shows is unloaded now, not never.
        if (previous != curSpriteName) ReleaseSprite(previous);
    }

    public void SetSpriteName(string name)
    {
        InitCheck();
        spriteName = name;
    }

    public string? GetSpriteName() => spriteName;

    [ScriptHidden]
    public void ReleaseSprite(string? sprName)
    {
        // With an original named bg, showing a, then bg, then b unloads a at the second step and
        // nothing at the third.
        if (string.IsNullOrEmpty(sprName) || sprName == orgSpriteName) return;
        try { Util.CallMethod("ResMgr.DelLoadedAsset", sprName); }
        catch (Exception e) { Log.Error("[UI] ResMgr.DelLoadedAsset failed: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        isInit = false;
        ReleaseSprite(curSpriteName);
        spriteName = null;
        base.OnDestroy();
    }
}

/// <summary>A raw image drawn as a filled disc of pie slices around the pivot.</summary>
[ScriptExport]
public class UICircleRawImage : RawImage
{
    [ScriptHidden] public const int FILL_PERCENT = 100;
    [ScriptHidden] public float thickness = 5f;
    [ScriptHidden] public int _segments = 360;

    public int segments
    {
        get => _segments;
        // A changed value marks the vertices dirty so that the mesh is built again; writing
        // _segments directly skips that.
        set { if (_segments == value) return; _segments = value; SetVerticesDirty(); }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        // A width of 8 lowers the default 5 to 4, and widening the rect later does not raise it
        // again.
        thickness = Math.Clamp(thickness, 0f, rectTransform.rect.width * 0.5f);
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        var r = rectTransform.rect;
        float w = r.width, h = r.height;
        // Only the width and pivot.x count, so the disc stays round in an oblong rect. The minus
        // sign starts the rim on the left: width 100 and pivot 0.5 give -50, hence a first rim
        // point of (-50, 0).
        float radius = -(rectTransform.pivot.x * w);
        // Comes before the test below, so that a rect with nothing to draw ends up empty instead
        // of keeping its old slices.
        vh.Clear();
        // No slices, or a rect without area, draws nothing (instead of NaN texture coordinates).
        if (_segments <= 0 || w <= 0 || h <= 0) return;
        Color32 c = color;
        const float TwoPi = 6.2831855f;
        var prev = Vector2.zero;
        var quad = new UIVertex[4];
        // Runs one step more than there are slices: step 0 only finds the first rim point, its
        // quad having no area, and the last step comes back round to that point and closes the
        // disc. 4 segments add 5 quads, 4 of them visible.
        for (int i = 0; i <= _segments; i++)
        {
            float a = i * TwoPi / _segments;
            var rim = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
            quad[0] = Vert(prev, w, h, c);
            quad[1] = Vert(rim, w, h, c);
            quad[2] = Vert(Vector2.zero, w, h, c);
            // Two corners share the centre, which turns the quad into a triangular slice.
            quad[3] = Vert(Vector2.zero, w, h, c);
            vh.AddUIVertexQuad(quad);
            prev = rim;
        }
    }

    private static UIVertex Vert(Vector2 p, float w, float h, Color32 c)
    {
        var v = UIVertex.simpleVert;
        v.position = new Vector3(p.x, p.y, 0);
        v.color = c;
        // The centre takes the middle of the texture and offsets scale with the rect. At 100 by
        // 200 and radius 50, u runs from 0 to 1 but v only from 0.25 to 0.75, so the disc shows
        // the middle band undistorted.
        v.uv0 = new Vector2(p.x / w + 0.5f, p.y / h + 0.5f);
        return v;
    }
}

namespace UIMergeRectSpace
{
    public enum MergeAnchor { LeftTop = 0, LeftBottom = 1, RightTop = 2, RightBottom = 3 }

    /// <summary>Fits a rect transform around its active children, keeping one corner where it is.</summary>
    public static class UIMergeRect
    {
        public static Vector2 GetAnchorValue(MergeAnchor anchor) => anchor switch
        {
            MergeAnchor.LeftTop => new Vector2(0, 1),
            MergeAnchor.LeftBottom => new Vector2(0, 0),
            MergeAnchor.RightTop => new Vector2(1, 1),
            MergeAnchor.RightBottom => new Vector2(1, 0),
            _ => new Vector2(0.5f, 0.5f),
        };

        public static Vector3 GetVertexPos(RectTransform rt, float vertexX, float vertexY) => GetVertexPos(rt, new Vector2(vertexX, vertexY));

        /// <summary>
        /// Gives a point of the rect, named as a fraction of its size, in the parent's local space.
        /// Size 100 by 40, pivot (0.5, 0.5) and local position (10, 0) put the left top corner (0,
        /// 1) at (-40, 20). Rotation and scale are not taken into account.
        /// </summary>
        public static Vector3 GetVertexPos(RectTransform rt, Vector2 vertex)
        {
            var r = rt.rect;
            var lp = rt.localPosition;
            var pv = rt.pivot;
            return new Vector3(lp.x - (pv.x - vertex.x) * r.width, lp.y - (pv.y - vertex.y) * r.height, lp.z);
        }

        /// <summary>
        /// Tests each child's own active flag, so the result does not depend on whether the parents
        /// are shown. The children are read while the caller loops.
        /// </summary>
        private static IEnumerable<RectTransform> ActiveChildren(RectTransform self)
        {
            for (int i = 0; i < self.childCount; i++)
                if (self.GetChild(i) is RectTransform c && c != self && c.gameObject.activeSelf) yield return c;
        }

        /// <summary>Box over the children from the two given corners of each: (min x, min y) and (max x, max y).</summary>
        private static bool Box(RectTransform self, Vector2 cornerA, Vector2 cornerB, out Vector2 min, out Vector2 max)
        {
            // Without an active child both corners stay zero; the two public wrappers drop the
            // returned flag, so their callers see a zero box.
            min = max = Vector2.zero;
            bool any = false;
            foreach (var c in ActiveChildren(self))
            {
                var a = GetVertexPos(c, cornerA);
                var b = GetVertexPos(c, cornerB);
                float l = Math.Min(a.x, b.x), rr = Math.Max(a.x, b.x), bo = Math.Min(a.y, b.y), t = Math.Max(a.y, b.y);
                // The first child seeds both corners. Merging it with the initial zeros would
                // stretch a box from 10 to 30 down to 0.
                if (!any) { min = new Vector2(l, bo); max = new Vector2(rr, t); any = true; }
                else { min = Vector2.Min(min, new Vector2(l, bo)); max = Vector2.Max(max, new Vector2(rr, t)); }
            }
            return any;
        }

        public static void GetLeftTopAndRightBottom(RectTransform self, out Vector2 min, out Vector2 max) => Box(self, new Vector2(0, 1), new Vector2(1, 0), out min, out max);
        public static void GetLeftBottomAndRightTop(RectTransform self, out Vector2 min, out Vector2 max) => Box(self, new Vector2(0, 0), new Vector2(1, 1), out min, out max);

        /// <summary>
        /// Lays the padded children box on the kept corner, resizes, then moves children and rect
        /// in opposite directions so that the corner ends where it began. Take a centred 100 by 100
        /// rect at (0, 0), LeftTop, and a centred 40 by 20 child: the child first moves by (-30,
        /// 40), the resize shifts the corner by (30, -40), the child returns to (0, 0) and the rect
        /// goes to (-30, 40), its corner again at (-50, 50). Without active children only the
        /// padding is left as size.
        /// </summary>
        public static Vector2 MergeRect(RectTransform self, MergeAnchor anchor, RectOffset? offset = null)
        {
            offset ??= new RectOffset();
            Vector2 min, max;
            if (anchor is MergeAnchor.LeftTop or MergeAnchor.RightBottom) GetLeftTopAndRightBottom(self, out min, out max);
            else GetLeftBottomAndRightTop(self, out min, out max);
            float L = min.x, B = min.y, R = max.x, T = max.y;
            var kept = GetAnchorValue(anchor);
            var v = GetVertexPos(self, kept);
            Vector2 target = anchor switch
            {
                MergeAnchor.LeftTop => new Vector2(L - offset.left, T + offset.top),
                MergeAnchor.RightBottom => new Vector2(R + offset.right, B - offset.bottom),
                MergeAnchor.LeftBottom => new Vector2(L - offset.left, B - offset.bottom),
                _ => new Vector2(R + offset.right, T + offset.top),
            };
            var lp = self.localPosition;
            var move = new Vector2(v.x - lp.x - target.x, v.y - lp.y - target.y);
            // Fixed as a list because the remembered positions are matched to the children by
            // index after the resize.
            var children = ActiveChildren(self).ToList();
            var remembered = new List<Vector3>();
            foreach (var c in children)
            {
                c.localPosition += new Vector3(move.x, move.y, 0);
                remembered.Add(c.localPosition);
            }
            var ap = self.anchoredPosition;
            self.sizeDelta = new Vector2(R - L + offset.left + offset.right, T - B + offset.top + offset.bottom);
            self.anchoredPosition = ap;
            var v2 = GetVertexPos(self, kept);
            var shift = new Vector3(v2.x - v.x, v2.y - v.y, 0);
            // Written from the remembered values, which overrides anything the resize did to the
            // children through their anchors.
            for (int i = 0; i < children.Count; i++) children[i].localPosition = remembered[i] + shift;
            self.localPosition -= shift;
            // The result depends on the corner: a 40 by 20 box with padding 5 all round returns
            // (40, 20) for LeftTop and RightBottom, but (50, 30) for the other two.
            return anchor is MergeAnchor.LeftTop or MergeAnchor.RightBottom ? new Vector2(R - L, T - B) : self.sizeDelta;
        }

        /// <summary>Minimum and maximum corner of the active direct children, after the size fitters below applied their layout.</summary>
        public static Vector2[] GetChildrenRect(RectTransform self)
        {
            var fitters = self.GetComponentsInChildren<ContentSizeFitter>(false);
            // Runs backwards because nested fitters are listed after their parents: the inner
            // sizes must be settled before an outer fitter measures them.
            for (int i = fitters.Length - 1; i >= 0; i--) { fitters[i].SetLayoutHorizontal(); fitters[i].SetLayoutVertical(); }
            GetLeftBottomAndRightTop(self, out var min, out var max);
            return new[] { min, max };
        }

        public static Vector2 GetBoxSize(RectTransform self)
        {
            var r = GetChildrenRect(self);
            return r[1] - r[0];
        }
    }
}
