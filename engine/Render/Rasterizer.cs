namespace Engine.Render;

/// <summary>
/// Draws triangles into a render texture on the CPU: clip-space transform, near-plane rejection, edge
/// functions with perspective-correct interpolation, a depth test, and the material's program per pixel.
/// Opaque materials (queue below 2500) draw first, nearest first; transparent ones after, farthest first,
/// blended by their alpha. A camera's replacement shader takes over every material whose shader carries
/// the replacement tag (all of them when the tag is empty). When projectors are to be applied, the opaque
/// pass also keeps, per pixel, the world position and the layer of the surface drawn there; after the
/// opaque surfaces each projector runs its material's program over the covered receiver pixels, and the
/// transparent surfaces are blended over the result.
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
        public readonly int layer;
        public Item(Mesh mesh, Matrix4x4 model, Material material, ShaderProgram program, Renderer? renderer, float distance, int layer, int[]? tris = null)
        { this.mesh = mesh; this.model = model; this.material = material; this.program = program; this.renderer = renderer; this.distance = distance; this.layer = layer; this.tris = tris; }
    }

    /// <summary>Per-pixel world position and layer of the opaque surfaces (layer -1: nothing drawn).</summary>
    private sealed class Surfaces
    {
        public Vector3[] world = Array.Empty<Vector3>();
        public int[] layer = Array.Empty<int>();
        public void Prepare(int count)
        {
            if (world.Length < count) { world = new Vector3[count]; layer = new int[count]; }
            Array.Fill(layer, -1, 0, count);
        }
    }

    // Renders may nest (a mirror renders its camera while the main camera collects); each takes its own buffers.
    private static readonly Stack<Surfaces> spare = new();

    /// <summary>Triangles drawn by the last call (tests and benchmarks read it).</summary>
    public static int LastTriangles { get; private set; }

    /// <summary>
    /// What one draw reuses from frame to frame: the item lists and the per-vertex buffers, and a depth
    /// buffer for targets that have none. Draws may nest, so each takes its own from a stack.
    /// </summary>
    private sealed class Scratch
    {
        public readonly List<Item> items = new();
        public readonly List<int> opaque = new(), transparent = new();
        public Vector4[] clip = Array.Empty<Vector4>();
        /// <summary>World positions per item of a pass (rows read them after every item is set up).</summary>
        public readonly List<Vector3[]> worlds = new();
        public readonly List<Job> jobs = new();
        public float[] depth = Array.Empty<float>();

        public void Clear() { items.Clear(); opaque.Clear(); transparent.Clear(); }
    }

    private static readonly Stack<Scratch> spareScratch = new();

    internal static void Draw(Camera cam, RenderTexture target, List<Renderer> renderers, List<Graphics.QueuedMesh> queued, List<Projector>? projectors = null)
    {
        var scratch = spareScratch.Count > 0 ? spareScratch.Pop() : new Scratch();
        try { Draw(cam, target, renderers, queued, projectors, scratch); }
        finally { scratch.Clear(); spareScratch.Push(scratch); }
    }

    private static void Draw(Camera cam, RenderTexture target, List<Renderer> renderers, List<Graphics.QueuedMesh> queued, List<Projector>? projectors, Scratch scratch)
    {
        var items = scratch.items;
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
                    items.Add(new Item(mesh, m, smMat, smProg, r, dist, r.gameObject.layer, mesh.GetTriangles(sm)));
                }
                continue;
            }
            if (Pick(cam, mat) is not { } prog) continue;
            items.Add(new Item(mesh, m, mat, prog, r, dist, r.gameObject.layer));
        }
        foreach (var q in queued)
        {
            if (Pick(cam, q.material) is not { } prog) continue;
            items.Add(new Item(q.mesh, q.matrix, q.material, prog, null, (q.matrix.MultiplyPoint3x4(Vector3.zero) - eye).sqrMagnitude, q.layer));
        }
        // Opaque by queue then nearest first, transparent by queue then farthest first; equal keys keep
        // the order they were collected in (the index breaks ties, as a stable sort would).
        var opaque = scratch.opaque;
        var transparent = scratch.transparent;
        for (int i = 0; i < items.Count; i++)
            (items[i].program.Transparent(items[i].material) ? transparent : opaque).Add(i);
        opaque.Sort((a, b) =>
        {
            int c = items[a].material.renderQueue.CompareTo(items[b].material.renderQueue);
            if (c == 0) c = items[a].distance.CompareTo(items[b].distance);
            return c != 0 ? c : a.CompareTo(b);
        });
        transparent.Sort((a, b) =>
        {
            int c = items[a].material.renderQueue.CompareTo(items[b].material.renderQueue);
            if (c == 0) c = items[b].distance.CompareTo(items[a].distance);
            return c != 0 ? c : a.CompareTo(b);
        });
        LastTriangles = 0;
        LastProjectedPixels = 0;
        float[] depth;
        if (target.Depth is { } own) depth = own;
        else
        {
            // A target without a depth buffer still depth-tests within this draw.
            int count = target.width * target.height;
            if (scratch.depth.Length != count) scratch.depth = new float[count];
            depth = scratch.depth;
            RenderTexture.Fill(depth, 1f);
        }
        var vp = cam.projectionMatrix * cam.worldToCameraMatrix;
        Surfaces? surfaces = null;
        if (projectors is { Count: > 0 })
        {
            surfaces = spare.Count > 0 ? spare.Pop() : new Surfaces();
            surfaces.Prepare(target.width * target.height);
        }
        try
        {
            DrawPass(cam, target, depth, vp, opaque, false, surfaces, scratch);
            if (surfaces != null) ApplyProjectors(cam, target, surfaces, projectors!);
            DrawPass(cam, target, depth, vp, transparent, true, null, scratch);
        }
        finally { if (surfaces != null) spare.Push(surfaces); }
        target.MarkChanged();
    }

    /// <summary>Pixels changed by projectors in the last call (tests read it).</summary>
    public static int LastProjectedPixels { get; private set; }

    private static void ApplyProjectors(Camera cam, RenderTexture target, Surfaces surfaces, List<Projector> projectors)
    {
        var px = target.Pixels;
        var world = surfaces.world;
        var layers = surfaces.layer;
        foreach (var p in projectors)
        {
            if (p.material is not { IsAlive: true } mat) continue;
            var program = ShaderPrograms.For(mat.shader);
            var vp = p.ViewProjection;
            int ignore = p.ignoreLayers;
            _ = mat.Main;
            int w = target.width, h = target.height, projected = 0;
            // Each row reads and writes only its own pixels, so the rows run in parallel.
            Parallel.For(0, h, () => 0, (y, _, local) =>
            {
                var input = new ProjectorInput { projector = p, camera = cam };
                for (int i = y * w, end = i + w; i < end; i++)
                {
                    int layer = layers[i];
                    if (layer < 0 || (ignore & (1 << layer)) != 0) continue;
                    var wp = world[i];
                    var c = vp * new Vector4(wp.x, wp.y, wp.z, 1f);
                    if (c.w <= 1e-6f) continue;
                    float x = c.x / c.w, yy = c.y / c.w, z = c.z / c.w;
                    if (x < -1f || x > 1f || yy < -1f || yy > 1f || z < -1f || z > 1f) continue;
                    input.uvw = new Vector3((x + 1f) * 0.5f, (yy + 1f) * 0.5f, (z + 1f) * 0.5f);
                    input.worldPosition = wp;
                    input.layer = layer;
                    px[i] = program.Project(mat, input, px[i]);
                    local++;
                }
                return local;
            }, local => Interlocked.Add(ref projected, local));
            LastProjectedPixels += projected;
        }
    }

    private static ShaderProgram? Pick(Camera cam, Material mat)
    {
        if (cam.replacementShader is not { } rep) return ShaderPrograms.For(mat.shader);
        if (cam.replacementTag.Length > 0 && mat.shader.GetTag(cam.replacementTag).Length == 0) return null;
        return ShaderPrograms.For(rep);
    }

    /// <summary>
    /// One triangle edge as a signed distance function, positive inside. A shared edge is evaluated from its
    /// end points in one fixed order, so both triangles get the same value with opposite signs, and a pixel
    /// centre exactly on it belongs to only one of them (the rule picks by the edge's direction): a quad's
    /// diagonal is neither left open nor blended twice.
    /// </summary>
    private readonly struct EdgeFn
    {
        private readonly float ax, ay, dx, dy, sign;
        private readonly bool ownsTies;
        public EdgeFn(float x0, float y0, float x1, float y1, float side)
        {
            bool swap = x0 > x1 || (x0 == x1 && y0 > y1);
            if (swap) { (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); }
            ax = x0; ay = y0; dx = x1 - x0; dy = y1 - y0;
            sign = swap ? -side : side;
            // Direction of the edge with the inside on its left.
            float ox = dx * sign, oy = dy * sign;
            ownsTies = oy > 0 || (oy == 0 && ox < 0);
        }
        public float At(float px, float py) => sign * (dx * (py - ay) - dy * (px - ax));
        public bool Covers(float w) => w > 0 || (w == 0 && ownsTies);
    }

    /// <summary>One set-up triangle of a pass with the item it belongs to.</summary>
    private readonly struct Job
    {
        public readonly Tri tri;
        public readonly DrawContext ctx;
        public readonly int minY, maxY;
        public Job(in Tri tri, DrawContext ctx, int minY, int maxY) { this.tri = tri; this.ctx = ctx; this.minY = minY; this.maxY = maxY; }
    }

    private const int BandRows = 8;

    /// <summary>
    /// Draws the items of one pass in order. Every triangle is set up first; then the target's rows are
    /// filled in bands of rows, each band running every triangle in draw order over its own rows. A pixel
    /// sees the same writes in the same order as drawing triangle after triangle, so the image is the
    /// same, and many small triangles fill in parallel as well as large ones.
    /// </summary>
    private static void DrawPass(Camera cam, RenderTexture target, float[] depth, Matrix4x4 vp, List<int> order, bool blend, Surfaces? surfaces, Scratch scratch)
    {
        var jobs = scratch.jobs;
        jobs.Clear();
        long pixels = 0;
        for (int k = 0; k < order.Count; k++)
        {
            if (scratch.worlds.Count <= k) scratch.worlds.Add(Array.Empty<Vector3>());
            pixels += SetUp(cam, target, depth, vp, scratch.items[order[k]], blend, surfaces, scratch, k);
        }
        if (jobs.Count == 0) return;
        int h = target.height;
        if (pixels >= ParallelPixels)
        {
            Parallel.For(0, (h + BandRows - 1) / BandRows, b =>
            {
                int y0 = b * BandRows, y1 = Math.Min(h - 1, y0 + BandRows - 1);
                foreach (ref readonly var j in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(jobs))
                {
                    int lo = Math.Max(j.minY, y0), hi = Math.Min(j.maxY, y1);
                    for (int y = lo; y <= hi; y++) Row(y, j.tri, j.ctx);
                }
            });
        }
        else
            foreach (ref readonly var j in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(jobs))
                for (int y = j.minY; y <= j.maxY; y++) Row(y, j.tri, j.ctx);
        jobs.Clear();
    }

    /// <summary>Transforms an item's vertices and queues its triangles; returns the pixels their bounds cover.</summary>
    private static long SetUp(Camera cam, RenderTexture target, float[] depth, Matrix4x4 vp, in Item it, bool blend, Surfaces? surfaces, Scratch scratch, int slot)
    {
        var mesh = it.mesh;
        var verts = mesh.vertices;
        int n = verts.Length;
        if (scratch.clip.Length < n) scratch.clip = new Vector4[n];
        if (scratch.worlds[slot].Length < n) scratch.worlds[slot] = new Vector3[n];
        var clip = scratch.clip;
        var world = scratch.worlds[slot];
        long pixels = 0;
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
        // Shading may run on several threads: read the material's cached properties once here.
        _ = it.material.Main;
        var ctx = new DrawContext { cam = cam, it = it, px = px, depth = depth, w = w, h = h, n = n, uv = uv, cols = cols, normals = normals, world = world, blend = blend, surfaces = surfaces };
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
            float side = area > 0 ? 1f : -1f, invArea = 1f / MathF.Abs(area);
            var e0 = new EdgeFn(x1, y1, x2, y2, side);
            var e1 = new EdgeFn(x2, y2, x0, y0, side);
            var e2 = new EdgeFn(x0, y0, x1, y1, side);
            var tri = new Tri
            {
                e0 = e0, e1 = e1, e2 = e2, invArea = invArea, z0 = z0, z1 = z1, z2 = z2, iw0 = iw0, iw1 = iw1, iw2 = iw2,
                i0 = i0, i1 = i1, i2 = i2, minX = minX, maxX = maxX,
            };
            scratch.jobs.Add(new Job(tri, ctx, minY, maxY));
            pixels += (long)(maxY - minY + 1) * (maxX - minX + 1);
        }
        return pixels;
    }

    private const int ParallelPixels = 128 * 128;

    private struct Tri
    {
        public EdgeFn e0, e1, e2;
        public float invArea, z0, z1, z2, iw0, iw1, iw2;
        public int i0, i1, i2, minX, maxX;
    }

    private sealed class DrawContext
    {
        public required Camera cam;
        public required Item it;
        public required Color[] px;
        public required float[] depth;
        public required int w, h, n;
        public required Vector2[] uv;
        public required Color32[] cols;
        public required Vector3[] normals, world;
        public required bool blend;
        public Surfaces? surfaces;
    }

    private static void Row(int y, in Tri t, DrawContext ctx)
    {
        var px = ctx.px; var depth = ctx.depth; var uv = ctx.uv; var cols = ctx.cols; var normals = ctx.normals; var world = ctx.world;
        int n = ctx.n, w = ctx.w, i0 = t.i0, i1 = t.i1, i2 = t.i2;
        var it = ctx.it;
        var s = new SurfaceInput { renderer = it.renderer, camera = ctx.cam };
        float py = y + 0.5f, sy = py / ctx.h;
        for (int x = t.minX; x <= t.maxX; x++)
        {
            float pxf = x + 0.5f;
            float w0 = t.e0.At(pxf, py), w1 = t.e1.At(pxf, py), w2 = t.e2.At(pxf, py);
            if (!t.e0.Covers(w0) || !t.e1.Covers(w1) || !t.e2.Covers(w2)) continue;
            float b0 = w0 * t.invArea, b1 = w1 * t.invArea, b2 = w2 * t.invArea;
            float z = b0 * t.z0 + b1 * t.z1 + b2 * t.z2;
            if (z < 0f || z > 1f) continue;
            int idx = y * w + x;
            if (z > depth[idx]) continue;
            // Perspective-correct weights for the attributes.
            float q0 = b0 * t.iw0, q1 = b1 * t.iw1, q2 = b2 * t.iw2, qs = q0 + q1 + q2;
            q0 /= qs; q1 /= qs; q2 /= qs;
            s.uv = uv.Length == n ? uv[i0] * q0 + uv[i1] * q1 + uv[i2] * q2 : Vector2.zero;
            s.vertexColor = cols.Length == n ? (Color)cols[i0] * q0 + (Color)cols[i1] * q1 + (Color)cols[i2] * q2 : Color.white;
            s.worldPosition = world[i0] * q0 + world[i1] * q1 + world[i2] * q2;
            s.worldNormal = normals.Length == n ? (normals[i0] * q0 + normals[i1] * q1 + normals[i2] * q2).normalized : Vector3.up;
            s.depth = z;
            s.screenUV = new Vector2(pxf / w, sy);
            if (it.program.Shade(it.material, s) is not { } c) continue;
            if (ctx.blend)
            {
                var d = px[idx];
                float a = Math.Clamp(c.a, 0f, 1f);
                px[idx] = new Color(c.r * a + d.r * (1 - a), c.g * a + d.g * (1 - a), c.b * a + d.b * (1 - a), a + d.a * (1 - a));
            }
            else
            {
                px[idx] = c;
                depth[idx] = z;
                if (ctx.surfaces is { } sf) { sf.world[idx] = s.worldPosition; sf.layer[idx] = it.layer; }
            }
        }
    }
}
