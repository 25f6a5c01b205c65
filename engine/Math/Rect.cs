/*
 * Stores an axis-aligned rectangle as a corner and a size, and derives edges and centre from those
 * four numbers on each read. A negative width or height is allowed: the edge getters sort the two
 * ends, and Contains and Overlaps work through those getters. Equality and hashing use the raw
 * fields, so two rectangles covering the same area can still differ.
 */
using System.Globalization;

namespace Engine;

[ScriptExport]
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }
    public static Rect zero => new(0, 0, 0, 0);
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public Vector2 position { readonly get => new(x, y); set { x = value.x; y = value.y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.x; height = value.y; } }
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    /// <summary>
    /// The right edge is read before x changes, because xMax depends on x. With x 2 and width 4,
    /// setting 3 gives width 3.
    /// </summary>
    public float xMin { readonly get => MathF.Min(x, x + width); set { float oldMax = xMax; x = value; width = oldMax - x; } }
    public float yMin { readonly get => MathF.Min(y, y + height); set { float oldMax = yMax; y = value; height = oldMax - y; } }
    public float xMax { readonly get => MathF.Max(x, x + width); set => width = value - x; }
    public float yMax { readonly get => MathF.Max(y, y + height); set => height = value - y; }
    /// <summary>
    /// Min edges count as inside and max edges as outside, so adjacent rectangles do not both claim
    /// a point on their shared border.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;
    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.x, p.y));
    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => x.Equals(o.x) && y.Equals(o.y) && width.Equals(o.width) && height.Equals(o.height);
    public override readonly bool Equals(object? o) => o is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
