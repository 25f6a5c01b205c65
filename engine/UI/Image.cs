/*
 * Builds the meshes for sprite and texture graphics. Property changes mark the Image dirty;
 * OnPopulateMesh later picks one generator by type, and the generators share GetDrawingDimensions
 * or GetAdjustedBorders for geometry and emit quads or, for radial fills, a triangle fan.
 * pixelsPerUnit converts sprite pixels to canvas units for native size, borders and layout alike.
 * RawImage is the plain counterpart: one quad with a free UV rect and no sprite.
 */
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// Draws a sprite: simple (optionally keeping its aspect), sliced by its border, tiled, or filled
/// (horizontal, vertical or radial, from a chosen origin, by <see cref="fillAmount"/>).
/// </summary>
[ScriptExport]
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? spriteF, overrideF;
    private Type typeF = Type.Simple;
    private bool preserveF, fillCenterF = true, clockwiseF = true, useSpriteMeshF;
    private FillMethod fillMethodF = FillMethod.Radial360;
    private float fillAmountF = 1f, ppuMultiplier = 1f;
    /// <summary>
    /// Read as OriginHorizontal, OriginVertical, Origin90, Origin180 or Origin360 depending on
    /// fillMethodF, so the same number means different sides: 1 is Right for Horizontal but Left
    /// for Radial180.
    /// </summary>
    private int fillOriginF;

    public Sprite? sprite { get => spriteF; set { if (spriteF == value) return; spriteF = value; SetAllDirty(); } }
    public Sprite? overrideSprite { get => overrideF ?? spriteF; set { if (overrideF == value) return; overrideF = value; SetAllDirty(); } }
    /// <summary>
    /// Layout is marked too because the min and preferred sizes depend on the type.
    /// </summary>
    public Type type { get => typeF; set { if (typeF == value) return; typeF = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool preserveAspect { get => preserveF; set { if (preserveF == value) return; preserveF = value; SetVerticesDirty(); } }
    public bool fillCenter { get => fillCenterF; set { if (fillCenterF == value) return; fillCenterF = value; SetVerticesDirty(); } }
    /// <summary>
    /// Origin numbers differ between methods, so a change resets the origin to 0; set fillMethod
    /// first and fillOrigin after it.
    /// </summary>
    public FillMethod fillMethod { get => fillMethodF; set { if (fillMethodF == value) return; fillMethodF = value; fillOriginF = 0; SetVerticesDirty(); } }
    public float fillAmount { get => fillAmountF; set { float v = Mathf.Clamp01(value); if (fillAmountF == v) return; fillAmountF = v; SetVerticesDirty(); } }
    public bool fillClockwise { get => clockwiseF; set { if (clockwiseF == value) return; clockwiseF = value; SetVerticesDirty(); } }
    public int fillOrigin { get => fillOriginF; set { if (fillOriginF == value) return; fillOriginF = value; SetVerticesDirty(); } }
    public bool useSpriteMesh { get => useSpriteMeshF; set { useSpriteMeshF = value; SetVerticesDirty(); } }
    /// <summary>
    /// The floor of 0.01 keeps this factor from turning the divisor MultipliedPixelsPerUnit to zero
    /// or flipping its sign.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => ppuMultiplier; set { ppuMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); } }
    /// <summary>Hits need at least this alpha at the point (0 tests the rect only).</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public bool hasBorder => overrideSprite is { } s && s.border.sqrMagnitude() > 0;

    /// <summary>
    /// Sprite pixels per canvas unit; both parts default to 100. A sprite at 200 on a canvas at 100
    /// gives 2, so 64 sprite pixels cover 32 units.
    /// </summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = overrideSprite?.pixelsPerUnit ?? 100f;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    private float MultipliedPixelsPerUnit => pixelsPerUnit * ppuMultiplier;

    public override Texture mainTexture
    {
        get
        {
            if (overrideSprite != null) return overrideSprite.texture;
            return material.mainTexture ?? Texture2D.whiteTexture;
        }
    }

    public override void SetNativeSize()
    {
        var s = overrideSprite;
        if (s == null) return;
        float w = s.fullSize.x / pixelsPerUnit, h = s.fullSize.y / pixelsPerUnit;
        var rt = rectTransform;
        // Joined anchors make sizeDelta the full size; with the anchors apart it would be added to
        // the stretch over the parent.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(w, h);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        if (overrideSprite == null) { base.OnPopulateMesh(vh); return; }
        vh.Clear();
        switch (typeF)
        {
            case Type.Simple: GenerateSimple(vh, preserveF); break;
            case Type.Sliced: GenerateSliced(vh); break;
            case Type.Tiled: GenerateTiled(vh); break;
            case Type.Filled: GenerateFilled(vh); break;
        }
    }

    /// <summary>Rect the sprite covers (padding and preserved aspect applied): xMin, yMin, xMax, yMax.</summary>
    protected Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var s = overrideSprite;
        var r = GetPixelAdjustedRect();
        if (s == null) return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
        var pad = s.padding;
        var full = s.fullSize;
        // Padding as fractions of the full size, so it scales with the rect. With full.x 100,
        // pad.x 10 and pad.z 20 the sprite spans 0.1 to 0.8; in a rect 200 wide at x 0 that is 20
        // to 160.
        var v = new Vector4(pad.x / full.x, pad.y / full.y, (full.x - pad.z) / full.x, (full.y - pad.w) / full.y);
        if (shouldPreserveAspect && full.x > 0 && full.y > 0) r = FitAspect(r, full.x / full.y, rectTransform.pivot);
        return new Vector4(r.x + r.width * v.x, r.y + r.height * v.y, r.x + r.width * v.z, r.y + r.height * v.w);
    }

    /// <summary>
    /// The largest part of <paramref name="r"/> with the given width-to-height ratio, shrunk along one axis
    /// toward the pivot (what "preserve aspect" draws into).
    /// </summary>
    public static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        // A 200 by 100 rect with aspect 1 has ratio 2, so the width drops to 100 and a pivot of
        // 0.5 moves x by 50, which keeps it centred. The height floor avoids dividing by zero.
        float rectRatio = r.width / Math.Max(1e-6f, r.height);
        if (aspect > rectRatio)
        {
            float old = r.height;
            r.height = r.width / aspect;
            r.y += (old - r.height) * pivot.y;
        }
        else
        {
            float old = r.width;
            r.width = r.height * aspect;
            r.x += (old - r.width) * pivot.x;
        }
        return r;
    }

    private static void AddQuad(MeshBuilder vh, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        vh.AddQuad(new Vector3(posMin.x, posMin.y), new Vector3(posMin.x, posMax.y), new Vector3(posMax.x, posMax.y), new Vector3(posMax.x, posMin.y),
            color, new Vector2(uvMin.x, uvMin.y), new Vector2(uvMin.x, uvMax.y), new Vector2(uvMax.x, uvMax.y), new Vector2(uvMax.x, uvMin.y));
    }

    private void GenerateSimple(MeshBuilder vh, bool keepAspect)
    {
        var v = GetDrawingDimensions(keepAspect);
        var uv = overrideSprite!.outerUV;
        AddQuad(vh, new Vector2(v.x, v.y), new Vector2(v.z, v.w), color, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    /// <summary>
    /// Borders scaled with the pixel-adjusted rect, then shrunk together where they would overlap. On an
    /// axis where the far half mirrors the near one (<paramref name="mirrorX"/>, <paramref name="mirrorY"/>)
    /// the near border stands at both ends, so it is what must fit twice.
    /// </summary>
    protected Vector4 GetAdjustedBorders(Vector4 border, Rect adjusted, bool mirrorX = false, bool mirrorY = false)
    {
        var original = rectTransform.rect;
        for (int axis = 0; axis <= 1; axis++)
        {
            // A rect of zero size has no ratio to scale by, so its borders pass on unscaled.
            if (original.size[axis] != 0)
            {
                float ratio = adjusted.size[axis] / original.size[axis];
                border[axis] *= ratio; border[axis + 2] *= ratio;
            }
            bool mirrored = axis == 0 ? mirrorX : mirrorY;
            float combined = mirrored ? border[axis] * 2 : border[axis] + border[axis + 2];
            // Borders 20 and 40 in a width of 30 need 60, so both are halved to 10 and 20 and
            // nothing is left for the middle. A combined size of 0 is skipped to avoid dividing by
            // it.
            if (adjusted.size[axis] < combined && combined != 0)
            {
                float ratio = adjusted.size[axis] / combined;
                border[axis] *= ratio; border[axis + 2] *= ratio;
            }
        }
        return border;
    }

    private void GenerateSliced(MeshBuilder vh)
    {
        if (!hasBorder) { GenerateSimple(vh, false); return; }
        var s = overrideSprite!;
        var outer = s.outerUV; var inner = s.innerUV;
        var rect = GetPixelAdjustedRect();
        float mppu = MultipliedPixelsPerUnit;
        var b = GetAdjustedBorders(s.border / mppu, rect);
        var pad = s.padding / mppu;
        Span<Vector2> vs = stackalloc Vector2[4];
        Span<Vector2> us = stackalloc Vector2[4];
        // Four grid lines per axis, measured from the rect's corner: 0 and 3 are the outer edges
        // inset by the sprite's padding, 1 and 2 the inner edges of the borders. us holds the
        // matching texture coordinates, so both arrays must keep the same order.
        vs[0] = new Vector2(pad.x, pad.y);
        vs[3] = new Vector2(rect.width - pad.z, rect.height - pad.w);
        vs[1] = new Vector2(b.x, b.y);
        vs[2] = new Vector2(rect.width - b.z, rect.height - b.w);
        for (int i = 0; i < 4; i++) vs[i] = new Vector2(vs[i].x + rect.x, vs[i].y + rect.y);
        us[0] = new Vector2(outer.x, outer.y); us[1] = new Vector2(inner.x, inner.y);
        us[2] = new Vector2(inner.z, inner.w); us[3] = new Vector2(outer.z, outer.w);
        Color32 c = color;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenterF && x == 1 && y == 1) continue;
                AddQuad(vh, new Vector2(vs[x].x, vs[y].y), new Vector2(vs[x + 1].x, vs[y + 1].y), c, new Vector2(us[x].x, us[y].y), new Vector2(us[x + 1].x, us[y + 1].y));
            }
    }

    private void GenerateTiled(MeshBuilder vh)
    {
        var s = overrideSprite!;
        var outer = s.outerUV; var inner = s.innerUV; var border = s.border;
        var rect = GetPixelAdjustedRect();
        float mppu = MultipliedPixelsPerUnit;
        // The tile is the sprite's middle without borders, in canvas units. It needs the raw
        // border in sprite pixels, so it must be worked out before border is overwritten with the
        // scaled one on the next line.
        float tileW = (s.rect.width - border.x - border.z) / mppu, tileH = (s.rect.height - border.y - border.w) / mppu;
        border = GetAdjustedBorders(border / mppu, rect);
        var uvMin = new Vector2(inner.x, inner.y); var uvMax = new Vector2(inner.z, inner.w);
        float xMin = border.x, xMax = rect.width - border.z, yMin = border.y, yMax = rect.height - border.w;
        // A sprite whose borders leave no middle gets one tile stretched over the whole gap.
        if (tileW <= 0) tileW = xMax - xMin;
        if (tileH <= 0) tileH = yMax - yMin;
        // Keep the tile count bounded: very small tiles on a big rect grow until at most ~16k quads.
        double nW = Math.Ceiling((xMax - xMin) / Math.Max(1e-3, tileW)), nH = Math.Ceiling((yMax - yMin) / Math.Max(1e-3, tileH));
        // Growing both sides by the root of the excess divides the count by the excess: 64000
        // tiles give k = 2, so tiles twice as wide and high, about 16000 of them. The counts are
        // doubles, so tiny tiles cannot overflow an integer.
        if (nW * nH > 16000)
        {
            double k = Math.Sqrt(nW * nH / 16000.0);
            tileW *= (float)k; tileH *= (float)k;
        }
        Color32 c = color;
        var o = rect.position;
        if (fillCenterF && tileW > 0 && tileH > 0)
        {
            // The 1e-4 margin stops rounding in the running sum from adding a sliver tile at the
            // end.
            for (float y1 = yMin; y1 < yMax - 1e-4f; y1 += tileH)
            {
                float y2 = y1 + tileH; var clipped = uvMax;
                // The last row is cut, not squeezed: with 10 units left for a tile 40 high, the
                // top UV moves down to a quarter of its range.
                if (y2 > yMax) { clipped.y = uvMin.y + (uvMax.y - uvMin.y) * (yMax - y1) / (y2 - y1); y2 = yMax; }
                for (float x1 = xMin; x1 < xMax - 1e-4f; x1 += tileW)
                {
                    float x2 = x1 + tileW; var cl = clipped;
                    if (x2 > xMax) { cl.x = uvMin.x + (uvMax.x - uvMin.x) * (xMax - x1) / (x2 - x1); x2 = xMax; }
                    AddQuad(vh, new Vector2(x1, y1) + o, new Vector2(x2, y2) + o, c, uvMin, cl);
                }
            }
        }
        if (!hasBorder) return;
        // Edges tiled along their length, corners once.
        if (tileH > 0)
            for (float y1 = yMin; y1 < yMax - 1e-4f; y1 += tileH)
            {
                float y2 = y1 + tileH; var clipped = uvMax;
                if (y2 > yMax) { clipped.y = uvMin.y + (uvMax.y - uvMin.y) * (yMax - y1) / (y2 - y1); y2 = yMax; }
                // Left and right edges use the same rows as the centre tiles, so the patterns line
                // up; across, they span the border and the UV strip between outer and inner.
                AddQuad(vh, new Vector2(0, y1) + o, new Vector2(xMin, y2) + o, c, new Vector2(outer.x, uvMin.y), new Vector2(uvMin.x, clipped.y));
                AddQuad(vh, new Vector2(xMax, y1) + o, new Vector2(rect.width, y2) + o, c, new Vector2(uvMax.x, uvMin.y), new Vector2(outer.z, clipped.y));
            }
        if (tileW > 0)
            for (float x1 = xMin; x1 < xMax - 1e-4f; x1 += tileW)
            {
                float x2 = x1 + tileW; var clipped = uvMax;
                if (x2 > xMax) { clipped.x = uvMin.x + (uvMax.x - uvMin.x) * (xMax - x1) / (x2 - x1); x2 = xMax; }
                AddQuad(vh, new Vector2(x1, 0) + o, new Vector2(x2, yMin) + o, c, new Vector2(uvMin.x, outer.y), new Vector2(clipped.x, uvMin.y));
                AddQuad(vh, new Vector2(x1, yMax) + o, new Vector2(x2, rect.height) + o, c, new Vector2(uvMin.x, uvMax.y), new Vector2(clipped.x, outer.w));
            }
        AddQuad(vh, new Vector2(0, 0) + o, new Vector2(xMin, yMin) + o, c, new Vector2(outer.x, outer.y), new Vector2(uvMin.x, uvMin.y));
        AddQuad(vh, new Vector2(xMax, 0) + o, new Vector2(rect.width, yMin) + o, c, new Vector2(uvMax.x, outer.y), new Vector2(outer.z, uvMin.y));
        AddQuad(vh, new Vector2(0, yMax) + o, new Vector2(xMin, rect.height) + o, c, new Vector2(outer.x, uvMax.y), new Vector2(uvMin.x, outer.w));
        AddQuad(vh, new Vector2(xMax, yMax) + o, new Vector2(rect.width, rect.height) + o, c, new Vector2(uvMax.x, uvMax.y), new Vector2(outer.z, outer.w));
    }

    private void GenerateFilled(MeshBuilder vh)
    {
        if (fillAmountF < 0.001f) return;
        var v = GetDrawingDimensions(preserveF);
        var uv = overrideSprite!.outerUV;
        Color32 c = color;
        if (fillMethodF is FillMethod.Horizontal or FillMethod.Vertical)
        {
            float tx0 = uv.x, ty0 = uv.y, tx1 = uv.z, ty1 = uv.w;
            if (fillMethodF == FillMethod.Horizontal)
            {
                float fill = (tx1 - tx0) * fillAmountF;
                // Position and UV are cut by the same share, so the sprite is uncovered and not
                // squeezed. For x 0 to 200 and U 0 to 1, an amount of 0.25 with origin Right
                // leaves x 150 to 200 and U 0.75 to 1.
                if (fillOriginF == 1) { v.x = v.z - (v.z - v.x) * fillAmountF; tx0 = tx1 - fill; }
                else { v.z = v.x + (v.z - v.x) * fillAmountF; tx1 = tx0 + fill; }
            }
            else
            {
                float fill = (ty1 - ty0) * fillAmountF;
                if (fillOriginF == 1) { v.y = v.w - (v.w - v.y) * fillAmountF; ty0 = ty1 - fill; }
                else { v.w = v.y + (v.w - v.y) * fillAmountF; ty1 = ty0 + fill; }
            }
            AddQuad(vh, new Vector2(v.x, v.y), new Vector2(v.z, v.w), c, new Vector2(tx0, ty0), new Vector2(tx1, ty1));
            return;
        }
        // A nearly full radial fill is drawn as one quad; at a full turn the fan's first and last
        // points would coincide.
        if (fillAmountF >= 0.999f) { AddQuad(vh, new Vector2(v.x, v.y), new Vector2(v.z, v.w), c, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w)); return; }
        // Radial: a fan from the centre over the part of the rect swept from the start direction.
        float x0 = v.x, y0 = v.y, x1 = v.z, y1 = v.w;
        Vector2 centre; float start, total;
        // Angles are in degrees, counter-clockwise from the right, so a clockwise sweep counts
        // down.
        float dir = clockwiseF ? -1f : 1f;
        switch (fillMethodF)
        {
            case FillMethod.Radial90:
                centre = fillOriginF switch { 1 => new(x0, y1), 2 => new(x1, y1), 3 => new(x1, y0), _ => new(x0, y0) };
                float inward90 = fillOriginF switch { 1 => -45f, 2 => -135f, 3 => 135f, _ => 45f };
                // The inward angle points from the corner along the middle of its quarter turn,
                // and half the total is stepped back from it. Bottom-left clockwise starts at 45 +
                // 45 = 90 (up) and ends at 0 (right).
                start = inward90 - dir * 45f; total = 90f;
                break;
            case FillMethod.Radial180:
                centre = fillOriginF switch { 1 => new(x0, (y0 + y1) / 2), 2 => new((x0 + x1) / 2, y1), 3 => new(x1, (y0 + y1) / 2), _ => new((x0 + x1) / 2, y0) };
                float inward180 = fillOriginF switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
                start = inward180 - dir * 90f; total = 180f;
                break;
            default:
                centre = new((x0 + x1) / 2, (y0 + y1) / 2);
                start = fillOriginF switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                total = 360f;
                break;
        }
        float sweep = total * fillAmountF;
        var pts = new List<(float along, Vector2 p)>();
        // Each point carries its angle travelled from the start, so the corners added below can be
        // sorted into sweep order between the two ends.
        pts.Add((0, Boundary(centre, start, x0, y0, x1, y1)));
        pts.Add((sweep, Boundary(centre, start + dir * sweep, x0, y0, x1, y1)));
        foreach (var corner in new[] { new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0) })
        {
            var d = corner - centre;
            // In Radial90 one corner is the centre itself and has no direction.
            if (d.sqrMagnitude < 1e-8f) continue;
            float ang = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // Brings the angle into 0 to 360 along the sweep direction; % keeps the sign in C#,
            // hence the added 360. Clockwise from 90, a corner at 45 gives 45 and one at 135 gives
            // -45, then 315.
            float along = ((ang - start) * dir % 360f + 360f) % 360f;
            // Corners at either end of the sweep would repeat an end point and make an empty
            // triangle.
            if (along > 1e-3f && along < sweep - 1e-3f) pts.Add((along, corner));
        }
        pts.Sort((a, b) => a.along.CompareTo(b.along));
        Vector2 UV(Vector2 p) => new(uv.x + (uv.z - uv.x) * ((p.x - x0) / Math.Max(1e-6f, x1 - x0)), uv.y + (uv.w - uv.y) * ((p.y - y0) / Math.Max(1e-6f, y1 - y0)));
        int ci = vh.currentVertCount;
        vh.AddVert(centre, c, UV(centre));
        foreach (var (_, p) in pts) vh.AddVert(p, c, UV(p));
        // n outline points give n - 1 triangles. For a counter-clockwise sweep the last two
        // indices are swapped, so both directions face the same way.
        for (int i = 0; i + 1 < pts.Count; i++)
            if (clockwiseF) vh.AddTriangle(ci, ci + 1 + i, ci + 2 + i);
            else vh.AddTriangle(ci, ci + 2 + i, ci + 1 + i);
    }

    private static Vector2 Boundary(Vector2 c, float angleDeg, float x0, float y0, float x1, float y1)
    {
        float a = angleDeg * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The nearest side in the ray's direction wins, so t is the smallest distance. From
        // (50,50) in a 100 by 100 rect, angle 0 gives t = 50 and the point (100,50). A component
        // near zero is skipped, as dividing by it would give a huge or undefined distance.
        float t = float.MaxValue;
        if (d.x > 1e-6f) t = Math.Min(t, (x1 - c.x) / d.x); else if (d.x < -1e-6f) t = Math.Min(t, (x0 - c.x) / d.x);
        if (d.y > 1e-6f) t = Math.Min(t, (y1 - c.y) / d.y); else if (d.y < -1e-6f) t = Math.Min(t, (y0 - c.y) / d.y);
        if (t == float.MaxValue || t < 0) t = 0;
        // The clamp removes rounding error past the edge; Math.Clamp throws if a minimum exceeds
        // its maximum, so x0 <= x1 and y0 <= y1 must hold.
        return new Vector2(Math.Clamp(c.x + d.x * t, x0, x1), Math.Clamp(c.y + d.y * t, y0, y1));
    }

    // ---- layout ---------------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    /// <summary>
    /// Sliced and tiled images must fit both borders: 10 + 10 sprite pixels at pixelsPerUnit 2 need
    /// 10 units. Other types can shrink to 0.
    /// </summary>
    public virtual float minWidth => typeF is Type.Sliced or Type.Tiled && overrideSprite is { } s ? (s.border.x + s.border.z) / pixelsPerUnit : 0;
    public virtual float minHeight => typeF is Type.Sliced or Type.Tiled && overrideSprite is { } s ? (s.border.y + s.border.w) / pixelsPerUnit : 0;
    public virtual float preferredWidth => overrideSprite is not { } s ? 0 : typeF is Type.Sliced or Type.Tiled ? minWidth : s.fullSize.x / pixelsPerUnit;
    public virtual float preferredHeight => overrideSprite is not { } s ? 0 : typeF is Type.Sliced or Type.Tiled ? minHeight : s.fullSize.y / pixelsPerUnit;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0) return true;
        if (alphaHitTestMinimumThreshold > 1) return false;
        var s = overrideSprite;
        // Without pixels to read, the point counts as a hit.
        if (s == null || s.texture is not Texture2D tex) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var lp)) return false;
        var r = GetPixelAdjustedRect();
        // u and v are the point's share of the rect, mapped into the sprite's part of the texture:
        // halfway across a sprite at x 64 and 32 wide reads column 80.
        float u = (lp.x - r.x) / r.width, v = (lp.y - r.y) / r.height;
        int px = (int)(s.rect.x + u * s.rect.width), py = (int)(s.rect.y + v * s.rect.height);
        return tex.GetPixel32(px, py).a / 255f >= alphaHitTestMinimumThreshold;
    }

    protected override void OnDidApplyAnimationProperties() => SetAllDirty();
}

