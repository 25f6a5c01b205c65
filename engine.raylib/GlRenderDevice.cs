/*
 * Runs the engine's draw calls through OpenGL while sharing one context with raylib. Enter takes
 * the GL state over from raylib and marks the cached values as unknown, after which Begin,
 * UseProgram, UseVertexArray and States issue only the calls that change something. Draw leaves
 * that state in place for the next draw, so a run of draws has to end with Flush, while Clear,
 * Blit and Submit restore raylib's state themselves. Meshes, textures, targets and programs are
 * turned into GL objects on first use and looked up again by version, size or keyword set. Their
 * deletion always happens on the window's thread, through explicit release or through queues
 * filled elsewhere.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine.Render;

namespace Engine.Raylib;

/// <summary>
/// Draws on the GPU in the window's GL context: meshes from vertex buffers cached per mesh (rebuilt when
/// its version changes), textures cached per version, a framebuffer per render texture with a sampleable
/// depth texture, programs compiled per pass and keyword set with their uniform locations. Every pass
/// puts back the state raylib expects (framebuffer, viewport, blend, culling, depth, program, vertex
/// array), so raylib's own drawing and screenshots stay right. Pixels come back to the CPU only when
/// asked. All calls run on the window's thread.
/// </summary>
public unsafe class GlRenderDevice : RenderDevice
{
    /// <summary>
    /// GL objects of engine objects that were dropped without being released: their ids come back here from
    /// the finalizer thread and are deleted on the window's thread at the next call.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(uint a, uint b, uint c, int kind)> garbage = new();

    /// <summary>
    /// Base of the handles that own GL names. Whoever deletes the names by hand must set freed
    /// first; otherwise the finalizer queues them again, and the second delete could hit a new
    /// object that was given the same name.
    /// </summary>
    private abstract class GlObject
    {
        public bool freed;
        /// <summary>
        /// Runs on the garbage collector's thread, where no GL context is current, so it may only
        /// queue the names and must not call GL.
        /// </summary>
        ~GlObject() { if (!freed) garbage.Enqueue(Ids()); }
        /// <summary>
        /// The last number tells CollectGarbage how to read the other three: 0 is a texture, 1 a
        /// framebuffer with its colour and depth textures, 2 a vertex array with its two buffers.
        /// </summary>
        protected abstract (uint, uint, uint, int) Ids();
    }

    /// <summary>
    /// Size, filter and wrap describe what the GL texture has now, not what the engine texture asks
    /// for; TextureId compares the two to choose between reusing, updating and remaking it.
    /// </summary>
    private sealed class GlTexture : GlObject
    {
        public uint id; public int w, h; public FilterMode filter; public TextureWrapMode wrap;
        protected override (uint, uint, uint, int) Ids() => (id, 0, 0, 0);
    }

    /// <summary>
    /// Width, height and format are those the storage was made with; when the render texture no
    /// longer matches them, Target builds a new one.
    /// </summary>
    private sealed class GlTarget : GlObject
    {
        protected override (uint, uint, uint, int) Ids() => (fbo, color, depth, 1);
        public uint fbo, color, depth;
        public int w, h;
        public RenderTextureFormat format;
        public FilterMode filter = (FilterMode)(-1);
        public TextureWrapMode wrap = (TextureWrapMode)(-1);
    }

    /// <summary>
    /// A vao of 0 means that no GL names exist yet, and version -1 that nothing has been uploaded.
    /// indexCount covers whole triangles only, so draw ranges can be clamped against it.
    /// </summary>
    private sealed class GlMesh : GlObject
    {
        public uint vao, vbo, ibo; public int version = -1, indexCount;
        protected override (uint, uint, uint, int) Ids() => (vao, vbo, ibo, 2);
    }

    /// <summary>
    /// Must run on the window's thread. Framebuffers and vertex arrays go through the helpers below
    /// so that the cached bindings stay true, while textures and buffers have no cached binding to
    /// correct.
    /// </summary>
    private void CollectGarbage()
    {
        while (garbage.TryDequeue(out var g))
        {
            uint a = g.a, b = g.b, c = g.c;
            switch (g.kind)
            {
                case 0: Gl.DeleteTextures(1, &a); break;
                case 1: DeleteFramebuffer(a); Gl.DeleteTextures(1, &b); Gl.DeleteTextures(1, &c); break;
                case 2: DeleteVertexArray(a); Gl.DeleteBuffers(1, &b); Gl.DeleteBuffers(1, &c); break;
            }
        }
    }

    // GL unbinds a bound object it deletes and hands its name to the next object made: the cached binding
    // follows, or a new object under the same name would be taken as already bound and never bound.
    private void DeleteFramebuffer(uint fbo)
    {
        Gl.DeleteFramebuffers(1, &fbo);
        if (boundFbo == fbo) boundFbo = 0;
    }

    private void DeleteVertexArray(uint vao)
    {
        Gl.DeleteVertexArrays(1, &vao);
        if (cVao == vao) cVao = 0;
    }

    /// <summary>
    /// A built-in location of -1 means that the linked program does not use that uniform, and the
    /// setters skip it. The uniforms list keeps declaration order, which also decides the texture
    /// unit each sampler gets.
    /// </summary>
    private sealed class Program
    {
        public uint id;
        public readonly List<(string name, string type, int count, int loc)> uniforms = new();
        public int model = -1, view = -1, proj = -1, mvp = -1, cameraPos = -1, time = -1, targetSize = -1, clipPlanes = -1, projector = -1, bones = -1;
    }

    /// <summary>
    /// Must agree with the switch in ProgramFor: a name listed here without a case there is kept
    /// out of the material uniforms and so would get no value at all.
    /// </summary>
    private static readonly HashSet<string> builtIns = new(StringComparer.Ordinal)
    { "u_model", "u_view", "u_proj", "u_mvp", "u_cameraPos", "u_time", "u_targetSize", "u_clipPlanes", "u_projector", "u_bones" };

    /// <summary>
    /// Groups are type, name and array size: "uniform highp vec4 _Points[8];" gives vec4, _Points
    /// and 8. It takes one name per declaration and a literal size, so shader sources have to
    /// declare their uniforms in that form to be filled in.
    /// </summary>
    private static readonly Regex uniformDecl = new(@"\buniform\s+(?:(?:highp|mediump|lowp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*;", RegexOptions.Compiled);

    /// <summary>
    /// Weak keys, so the cache does not keep a mesh alive. Once the mesh is collected its GlMesh
    /// can be finalized, and that queues the GL names for deletion.
    /// </summary>
    private readonly ConditionalWeakTable<Mesh, GlMesh> meshes = new();
    /// <summary>
    /// The inner key is the sorted keyword string. A null program records a failed compile, so the
    /// pass is skipped from then on instead of being compiled again at every draw.
    /// </summary>
    private readonly ConditionalWeakTable<ShaderPass, Dictionary<string, Program?>> programs = new();
    /// <summary>
    /// Filled by the Texture.Released handler and emptied by FreePending; both take the lock on the
    /// list, so the handler may run on another thread.
    /// </summary>
    private readonly List<uint> texturesToFree = new();
    /// <summary>
    /// The white texel stands in for absent textures, the quad buffers hold the fixed blit
    /// geometry, and the ui buffers are refilled by each Submit.
    /// </summary>
    private uint white, quadVao, quadVbo, quadIbo, uiVao, uiVbo, uiIbo;
    private readonly DrawList presentList = new();
    /// <summary>
    /// Reused to avoid a new list per draw; its contents are valid only within one KeywordSet call.
    /// </summary>
    private readonly List<string> keywordScratch = new();
    private int maxTextureSize;
    /// <summary>The framebuffer the pass being set up draws into (0: the window).</summary>
    private uint boundFbo;

    /// <summary>
    /// Window size in screen units. The framebuffer can have more pixels than this on a scaled
    /// display, which is why Submit works out a ratio between them.
    /// </summary>
    public override int Width => Raylib_cs.Raylib.GetScreenWidth();
    public override int Height => Raylib_cs.Raylib.GetScreenHeight();
    public override int MaxTextureSize => maxTextureSize;
    public override bool SkinsOnGpu => true;
    public override string DeviceName => deviceName;
    private readonly string deviceName = "OpenGL";

    /// <summary>Makes the device in the current window's context (call after the window opened, on its thread).</summary>
    public GlRenderDevice()
    {
        // Has to come before any other GL call here, since the pointers are null until then.
        Gl.Load();
        var renderer = Gl.GetString(Gl.RENDERER);
        if (renderer != null) deviceName = "OpenGL: " + System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)renderer);
        int max;
        Gl.GetIntegerv(Gl.MAX_TEXTURE_SIZE, &max);
        maxTextureSize = max;
        // No GL call is made in the handler: it only queues the name. Marking the handle as freed
        // keeps its finalizer from queueing the same name a second time.
        Texture.Released += t =>
        {
            if (t.nativeHandle is GlTexture g) { g.freed = true; lock (texturesToFree) texturesToFree.Add(g.id); }
            t.nativeHandle = null;
        };
        // Four bytes of 255, which is opaque white in any byte order.
        uint px = 0xFFFFFFFF;
        white = NewTexture(1, 1, Gl.RGBA8, Gl.RGBA, Gl.UNSIGNED_BYTE, &px, FilterMode.Point, TextureWrapMode.Clamp);
        // The blit quad covers clip space, v = 0 at the bottom.
        float* quad = stackalloc float[] { -1, -1, 0, 0, 0, 1, -1, 0, 1, 0, 1, 1, 0, 1, 1, -1, 1, 0, 0, 1 };
        // Two triangles that share the diagonal from corner 0 to corner 2.
        uint* qi = stackalloc uint[] { 0, 1, 2, 0, 2, 3 };
        uint a, b, c;
        Gl.GenVertexArrays(1, &a); Gl.GenBuffers(1, &b); Gl.GenBuffers(1, &c);
        quadVao = a; quadVbo = b; quadIbo = c;
        Gl.BindVertexArray(quadVao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, quadVbo);
        // Four corners of five floats each, three for position and two for texture coordinates;
        // hence the stride of 20 bytes and the offset of 12 below.
        Gl.BufferData(Gl.ARRAY_BUFFER, 20 * sizeof(float), quad, Gl.STATIC_DRAW);
        // A vertex array remembers its element buffer, so this bind has to happen while quadVao is
        // bound; the draw later needs only the vertex array.
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, quadIbo);
        Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, 6 * sizeof(uint), qi, Gl.STATIC_DRAW);
        Attribute(0, 3, Gl.FLOAT, false, 20, 0);
        Attribute(1, 2, Gl.FLOAT, false, 20, 12);
        Gl.GenVertexArrays(1, &a); Gl.GenBuffers(1, &b); Gl.GenBuffers(1, &c);
        uiVao = a; uiVbo = b; uiIbo = c;
        // Only the layout is set up here, and the buffers stay empty until Submit fills them. The
        // array remembers which buffers it reads, so new data needs no new attribute calls.
        Gl.BindVertexArray(uiVao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, uiVbo);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, uiIbo);
        Attribute(0, 3, Gl.FLOAT, false, sizeof(DrawVertex), 0);
        Attribute(1, 2, Gl.FLOAT, false, sizeof(DrawVertex), 12);
        // Colour is four bytes after 12 bytes of position and 8 of texture coordinates.
        // Normalizing maps 0 to 255 onto 0 to 1, so the shader sees the same range as with the
        // float colours of meshes.
        Attribute(3, 4, Gl.UNSIGNED_BYTE, true, sizeof(DrawVertex), 20);
        // The vertex array is released first, so that later buffer binds cannot alter what it
        // recorded.
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
    }

    /// <summary>
    /// Records the layout in the bound vertex array and reads from the bound ARRAY_BUFFER, so both
    /// must be bound before the call. Stride and offset are in bytes.
    /// </summary>
    private static void Attribute(uint index, int size, uint type, bool normalized, int stride, int offset)
    {
        Gl.VertexAttribPointer(index, size, type, normalized ? (byte)1 : (byte)0, stride, (void*)offset);
        Gl.EnableVertexAttribArray(index);
    }

    /// <summary>
    /// Allocates a single mip level and leaves the texture bound on the active unit. With null data
    /// the contents are undefined until something is drawn or uploaded.
    /// </summary>
    private static uint NewTexture(int w, int h, uint internalFormat, uint format, uint type, void* data, FilterMode filter, TextureWrapMode wrap)
    {
        uint id;
        Gl.GenTextures(1, &id);
        Gl.BindTexture(Gl.TEXTURE_2D, id);
        // Tells GL that rows are tightly packed. The value goes back to 4, GL's default, because
        // this setting is global and affects raylib's uploads too.
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)internalFormat, w, h, 0, format, type, data);
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 4);
        Params(filter, wrap);
        return id;
    }

    /// <summary>
    /// Works on whatever texture is bound to the active unit. Anything but Point filters linearly
    /// and anything but Repeat clamps; no mipmapped filter is chosen, since the textures made here
    /// have one level and would be incomplete with it.
    /// </summary>
    private static void Params(FilterMode filter, TextureWrapMode wrap)
    {
        int f = filter == FilterMode.Point ? Gl.NEAREST : Gl.LINEAR;
        int wr = wrap == TextureWrapMode.Repeat ? Gl.REPEAT : Gl.CLAMP_TO_EDGE;
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, f);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, f);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, wr);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, wr);
    }

    // ---- render targets ----

    private static (uint internalFormat, uint format, uint type) FormatOf(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.ARGBHalf => (Gl.RGBA16F, Gl.RGBA, Gl.FLOAT),
        RenderTextureFormat.RHalf or RenderTextureFormat.Depth => (Gl.R32F, Gl.RED, Gl.FLOAT),
        RenderTextureFormat.R8 => (Gl.R8, Gl.RED, Gl.UNSIGNED_BYTE),
        _ => (Gl.RGBA8, Gl.RGBA, Gl.UNSIGNED_BYTE),
    };

    /// <summary>
    /// Returns the existing framebuffer while size and format still match, and otherwise frees it
    /// and makes a new one that starts cleared. Creation binds its own framebuffer and unbinds the
    /// texture on the active unit, so callers bind what they need afterwards.
    /// </summary>
    private GlTarget Target(RenderTexture rt)
    {
        if (rt.nativeHandle is GlTarget t && t.w == rt.width && t.h == rt.height && t.format == rt.format) return t;
        // The old contents are not carried over: a resized render texture starts empty.
        if (rt.nativeHandle is GlTarget stale) Free(stale);
        t = new GlTarget { w = rt.width, h = rt.height, format = rt.format };
        var (internalFormat, format, type) = FormatOf(rt.format);
        t.color = NewTexture(t.w, t.h, internalFormat, format, type, null, rt.filterMode, rt.wrapMode);
        t.filter = rt.filterMode; t.wrap = rt.wrapMode;
        // Every target gets a depth buffer: one without depth bits still depth-tests within a camera pass.
        t.depth = NewTexture(t.w, t.h, Gl.DEPTH_COMPONENT24, Gl.DEPTH_COMPONENT, Gl.UNSIGNED_INT, null, FilterMode.Point, TextureWrapMode.Clamp);
        uint fbo;
        Gl.GenFramebuffers(1, &fbo);
        t.fbo = fbo;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, t.color, 0);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.TEXTURE_2D, t.depth, 0);
        if (Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) != Gl.FRAMEBUFFER_COMPLETE)
            Log.Error($"render target {rt.name} ({t.w}x{t.h} {rt.format}) is not complete on this device");
        // glClear obeys the write masks, and an earlier draw may have left depth writes off, so
        // both are opened before the first clear.
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        Gl.ClearColor(0, 0, 0, 0);
        Gl.ClearDepth(1);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
        // Keeps the cache in step with the DepthMask call above; otherwise States could believe
        // that writes are still off and skip the call that turns them off.
        cZWrite = 1;
        // A texture made while a pass is set up (its source) leaves the pass's target bound.
        if (boundFbo == uint.MaxValue) boundFbo = 0;
        // Right after Enter the binding is unknown and the window stands in for it. Begin then
        // sees a different framebuffer and binds the real target.
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, boundFbo);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        rt.nativeHandle = t;
        return t;
    }

    /// <summary>The device's copy of a render texture, with pixels the CPU wrote since taken over.</summary>
    private GlTarget UpToDate(RenderTexture rt)
    {
        var t = Target(rt);
        if (rt.DeviceIsStale && rt.CpuPixels is { } px)
        {
            // The CPU copy is RGBA floats whatever the format; GL converts to the texture's own.
            Gl.BindTexture(Gl.TEXTURE_2D, t.color);
            // The whole image is sent, so the CPU copy has to hold width times height colours.
            fixed (Color* p = px) Gl.TexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, t.w, t.h, Gl.RGBA, Gl.FLOAT, p);
            Gl.BindTexture(Gl.TEXTURE_2D, 0);
            rt.MarkUploaded();
        }
        return t;
    }

    /// <summary>
    /// Whether the GL state is the device's (set by a run of draws) rather than raylib's. Draws of one
    /// camera pass leave it so, and only set what changed from draw to draw; <see cref="Flush"/> (and every
    /// other call when it ends) puts raylib's back.
    /// </summary>
    private bool ours;
    /// <summary>
    /// What GL was last told, with -1 for unknown. For cCull, 0 is off, 1 culls back faces and 2
    /// front faces; for cZTest, -2 means that the depth test is disabled.
    /// </summary>
    private int cBlend, cCull, cZTest, cZWrite, cViewW, cViewH;
    private uint cProgram, cVao;
    /// <summary>
    /// The highest number of texture units a draw has filled since the last Restore, which then
    /// knows how many to unbind.
    /// </summary>
    private int unitsUsed;

    /// <summary>
    /// Taken when the device is constructed, so the constructing thread has to be the one that owns
    /// the context.
    /// </summary>
    private readonly int thread = Environment.CurrentManagedThreadId;

    /// <summary>A GL call from another thread than the context's would go to no context (or crash the driver): refuse it.</summary>
    private void OnContextThread()
    {
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("the GL device was called from a thread other than the window's");
    }

    /// <summary>
    /// Only the first call of a run does the work; until Restore, further calls return after the
    /// thread check.
    /// </summary>
    private void Enter()
    {
        OnContextThread();
        if (ours) return;
        CollectGarbage();
        // raylib batches its own drawing: what it queued so far goes first, with its own state.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        ours = true;
        // Unknown values match no real state, so the first draw of a run sets everything, whatever
        // raylib left behind.
        cBlend = cCull = cZTest = cZWrite = cViewW = cViewH = -1;
        cProgram = cVao = uint.MaxValue;
        boundFbo = uint.MaxValue;
    }

    /// <summary>
    /// Prepares drawing into a render texture. It does not give the state back, so the caller ends
    /// with Restore or leaves that to Flush.
    /// </summary>
    private GlTarget Begin(RenderTexture rt)
    {
        Enter();
        // Comes before the comparison because making a target can change the framebuffer binding.
        var t = UpToDate(rt);
        if (boundFbo != t.fbo || cViewW != t.w || cViewH != t.h)
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, t.fbo);
            boundFbo = t.fbo;
            Gl.Viewport(0, 0, t.w, t.h);
            cViewW = t.w; cViewH = t.h;
            // Checked only on a change of target, because Submit is what turns scissoring on and
            // its Restore turns it off again.
            Gl.Disable(Gl.SCISSOR_TEST);
        }
        return t;
    }

    private void UseProgram(uint id)
    {
        if (cProgram != id) { Gl.UseProgram(id); cProgram = id; }
    }

    private void UseVertexArray(uint id)
    {
        if (cVao != id) { Gl.BindVertexArray(id); cVao = id; }
    }

    /// <summary>
    /// Callers need this after the last Draw of a run and before raylib draws, since Draw leaves
    /// the device's state active.
    /// </summary>
    public override void Flush() => Restore();

    /// <summary>Puts back what raylib expects between its own draws.</summary>
    private void Restore()
    {
        // Makes the call harmless when raylib already has its state, so ReadPixels and repeated
        // flushes can call it freely.
        if (!ours) return;
        ours = false;
        boundFbo = 0;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Gl.Viewport(0, 0, Raylib_cs.Rlgl.GetFramebufferWidth(), Raylib_cs.Rlgl.GetFramebufferHeight());
        Gl.Enable(Gl.BLEND);
        Gl.BlendEquation(Gl.FUNC_ADD);
        Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA, Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask(1);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Enable(Gl.CULL_FACE);
        Gl.FrontFace(Gl.CCW);
        Gl.CullFace(Gl.BACK);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.ColorMask(1, 1, 1, 1);
        // Counts down from the highest unit used: with three units it clears 2 and 1 here and 0
        // below, which leaves unit 0 active as raylib expects.
        for (int u = unitsUsed - 1; u > 0; u--) { Gl.ActiveTexture(Gl.TEXTURE0 + (uint)u); Gl.BindTexture(Gl.TEXTURE_2D, 0); }
        unitsUsed = 0;
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
    }

    /// <summary>
    /// Sets blend, cull and depth state, each part compared with its cached value first. The cache
    /// is only right if no other code changes these states without updating it.
    /// </summary>
    private void States(BlendState blend, CullState cull, bool invert, DepthTest zTest, bool zWrite)
    {
        if (cBlend != (int)blend)
        {
            cBlend = (int)blend;
            if (blend == BlendState.Off) Gl.Disable(Gl.BLEND);
            else
            {
                Gl.Enable(Gl.BLEND);
                Gl.BlendEquation(Gl.FUNC_ADD);
                switch (blend)
                {
                    // Alpha has its own factors so that coverage adds up: 0.5 drawn over 0.5 gives
                    // 0.5 + 0.5 × 0.5 = 0.75. Weighting the source alpha by itself would give 0.5,
                    // and a render texture would come out too transparent.
                    case BlendState.Alpha: Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA, Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA); break;
                    // The source is added without being scaled by its alpha, so a shader that
                    // should fade has to darken its colour itself.
                    case BlendState.Additive: Gl.BlendFuncSeparate(Gl.ONE, Gl.ONE, Gl.ONE, Gl.ONE); break;
                    case BlendState.Multiply: Gl.BlendFuncSeparate(Gl.DST_COLOR, Gl.ZERO, Gl.DST_COLOR, Gl.ZERO); break;
                    case BlendState.Premultiplied: Gl.BlendFuncSeparate(Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA, Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA); break;
                }
            }
        }
        // Inverting swaps the culled side: Back gives 1, or 2 when inverted, and Front gives 2, or
        // 1 when inverted. Off stays 0 either way.
        int c = cull == CullState.Off ? 0 : (cull == CullState.Back) != invert ? 1 : 2;
        if (cCull != c)
        {
            cCull = c;
            if (c == 0) Gl.Disable(Gl.CULL_FACE);
            else
            {
                // The engine's front faces wind clockwise on screen (left-handed world, y up).
                Gl.Enable(Gl.CULL_FACE);
                // raylib uses counter-clockwise front faces, so Restore has to set that back.
                Gl.FrontFace(Gl.CW);
                Gl.CullFace(c == 1 ? Gl.BACK : Gl.FRONT);
            }
        }
        // The test can be disabled only when depth is not written either, because GL writes no
        // depth while the test is off. Always with writes therefore keeps the test on, using
        // ALWAYS.
        int z = zTest == DepthTest.Always && !zWrite ? -2 : (int)zTest;
        if (cZTest != z)
        {
            cZTest = z;
            if (z == -2) Gl.Disable(Gl.DEPTH_TEST);
            else
            {
                Gl.Enable(Gl.DEPTH_TEST);
                Gl.DepthFunc(zTest switch
                {
                    DepthTest.Less => Gl.LESS,
                    DepthTest.Always => Gl.ALWAYS,
                    DepthTest.Equal => Gl.EQUAL,
                    DepthTest.GreaterEqual => Gl.GEQUAL,
                    _ => Gl.LEQUAL,
                });
            }
        }
        if (cZWrite != (zWrite ? 1 : 0)) { cZWrite = zWrite ? 1 : 0; Gl.DepthMask(zWrite ? (byte)1 : (byte)0); }
    }

    // ---- textures ----

    private uint TextureId(Texture? t)
    {
        // The white texel reads as 1 in each channel, so a shader that multiplies by an unset
        // texture keeps its colour.
        if (t == null) return white;
        if (t is RenderTexture rt)
        {
            // A render texture with a DepthOwner is a view of that owner's depth, so the owner's
            // depth texture is sampled and this texture's own filter and wrap are not applied.
            if (rt.DepthOwner is { } owner) return UpToDate(owner).depth;
            var gt = UpToDate(rt);
            // Filter and wrap can change without a new version, so they are compared on each use.
            // This and the uploads below bind the texture on the active unit, which BindMaterial
            // allows for.
            if (gt.filter != rt.filterMode || gt.wrap != rt.wrapMode)
            {
                Gl.BindTexture(Gl.TEXTURE_2D, gt.color);
                Params(rt.filterMode, rt.wrapMode);
                gt.filter = rt.filterMode; gt.wrap = rt.wrapMode;
            }
            return gt.color;
        }
        FreePending();
        // The same version means that the pixels on the GPU are current, and no pixel data is
        // fetched.
        if (t.nativeHandle is GlTexture g && t.nativeVersion == t.version)
        {
            if (g.filter != t.filterMode || g.wrap != t.wrapMode)
            {
                Gl.BindTexture(Gl.TEXTURE_2D, g.id);
                Params(t.filterMode, t.wrapMode);
                g.filter = t.filterMode; g.wrap = t.wrapMode;
            }
            return g.id;
        }
        var px = t.GetPixelData();
        // Without a full set of pixels nothing can be uploaded safely, as GL would read past the
        // array. The last uploaded image is used if there is one, and white otherwise.
        if (px == null || px.Length < t.width * t.height) return t.nativeHandle is GlTexture kept ? kept.id : white;
        fixed (Color32* p = px)
        {
            // With an unchanged size the storage is overwritten in place, which keeps the id and
            // avoids a new allocation.
            if (t.nativeHandle is GlTexture old && old.w == t.width && old.h == t.height)
            {
                Gl.BindTexture(Gl.TEXTURE_2D, old.id);
                Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
                Gl.TexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, t.width, t.height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
                Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 4);
                if (old.filter != t.filterMode || old.wrap != t.wrapMode) { Params(t.filterMode, t.wrapMode); old.filter = t.filterMode; old.wrap = t.wrapMode; }
                t.nativeVersion = t.version;
                return old.id;
            }
            // The size changed, so the texture is replaced. Setting freed first stops the old
            // handle's finalizer from deleting the name again.
            if (t.nativeHandle is GlTexture stale) { stale.freed = true; uint sid = stale.id; Gl.DeleteTextures(1, &sid); }
            uint id = NewTexture(t.width, t.height, Gl.RGBA8, Gl.RGBA, Gl.UNSIGNED_BYTE, p, t.filterMode, t.wrapMode);
            t.nativeHandle = new GlTexture { id = id, w = t.width, h = t.height, filter = t.filterMode, wrap = t.wrapMode };
            t.nativeVersion = t.version;
            return id;
        }
    }

    /// <summary>
    /// Deletes what was released or collected since the last call; it calls GL and so belongs on
    /// the window's thread.
    /// </summary>
    private void FreePending()
    {
        CollectGarbage();
        lock (texturesToFree)
        {
            foreach (var id in texturesToFree) { uint x = id; Gl.DeleteTextures(1, &x); }
            texturesToFree.Clear();
        }
    }

    private void Free(GlTarget t)
    {
        t.freed = true;
        uint c = t.color, d = t.depth;
        // Uses the helper so that boundFbo is reset if this target is the one being drawn into.
        DeleteFramebuffer(t.fbo);
        Gl.DeleteTextures(1, &c);
        Gl.DeleteTextures(1, &d);
    }

    public override void Release(Texture texture)
    {
        OnContextThread();
        if (texture.nativeHandle is GlTexture g) { g.freed = true; uint id = g.id; Gl.DeleteTextures(1, &id); }
        else if (texture.nativeHandle is GlTarget t) Free(t);
        texture.nativeHandle = null;
        // With no handle and no version, the next use of the texture uploads it afresh, so a
        // released texture may be used again.
        texture.nativeVersion = -1;
    }

    public override void Release(Mesh mesh)
    {
        OnContextThread();
        // A mesh that was never drawn has no GL objects and nothing to release.
        if (!meshes.TryGetValue(mesh, out var m)) return;
        m.freed = true;
        uint vbo = m.vbo, ibo = m.ibo;
        DeleteVertexArray(m.vao);
        Gl.DeleteBuffers(1, &vbo);
        Gl.DeleteBuffers(1, &ibo);
        // Drops the cache entry, so drawing the mesh again starts with a new GlMesh instead of
        // deleted names.
        meshes.Remove(mesh);
    }

    // ---- meshes ----

    private GlMesh MeshOf(Mesh mesh)
    {
        var m = meshes.GetValue(mesh, _ => new GlMesh());
        // Relies on mesh.version changing with each edit; a change that leaves it alone does not
        // reach the GPU.
        if (m.version == mesh.version && m.vao != 0) return m;
        // The names are made once and kept across versions, so a rebuild only replaces the buffer
        // contents.
        if (m.vao == 0)
        {
            uint a, b, c;
            Gl.GenVertexArrays(1, &a); Gl.GenBuffers(1, &b); Gl.GenBuffers(1, &c);
            m.vao = a; m.vbo = b; m.ibo = c;
        }
        var verts = mesh.vertices;
        var uv = mesh.uv; var normals = mesh.normals; var cols = mesh.colors32;
        int n = verts.Length;
        // A skinned mesh carries its four bones and weights per vertex too (attributes 6 and 7).
        var bones = mesh.boneWeights.Length == n && n > 0 ? mesh.boneWeights : null;
        // Counted in floats: 3 position, 2 texture coordinates, 3 normal and 4 colour make 12;
        // four bone indices and four weights bring it to 20.
        int stride = bones != null ? 20 : 12;
        // Holds at least one zeroed vertex, because rejected triangles below point at index 0 and
        // that must exist even in a mesh without vertices.
        var data = new float[Math.Max(1, n) * stride];
        for (int i = 0; i < n; i++)
        {
            int o = i * stride;
            data[o] = verts[i].x; data[o + 1] = verts[i].y; data[o + 2] = verts[i].z;
            // Optional data counts only when there is one entry per vertex. Missing coordinates
            // and normals stay 0, while missing colours become opaque white so that they do not
            // darken the material.
            if (uv.Length == n) { data[o + 3] = uv[i].x; data[o + 4] = uv[i].y; }
            if (normals.Length == n) { data[o + 5] = normals[i].x; data[o + 6] = normals[i].y; data[o + 7] = normals[i].z; }
            if (cols.Length == n) { data[o + 8] = cols[i].r / 255f; data[o + 9] = cols[i].g / 255f; data[o + 10] = cols[i].b / 255f; data[o + 11] = cols[i].a / 255f; }
            else { data[o + 8] = 1; data[o + 9] = 1; data[o + 10] = 1; data[o + 11] = 1; }
            if (bones != null)
            {
                var b = bones[i];
                // Bone indices travel as floats like the rest of the vertex, so the shader
                // converts them back to integers before indexing.
                data[o + 12] = b.boneIndex0; data[o + 13] = b.boneIndex1; data[o + 14] = b.boneIndex2; data[o + 15] = b.boneIndex3;
                data[o + 16] = b.weight0; data[o + 17] = b.weight1; data[o + 18] = b.weight2; data[o + 19] = b.weight3;
            }
        }
        var tris = mesh.triangles;
        var idx = new uint[Math.Max(1, tris.Length)];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            // An index past the vertices would read outside the buffer: such a triangle collapses to nothing.
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            // The unsigned comparison covers both ends at once: -1 becomes 4294967295, which is
            // never below the vertex count.
            bool ok = (uint)i0 < (uint)n && (uint)i1 < (uint)n && (uint)i2 < (uint)n;
            idx[t] = ok ? (uint)i0 : 0; idx[t + 1] = ok ? (uint)i1 : 0; idx[t + 2] = ok ? (uint)i2 : 0;
        }
        // Bound before the element buffer and the attributes, since both are recorded in the
        // current vertex array.
        Gl.BindVertexArray(m.vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, m.vbo);
        fixed (float* p = data) Gl.BufferData(Gl.ARRAY_BUFFER, data.Length * sizeof(float), p, Gl.STATIC_DRAW);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, m.ibo);
        fixed (uint* p = idx) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, idx.Length * sizeof(uint), p, Gl.STATIC_DRAW);
        // Here stride becomes bytes, four per float. The offsets follow the same layout:
        // coordinates after 3 floats at 12, normals after 5 at 20, colours after 8 at 32, bones
        // after 12 at 48, weights after 16 at 64.
        Attribute(0, 3, Gl.FLOAT, false, stride * 4, 0);
        Attribute(1, 2, Gl.FLOAT, false, stride * 4, 12);
        Attribute(2, 3, Gl.FLOAT, false, stride * 4, 20);
        Attribute(3, 4, Gl.FLOAT, false, stride * 4, 32);
        // The vertex array remembers enabled attributes between versions, so a mesh that lost its
        // bones must switch them off, or the GPU would go on reading the old layout.
        if (bones != null)
        {
            Attribute(6, 4, Gl.FLOAT, false, stride * 4, 48);
            Attribute(7, 4, Gl.FLOAT, false, stride * 4, 64);
        }
        else { Gl.DisableVertexAttribArray(6); Gl.DisableVertexAttribArray(7); }
        Gl.BindVertexArray(0);
        // The vertex array the pass had bound is unbound now: a later draw of the same mesh binds it again.
        cVao = 0;
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        m.version = mesh.version;
        // Drops a trailing partial triangle: 7 indices give 6.
        m.indexCount = tris.Length - tris.Length % 3;
        return m;
    }

    // ---- programs ----

    private string KeywordSet(ShaderCode code, Material? mat)
    {
        // Only keywords that the shader declares take part, so enabling an unrelated one does not
        // cause another compile.
        if (code.Keywords.Count == 0) return "";
        keywordScratch.Clear();
        foreach (var k in code.Keywords)
            if ((mat != null && mat.IsKeywordEnabled(k)) || Shader.IsKeywordEnabled(k)) keywordScratch.Add(k);
        // Sorting gives one key per set whatever the order of declaration, so the same combination
        // is compiled only once.
        keywordScratch.Sort(StringComparer.Ordinal);
        return string.Join(' ', keywordScratch);
    }

    /// <summary>
    /// Puts the defines after the first line, because GLSL wants #version before anything else.
    /// With the keyword FOG, "#version 330" is followed by "#define FOG" and then the rest of the
    /// source.
    /// </summary>
    private static string WithDefines(string source, string keywords)
    {
        if (keywords.Length == 0) return source;
        int nl = source.IndexOf('\n');
        var defines = string.Concat(keywords.Split(' ').Select(k => "#define " + k + "\n"));
        return nl < 0 ? source + "\n" + defines : source[..(nl + 1)] + defines + source[(nl + 1)..];
    }

    /// <summary>
    /// Returns the cached program for this pass and keyword set, or compiles it and records where
    /// its uniforms are. A null result means that compilation failed and the caller has to skip the
    /// draw.
    /// </summary>
    private Program? ProgramFor(ShaderPass pass, ShaderCode code, Material? mat, bool skinned = false)
    {
        var byKeywords = programs.GetValue(pass, _ => new Dictionary<string, Program?>(StringComparer.Ordinal));
        string keys = KeywordSet(code, mat);
        // Skinning acts as one more keyword, so the same pass gets separate programs for skinned
        // and rigid meshes.
        if (skinned) keys = keys.Length == 0 ? "SKINNED" : keys + " SKINNED";
        if (byKeywords.TryGetValue(keys, out var p)) return p;
        string vs = WithDefines(pass.Vertex, keys), fs = WithDefines(pass.Fragment, keys);
        uint id;
        var vsBytes = System.Text.Encoding.UTF8.GetBytes(vs + "\0");
        var fsBytes = System.Text.Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* v = vsBytes)
        fixed (byte* f = fsBytes)
            id = Raylib_cs.Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        // rlgl hands back its own default shader when compiling fails, so that id counts as
        // failure just like 0.
        if (id == 0 || id == Raylib_cs.Rlgl.GetShaderIdDefault())
        {
            // Compile errors went to the log; the pass draws nothing rather than something wrong.
            Log.Error("a shader pass failed to compile or link; its draws are skipped");
            byKeywords[keys] = null;
            return null;
        }
        p = new Program { id = id };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Both stages are scanned as one text. A uniform declared in both has a single location in
        // the linked program, and the seen set keeps the first mention.
        foreach (Match m in uniformDecl.Matches(vs + "\n" + fs))
        {
            string type = m.Groups[1].Value, name = m.Groups[2].Value;
            if (!seen.Add(name)) continue;
            int loc = Gl.UniformLocation(id, name);
            // Declared but not active in the linked program, for example because a keyword
            // compiled its use away; there is nothing to set.
            if (loc < 0) continue;
            if (builtIns.Contains(name))
            {
                switch (name)
                {
                    case "u_model": p.model = loc; break;
                    case "u_view": p.view = loc; break;
                    case "u_proj": p.proj = loc; break;
                    case "u_mvp": p.mvp = loc; break;
                    case "u_cameraPos": p.cameraPos = loc; break;
                    case "u_time": p.time = loc; break;
                    case "u_targetSize": p.targetSize = loc; break;
                    case "u_clipPlanes": p.clipPlanes = loc; break;
                    case "u_projector": p.projector = loc; break;
                    case "u_bones": p.bones = loc; break;
                }
                // Built-ins stay out of the list, or BindMaterial would overwrite them with
                // material values.
                continue;
            }
            int count = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
            p.uniforms.Add((name, type, count, loc));
        }
        byKeywords[keys] = p;
        return p;
    }

    /// <summary>
    /// The matrix is passed by value, so its address can be taken without pinning; GL reads 16
    /// consecutive floats starting at m00.
    /// </summary>
    private static void SetMatrix(int loc, Matrix4x4 m)
    {
        // The engine's matrices are stored row by row; GL transposes them on the way in.
        if (loc >= 0) Gl.UniformMatrix4fv(loc, 1, 1, &m.m00);
    }

    private static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Gl.Uniform4fv(loc, 1, &v.x); }

    /// <summary>A property's value: the material's, then the global one, then the shader's declared default.</summary>
    private static object? ValueOf(string name, Material? mat, ShaderCode code)
    {
        if (mat != null && mat.TryGetProperty(name, out var v)) return v;
        if (Shader.TryGetGlobal(name, out var g)) return g;
        // Null means that nobody supplied a value; SetValue then writes zeros, or the identity for
        // a matrix.
        return code.Properties.TryGetValue(name, out var d) ? d : null;
    }

    /// <summary>
    /// hasMain is separate from main because a blit may have no source: its _MainTex must then be
    /// null, which samples white, and not the texture of the material.
    /// </summary>
    private Texture? TextureOf(string name, Material? mat, ShaderCode code, Texture? main, bool hasMain) =>
        hasMain && name == "_MainTex" ? main : ValueOf(name, mat, code) as Texture;

    /// <summary>
    /// Gives each sampler the next texture unit in declaration order and sets the other uniforms by
    /// name. The program must already be in use, since GL sets uniforms on the current one.
    /// </summary>
    private void BindMaterial(Program p, Material? mat, ShaderCode code, Texture? main, bool hasMain)
    {
        uint unit = 0;
        foreach (var (name, type, count, loc) in p.uniforms)
        {
            if (type is "sampler2D")
            {
                // Making or uploading a texture binds it on the active unit: that must be this unit, not the
                // previous one whose texture is already set for this draw.
                Gl.ActiveTexture(Gl.TEXTURE0 + unit);
                uint id = TextureId(TextureOf(name, mat, code, main, hasMain));
                Gl.ActiveTexture(Gl.TEXTURE0 + unit);
                // Needed even after an upload: TextureId binds nothing when the texture is
                // current, and making a render target leaves the unit unbound.
                Gl.BindTexture(Gl.TEXTURE_2D, id);
                Gl.Uniform1i(loc, (int)unit);
                unit++;
                if (unit > unitsUsed) unitsUsed = (int)unit;
                continue;
            }
            // Holds the texel size and the size: a 256 by 128 texture gives (1/256, 1/128, 256,
            // 128). Without a texture all four are 1, which matches the white texel that is
            // sampled instead.
            if (name.EndsWith("_TexelSize", StringComparison.Ordinal) && type == "vec4")
            {
                var t = TextureOf(name[..^"_TexelSize".Length], mat, code, main, hasMain);
                float w = t?.width ?? 1, h = t?.height ?? 1;
                SetVec4(loc, new Vector4(1f / w, 1f / h, w, h));
                continue;
            }
            // Scale goes in xy and offset in zw, taken from the texture whose name precedes the
            // suffix. Without a material this is (1, 1, 0, 0), which leaves coordinates unchanged.
            if (name.EndsWith("_ST", StringComparison.Ordinal) && type == "vec4")
            {
                string tex = name[..^3];
                var sc = mat?.GetTextureScale(tex) ?? Vector2.one;
                var off = mat?.GetTextureOffset(tex) ?? Vector2.zero;
                SetVec4(loc, new Vector4(sc.x, sc.y, off.x, off.y));
                continue;
            }
            SetValue(loc, type, count, ValueOf(name, mat, code));
        }
        Gl.ActiveTexture(Gl.TEXTURE0);
    }

    /// <summary>
    /// Converts an untyped property to the type the shader declared. A single float fills all four
    /// components, a vector given to a smaller uniform loses its tail, and null becomes zero.
    /// </summary>
    private static void SetValue(int loc, string type, int count, object? v)
    {
        Vector4 vec = v switch
        {
            Color c => new Vector4(c.r, c.g, c.b, c.a),
            Vector4 x => x,
            float f => new Vector4(f, f, f, f),
            _ => default,
        };
        switch (type)
        {
            case "float": Gl.Uniform1f(loc, v is float fl ? fl : vec.x); break;
            // The cast drops the fraction, so 2.9 arrives as 2.
            case "int": case "bool": Gl.Uniform1i(loc, (int)(v is float fi ? fi : vec.x)); break;
            case "vec2": Gl.Uniform2fv(loc, 1, &vec.x); break;
            case "vec3": Gl.Uniform3fv(loc, 1, &vec.x); break;
            case "vec4":
                // Sends no more elements than the shader declared: a size of 8 with 3 values sets
                // 3, and with 20 values sets 8.
                if (v is Vector4[] arr && arr.Length > 0)
                {
                    int n = Math.Min(count, arr.Length);
                    fixed (Vector4* a = arr) Gl.Uniform4fv(loc, n, &a->x);
                }
                else Gl.Uniform4fv(loc, 1, &vec.x);
                break;
            case "mat4": SetMatrix(loc, v is Matrix4x4 m ? m : Matrix4x4.identity); break;
        }
    }

    private static void SetBuiltIns(Program p, Matrix4x4 model, Matrix4x4 view, Matrix4x4 proj, Vector3 cameraPos, Vector4 clipPlanes, int w, int h, Matrix4x4? projector)
    {
        SetMatrix(p.model, model);
        SetMatrix(p.view, view);
        SetMatrix(p.proj, proj);
        // Read from right to left: a vertex goes through model, view and then projection. The
        // product is computed only for programs that use it.
        if (p.mvp >= 0) SetMatrix(p.mvp, proj * view * model);
        if (p.cameraPos >= 0) Gl.Uniform3fv(p.cameraPos, 1, &cameraPos.x);
        if (p.time >= 0) Gl.Uniform1f(p.time, Time.time);
        // Size in xy and its inverse in zw: an 800 by 600 target gives (800, 600, 1/800, 1/600).
        SetVec4(p.targetSize, new Vector4(w, h, 1f / w, 1f / h));
        SetVec4(p.clipPlanes, clipPlanes);
        // Only projector draws pass a matrix; for others the uniform is left alone.
        if (projector is { } pm) SetMatrix(p.projector, pm);
    }

    // ---- the device's calls ----

    public override void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background)
    {
        if (!clearDepth && !clearColor) return;
        Begin(target);
        // An earlier draw may have turned depth writes off, and a clear with the mask closed would
        // do nothing.
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        cZWrite = 1;
        Gl.ClearColor(background.r, background.g, background.b, background.a);
        Gl.ClearDepth(1);
        Gl.Clear((clearColor ? Gl.COLOR_BUFFER_BIT : 0) | (clearDepth ? Gl.DEPTH_BUFFER_BIT : 0));
        // Ends any run of draws in progress, so the next Draw starts with a full state setup.
        Restore();
        target.MarkDrawn();
    }

    /// <summary>
    /// Draws one range of one mesh into a render texture. Nothing is drawn when the shader has no
    /// passes, the range holds no whole triangle or the program failed to compile.
    /// </summary>
    public override void Draw(in MeshDraw d)
    {
        var code = d.projector != null ? ShaderLibrary.Get(d.material.shader.name) ?? ShaderLibrary.Projector : ShaderLibrary.For(d.shader);
        if (code.Passes.Count == 0) return;
        var pass = code.Passes[Math.Clamp(d.pass, 0, code.Passes.Count - 1)];
        // Comes before the state setup because an upload binds vertex arrays of its own, and
        // because the clamping below needs its indexCount.
        var mesh = MeshOf(d.mesh);
        int first = Math.Clamp(d.firstIndex, 0, mesh.indexCount);
        // A negative count means everything from first on. With 30 indices and first at 6, -1
        // gives 24, and a request for 10 is cut to 9 below to keep whole triangles.
        int count = d.indexCount < 0 ? mesh.indexCount - first : Math.Min(d.indexCount, mesh.indexCount - first);
        count -= count % 3;
        if (count <= 0) return;
        var t = Begin(d.target);
        // Repeats the condition under which MeshOf stores bones; without it the program would read
        // attributes that the vertex array does not supply.
        bool skinned = d.skin != null && d.skinCount > 0 && d.mesh.boneWeights.Length == d.mesh.vertexCount;
        var p = ProgramFor(pass, code, d.material, skinned);
        if (p == null) return;
        UseProgram(p.id);
        SetBuiltIns(p, d.model, d.view, d.projection, d.cameraPosition, d.clipPlanes, t.w, t.h, d.projector != null ? d.projectorMatrix : null);
        // Capped at MaxGpuBones, so a larger skeleton does not overrun the uniform array; matrices
        // past the cap are not sent.
        if (skinned && p.bones >= 0)
            fixed (Matrix4x4* b = d.skin) Gl.UniformMatrix4fv(p.bones, Math.Min(d.skinCount, MaxGpuBones), 1, &b->m00);
        BindMaterial(p, d.material, code, null, false);
        // Must follow BindMaterial: creating a render target for a sampled texture turns depth
        // writes on, and the cached value lets States set them as this draw needs.
        States(d.blend, d.cull, d.invertCulling, d.zTest, d.zWrite);
        UseVertexArray(mesh.vao);
        // The start is given in bytes: first index 6 becomes offset 24.
        Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, (void*)(first * sizeof(uint)));
        // The state stays the device's until the camera pass flushes: the next draw sets only what differs.
        d.target.MarkDrawn();
    }

    /// <summary>
    /// Draws a quad over the whole target with the source as _MainTex. A negative pass runs all
    /// passes of the shader in order, each drawing into the same target.
    /// </summary>
    public override void Blit(Texture? source, RenderTexture dest, Material? material, int pass)
    {
        if (source is RenderTexture rs && (ReferenceEquals(rs, dest) || ReferenceEquals(rs.DepthOwner, dest)))
        {
            // A pass never reads the target it draws into.
            var copy = RenderTexture.GetTemporary(rs.width, rs.height, 0, rs.format);
            // Copies first and then blits from the copy. The recursion ends there, because neither
            // inner call reads its own target; the finally returns the temporary even when a blit
            // throws.
            try { Blit(source, copy, null, -1); Blit(copy, dest, material, pass); }
            finally { RenderTexture.ReleaseTemporary(copy); }
            return;
        }
        // With nothing to draw from, the result is a transparent target whose depth is untouched.
        if (source == null && material == null) { Clear(dest, false, true, Color.clear); return; }
        var code = material == null ? ShaderLibrary.Copy : ShaderLibrary.Get(material.shader.name) ?? ShaderLibrary.Copy;
        var t = Begin(dest);
        // For three passes, -1 runs 0 to 2, 2 runs only the last, and 5 runs none because the end
        // is capped at 3.
        int from = pass < 0 ? 0 : pass, to = pass < 0 ? code.Passes.Count : Math.Min(code.Passes.Count, pass + 1);
        // When the copy shader stands in for an unknown one, the material is dropped along with
        // it, so its properties and keywords have no influence.
        var mat = ReferenceEquals(code, ShaderLibrary.Copy) ? null : material;
        for (int k = from; k < to; k++)
        {
            var sp = code.Passes[k];
            var p = ProgramFor(sp, code, mat);
            if (p == null) continue;
            UseProgram(p.id);
            // The quad's corners are already in clip space, so all matrices are the identity.
            SetBuiltIns(p, Matrix4x4.identity, Matrix4x4.identity, Matrix4x4.identity, Vector3.zero, default, t.w, t.h, null);
            BindMaterial(p, mat, code, source, true);
            // A blit covers the target whatever its depth holds, and leaves the depth alone.
            States(sp.Blend, CullState.Off, false, DepthTest.Always, false);
            UseVertexArray(quadVao);
            Gl.DrawElements(Gl.TRIANGLES, 6, Gl.UNSIGNED_INT, null);
        }
        Restore();
        dest.MarkDrawn();
    }

    public override void ReadPixels(RenderTexture texture, Color[] into)
    {
        OnContextThread();
        // Gives raylib its state back before its batch is drawn on the next line, since that batch
        // would otherwise go into the device's last target.
        Restore();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        // The software rasteriser draws on threads of its own, and its texture read can run ahead of the
        // draws queued into that texture (seen: a mask read back with the previous frame's or half its
        // pixels). Read-backs are rare, so each one waits for all drawing to finish.
        Gl.Finish();
        if (texture.DepthOwner is { } owner)
        {
            // A target that was never made on the device has no depth to read, and the caller's
            // array stays as it was.
            if (owner.nativeHandle is not GlTarget ot) return;
            var depth = new float[ot.w * ot.h];
            Gl.BindTexture(Gl.TEXTURE_2D, ot.depth);
            Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
            fixed (float* p = depth) Gl.GetTexImage(Gl.TEXTURE_2D, 0, Gl.DEPTH_COMPONENT, Gl.FLOAT, p);
            Gl.BindTexture(Gl.TEXTURE_2D, 0);
            // Depth goes through an array of its own size, so a shorter destination simply
            // receives the first part.
            int n = Math.Min(depth.Length, into.Length);
            for (int i = 0; i < n; i++) { float v = depth[i]; into[i] = new Color(v, v, v, 1f); }
            return;
        }
        // GetTexImage writes the entire texture straight into the caller's array, so a short one
        // is refused instead of being overrun.
        if (texture.nativeHandle is not GlTarget t || t.w * t.h > into.Length) return;
        Gl.BindTexture(Gl.TEXTURE_2D, t.color);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
        // GL converts each format to RGBA floats; a texture with only a red channel comes back
        // with green and blue 0 and alpha 1.
        fixed (Color* p = into) Gl.GetTexImage(Gl.TEXTURE_2D, 0, Gl.RGBA, Gl.FLOAT, p);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    /// <summary>Reads a GL texture's colour as linear floats, the way <see cref="ReadPixels"/> does (benchmarks compare raylib's own drawing through it).</summary>
    public static void ReadTexture(uint textureId, Color[] into)
    {
        // GL gets no array length, so the caller's array must hold at least the texture's width
        // times height colours.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Gl.Finish();
        Gl.BindTexture(Gl.TEXTURE_2D, textureId);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
        fixed (Color* p = into) Gl.GetTexImage(Gl.TEXTURE_2D, 0, Gl.RGBA, Gl.FLOAT, p);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    /// <summary>
    /// Shows a finished render texture by building a one-quad draw list and sending it through
    /// Submit, so it takes the same path to the window as the UI.
    /// </summary>
    public override void Present(RenderTexture screen)
    {
        presentList.Clear();
        // The corners below are given directly in clip space, from -1 to 1.
        presentList.viewProjection = Matrix4x4.identity;
        var w = new Color32(255, 255, 255, 255);
        int b = presentList.ReserveVertices(4);
        // The top edge gets v = 1 because row 0 of a GL texture is the bottom one; swapping the
        // values would show the picture upside down.
        presentList.VertexAt(b) = new DrawVertex(new Vector3(-1, 1, 0), new Vector2(0, 1), w);
        presentList.VertexAt(b + 1) = new DrawVertex(new Vector3(1, 1, 0), new Vector2(1, 1), w);
        presentList.VertexAt(b + 2) = new DrawVertex(new Vector3(1, -1, 0), new Vector2(1, 0), w);
        presentList.VertexAt(b + 3) = new DrawVertex(new Vector3(-1, -1, 0), new Vector2(0, 0), w);
        presentList.AddIndices(new[] { 0, 1, 2, 0, 2, 3 }, b, screen, null, null);
        Submit(presentList);
    }

    /// <summary>
    /// Draws batches of 2D triangles onto the window, all from one shared vertex and index buffer.
    /// Each batch uses only the first pass of its shader.
    /// </summary>
    public override void Submit(DrawList list)
    {
        if (list.IndexCount == 0) return;
        Enter();
        FreePending();
        // Textures first: taking a render texture's CPU pixels binds other objects.
        foreach (var batch in list.Batches) TextureId(batch.texture);
        // Onto the window.
        if (boundFbo != 0) { Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0); boundFbo = 0; }
        Gl.Viewport(0, 0, Raylib_cs.Rlgl.GetFramebufferWidth(), Raylib_cs.Rlgl.GetFramebufferHeight());
        // The viewport was set directly, so the cached target size no longer describes it.
        cViewW = cViewH = -1;
        // Has to be bound before the index buffer below, since that bind is recorded in whichever
        // vertex array is current.
        UseVertexArray(uiVao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, uiVbo);
        // Only the used part of the list's array is uploaded, and replacing the whole store lets
        // the buffer follow the size of the list.
        fixed (DrawVertex* v = list.Vertices) Gl.BufferData(Gl.ARRAY_BUFFER, list.VertexCount * sizeof(DrawVertex), v, Gl.STREAM_DRAW);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, uiIbo);
        fixed (int* ix = list.Indices) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, list.IndexCount * sizeof(int), ix, Gl.STREAM_DRAW);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        int sw = Raylib_cs.Rlgl.GetFramebufferWidth(), sh = Raylib_cs.Rlgl.GetFramebufferHeight();
        // Framebuffer pixels per screen unit: 2560 pixels for a width of 1280 gives 2. The lower
        // bound of 1 avoids dividing by zero when the window reports no size.
        float sx = (float)sw / Math.Max(1, Width), sy = (float)sh / Math.Max(1, Height);
        foreach (var batch in list.Batches)
        {
            var code = batch.material != null ? ShaderLibrary.Get(batch.material.shader.name) ?? ShaderLibrary.UIDefault : ShaderLibrary.UIDefault;
            if (code.Passes.Count == 0) continue;
            var pass = code.Passes[0];
            var p = ProgramFor(pass, code, batch.material);
            if (p == null) continue;
            UseProgram(p.id);
            SetBuiltIns(p, Matrix4x4.identity, Matrix4x4.identity, list.viewProjection, Vector3.zero, default, sw, sh, null);
            BindMaterial(p, batch.material, code, batch.texture, true);
            // UI triangles come in either winding (mirrored widgets): never cull them.
            States(pass.Blend, CullState.Off, false, DepthTest.Always, false);
            if (batch.clip is { } c)
            {
                // The edges are rounded outwards so that no partly covered pixel is lost: at scale
                // 1.5, 10.3 to 20.2 becomes 15.45 to 30.3, so the scissor starts at 15 and is 16
                // wide. GL counts y from the bottom edge.
                int x0 = (int)MathF.Floor(c.xMin * sx), y0 = (int)MathF.Floor(c.yMin * sy);
                int x1 = (int)MathF.Ceiling(c.xMax * sx), y1 = (int)MathF.Ceiling(c.yMax * sy);
                Gl.Enable(Gl.SCISSOR_TEST);
                // An inverted rectangle becomes an empty one, as GL rejects negative sizes with an
                // error and would keep the previous scissor.
                Gl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            else Gl.Disable(Gl.SCISSOR_TEST);
            // Costs nothing while the array is still bound; it guards against a change made while
            // the material's textures were being prepared.
            UseVertexArray(uiVao);
            Gl.DrawElements(Gl.TRIANGLES, batch.indexCount, Gl.UNSIGNED_INT, (void*)(batch.firstIndex * sizeof(int)));
        }
        // Also switches off the scissor of the last clipped batch, which would otherwise cut
        // raylib's own drawing.
        Restore();
    }
}
