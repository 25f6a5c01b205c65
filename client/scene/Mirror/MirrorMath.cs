using Engine;
using Engine.Render;

/// <summary>The plane maths both mirror designs share.</summary>
internal static class MirrorMath
{
    /// <summary>Reflection in the plane n·p + d = 0 (n of unit length).</summary>
    public static Matrix4x4 Reflection(Vector3 n, float d) => new()
    {
        m00 = 1 - 2 * n.x * n.x, m01 = -2 * n.x * n.y, m02 = -2 * n.x * n.z, m03 = -2 * d * n.x,
        m10 = -2 * n.x * n.y, m11 = 1 - 2 * n.y * n.y, m12 = -2 * n.y * n.z, m13 = -2 * d * n.y,
        m20 = -2 * n.x * n.z, m21 = -2 * n.y * n.z, m22 = 1 - 2 * n.z * n.z, m23 = -2 * d * n.z,
        m33 = 1,
    };

    /// <summary>The plane through <paramref name="pos"/> with <paramref name="normal"/>, in <paramref name="cam"/>'s space: (n', −p'·n').</summary>
    public static Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var m = cam.worldToCameraMatrix;
        var p = m.MultiplyPoint(pos);
        var n = m.MultiplyVector(normal).normalized * sideSign;
        return new Vector4(n.x, n.y, n.z, -Vector3.Dot(p, n));
    }

    /// <summary>Points <paramref name="mirror"/> at the reflection of <paramref name="org"/>'s view, clipped at the plane.</summary>
    public static void PlaceReflected(Camera mirror, Camera org, Matrix4x4 reflection, Vector3 planePoint, Vector3 planeNormal)
    {
        mirror.worldToCameraMatrix = org.worldToCameraMatrix * reflection;
        var clip = CameraSpacePlane(mirror, planePoint, planeNormal, 1f);
        mirror.projectionMatrix = org.CalculateObliqueMatrix(clip);
        var t = mirror.transform;
        t.position = reflection.MultiplyPoint(org.transform.position);
        var e = org.transform.eulerAngles;
        t.eulerAngles = new Vector3(0, e.y, e.z);
    }
}
