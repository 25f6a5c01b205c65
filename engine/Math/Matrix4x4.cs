/*
 * Builds, combines, applies and inverts 4×4 transforms held as sixteen plain fields. TRS is the
 * base for translation, scale and rotation matrices, while Perspective and Ortho produce
 * clip-space projections. Products read right to left, so in a * b * v the vector meets b first.
 * Loops reach elements through the [row, col] indexer, which maps onto the fields in row order;
 * the hot paths for points and vectors name the fields directly. A default value is the zero
 * matrix, not the identity.
 */
namespace Engine;

/// <summary>4×4 matrix for column vectors: p' = M * p; field mRC is row R, column C.</summary>
[ScriptExport]
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    public static Matrix4x4 zero => new();

    public float this[int row, int col]
    {
        // The two indices collapse into one row-major number: [2, 3] gives 2 * 4 + 3 = 11, which
        // is m23. A number outside 0..15 throws; the setter must keep the same mapping.
        readonly get => (row * 4 + col) switch
        {
            0 => m00, 1 => m01, 2 => m02, 3 => m03, 4 => m10, 5 => m11, 6 => m12, 7 => m13,
            8 => m20, 9 => m21, 10 => m22, 11 => m23, 12 => m30, 13 => m31, 14 => m32, 15 => m33,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (row * 4 + col)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>
    /// Scales first, then rotates, then translates. The 3×3 part is the rotation matrix of q with
    /// each column multiplied by one scale component, and t fills the last column. The quaternion
    /// must have unit length, because nothing here normalizes it and another length would distort
    /// the result.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        // Doubled products are computed once and shared; they follow the same expansion as
        // Quaternion * Vector3, so both must agree on signs.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * s.x, m01 = (xy - wz) * s.y, m02 = (xz + wy) * s.z, m03 = t.x,
            m10 = (xy + wz) * s.x, m11 = (1f - (xx + zz)) * s.y, m12 = (yz - wx) * s.z, m13 = t.y,
            m20 = (xz - wy) * s.x, m21 = (yz + wx) * s.y, m22 = (1f - (xx + yy)) * s.z, m23 = t.z,
            m33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 t) => TRS(t, Quaternion.identity, Vector3.one);
    public static Matrix4x4 Scale(Vector3 s) => TRS(Vector3.zero, Quaternion.identity, s);
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    /// <summary>
    /// Each element is row i of a times column j of b, so the result applies b first and a second.
    /// Order matters: Translate(t) * Scale(s) leaves t unscaled, while Scale(s) * Translate(t)
    /// scales it.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r = default;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j] + a[i, 3] * b[3, j];
        return r;
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>
    /// Treats p as (x, y, z, 1) and applies the full matrix, including the perspective divide.
    /// </summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        var r = MultiplyPoint3x4(p);
        // Affine matrices give w = 1 and need no divide. With w = 0 the undivided point is
        // returned, which avoids a division by zero.
        return w != 0f && w != 1f ? r / w : r;
    }

    /// <summary>
    /// Skips the bottom row, so it is right only for affine matrices such as those from TRS; a
    /// projection needs MultiplyPoint.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the fourth column, so translation does not affect directions; rotation and scale
    /// still do, and the length may change.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// For a TRS matrix, column 3 is the translation with w = 1 and columns 0 to 2 are the scaled
    /// axes.
    /// </summary>
    public readonly Vector4 GetColumn(int c) => new(this[0, c], this[1, c], this[2, c], this[3, c]);
    public readonly Vector4 GetRow(int r) => new(this[r, 0], this[r, 1], this[r, 2], this[r, 3]);
    public void SetColumn(int c, Vector4 v) { this[0, c] = v.x; this[1, c] = v.y; this[2, c] = v.z; this[3, c] = v.w; }
    public void SetRow(int r, Vector4 v) { this[r, 0] = v.x; this[r, 1] = v.y; this[r, 2] = v.z; this[r, 3] = v.w; }

    public readonly Matrix4x4 transpose
    {
        get { Matrix4x4 r = default; for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) r[i, j] = this[j, i]; return r; }
    }

    /// <summary>
    /// Divides the adjugate by the determinant, which also works for projections. A matrix that
    /// cannot be inverted yields zero, so callers can compare with zero to detect it.
    /// </summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            Span<float> m = stackalloc float[16];
            Span<float> inv = stackalloc float[16];
            for (int i = 0; i < 16; i++) m[i] = this[i / 4, i % 4];
            // Each entry is a signed 3×3 minor taken at the transposed position: inv[1], row 0
            // column 1, uses no element of row 1 or column 0. The signs alternate like a
            // chessboard, so a change to one term must keep that pattern.
            inv[0] = m[5] * m[10] * m[15] - m[5] * m[11] * m[14] - m[9] * m[6] * m[15] + m[9] * m[7] * m[14] + m[13] * m[6] * m[11] - m[13] * m[7] * m[10];
            inv[4] = -m[4] * m[10] * m[15] + m[4] * m[11] * m[14] + m[8] * m[6] * m[15] - m[8] * m[7] * m[14] - m[12] * m[6] * m[11] + m[12] * m[7] * m[10];
            inv[8] = m[4] * m[9] * m[15] - m[4] * m[11] * m[13] - m[8] * m[5] * m[15] + m[8] * m[7] * m[13] + m[12] * m[5] * m[11] - m[12] * m[7] * m[9];
            inv[12] = -m[4] * m[9] * m[14] + m[4] * m[10] * m[13] + m[8] * m[5] * m[14] - m[8] * m[6] * m[13] - m[12] * m[5] * m[10] + m[12] * m[6] * m[9];
            inv[1] = -m[1] * m[10] * m[15] + m[1] * m[11] * m[14] + m[9] * m[2] * m[15] - m[9] * m[3] * m[14] - m[13] * m[2] * m[11] + m[13] * m[3] * m[10];
            inv[5] = m[0] * m[10] * m[15] - m[0] * m[11] * m[14] - m[8] * m[2] * m[15] + m[8] * m[3] * m[14] + m[12] * m[2] * m[11] - m[12] * m[3] * m[10];
            inv[9] = -m[0] * m[9] * m[15] + m[0] * m[11] * m[13] + m[8] * m[1] * m[15] - m[8] * m[3] * m[13] - m[12] * m[1] * m[11] + m[12] * m[3] * m[9];
            inv[13] = m[0] * m[9] * m[14] - m[0] * m[10] * m[13] - m[8] * m[1] * m[14] + m[8] * m[2] * m[13] + m[12] * m[1] * m[10] - m[12] * m[2] * m[9];
            inv[2] = m[1] * m[6] * m[15] - m[1] * m[7] * m[14] - m[5] * m[2] * m[15] + m[5] * m[3] * m[14] + m[13] * m[2] * m[7] - m[13] * m[3] * m[6];
            inv[6] = -m[0] * m[6] * m[15] + m[0] * m[7] * m[14] + m[4] * m[2] * m[15] - m[4] * m[3] * m[14] - m[12] * m[2] * m[7] + m[12] * m[3] * m[6];
            inv[10] = m[0] * m[5] * m[15] - m[0] * m[7] * m[13] - m[4] * m[1] * m[15] + m[4] * m[3] * m[13] + m[12] * m[1] * m[7] - m[12] * m[3] * m[5];
            inv[14] = -m[0] * m[5] * m[14] + m[0] * m[6] * m[13] + m[4] * m[1] * m[14] - m[4] * m[2] * m[13] - m[12] * m[1] * m[6] + m[12] * m[2] * m[5];
            inv[3] = -m[1] * m[6] * m[11] + m[1] * m[7] * m[10] + m[5] * m[2] * m[11] - m[5] * m[3] * m[10] - m[9] * m[2] * m[7] + m[9] * m[3] * m[6];
            inv[7] = m[0] * m[6] * m[11] - m[0] * m[7] * m[10] - m[4] * m[2] * m[11] + m[4] * m[3] * m[10] + m[8] * m[2] * m[7] - m[8] * m[3] * m[6];
            inv[11] = -m[0] * m[5] * m[11] + m[0] * m[7] * m[9] + m[4] * m[1] * m[11] - m[4] * m[3] * m[9] - m[8] * m[1] * m[7] + m[8] * m[3] * m[5];
            inv[15] = m[0] * m[5] * m[10] - m[0] * m[6] * m[9] - m[4] * m[1] * m[10] + m[4] * m[2] * m[9] + m[8] * m[1] * m[6] - m[8] * m[2] * m[5];
            // Expands along the first row, reusing the cofactors already stored in the first
            // column of inv.
            float det = m[0] * inv[0] + m[1] * inv[4] + m[2] * inv[8] + m[3] * inv[12];
            // The limit is absolute, so very small scales count as singular too: a uniform scale
            // of 1e-7 has determinant 1e-21 and returns zero.
            if (MathF.Abs(det) < 1e-20f) return zero;
            det = 1f / det;
            Matrix4x4 r = default;
            for (int i = 0; i < 16; i++) r[i / 4, i % 4] = inv[i] * det;
            return r;
        }
    }

    /// <summary>Perspective projection into clip space (depth -1..1), for a camera looking down +z in a left-handed world.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Cotangent of half the vertical field of view: 90 degrees gives 1, and a narrower angle
        // gives a larger value and so a larger image.
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad / 2f);
        // The bottom row copies z into w, so the later divide shrinks distant points. With near 1
        // and far 3, m22 is 2 and m23 is -3: z = 1 gives -1 / 1 = -1, and z = 3 gives 3 / 3 = 1.
        // Near and far must differ, and aspect must not be zero.
        return new Matrix4x4
        {
            m00 = f / aspect, m11 = f,
            m22 = (far + near) / (far - near), m23 = -2f * far * near / (far - near),
            m32 = 1f,
        };
    }

    /// <summary>
    /// Maps each range linearly onto -1..1 and keeps w at 1. With left 0 and right 800, m00 is
    /// 0.0025 and m03 is -1, so x = 400 lands at 0. The ends of each range must differ.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new()
    {
        m00 = 2f / (right - left), m03 = -(right + left) / (right - left),
        m11 = 2f / (top - bottom), m13 = -(top + bottom) / (top - bottom),
        m22 = 2f / (far - near), m23 = -(far + near) / (far - near),
        m33 = 1f,
    };

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
    /// <summary>
    /// Compares exactly, without tolerance; float.Equals also makes NaN equal to NaN, unlike the ==
    /// operator on floats.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o)
    {
        for (int i = 0; i < 16; i++) if (!this[i / 4, i % 4].Equals(o[i / 4, i % 4])) return false;
        return true;
    }
    public override readonly bool Equals(object? o) => o is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes only some of the elements, which still gives equal matrices equal hashes; those
    /// differing elsewhere merely collide.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m33, m03, m13, m23);
}
