namespace Engine.Render;

/// <summary>
/// Draws one mesh into a render texture on the CPU (the software device): clip-space transform,
/// near-plane rejection, edge functions with perspective-correct interpolation, a depth test, and the
/// material's program per pixel. Blended draws mix by alpha and leave depth alone; a projector draw runs
/// the projector's program over the covered pixels that lie inside its volume.
/// </summary>
public static class Rasterizer
{
    /// <summary>Triangles drawn by the last camera pass (tests and benchmarks read it).</summary>
    public static int LastTriangles { get; internal set; }

    /// <summary>What one draw reuses from draw to draw: the per-vertex buffers and the triangle jobs. Draws may nest, so each takes its own.</summary>
    private sealed class Scratch
    {
        public Vector4[] clip = Array.Empty<Vector4>();
        public Vector3[] world = Array.Empty<Vector3>();
        public readonly List<Job> jobs = new();
    }

    private static readonly Stack<Scratch> spareScratch = new();

    internal static void Draw(in MeshDraw d, ShaderProgram program)
    {
        var scratch = spareScratch.Count > 0 ? spareScratch.Pop() : new Scratch();
        try { Draw(d, program, scratch); }
        finally { scratch.jobs.Clear(); spareScratch.Push(scratch); }
    }

    private static void Draw(in MeshDraw d, ShaderProgram program, Scratch scratch)
    {
        var target = d.target;
        var depth = target.DepthStore;
        long pixels = SetUp(d, program, target, depth, scratch);
        var jobs = scratch.jobs;
        if (jobs.Count == 0) { target.MarkChanged(); return; }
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
        target.MarkChanged();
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

    /// <summary>Transforms the mesh's vertices and queues its triangles; returns the pixels their bounds cover.</summary>
    private static long SetUp(in MeshDraw d, ShaderProgram program, RenderTexture target, float[] depth, Scratch scratch)
    {
        var mesh = d.mesh;
        var verts = mesh.vertices;
        int n = verts.Length;
        if (scratch.clip.Length < n) scratch.clip = new Vector4[n];
        // The world positions stay with the draw's context: rows read them after every triangle is set up.
        var world = new Vector3[n];
        var clip = scratch.clip;
        long pixels = 0;
        var mvp = d.projection * d.view * d.model;
        for (int i = 0; i < n; i++)
        {
            world[i] = d.model.MultiplyPoint3x4(verts[i]);
            clip[i] = mvp * new Vector4(verts[i].x, verts[i].y, verts[i].z, 1f);
        }
        var uv = mesh.uv; var cols = mesh.colors32; var normals = mesh.normals;
        var tris = mesh.triangles;
        int first = Math.Clamp(d.firstIndex, 0, tris.Length);
        int end = d.indexCount < 0 ? tris.Length : Math.Min(tris.Length, first + d.indexCount);
        int w = target.width, h = target.height;
        var px = target.Pixels;
        // Shading may run on several threads: read the material's cached properties once here.
        _ = d.material.Main;
        var ctx = new DrawContext
        {
            cam = d.camera, renderer = d.renderer, material = d.material, program = program, px = px, depth = depth, w = w, h = h, n = n,
            uv = uv, cols = cols, normals = normals, world = world, blend = d.blend != BlendState.Off, zWrite = d.zWrite && d.blend == BlendState.Off,
            zTest = d.zTest != DepthTest.Always, projector = d.projector, projectorMatrix = d.projectorMatrix, layer = d.layer,
        };
        for (int t = first; t + 2 < end; t += 3)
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
        public Camera? cam;
        public Renderer? renderer;
        public required Material material;
        public required ShaderProgram program;
        public required Color[] px;
        public required float[] depth;
        public required int w, h, n;
        public required Vector2[] uv;
        public required Color32[] cols;
        public required Vector3[] normals, world;
        public required bool blend, zWrite, zTest;
        public Projector? projector;
        public Matrix4x4 projectorMatrix;
        public int layer;
    }

    private static void Row(int y, in Tri t, DrawContext ctx)
    {
        var px = ctx.px; var depth = ctx.depth; var uv = ctx.uv; var cols = ctx.cols; var normals = ctx.normals; var world = ctx.world;
        int n = ctx.n, w = ctx.w, i0 = t.i0, i1 = t.i1, i2 = t.i2;
        var s = new SurfaceInput { renderer = ctx.renderer, camera = ctx.cam };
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
            if (ctx.zTest && z > depth[idx]) continue;
            // Perspective-correct weights for the attributes.
            float q0 = b0 * t.iw0, q1 = b1 * t.iw1, q2 = b2 * t.iw2, qs = q0 + q1 + q2;
            q0 /= qs; q1 /= qs; q2 /= qs;
            var wp = world[i0] * q0 + world[i1] * q1 + world[i2] * q2;
            if (ctx.projector is { } projector)
            {
                var c = ctx.projectorMatrix * new Vector4(wp.x, wp.y, wp.z, 1f);
                if (c.w <= 1e-6f) continue;
                float nx = c.x / c.w, ny = c.y / c.w, nz = c.z / c.w;
                if (nx < -1f || nx > 1f || ny < -1f || ny > 1f || nz < -1f || nz > 1f) continue;
                var input = new ProjectorInput
                {
                    uvw = new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, (nz + 1f) * 0.5f), worldPosition = wp, layer = ctx.layer,
                    projector = projector, camera = ctx.cam!,
                };
                px[idx] = ctx.program.Project(ctx.material, input, px[idx]);
                continue;
            }
            s.uv = uv.Length == n ? uv[i0] * q0 + uv[i1] * q1 + uv[i2] * q2 : Vector2.zero;
            s.vertexColor = cols.Length == n ? (Color)cols[i0] * q0 + (Color)cols[i1] * q1 + (Color)cols[i2] * q2 : Color.white;
            s.worldPosition = wp;
            s.worldNormal = normals.Length == n ? (normals[i0] * q0 + normals[i1] * q1 + normals[i2] * q2).normalized : Vector3.up;
            s.depth = z;
            s.screenUV = new Vector2(pxf / w, sy);
            if (ctx.program.Shade(ctx.material, s) is not { } col) continue;
            if (ctx.blend)
            {
                var d = px[idx];
                float a = Math.Clamp(col.a, 0f, 1f);
                px[idx] = new Color(col.r * a + d.r * (1 - a), col.g * a + d.g * (1 - a), col.b * a + d.b * (1 - a), a + d.a * (1 - a));
            }
            else
            {
                px[idx] = col;
                if (ctx.zWrite) depth[idx] = z;
            }
        }
    }
}
