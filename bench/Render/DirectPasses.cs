/*
 * Draws full-screen shader passes directly through Raylib and rlgl, as a baseline to time the
 * engine's device against. A caller makes targets with MakeTarget or DepthTexture, calls Run once
 * per pass, and gets the pixels back with Read. Run compiles a program on first use and keeps it,
 * but looks up and sets the uniforms again on each call. Targets and programs belong to the
 * instance and live until Dispose, so a GL context must exist from the first call through to that
 * one.
 */
using Engine;
using Engine.Render;
using Raylib_cs;
using EngineMatrix = Engine.Matrix4x4;
using Color = Engine.Color;
using Material = Engine.Render.Material;
using Vector3 = Engine.Vector3;
using Vector4 = Engine.Vector4;

namespace Bench.Render;

/// <summary>
/// The peer of the render device: the same GLSL passes drawn straight through Raylib, with float targets
/// made by hand, uniforms set by name and nothing cached beyond the compiled programs. What the device
/// adds on top of this (binding by material, the pool, state restoring) is the difference measured.
/// </summary>
internal sealed unsafe class DirectPasses : IDisposable
{
    /// <summary>
    /// OpenGL's own enum values, handed to rlgl unchanged; Wrap is clamp to edge.
    /// </summary>
    private const int Wrap = 0x812F, Linear = 0x2601, Nearest = 0x2600;
    private const int MagFilter = 0x2800, MinFilter = 0x2801, WrapS = 0x2802, WrapT = 0x2803;
    private const int GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>
    /// GL handles with their size. Fbo stays 0 for depth textures, which can be read by a pass but
    /// not drawn into; Bytes tells Read which pixel format to ask for.
    /// </summary>
    public sealed class Target
    {
        public uint Fbo, Tex;
        public int Width, Height;
        public bool Bytes;
    }

    /// <summary>
    /// Keywords are part of the key in the order given, so "A,B" and "B,A" are compiled as two
    /// programs.
    /// </summary>
    private readonly Dictionary<(ShaderPass pass, string keywords), Raylib_cs.Shader> programs = new();
    private readonly List<Target> targets = new();

