/*
 * Builds the UI mesh for a sprite that holds only the left half, lower half or lower-left quarter
 * of a picture, and produces the rest by running the texture coordinates backwards. OnPopulateMesh
 * picks one generator by the image type. Each generator clears the builder, works out positions
 * from the pixel-adjusted rect and then emits quads. The simple generator shares vertices along
 * the mirror seams, while the sliced and tiled ones go through AddQuad with separate vertices. A
 * sliced image without borders drops back to the simple generator.
 */
using Engine;
using Engine.Render;
using Engine.UI;

/// <summary>
/// Draws a symmetric picture from one half or one quarter of it: the sprite once as it is, then mirrored
/// into the remaining half or three quarters of the rect.
/// </summary>
[ScriptExport]
public class MirrorImage : ImagePro
{
    /// <summary>
    /// Horizontal mirrors along x and Vertical along y. Quarter does both, so the sprite covers
    /// only the lower-left quarter of the rect.
    /// </summary>
    public enum MirrorType { Horizontal = 0, Vertical = 1, Quarter = 2 }

    // Shared by the sliced rebuilds of all mirror images; meshes are only built on the main thread.
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    private static readonly Vector2[] s_UVScratch = new Vector2[4];

    [ScriptHidden] public MirrorType _mirrorType = MirrorType.Horizontal;

    public MirrorType mirrorType
    {
        // Writing the backing field directly changes the mode without marking the image dirty, so
        // the old mesh can stay until something else triggers a rebuild. This setter does both.
        get => _mirrorType;
        set
        {
            if (_mirrorType == value) return;
            _mirrorType = value;
            SetAllDirty();
        }
    }

    private bool MirrorX => _mirrorType is MirrorType.Horizontal or MirrorType.Quarter;
    private bool MirrorY => _mirrorType is MirrorType.Vertical or MirrorType.Quarter;
    /// <summary>
    /// Divisor that turns sprite pixels into rect units for borders, padding and tiles.
    /// SetNativeSize divides by pixelsPerUnit alone, so the multiplier changes border and tile size
    /// but not the native size.
    /// </summary>
    private float Ppu => pixelsPerUnit * pixelsPerUnitMultiplier;

    public override void SetNativeSize()
    {
        var s = sprite;
        if (s == null) return;
        float w = s.rect.width / pixelsPerUnit, h = s.rect.height / pixelsPerUnit;
        // The sprite is only part of the picture, so each mirrored axis doubles: 100 × 50 units
        // become 200 × 50 for Horizontal and 200 × 100 for Quarter.
        if (MirrorX) w *= 2;
        if (MirrorY) h *= 2;
        var rt = rectTransform;
        // Anchors must coincide first: sizeDelta is the plain size of the rect only when the
        // anchors are not stretched.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(w, h);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        if (overrideSprite == null) { base.OnPopulateMesh(vh); return; }
        switch (type)
        {
            case Type.Simple: GenerateSimpleSprite(vh, preserveAspect); break;
            case Type.Sliced: GenerateSlicedSprite(vh); break;
            case Type.Tiled: GenerateTiledSprite(vh); break;
            default: vh.Clear(); break; // filled: a mirrored fill has no meaning, nothing is drawn
        }
    }

    /// <summary>
    /// Returns the corners as (xMin, yMin, xMax, yMax), not as position and size. Transparent
    /// padding trimmed from the sprite is given back as a fraction of the rect: a sprite 100 wide
    /// with 10 of left padding, in a rect 200 wide starting at 0, is drawn from x = 20.
    /// </summary>
    private new Vector4 GetDrawingDimensions(bool keepAspect)
    {
        var s = overrideSprite;
        var pad = s != null ? s.padding : Vector4.zero;
        var size = s != null ? new Vector2(s.rect.width, s.rect.height) : Vector2.zero;
        var r = GetPixelAdjustedRect();
        float sw = MathF.Round(size.x), sh = MathF.Round(size.y);
        // A sprite less than half a pixel across has no box of its own: draw over the whole rect.
        var v = sw > 0 && sh > 0
            ? new Vector4(pad.x / sw, pad.y / sh, (sw - pad.z) / sw, (sh - pad.w) / sh)
            : new Vector4(0, 0, 1, 1);
        if (keepAspect && size.x > 0 && size.y > 0) r = FitAspect(r, size.x / size.y, rectTransform.pivot);
        return new Vector4(r.x + r.width * v.x, r.y + r.height * v.y, r.x + r.width * v.z, r.y + r.height * v.w);
    }

