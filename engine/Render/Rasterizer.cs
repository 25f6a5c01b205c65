namespace Engine.Render;

/// <summary>
/// Draws triangles into a render texture on the CPU: clip-space transform, near-plane rejection, edge
/// functions with perspective-correct interpolation, a depth test, and the material's program per pixel.
/// Opaque materials (queue below 2500) draw first, nearest first; transparent ones after, farthest first,
/// blended by their alpha. A camera's replacement shader takes over every material whose shader carries
/// the replacement tag (all of them when the tag is empty).
/// </summary>
public static class Rasterizer
{
    private readonly struct Item
    {
        public readonly Mesh mesh;
        public readonly Matrix4x4 model;
        public readonly Material material;
        public readonly ShaderProgram program;
        public readonly Renderer? renderer;
        public readonly float distance;
        /// <summary>The indices drawn with this material: one sub-mesh, or null for the whole mesh.</summary>
        public readonly int[]? tris;
        public Item(Mesh mesh, Matrix4x4 model, Material material, ShaderProgram program, Renderer? renderer, float distance, int[]? tris = null)
        { this.mesh = mesh; this.model = model; this.material = material; this.program = program; this.renderer = renderer; this.distance = distance; this.tris = tris; }
    }

    /// <summary>Triangles drawn by the last call (tests and benchmarks read it).</summary>
    public static int LastTriangles { get; private set; }

    internal static void Draw(Camera cam, RenderTexture target, List<Renderer> renderers, List<Graphics.QueuedMesh> queued)
    {
        var items = new List<Item>();
        var eye = cam.transform.position;
        foreach (var r in renderers)
        {
            var mesh = r.DrawnMesh;
            var mat = r.sharedMaterial;
            if (mesh == null || mat == null || mesh.triangles.Length == 0) continue;
            var m = r.DrawMatrix;
            float dist = (m.MultiplyPoint3x4(Vector3.zero) - eye).sqrMagnitude;
            if (mesh.subMeshCount > 1)
            {
                // A combined mesh: each sub-mesh with its own material (the last one repeats for extra sub-meshes).
                var mats = r.sharedMaterials;
                for (int sm = 0; sm < mesh.subMeshCount; sm++)
                {
                    var smMat = mats.Length == 0 ? null : mats[Math.Min(sm, mats.Length - 1)];
                    if (smMat == null || Pick(cam, smMat) is not { } smProg) continue;
                    items.Add(new Item(mesh, m, smMat, smProg, r, dist, mesh.GetTriangles(sm)));
                }
                continue;
            }
            if (Pick(cam, mat) is not { } prog) continue;
            items.Add(new Item(mesh, m, mat, prog, r, dist));
        }
        foreach (var q in queued)
        {
            if (Pick(cam, q.material) is not { } prog) continue;
            items.Add(new Item(q.mesh, q.matrix, q.material, prog, null, (q.matrix.MultiplyPoint3x4(Vector3.zero) - eye).sqrMagnitude));
        }
        var opaque = items.Where(i => !i.program.Transparent(i.material)).OrderBy(i => i.material.renderQueue).ThenBy(i => i.distance);
        var transparent = items.Where(i => i.program.Transparent(i.material)).OrderBy(i => i.material.renderQueue).ThenByDescending(i => i.distance);
        LastTriangles = 0;
        float[] depth = target.Depth ?? new float[target.width * target.height];
        if (target.Depth == null) Array.Fill(depth, 1f);
        var vp = cam.projectionMatrix * cam.worldToCameraMatrix;
        foreach (var it in opaque) DrawItem(cam, target, depth, vp, it, false);
        foreach (var it in transparent) DrawItem(cam, target, depth, vp, it, true);
        target.MarkChanged();
    }

    private static ShaderProgram? Pick(Camera cam, Material mat)
    {
        if (cam.replacementShader is not { } rep) return ShaderPrograms.For(mat.shader);
        if (cam.replacementTag.Length > 0 && mat.shader.GetTag(cam.replacementTag).Length == 0) return null;
        return ShaderPrograms.For(rep);
    }

