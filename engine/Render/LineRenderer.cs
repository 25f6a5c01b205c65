/*
 * Stores a polyline's points and builds a ribbon mesh from them on demand. Point edits only
 * advance a counter; DrawnMesh compares it with the counter of its last build and refills the one
 * reused mesh when they differ. Vertices stay in the points' own space, which DrawMatrix treats as
 * world or object space.
 */
namespace Engine.Render;

/// <summary>A polyline drawn as a flat ribbon facing the camera, in local or world coordinates.</summary>
[ScriptExport]
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = new Vector3[2];
    private readonly Mesh ribbon = new() { name = "Line" };
    /// <summary>
    /// Unequal at the start (-1 against 0), so the first read of DrawnMesh builds even if no point
    /// was set.
    /// </summary>
    private int builtFor = -1, changes;

    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;

    public int positionCount
    {
        get => points.Length;
        set { if (value != points.Length) { Array.Resize(ref points, Math.Max(0, value)); changes++; } }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= points.Length) return;
        points[index] = position;
        changes++;
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < points.Length ? points[index] : Vector3.zero;

    /// <summary>
    /// Cloned, so later edits to the caller's array cannot change the line without advancing the
    /// counter.
    /// </summary>
    public void SetPositions(Vector3[] positions) { points = (Vector3[])positions.Clone(); changes++; }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, points.Length);
        Array.Copy(points, into, n);
        return n;
    }

    public override Matrix4x4 DrawMatrix => useWorldSpace ? Matrix4x4.identity : transform.localToWorldMatrix;

    /// <summary>The ribbon: a quad per segment, widened across the segment in its horizontal plane.</summary>
    public override Mesh? DrawnMesh
    {
        get
        {
            if (builtFor == changes) return ribbon;
            builtFor = changes;
            int n = points.Length;
            var v = new List<Vector3>();
            var c = new List<Color32>();
            var t = new List<int>();
            for (int i = 0; i + 1 < n; i++)
            {
                var a = points[i]; var b = points[i + 1];
                var d = b - a;
                var side = Vector3.Cross(d, Vector3.up);
                // A segment along the up axis has a near-zero cross product with it, so the
                // forward axis supplies the sideways direction.
                if (side.sqrMagnitude < 1e-12f) side = Vector3.Cross(d, Vector3.forward);
                side = side.normalized;
                // Half widths follow the point index, not distance: three points, widths 1 to 0
                // and multiplier 1 give 0.5 to 0.25, then 0.25 to 0.
                float wa = Mathf.Lerp(startWidth, endWidth, n <= 1 ? 0 : (float)i / (n - 1)) * widthMultiplier * 0.5f;
                float wb = Mathf.Lerp(startWidth, endWidth, n <= 1 ? 0 : (float)(i + 1) / (n - 1)) * widthMultiplier * 0.5f;
                int s = v.Count;
                v.Add(a - side * wa); v.Add(a + side * wa); v.Add(b + side * wb); v.Add(b - side * wb);
                var ca = (Color32)Color.Lerp(startColor, endColor, n <= 1 ? 0 : (float)i / (n - 1));
                var cb = (Color32)Color.Lerp(startColor, endColor, n <= 1 ? 0 : (float)(i + 1) / (n - 1));
                c.Add(ca); c.Add(ca); c.Add(cb); c.Add(cb);
                // Segments share no vertices; the second one's triangles are 4, 5, 6 and 4, 6, 7.
                t.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
            }
            ribbon.SetVertices(v);
            ribbon.SetColors(c);
            ribbon.SetTriangles(t, 0);
            return ribbon;
        }
    }
}