    private static void AddQuad(MeshBuilder vh, Vector2 posMin, Vector2 posMax, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        // Indices are relative to the vertices already present, so quads can be appended in a
        // loop. The UV corners need not be ascending; passing a larger uvMin than uvMax is how a
        // tile gets flipped.
        int s = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.x, posMin.y, 0), c, new Vector2(uvMin.x, uvMin.y));
        vh.AddVert(new Vector3(posMin.x, posMax.y, 0), c, new Vector2(uvMin.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMax.y, 0), c, new Vector2(uvMax.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMin.y, 0), c, new Vector2(uvMax.x, uvMin.y));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    private void GenerateSimpleSprite(MeshBuilder vh, bool keepAspect)
    {
        var d = GetDrawingDimensions(keepAspect);
        var uv = overrideSprite != null ? overrideSprite.outerUV : Vector4.zero;
        Color32 c = color;
        float xMin = d.x, yMin = d.y, xMax = d.z, yMax = d.w;
        float xMid = (xMin + xMax) / 2, yMid = (yMin + yMax) / 2;
        float uMin = uv.x, vMin = uv.y, uMax = uv.z, vMax = uv.w;
        vh.Clear();
        // The inner corner is where the unmirrored part ends: the middle on a mirrored axis, the
        // full extent on the other.
        var (xIn, yIn) = _mirrorType switch
        {
            MirrorType.Horizontal => (xMid, yMax),
            MirrorType.Vertical => (xMax, yMid),
            _ => (xMid, yMid),
        };
        void V(float x, float y, float u, float v) => vh.AddVert(new Vector3(x, y, 0), c, new Vector2(u, v));
        // Vertices 0 to 3 are the unmirrored part. The triangles below name vertices by the order
        // of these calls, so adding or moving a call means renumbering them.
        V(xMin, yMin, uMin, vMin); V(xMin, yIn, uMin, vMax); V(xIn, yIn, uMax, vMax); V(xIn, yMin, uMax, vMin);
        vh.AddTriangle(0, 1, 2); vh.AddTriangle(2, 3, 0);
        switch (_mirrorType)
        {
            case MirrorType.Horizontal:
                // Vertices 4 and 5. The second quad reuses 2 and 3 on the seam, so u runs uMin,
                // uMax, uMin across the rect and both halves meet on the same texture column.
                V(xMax, yMin, uMin, vMin); V(xMax, yMax, uMin, vMax);
                vh.AddTriangle(3, 2, 5); vh.AddTriangle(5, 4, 3);
                break;
            case MirrorType.Vertical:
                V(xMin, yMax, uMin, vMin); V(xMax, yMax, uMax, vMin);
                vh.AddTriangle(1, 4, 5); vh.AddTriangle(5, 2, 1);
                break;
            default:
                // Vertices 4 to 8 go round the outer edge from lower right to upper left. With
                // vertex 2 as the shared centre, they form the lower right, upper right and upper
                // left quarters.
                V(xMax, yMin, uMin, vMin); V(xMax, yMid, uMin, vMax); V(xMax, yMax, uMin, vMin);
                V(xMid, yMax, uMax, vMin); V(xMin, yMax, uMin, vMin);
                vh.AddTriangle(3, 2, 5); vh.AddTriangle(5, 4, 3);
                vh.AddTriangle(6, 5, 2); vh.AddTriangle(2, 7, 6);
                vh.AddTriangle(7, 2, 1); vh.AddTriangle(1, 8, 7);
                break;
        }
    }

    private void GenerateSlicedSprite(MeshBuilder vh)
    {
        if (!hasBorder) { GenerateSimpleSprite(vh, false); return; }
        var s = overrideSprite!;
        var outer = s.outerUV; var inner = s.innerUV;
        var r = GetPixelAdjustedRect();
        float ppu = Ppu;
        var border = GetAdjustedBorders(s.border / ppu, r, MirrorX, MirrorY);
        var pad = s.padding / ppu;
        var P = s_VertScratch; var U = s_UVScratch;
        // Entries are cut lines, not points: the x values split the width and the y values the
        // height, independently. With no padding, a left border of 20 and a width of 200, the x
        // cuts are 0, 20, 180 and 200.
        P[0] = new Vector2(pad.x, pad.y);
        P[1] = new Vector2(border.x, border.y);
        P[3] = new Vector2(r.width - pad.z, r.height - pad.w);
        // The far border strip takes the size of the near one, the far half being its mirror.
        P[2] = new Vector2(r.width - (P[1].x - P[0].x), r.height - (P[1].y - P[0].y));
        // On a mirrored axis the coordinates go out and back. The middle strip has the same value
        // at both ends, so it stretches the single line at the inner border, and the far strip
        // replays the near one in reverse.
        float[] us = _mirrorType == MirrorType.Vertical
            ? new[] { outer.x, inner.x, inner.z, outer.z }
            : new[] { outer.x, inner.x, inner.x, outer.x };
        float[] vs = _mirrorType == MirrorType.Horizontal
            ? new[] { outer.y, inner.y, inner.w, outer.w }
            : new[] { outer.y, inner.y, inner.y, outer.y };
        for (int i = 0; i < 4; i++)
        {
            U[i] = new Vector2(us[i], vs[i]);
            P[i] = new Vector2(P[i].x + r.x, P[i].y + r.y);
        }
        vh.Clear();
        Color32 c = color;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                AddQuad(vh, new Vector2(P[x].x, P[y].y), new Vector2(P[x + 1].x, P[y + 1].y), c,
                    new Vector2(U[x].x, U[y].y), new Vector2(U[x + 1].x, U[y + 1].y));
            }
    }

    private void GenerateTiledSprite(MeshBuilder vh)
    {
        var s = overrideSprite;
        Vector4 outer, inner, border;
        Vector2 size;
        if (s != null) { outer = s.outerUV; inner = s.innerUV; border = s.border; size = new Vector2(s.rect.width, s.rect.height); }
        else { outer = inner = border = Vector4.zero; size = new Vector2(100, 100); }
        var r = GetPixelAdjustedRect();
        float ppu = Ppu;
        // Tile size comes from the sprite's own borders, so it has to be taken before the next
        // line fits the borders to the rect.
        float tileW = (size.x - border.x - border.z) / ppu, tileH = (size.y - border.y - border.w) / ppu;
        border = GetAdjustedBorders(border / ppu, r, MirrorX, MirrorY);
        var uvMin = new Vector2(inner.x, inner.y); var uvMax = new Vector2(inner.z, inner.w);
        float xMin = border.x, xMax = r.width - border.z, yMin = border.y, yMax = r.height - border.w;
        vh.Clear();
        // When the borders use up the whole sprite there is no middle to repeat, so one tile spans
        // the entire centre.
        if (tileW <= 0) tileW = xMax - xMin;
        if (tileH <= 0) tileH = yMax - yMin;
        Color32 c = color;
        // Positions below are measured from the rect's corner; this offset is added only as each
        // quad is emitted.
        var o = r.position;
        bool withBorder = hasBorder;
        if (s == null || ((!withBorder) && !s.packed && s.texture.wrapMode == TextureWrapMode.Repeat))
        {
            if (fillCenter && tileW > 0 && tileH > 0)
            {
                // Here the texture's repeat mode does the tiling: a single quad gets UVs scaled by
                // the tile count, so a centre 3 tiles wide turns 0..1 into 0..3.
                var k = new Vector2((xMax - xMin) / tileW, (yMax - yMin) / tileH);
                AddQuad(vh, new Vector2(xMin, yMin) + o, new Vector2(xMax, yMax) + o, c, Vector2.Scale(uvMin, k), Vector2.Scale(uvMax, k));
            }
            return;
        }
        // An axis without extent (the borders take the whole rect) or without tile size has no tiles;
        // the other axis still gets its border strips.
        bool hasW = xMax > xMin && tileW > 0, hasH = yMax > yMin && tileH > 0;
        long nW = 0, nH = 0;
        if (fillCenter)
        {
            nW = hasW ? (long)Math.Ceiling((xMax - xMin) / tileW) : 0;
            nH = hasH ? (long)Math.Ceiling((yMax - yMin) / tileH) : 0;
            // Estimated vertices, 4 per quad. With borders the grid is two larger each way: 4 × 3
            // tiles make 6 × 5 = 30 quads, or 120 vertices. Doubles keep huge counts from
            // overflowing.
            double estimate = withBorder ? (nW + 2.0) * (nH + 2.0) * 4.0 : (double)nW * nH * 4.0;
            if (estimate > 65000)
            {
                double ratio = withBorder ? (nW + 2.0) / (nH + 2.0) : (double)nW / nH;
                // Whatever the ratio, the two targets multiply to 16250, and 16250 quads of 4
                // vertices make 65000. The border case then takes off the two rows and columns
                // that the frame needs.
                double tW = Math.Sqrt(16250 / ratio), tH = tW * ratio;
                if (withBorder) { tW -= 2; tH -= 2; }
                Reduce(tW, tH);
            }
        }
        else if (withBorder)
        {
            nW = hasW ? (long)Math.Ceiling((xMax - xMin) / tileW) : 0;
            nH = hasH ? (long)Math.Ceiling((yMax - yMin) / tileH) : 0;
            double estimate = (nW + nH + 2.0) * 2.0 * 4.0;
            if (estimate > 65000)
            {
                double ratio = (double)nW / nH;
                // Without a centre only the frame counts. The targets add up to 8123, and (8123 +
                // 2) × 2 quads × 4 vertices is 65000.
                double tW = 16246 / (2 * (1 + ratio)), tH = tW * ratio;
                Reduce(tW, tH);
            }
        }
        if (fillCenter)
        {
            for (long j = 0; j < nH; j++)
            {
                Row(j, out float y1, out float y2, out float clipY, out float farY);
                // Every second tile is flipped, so neighbours touch along the same edge of the
                // sprite.
                bool flipY = MirrorY && (j & 1) == 1;
                for (long i = 0; i < nW; i++)
                {
                    Col(i, out float x1, out float x2, out float clipX, out float farX);
                    bool flipX = MirrorX && (i & 1) == 1;
                    var a = new Vector2(flipX ? uvMax.x : uvMin.x, flipY ? uvMax.y : uvMin.y);
                    // A flipped tile starts at uvMax and runs down to the far value; an unflipped
                    // one starts at uvMin and runs up to the clip value.
                    var b = new Vector2(flipX ? farX : clipX, flipY ? farY : clipY);
                    AddQuad(vh, new Vector2(x1, y1) + o, new Vector2(x2, y2) + o, c, a, b);
                }
            }
        }
        if (!withBorder) return;
        for (long j = 0; j < nH; j++)
        {
            Row(j, out float y1, out float y2, out float clipY, out _);
            AddQuad(vh, new Vector2(0, y1) + o, new Vector2(xMin, y2) + o, c, new Vector2(outer.x, uvMin.y), new Vector2(uvMin.x, clipY));
            AddQuad(vh, new Vector2(xMax, y1) + o, new Vector2(r.width, y2) + o, c, new Vector2(uvMax.x, uvMin.y), new Vector2(outer.z, clipY));
        }
        for (long i = 0; i < nW; i++)
        {
            Col(i, out float x1, out float x2, out float clipX, out _);
            AddQuad(vh, new Vector2(x1, 0) + o, new Vector2(x2, yMin) + o, c, new Vector2(uvMin.x, outer.y), new Vector2(clipX, uvMin.y));
            AddQuad(vh, new Vector2(x1, yMax) + o, new Vector2(x2, r.height) + o, c, new Vector2(uvMin.x, uvMax.y), new Vector2(clipX, outer.w));
        }
        AddCorners(vh, c, o, r, outer, uvMin, uvMax, xMin, xMax, yMin, yMax);

        // Fewer, larger tiles that still fill the centre exactly; an axis that had no tiles keeps none.
        void Reduce(double tW, double tH)
        {
            // Changes the counts and tile sizes that Row, Col and the loops read, so it has to run
            // before them. A target that is not finite or is below 1 becomes one tile.
            if (nW > 0) { nW = Math.Max(1, double.IsFinite(tW) ? (long)Math.Floor(tW) : 1); tileW = (xMax - xMin) / nW; }
            if (nH > 0) { nH = Math.Max(1, double.IsFinite(tH) ? (long)Math.Floor(tH) : 1); tileH = (yMax - yMin) / nH; }
        }

        void Row(long j, out float y1, out float y2, out float clipY, out float farY)
        {
            y1 = yMin + j * tileH; y2 = yMin + (j + 1) * tileH;
            clipY = uvMax.y; farY = uvMin.y;
            if (y2 > yMax)
            {
                float t = (yMax - y1) / (y2 - y1);
                clipY = uvMin.y + (uvMax.y - uvMin.y) * t;
                farY = uvMax.y - (uvMax.y - uvMin.y) * t;
                y2 = yMax;
            }
        }

        void Col(long i, out float x1, out float x2, out float clipX, out float farX)
        {
            x1 = xMin + i * tileW; x2 = xMin + (i + 1) * tileW;
            clipX = uvMax.x; farX = uvMin.x;
            if (x2 > xMax)
            {
                // Share of the last tile that still fits. With xMin 8, xMax 192 and tileW 48, tile
                // 3 would span 152 to 200, so t = 40 / 48 and about 0.83 of the texture is used,
                // counted from whichever side the tile starts on.
                float t = (xMax - x1) / (x2 - x1);
                clipX = uvMin.x + (uvMax.x - uvMin.x) * t;
                farX = uvMax.x - (uvMax.x - uvMin.x) * t;
                x2 = xMax;
            }
        }
    }

    private static void AddCorners(MeshBuilder vh, Color32 c, Vector2 o, Rect r, Vector4 outer, Vector2 uvMin, Vector2 uvMax,
        float xMin, float xMax, float yMin, float yMax)
    {
        // Corners are drawn once and not repeated, each joining the outer UV edge to the inner
        // one.
        AddQuad(vh, new Vector2(0, 0) + o, new Vector2(xMin, yMin) + o, c, new Vector2(outer.x, outer.y), uvMin);
        AddQuad(vh, new Vector2(xMax, 0) + o, new Vector2(r.width, yMin) + o, c, new Vector2(uvMax.x, outer.y), new Vector2(outer.z, uvMin.y));
        AddQuad(vh, new Vector2(0, yMax) + o, new Vector2(xMin, r.height) + o, c, new Vector2(outer.x, uvMax.y), new Vector2(uvMin.x, outer.w));
        AddQuad(vh, new Vector2(xMax, yMax) + o, new Vector2(r.width, r.height) + o, c, uvMax, new Vector2(outer.z, outer.w));
    }
}