/// <summary>Draws a texture (or a part of it, <see cref="uvRect"/>) over the rect.</summary>
[ScriptExport]
public class RawImage : MaskableGraphic
{
    private Texture? textureF;
    private Rect uv = new(0, 0, 1, 1);

    public Texture? texture { get => textureF; set { if (textureF == value) return; textureF = value; SetVerticesDirty(); SetMaterialDirty(); } }
    public Rect uvRect { get => uv; set { if (uv == value) return; uv = value; SetVerticesDirty(); } }
    /// <summary>
    /// The chosen texture wins, then the material's, then plain white, so the quad has a texture to
    /// sample.
    /// </summary>
    public override Texture mainTexture => textureF ?? material.mainTexture ?? Texture2D.whiteTexture;

    public override void SetNativeSize()
    {
        var t = mainTexture;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        // Size follows the part shown, with no pixels-per-unit scaling: a texture 256 wide with
        // uv.width 0.5 gives 128.
        rt.sizeDelta = new Vector2(t.width * uv.width, t.height * uv.height);
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.AddQuad(new Vector3(r.xMin, r.yMin), new Vector3(r.xMin, r.yMax), new Vector3(r.xMax, r.yMax), new Vector3(r.xMax, r.yMin), c,
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin));
    }
}

internal static class Vector4Ext
{
    /// <summary>
    /// Sum of squares, which is above zero as soon as one component is not; hasBorder relies on
    /// that.
    /// </summary>
    public static float sqrMagnitude(this Vector4 v) => v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w;
}
