/*
 * Stores a box as centre and half-size, and derives the full size and both corners from them on
 * demand. Writing a corner or growing the box goes through SetMinMax, which recomputes both fields
 * together. Corners must be in order: if min exceeds max on an axis, the half-size turns negative
 * and Contains rejects every point.
 */
namespace Engine;

/// <summary>An axis-aligned box: centre and half-size.</summary>
[ScriptExport]
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }
    public void SetMinMax(Vector3 mn, Vector3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }
    /// <summary>
    /// A default box is a single point at the origin, so growing it keeps the origin inside; start
    /// from a zero-size box at the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    public readonly bool Contains(Vector3 p) { var a = min; var b = max; return p.x >= a.x && p.x <= b.x && p.y >= a.y && p.y <= b.y && p.z >= a.z && p.z <= b.z; }
    /// <summary>
    /// Boxes that only share a face count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds o) { var a = min; var b = max; var c = o.min; var d = o.max; return a.x <= d.x && b.x >= c.x && a.y <= d.y && b.y >= c.y && a.z <= d.z && b.z >= c.z; }
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds o) => this == o;
    public override readonly bool Equals(object? o) => o is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
