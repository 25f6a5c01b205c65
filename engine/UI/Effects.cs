/*
 * Adds drop shadows and outlines to a graphic by rewriting its triangle stream when the mesh is
 * rebuilt. Both ModifyMesh methods unpack the mesh into a list, let ApplyShadow lengthen it, and
 * refill the builder from the result. The property setters only mark the graphic's vertices dirty,
 * so a change shows after the next rebuild.
 */
namespace Engine.UI;

/// <summary>Adds a copy of the graphic's mesh, offset and tinted, underneath it.</summary>
[ScriptExport]
public class Shadow : BaseMeshEffect
{
    private Color effectColorF = new(0f, 0f, 0f, 0.5f);
    private Vector2 distanceF = new(1f, -1f);
    private bool useAlphaF = true;

    public Color effectColor { get => effectColorF; set { effectColorF = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => distanceF; set { distanceF = value; graphic?.SetVerticesDirty(); } }
    public bool useGraphicAlpha { get => useAlphaF; set { useAlphaF = value; graphic?.SetVerticesDirty(); } }

    /// <summary>Appends shifted copies of vertices [start, end) and re-points the original triangles after them.</summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            // The unchanged original goes to the end of the list and its old slot becomes the
            // shifted, tinted copy, so the shadow comes first in the stream and is drawn
            // underneath.
            verts.Add(v);
            var p = v.position; p.x += x; p.y += y; v.position = p;
            var c = color;
            // Scales the tint by the vertex's own alpha in whole numbers: 128 on 128 gives 64.
            if (useAlphaF) c.a = (byte)(c.a * verts[i].color.a / 255);
            v.color = c;
            verts[i] = v;
        }
    }

    public override void ModifyMesh(MeshBuilder vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        ApplyShadow(stream, effectColorF, 0, stream.Count, distanceF.x, distanceF.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
    }
}

/// <summary>An outline: four shadows at the corners of the effect distance.</summary>
[ScriptExport]
public class Outline : Shadow
{
    public override void ModifyMesh(MeshBuilder vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        int n = stream.Count;
        var d = effectDistance;
        // Each pass works on the originals that the previous one appended. With n = 6 the ranges
        // start at 0, 6, 12 and 18, leaving 30 vertices with the originals last.
        int start = 0, end = n;
        ApplyShadow(stream, effectColor, start, end, d.x, d.y);
        start = end; end = stream.Count;
        ApplyShadow(stream, effectColor, start, end, d.x, -d.y);
        start = end; end = stream.Count;
        ApplyShadow(stream, effectColor, start, end, -d.x, d.y);
        start = end; end = stream.Count;
        ApplyShadow(stream, effectColor, start, end, -d.x, -d.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
    }
}