    /// <summary>A colour target (floats, or 8 bits a channel), sampled bilinearly and clamped at the edges.</summary>
    public Target MakeTarget(int width, int height, Color[]? pixels = null, bool bytes = false)
    {
        // The 8-bit branch ignores pixels. In the float branch a null array pins to a null
        // pointer, which reserves storage without filling it; a given array must hold width times
        // height colours, as its length is not checked.
        uint tex;
        if (bytes) tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        else fixed (Color* p = pixels) tex = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR32G32B32A32, 1);
        Rlgl.TextureParameters(tex, MinFilter, Linear);
        Rlgl.TextureParameters(tex, MagFilter, Linear);
        Rlgl.TextureParameters(tex, WrapS, Wrap);
        Rlgl.TextureParameters(tex, WrapT, Wrap);
        // Only colour is attached, no depth buffer; Run draws with the depth test off.
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("incomplete float target");
        var t = new Target { Fbo = fbo, Tex = tex, Width = width, Height = height, Bytes = bytes };
        targets.Add(t);
        return t;
    }

    /// <summary>The uniforms of a material's values for every non-texture property its shader declares.</summary>
    public static List<(string name, object value)> Uniforms(ShaderCode code, Material m)
    {
        var list = new List<(string, object)>();
        // The type of the shader's declared default picks the getter, and the value comes from the
        // material: a default of 0.5f leads to GetFloat. Properties of types not listed add
        // nothing.
        foreach (var (name, def) in code.Properties)
            switch (def)
            {
                case float: list.Add((name, m.GetFloat(name))); break;
                case Color: list.Add((name, m.GetColor(name))); break;
                case Vector4: list.Add((name, m.GetVector(name))); break;
                case EngineMatrix: list.Add((name, m.GetMatrix(name))); break;
            }
        return list;
    }

    /// <summary>Depth values as a single-float texture, read by nearest texel as a camera's depth texture is.</summary>
    public Target DepthTexture(int width, int height, float[] depth)
    {
        uint tex;
        fixed (float* p = depth) tex = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR32, 1);
        // Linear filtering would mix near and far depths at an object's edge into a depth that no
        // surface has.
        Rlgl.TextureParameters(tex, MinFilter, Nearest);
        Rlgl.TextureParameters(tex, MagFilter, Nearest);
        Rlgl.TextureParameters(tex, WrapS, Wrap);
        Rlgl.TextureParameters(tex, WrapT, Wrap);
        var t = new Target { Tex = tex, Width = width, Height = height };
        targets.Add(t);
        return t;
    }

    private Raylib_cs.Shader Program(ShaderPass pass, string[] keywords)
    {
        var key = (pass, string.Join(",", keywords));
        if (programs.TryGetValue(key, out var sh)) return sh;
        string Define(string src)
        {
            // GLSL wants #version ahead of other code, so the defines go in after the first line:
            // "#version X\nrest" with keyword K becomes "#version X\n#define K\nrest". Without a
            // newline i is -1 and the defines come first.
            int i = src.IndexOf('\n');
            return src[..(i + 1)] + string.Concat(keywords.Select(k => $"#define {k}\n")) + src[(i + 1)..];
        }
        sh = Raylib.LoadShaderFromMemory(Define(pass.Vertex), Define(pass.Fragment));
        programs[key] = sh;
        return sh;
    }

    /// <summary>
    /// Draws one full-screen pass into <paramref name="dest"/> with <paramref name="main"/> as "_MainTex";
    /// uniform values are floats, vectors, colours, engine matrices, vector arrays or targets (textures).
    /// </summary>
    public void Run(ShaderPass pass, Target dest, Target? main, IReadOnlyList<(string name, object value)> uniforms, params string[] keywords)
    {
        var sh = Program(pass, keywords);
        // Flushes vertices queued earlier, which would otherwise be drawn into dest.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(dest.Fbo);
        Rlgl.Viewport(0, 0, dest.Width, dest.Height);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(sh);
        if (pass.Blend == BlendState.Additive)
        {
            // Result is source plus destination, so 0.25 drawn over 0.5 gives 0.75 and dest's
            // earlier content matters. The factors come before the mode because SetBlendMode
            // applies the stored ones. Other passes overwrite dest, which is why nothing is
            // cleared.
            Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
            Rlgl.EnableColorBlend();
        }
        else Rlgl.DisableColorBlend();
        Rlgl.EnableShader(sh.Id); // uniforms go to the program in use
        // Size and texel size: 1920 by 1080 gives (1920, 1080, 1/1920, 1/1080).
        Set(sh, "u_targetSize", new Vector4(dest.Width, dest.Height, 1f / dest.Width, 1f / dest.Height));
        // Texture unit 0, where the batch binds the texture passed to SetTexture below.
        Set(sh, "_MainTex", 0);
        foreach (var (name, value) in uniforms) Set(sh, name, value);
        // Without a source the pass samples raylib's default texture, a single white pixel.
        Rlgl.SetTexture(main?.Tex ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Texture coordinate (0, 0) goes to the lower left corner, which keeps source and dest the
        // same way up.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(-1, -1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, -1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        // Begin and End only queue the quad; it is drawn here, so the framebuffer, shader,
        // blending and samplers must stay in place until this line.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        // From here on the state goes back to what raylib expects: alpha blending, culling, the
        // window's framebuffer and viewport.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void Set(Raylib_cs.Shader sh, string name, object value)
    {
        int loc = Raylib.GetShaderLocation(sh, name);
        // A name the program does not use is skipped, so callers can pass the same uniforms to
        // passes that need only some. This comes before the type check, so an unsupported value
        // throws only if the program uses its name.
        if (loc < 0) return;
        switch (value)
        {
            case int i: Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1); break;
            case float f: Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1); break;
            case Vector4 v: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); break;
            case Color c: Rlgl.SetUniform(loc, &c, (int)ShaderUniformDataType.Vec4, 1); break;
            case Vector3 v3: Rlgl.SetUniform(loc, &v3, (int)ShaderUniformDataType.Vec3, 1); break;
            // Fills consecutive array elements from the first; the length must fit the array
            // declared in the shader.
            case Vector4[] a: fixed (Vector4* p = a) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, a.Length); break;
            case EngineMatrix m: Rlgl.SetUniformMatrix(loc, Upload(m)); break;
            // rlgl only notes the texture here and binds it when the batch is drawn, so no flush
            // may come between this and Run's final one.
            case Target t: Rlgl.SetUniformSampler(loc, t.Tex); break;
            default: throw new ArgumentException($"uniform {name}: {value.GetType().Name}");
        }
    }

    /// <summary>An engine matrix as Raylib takes it, so that <c>m * v</c> in GLSL is the engine's product.</summary>
    public static System.Numerics.Matrix4x4 Upload(in EngineMatrix m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>The target's pixels, bottom row first.</summary>
    public Color[] Read(Target t)
    {
        if (t.Bytes)
        {
            // Raylib allocates this buffer and the caller owns it, hence MemFree after the copy,
            // here and in the float branch.
            var b = (byte*)Rlgl.ReadTexturePixels(t.Tex, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
            var px8 = new Color[t.Width * t.Height];
            // Four bytes a pixel: pixel 2 takes bytes 8 to 11, and a byte of 51 becomes 0.2.
            for (int i = 0; i < px8.Length; i++) px8[i] = new Color(b[4 * i] / 255f, b[4 * i + 1] / 255f, b[4 * i + 2] / 255f, b[4 * i + 3] / 255f);
            Raylib.MemFree(b);
            return px8;
        }
        var p = (Color*)Rlgl.ReadTexturePixels(t.Tex, t.Width, t.Height, PixelFormat.UncompressedR32G32B32A32);
        var px = new Color[t.Width * t.Height];
        // A raw memory copy, which relies on Color being exactly four floats in r, g, b, a order.
        new ReadOnlySpan<Color>(p, px.Length).CopyTo(px);
        Raylib.MemFree(p);
        return px;
    }

    public void Dispose()
    {
        foreach (var t in targets)
        {
            // Depth textures have no framebuffer to free.
            if (t.Fbo != 0) Rlgl.UnloadFramebuffer(t.Fbo);
            Rlgl.UnloadTexture(t.Tex);
        }
        // Emptying both collections keeps a second Dispose from freeing the same handles again.
        targets.Clear();
        foreach (var sh in programs.Values) Raylib.UnloadShader(sh);
        programs.Clear();
    }
}
