using Engine.Render;

namespace Engine;

/// <summary>What a ray cast does with trigger colliders.</summary>
[ScriptExport]
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>Where a ray met a collider: the point and normal in world space and the distance from the origin.</summary>
[ScriptExport]
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public readonly Transform? transform => collider != null && collider.IsAttached ? collider.transform : null;
    public override readonly string ToString() => $"{point} at {distance} on {collider?.name}";
}

/// <summary>
/// A shape the ray casts of <see cref="Physics"/> can hit. It takes part while it is enabled and its object
/// is active; its layer is its object's layer. Shapes are given in the object's local space and follow the
/// transform (position, rotation and scale).
/// </summary>
[ScriptExport]
public abstract class Collider : Component
{
    public bool enabled { get; set; } = true;
    /// <summary>A trigger is hit only when the query asks for triggers.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Whether ray casts consider it now.</summary>
    public bool IsLive => enabled && !destroyed && IsAttached && gameObject.activeInHierarchy;

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            var local = LocalBounds;
            var m = transform.localToWorldMatrix;
            var mn = local.min; var mx = local.max;
            var b = new Bounds(m.MultiplyPoint3x4(mn), Vector3.zero);
            for (int i = 1; i < 8; i++)
                b.Encapsulate(m.MultiplyPoint3x4(new Vector3((i & 1) != 0 ? mx.x : mn.x, (i & 2) != 0 ? mx.y : mn.y, (i & 4) != 0 ? mx.z : mn.z)));
            return b;
        }
    }

    /// <summary>The shape's box in local space.</summary>
    [ScriptHidden]
    protected abstract Bounds LocalBounds { get; }

    /// <summary>
    /// Casts a world-space ray against this shape alone; true with the nearest hit within
    /// <paramref name="maxDistance"/>. A ray starting inside a solid shape hits it at distance 0.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!(maxDistance >= 0f) || ray.direction.sqrMagnitude < 0.5f) return false;
        var toLocal = transform.worldToLocalMatrix;
        var lo = toLocal.MultiplyPoint3x4(ray.origin);
        var ld = toLocal.MultiplyVector(ray.direction);
        if (ld.sqrMagnitude < 1e-20f) return false;
        if (!RaycastLocal(lo, ld, out float t, out var localNormal)) return false;
        var toWorld = transform.localToWorldMatrix;
        var wp = toWorld.MultiplyPoint3x4(lo + ld * t);
        float dist = Vector3.Dot(wp - ray.origin, ray.direction);
        if (dist < 0f) dist = 0f;
        if (dist > maxDistance) return false;
        // normals go through the inverse transpose; the rows of worldToLocal are its columns
        var n = new Vector3(
            toLocal.m00 * localNormal.x + toLocal.m10 * localNormal.y + toLocal.m20 * localNormal.z,
            toLocal.m01 * localNormal.x + toLocal.m11 * localNormal.y + toLocal.m21 * localNormal.z,
            toLocal.m02 * localNormal.x + toLocal.m12 * localNormal.y + toLocal.m22 * localNormal.z).normalized;
        hit = new RaycastHit { point = wp, normal = n, distance = dist, collider = this };
        return true;
    }

    /// <summary>
    /// The ray o + d·t in local space (d not unit length); the smallest t ≥ 0 where it meets the shape and
    /// the local normal there.
    /// </summary>
    [ScriptHidden]
    protected abstract bool RaycastLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal);
}

/// <summary>A box around <see cref="center"/> of the given <see cref="size"/>, in local space.</summary>
[ScriptExport]
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.one;

    protected override Bounds LocalBounds => new(center, size);

    protected override bool RaycastLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        var half = new Vector3(Math.Abs(size.x), Math.Abs(size.y), Math.Abs(size.z)) * 0.5f;
        var mn = center - half; var mx = center + half;
        float tmin = 0f, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (oi < mn[i] || oi > mx[i]) inside = false;
            if (Math.Abs(di) < 1e-12f)
            {
                if (oi < mn[i] || oi > mx[i]) { t = 0; normal = default; return false; }
                continue;
            }
            float t1 = (mn[i] - oi) / di, t2 = (mx[i] - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; normal = default; return false; }
        }
        t = tmin;
        normal = Vector3.zero;
        if (inside || axis < 0) { t = 0f; normal = -d.normalized; return true; }
        normal[axis] = sign;
        return true;
    }
}

/// <summary>A ball around <see cref="center"/>; the radius scales with the largest axis of the object's scale.</summary>
[ScriptExport]
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    protected override Bounds LocalBounds => new(center, Vector3.one * (2f * Math.Abs(radius)));

    protected override bool RaycastLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        // Local space is scaled per axis; the radius is measured in the largest world scale, so solve in
        // world units along the unscaled direction and map back.
        var s = transform.lossyScale;
        float k = Math.Max(Math.Abs(s.x), Math.Max(Math.Abs(s.y), Math.Abs(s.z)));
        var scaledO = Vector3.Scale(o - center, s) ;
        var scaledD = Vector3.Scale(d, s);
        float r = Math.Abs(radius) * k;
        float a = Vector3.Dot(scaledD, scaledD), b = Vector3.Dot(scaledO, scaledD), c = Vector3.Dot(scaledO, scaledO) - r * r;
        t = 0; normal = default;
        if (a < 1e-20f) return false;
        if (c <= 0f) { normal = -d.normalized; return true; }
        float disc = b * b - a * c;
        if (disc < 0f || b > 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        var hitScaled = scaledO + scaledD * t;
        // back to local: the normal of the scaled sphere, divided by the scale (and renormalised by the caller)
        normal = new Vector3(hitScaled.x * s.x, hitScaled.y * s.y, hitScaled.z * s.z);
        return true;
    }
}

/// <summary>
/// The triangles of a mesh as a surface (both faces hit, so a ray from inside a closed mesh still finds
/// its wall). Without a mesh it is never hit.
/// </summary>
[ScriptExport]
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh { get; set; }

    protected override Bounds LocalBounds
    {
        get
        {
            var m = sharedMesh;
            if (m == null || m.vertexCount == 0) return default;
            var b = new Bounds(m.vertices[0], Vector3.zero);
            foreach (var v in m.vertices) b.Encapsulate(v);
            return b;
        }
    }

    protected override bool RaycastLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        var m = sharedMesh;
        if (m == null) return false;
        var v = m.vertices; var tri = m.triangles;
        bool found = false;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int ia = tri[i], ib = tri[i + 1], ic = tri[i + 2];
            if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
            if (RayTriangle(o, d, v[ia], v[ib], v[ic], out float ti) && ti < t)
            {
                t = ti;
                normal = Vector3.Cross(v[ib] - v[ia], v[ic] - v[ia]);
                if (Vector3.Dot(normal, d) > 0f) normal = -normal;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Möller–Trumbore, both faces; t is in units of d.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (Math.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
