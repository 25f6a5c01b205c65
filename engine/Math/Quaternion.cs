/*
 * Represents rotations as quaternions and converts them from and to angles, axes and directions.
 * Products apply the right operand first, which fixes the Euler order and must match the formulas
 * that read the angles back. Rotating a vector assumes unit length, so the interpolating and
 * direction-based builders finish with Normalize. A quaternion and its negation are the same
 * rotation; Angle and the interpolations allow for this, while the equality operators do not.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Rotation. Euler angles apply z first, then x, then y (q = qy * qx * qz) and read back in [0, 360).
/// </summary>
[ScriptExport]
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Quaternion identity => new(0, 0, 0, 1);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands q into its rotation matrix and applies it without normalizing. For 90 degrees about
    /// +y, yy and wy are both 1, so (0, 0, 1) becomes (1, 0, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        // A quaternion holds the sine and cosine of half the angle, since it acts on a vector
        // twice.
        float h = angle * Mathf.Deg2Rad * 0.5f, s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public static Quaternion Euler(float ex, float ey, float ez)
    {
        float hx = ex * Mathf.Deg2Rad * 0.5f, hy = ey * Mathf.Deg2Rad * 0.5f, hz = ez * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quaternion(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quaternion(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public Vector3 eulerAngles
    {
        readonly get
        {
            var q = Normalize(this);
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            // Element m12 of the rotation matrix is -sin(x). Rounding can push it slightly past 1,
            // where Asin would return NaN, hence the clamp.
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            float ax, ay, az;
            if (MathF.Abs(sx) < 0.99999f)
            {
                // Asin covers only -90..90 degrees, so other x angles come back as an equivalent
                // triple: Euler(120, 0, 0) reads as (60, 180, 180). The factor cos(x) common to
                // both Atan2 arguments cancels.
                ax = MathF.Asin(sx);
                float m02 = 2f * (q.x * q.z + q.w * q.y), m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float m10 = 2f * (q.x * q.y + q.w * q.z), m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                ay = MathF.Atan2(m02, m22);
                az = MathF.Atan2(m10, m11);
            }
            else
            {
                // Within about 0.26 degrees of straight up or down, y and z turn about the same
                // axis and cannot be told apart. All of that turn goes into y and z becomes 0:
                // Euler(90, 50, 20) reads as (90, 30, 0).
                ax = MathF.PI * 0.5f * MathF.Sign(sx);
                float m20 = 2f * (q.x * q.z - q.w * q.y), m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                ay = MathF.Atan2(-m20, m00);
                az = 0f;
            }
            return new Vector3(Wrap360(ax * Mathf.Rad2Deg), Wrap360(ay * Mathf.Rad2Deg), Wrap360(az * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps its sign, so -30 stays negative and then becomes 330.
        a %= 360f;
        if (a < 0f) a += 360f;
        // Values just under a full turn snap to 0, so rounding noise around zero does not read as
        // nearly 360.
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length inverts non-unit quaternions too; one of
        // almost no length gives identity.
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-12f) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        // A default quaternion is all zeros and has no direction, so it becomes identity rather
        // than NaN.
        return m < 1e-12f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion normalized => Normalize(this);

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute dot product is the cosine of half the angle between the rotations, so the
        // result stays within 0..180 degrees. The cap keeps Acos in its domain.
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        // Differences below roughly 0.16 degrees read as exactly 0, which RotateTowards relies on
        // to finish at its target.
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        // A negative dot product means b lies on the long way round; negating it keeps the
        // rotation and selects the shorter arc.
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        float k0, k1;
        // Under about 1.8 degrees of theta the sine divisor approaches zero, so plain linear
        // weights replace it.
        if (cos > 0.9995f) { k0 = 1f - t; k1 = t; }
        else
        {
            float theta = MathF.Acos(cos), s = MathF.Sin(theta);
            k0 = MathF.Sin((1f - t) * theta) / s;
            k1 = MathF.Sin(t * theta) / s;
        }
        return Normalize(new Quaternion(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        // Blends along the straight chord and restores unit length, so the turning speed is not
        // constant across t as it is in Slerp.
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Turns by a fraction of the gap: 30 of 90 degrees gives t = 1/3, and a step larger than
        // the gap stops at the target. A zero angle must be handled first because it is the
        // divisor.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Rotation whose forward (+z) looks along <paramref name="forward"/> with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < 1e-12f) return identity;
        var r = Vector3.Cross(up, f);
        // When up is zero or parallel to forward, the cross product vanishes; a substitute axis
        // that is not parallel to f takes its place.
        if (r.sqrMagnitude < 1e-12f) r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.right, f);
        r = r.normalized;
        var u = Vector3.Cross(f, r);
        // Columns of the rotation matrix are r, u, f.
        float m00 = r.x, m01 = u.x, m02 = f.x, m10 = r.y, m11 = u.y, m12 = f.y, m20 = r.z, m21 = u.z, m22 = f.z;
        // The branches choose a component that is safely away from zero, because s is four times
        // that component and divides the others. Facing -z with up +y gives a trace of -1 and
        // takes the m11 branch: s = 4 and y = 1.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.normalized; var b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return identity;
        // For opposite directions the cross product and 1 + d both vanish, so any axis
        // perpendicular to a serves for the half turn. If a lies along right, up supplies the
        // axis.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin(angle) and w is 1 + cos(angle), which are in the ratio
        // of the half-angle sine and cosine, so normalizing gives the rotation without
        // trigonometry.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>
    /// Tolerant comparison meant for unit quaternions; Equals compares components exactly and is
    /// the one that agrees with GetHashCode.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? o) => o is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
