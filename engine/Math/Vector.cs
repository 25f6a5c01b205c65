/*
 * Provides two-, three- and four-component float vectors as mutable value types with
 * component-wise arithmetic, interpolation and, for the two smaller ones, angle and stepping
 * helpers. Lengths feed the normalising, distance and movement code, which guards against division
 * by a length near zero. Implicit conversions link the types, padding with zero on the way up and
 * dropping components on the way down. Equality is not uniform: the == operator of Vector2 and
 * Vector3 allows a small distance, while Equals and the hash code use exact components, and
 * Vector4 is exact in both.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

[ScriptExport]
public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;
    public Vector2(float x, float y) { this.x = x; this.y = y; }
    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);
    public static Vector2 up => new(0, 1);
    public static Vector2 down => new(0, -1);
    public static Vector2 left => new(-1, 0);
    public static Vector2 right => new(1, 0);
    /// <summary>
    /// Only 0 and 1 are valid; another index throws on both read and write.
    /// </summary>
    public float this[int i] { readonly get => i == 0 ? x : i == 1 ? y : throw new IndexOutOfRangeException(); set { if (i == 0) x = value; else if (i == 1) y = value; else throw new IndexOutOfRangeException(); } }
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// A length of 1e-5 or less gives zero instead of a division by a tiny number, so callers
    /// cannot count on a unit result.
    /// </summary>
    public readonly Vector2 normalized { get { float m = magnitude; return m > 1e-5f ? new Vector2(x / m, y / m) : zero; } }
    public void Set(float nx, float ny) { x = nx; y = ny; }
    public void Normalize() => this = normalized;
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    /// <summary>
    /// Clamping t keeps the result between a and b; LerpUnclamped is the variant that extrapolates.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    /// <summary>
    /// Unsigned angle from the dot product divided by both lengths, converted by Rad2Deg. A vector
    /// of almost no length has no direction, so the result is then 0. The clamp is needed because
    /// rounding can push the quotient just past 1, where Acos returns NaN.
    /// </summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        return d < 1e-15f ? 0f : MathF.Acos(Mathf.Clamp(Dot(from, to) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current; float m = d.magnitude;
        // The target is returned exactly when it is within reach, so a repeated step does not
        // overshoot. The zero test matters for a negative maxDelta, where the first test fails and
        // d / m would divide by zero. From (0, 0) to (3, 4) with maxDelta 2, m is 5 and the result
        // is (1.2, 1.6).
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// True when the points are less than about 1e-5 apart. This is not transitive, and two vectors
    /// that compare equal here can have different hash codes, so dictionaries rely on the exact
    /// Equals instead.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z without a cast in the source, so a Vector3 passed where a Vector2 is expected loses
    /// depth silently.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public readonly bool Equals(Vector2 o) => x.Equals(o.x) && y.Equals(o.y);
    public override readonly bool Equals(object? o) => o is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    /// <summary>
    /// Two decimals are printed, so different vectors can look alike; the invariant culture keeps
    /// the decimal point whatever the machine's locale.
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", x, y);
}

[ScriptExport]
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }
    public static Vector3 zero => new(0, 0, 0);
    public static Vector3 one => new(1, 1, 1);
    public static Vector3 up => new(0, 1, 0);
    public static Vector3 down => new(0, -1, 0);
    public static Vector3 left => new(-1, 0, 0);
    public static Vector3 right => new(1, 0, 0);
    public static Vector3 forward => new(0, 0, 1);
    public static Vector3 back => new(0, 0, -1);
    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized { get { float m = magnitude; return m > 1e-5f ? new Vector3(x / m, y / m, z / m) : zero; } }
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }
    public void Normalize() => this = normalized;
    public static Vector3 Normalize(Vector3 v) => v.normalized;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The result is perpendicular to both inputs and swapping them flips its sign. right crossed
    /// with up gives (0, 0, 1), which is forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float Magnitude(Vector3 v) => v.magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t); }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    /// <summary>
    /// Dividing by the squared length of n means n need not be a unit vector; a nearly zero n
    /// yields zero. For v (2, 3, 0) and n (0, 2, 0), the factor is 6 / 4 = 1.5 and the result (0,
    /// 3, 0).
    /// </summary>
    public static Vector3 Project(Vector3 v, Vector3 n) { float d = Dot(n, n); return d < 1e-15f ? zero : n * (Dot(v, n) / d); }
    /// <summary>
    /// Removes the part of v along n; with a nearly zero n nothing is removed and v comes back
    /// unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 n) => v - Project(v, n);
    /// <summary>
    /// Nothing divides by the length of n here, so n must be a unit vector for a true mirror image.
    /// (1, -1, 0) against up has dot -1 and becomes (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 dir, Vector3 n) => -2f * Dot(n, dir) * n + dir;
    /// <summary>
    /// Squares are compared so that a vector within the limit costs no square root and is returned
    /// untouched.
    /// </summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;
    public static float Angle(Vector3 from, Vector3 to)
    {
        float d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        return d < 1e-15f ? 0f : MathF.Acos(Mathf.Clamp(Dot(from, to) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }
    /// <summary>
    /// The sign comes from which side of axis the cross product falls on: right to up about forward
    /// is +90, up to right is -90. A dot product of exactly 0 keeps the angle positive.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        return Dot(axis, Cross(from, to)) < 0 ? -a : a;
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current; float m = d.magnitude;
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    /// <summary>
    /// Each axis is damped on its own. The velocity is read and written back on every call, so the
    /// caller must keep it between calls and pass the same variable again.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.x, vy = velocity.y, vz = velocity.z;
        var r = new Vector3(Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, deltaTime),
                            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, deltaTime),
                            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
    /// <summary>
    /// Turns the direction of a towards b along an arc while the length changes linearly. Near-zero
    /// inputs and parallel or opposite directions fall back to a straight Lerp.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float ma = a.magnitude, mb = b.magnitude;
        if (ma < 1e-6f || mb < 1e-6f) return Lerp(a, b, t);
        var na = a / ma; var nb = b / mb;
        float dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // Subtracting the part of nb along na leaves the perpendicular part, which together with
        // na spans the plane of the turn. Normalising gives zero when the directions are parallel
        // or opposite, as no single plane is then defined; the next test catches that.
        var rel = (nb - na * dot).normalized;
        if (rel.sqrMagnitude < 1e-12f) return Lerp(a, b, t);
        // From (1, 0, 0) to (0, 3, 0) at t 0.5, theta is 45 degrees, the direction about (0.707,
        // 0.707, 0) and the length 2, giving about (1.414, 1.414, 0).
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * Mathf.LerpUnclamped(ma, mb, t);
    }
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Same tolerance as for Vector2: near-equal values match here but not in Equals.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);
    public readonly bool Equals(Vector3 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z);
    public override readonly bool Equals(object? o) => o is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);
}

[ScriptExport]
public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Vector4 zero => new(0, 0, 0, 0);
    public static Vector4 one => new(1, 1, 1, 1);
    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; case 3: w = value; break; default: throw new IndexOutOfRangeException(); } }
    }
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z + w * w);
    public void Set(float nx, float ny, float nz, float nw) { x = nx; y = ny; z = nz; w = nw; }
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);
    /// <summary>
    /// Exact comparison, unlike the smaller vectors: a rounding difference in one component makes
    /// two values unequal.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    /// <summary>
    /// w becomes 0, so a caller that needs a position with w of 1 must set it afterwards.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0);
    /// <summary>
    /// w is discarded without dividing by it, so homogeneous coordinates must be divided
    /// beforehand.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public readonly bool Equals(Vector4 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? o) => o is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}, {3:F2})", x, y, z, w);
}