    private static void DrawItem(Camera cam, RenderTexture target, float[] depth, Matrix4x4 vp, in Item it, bool blend)
    {
        var mesh = it.mesh;
        var verts = mesh.vertices;
        int n = verts.Length;
        var clip = new Vector4[n];
        var world = new Vector3[n];
        var mvp = vp * it.model;
        for (int i = 0; i < n; i++)
        {
            world[i] = it.model.MultiplyPoint3x4(verts[i]);
            clip[i] = mvp * new Vector4(verts[i].x, verts[i].y, verts[i].z, 1f);
        }
        var uv = mesh.uv; var cols = mesh.colors32; var normals = mesh.normals;
        var tris = it.tris ?? mesh.triangles;
        int w = target.width, h = target.height;
        var px = target.Pixels;
        var s = new SurfaceInput { renderer = it.renderer, camera = cam };
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            if ((uint)i0 >= n || (uint)i1 >= n || (uint)i2 >= n) continue;
            var c0 = clip[i0]; var c1 = clip[i1]; var c2 = clip[i2];
            // Triangles crossing the near plane are dropped rather than clipped: scenes keep geometry in front.
            if (c0.w <= 1e-5f || c1.w <= 1e-5f || c2.w <= 1e-5f) continue;
            float x0 = (c0.x / c0.w + 1f) * 0.5f * w, y0 = (c0.y / c0.w + 1f) * 0.5f * h, z0 = (c0.z / c0.w + 1f) * 0.5f;
            float x1 = (c1.x / c1.w + 1f) * 0.5f * w, y1 = (c1.y / c1.w + 1f) * 0.5f * h, z1 = (c1.z / c1.w + 1f) * 0.5f;
            float x2 = (c2.x / c2.w + 1f) * 0.5f * w, y2 = (c2.y / c2.w + 1f) * 0.5f * h, z2 = (c2.z / c2.w + 1f) * 0.5f;
            float area = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
            if (MathF.Abs(area) < 1e-9f) continue;
            int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, MathF.Min(x1, x2))));
            int maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(x0, MathF.Max(x1, x2))));
            int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, MathF.Min(y1, y2))));
            int maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(y0, MathF.Max(y1, y2))));
            if (minX > maxX || minY > maxY) continue;
            LastTriangles++;
            float iw0 = 1f / c0.w, iw1 = 1f / c1.w, iw2 = 1f / c2.w;
            float inv = 1f / area;
            // The barycentric weights are affine in x: step them along the row instead of recomputing.
            float d0x = (y1 - y2) * inv, d1x = (y2 - y0) * inv;
            for (int y = minY; y <= maxY; y++)
            {
                float py = y + 0.5f, start = minX + 0.5f;
                float b0 = ((x1 - start) * (y2 - py) - (x2 - start) * (y1 - py)) * inv - d0x;
                float b1 = ((x2 - start) * (y0 - py) - (x0 - start) * (y2 - py)) * inv - d1x;
                for (int x = minX; x <= maxX; x++)
                {
                    b0 += d0x; b1 += d1x;
                    float b2 = 1f - b0 - b1;
                    if (b0 < 0 || b1 < 0 || b2 < 0) continue;
                    float z = b0 * z0 + b1 * z1 + b2 * z2;
                    if (z < 0f || z > 1f) continue;
                    int idx = y * w + x;
                    if (z > depth[idx]) continue;
                    // Perspective-correct weights for the attributes.
                    float q0 = b0 * iw0, q1 = b1 * iw1, q2 = b2 * iw2, qs = q0 + q1 + q2;
                    q0 /= qs; q1 /= qs; q2 /= qs;
                    s.uv = uv.Length == n ? uv[i0] * q0 + uv[i1] * q1 + uv[i2] * q2 : Vector2.zero;
                    s.vertexColor = cols.Length == n ? (Color)cols[i0] * q0 + (Color)cols[i1] * q1 + (Color)cols[i2] * q2 : Color.white;
                    s.worldPosition = world[i0] * q0 + world[i1] * q1 + world[i2] * q2;
                    s.worldNormal = normals.Length == n ? (normals[i0] * q0 + normals[i1] * q1 + normals[i2] * q2).normalized : Vector3.up;
                    s.depth = z;
                    if (it.program.Shade(it.material, s) is not { } c) continue;
                    if (blend)
                    {
                        var d = px[idx];
                        float a = Math.Clamp(c.a, 0f, 1f);
                        px[idx] = new Color(c.r * a + d.r * (1 - a), c.g * a + d.g * (1 - a), c.b * a + d.b * (1 - a), a + d.a * (1 - a));
                    }
                    else
                    {
                        px[idx] = c;
                        depth[idx] = z;
                    }
                }
            }
        }
    }
}
