namespace Engine.Render;

/// <summary>How a pass's colour combines with what the target holds.</summary>
public enum BlendState
{
    /// <summary>Writes the colour as it is.</summary>
    Off = 0,
    /// <summary>src·a + dst·(1 − a); alpha accumulates as a + dst.a·(1 − a).</summary>
    Alpha = 1,
    /// <summary>src + dst.</summary>
    Additive = 2,
    /// <summary>src·dst (projected shadows and indicators darken what they fall on).</summary>
    Multiply = 3,
    /// <summary>src + dst·(1 − a).</summary>
    Premultiplied = 4,
}

public enum CullState { Back = 0, Front = 1, Off = 2 }

public enum DepthTest { LessEqual = 0, Less = 1, Always = 2, Equal = 3, GreaterEqual = 4 }

/// <summary>
/// One pass of a shader: GLSL 330 vertex and fragment source and the fixed states it draws with.
/// <para>
/// What the device hands every pass. Attributes: <c>vertexPosition</c> (vec3), <c>vertexTexCoord</c>
/// (vec2), <c>vertexNormal</c> (vec3), <c>vertexColor</c> (vec4, 0..1), <c>vertexBoneIds</c> and
/// <c>vertexBoneWeights</c> (vec4, skinned meshes). Uniforms, set when the program declares them:
/// <c>u_model</c>, <c>u_view</c> (world to camera), <c>u_proj</c>, <c>u_mvp</c> (mat4, the engine's own
/// left-handed matrices, unchanged); <c>u_cameraPos</c> (vec3); <c>u_time</c> (float, seconds of game
/// time); <c>u_targetSize</c> (vec4: width, height, 1/width, 1/height of the target drawn into);
/// <c>u_clipPlanes</c> (vec4: near, far, 1/far, 1 when orthographic); <c>u_projector</c> (mat4, world to a
/// projector's clip space, in the projector pass); <c>u_bones</c> (mat4 array, skinned meshes).
/// </para>
/// <para>
/// Material properties reach the uniform of the same name: a float as <c>float</c>, a colour or vector as
/// <c>vec4</c>, a matrix as <c>mat4</c>, a vector array as <c>vec4 name[N]</c>, a texture as
/// <c>sampler2D</c> plus <c>name_TexelSize</c> (1/w, 1/h, w, h) and <c>name_ST</c> (scale x, y, offset x,
/// y). A name the material does not set takes the global value (<see cref="Shader.SetGlobalFloat"/> and the
/// rest), then the shader's declared default; a missing texture samples as white. Texture rows go bottom
/// first, so v = 0 is the bottom row, as in render targets.
/// </para>
/// <para>
/// Keywords: each keyword enabled on the material, or globally, that the shader lists in
/// <see cref="ShaderCode.Keywords"/> becomes a <c>#define</c> after the <c>#version</c> line; the device
/// keeps one compiled program per set of keywords. Blits use <see cref="ShaderLibrary.BlitVertex"/>
/// (it passes <c>v_uv</c>, 0..1 from the bottom-left) with the source bound as <c>_MainTex</c>; scene
/// surfaces use <see cref="ShaderLibrary.SurfaceVertex"/> (<c>v_uv</c>, <c>v_color</c>, <c>v_worldPos</c>,
/// <c>v_worldNormal</c>). Fragment shaders write <c>out vec4 fragColor</c>.
/// </para>
/// </summary>
public sealed class ShaderPass
{
    public string Vertex { get; init; } = ShaderLibrary.SurfaceVertex;
    public required string Fragment { get; init; }
    public BlendState Blend { get; init; }
    public CullState Cull { get; init; }
    public DepthTest ZTest { get; init; }
    public bool ZWrite { get; init; } = true;
}

/// <summary>
/// A shader's code by name: its passes in order, its tags (replacement rendering picks by them), the
/// properties it declares with their defaults, and the keywords it compiles variants for.
/// </summary>
public sealed class ShaderCode
{
    public required IReadOnlyList<ShaderPass> Passes { get; init; }
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();
    /// <summary>Declared properties and their defaults (float, <see cref="Color"/>, <see cref="Vector4"/>, <see cref="Matrix4x4"/> or null for a texture).</summary>
    public IReadOnlyDictionary<string, object?> Properties { get; init; } = new Dictionary<string, object?>();
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
    /// <summary>Whether a material on this shader draws in the transparent queue; by default from its render queue.</summary>
    public Func<Material, bool>? IsTransparent { get; init; }

    public bool Transparent(Material m) => IsTransparent?.Invoke(m) ?? m.renderQueue >= 2500;
}

/// <summary>The code of every shader that ships, by shader name.</summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, ShaderCode> codes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the code for a shader name and copies its tags onto the shader.</summary>
    public static void Register(string shaderName, ShaderCode code)
    {
        lock (codes) codes[shaderName] = code;
        var s = Shader.Find(shaderName);
        if (s != null) foreach (var kv in code.Tags) s.SetTag(kv.Key, kv.Value);
    }

    public static ShaderCode? Get(string shaderName)
    {
        lock (codes) if (codes.TryGetValue(shaderName, out var c)) return c;
        // The UI's own shaders ship with the engine.
        return shaderName switch { "UI/Default" => UIDefault, "UI/Gray" => UIGray, _ => null };
    }

    /// <summary>The code a shader draws with: its own, or the default surface (main texture × "_Color" × vertex colour).</summary>
    public static ShaderCode For(Shader? shader) => shader != null ? Get(shader.name) ?? Default : Default;

    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 v_uv;
        void main() { v_uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_model;
        uniform mat4 u_mvp;
        #ifdef SKINNED
        layout(location = 6) in vec4 vertexBoneIds;
        layout(location = 7) in vec4 vertexBoneWeights;
        uniform mat4 u_bones[32];
        #endif
        out vec2 v_uv;
        out vec4 v_color;
        out vec3 v_worldPos;
        out vec3 v_worldNormal;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
        #ifdef SKINNED
            mat4 skin = u_bones[int(vertexBoneIds.x)] * vertexBoneWeights.x + u_bones[int(vertexBoneIds.y)] * vertexBoneWeights.y
                      + u_bones[int(vertexBoneIds.z)] * vertexBoneWeights.z + u_bones[int(vertexBoneIds.w)] * vertexBoneWeights.w;
            position = skin * position;
            normal = mat3(skin) * normal;
        #endif
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            v_worldPos = (u_model * position).xyz;
            v_worldNormal = normalize(mat3(u_model) * normal);
            gl_Position = u_mvp * position;
        }
        """;

    /// <summary>A plain copy of the source.</summary>
    public static ShaderCode Copy { get; } = new()
    {
        Passes = new[]
        {
            new ShaderPass
            {
                Vertex = BlitVertex, Cull = CullState.Off, ZTest = DepthTest.Always, ZWrite = false,
                Fragment = """
                    #version 330
                    in vec2 v_uv;
                    uniform sampler2D _MainTex;
                    out vec4 fragColor;
                    void main() { fragColor = texture(_MainTex, v_uv); }
                    """,
            },
        },
    };

    /// <summary>
    /// The start of a surface's fragment stage that tints its main texture: the version line, the surface
    /// inputs, "_MainTex" with its scale and offset, "_Color", <c>fragColor</c>, and <c>vec4 tinted()</c>
    /// (main texture × "_Color" × vertex colour). A pass appends its own uniforms and <c>main</c>.
    /// </summary>
    public const string TintedSurfaceHead = """
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        out vec4 fragColor;
        vec4 tinted() { return texture(_MainTex, v_uv * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * v_color; }

        """;

    /// <summary>Main texture tinted by "_Color" and the vertex colour; blends by alpha in the transparent queue.</summary>
    public static ShaderCode Default { get; } = new()
    {
        Properties = new Dictionary<string, object?> { ["_Color"] = Color.white, ["_MainTex"] = null },
        Passes = new[]
        {
            new ShaderPass
            {
                Cull = CullState.Off,
                Fragment = ShaderLibrary.TintedSurfaceHead + """
                    void main() { fragColor = tinted(); }
                    """,
            },
        },
    };

    /// <summary>What a projector draws over its receivers without code of its own: the main texture × "_Color" at the projected coordinate, only inside the volume, multiplied onto the receiver.</summary>
    public static ShaderCode Projector { get; } = new()
    {
        Properties = new Dictionary<string, object?> { ["_Color"] = Color.white, ["_MainTex"] = null },
        Passes = new[]
        {
            new ShaderPass
            {
                Blend = BlendState.Multiply, Cull = CullState.Off, ZWrite = false,
                Fragment = """
                    #version 330
                    in vec3 v_worldPos;
                    uniform mat4 u_projector;
                    uniform sampler2D _MainTex;
                    uniform vec4 _MainTex_ST;
                    uniform vec4 _Color;
                    out vec4 fragColor;
                    void main()
                    {
                        vec4 c = u_projector * vec4(v_worldPos, 1.0);
                        if (c.w <= 1e-6) discard;
                        vec3 n = c.xyz / c.w;
                        if (any(greaterThan(abs(n), vec3(1.0)))) discard;
                        vec4 k = texture(_MainTex, (n.xy * 0.5 + 0.5) * _MainTex_ST.xy + _MainTex_ST.zw) * _Color;
                        fragColor = vec4(k.rgb, 1.0);
                    }
                    """,
            },
        },
    };

    /// <summary>UI geometry: the batch's texture × vertex colour, blended by alpha.</summary>
    public static ShaderCode UIDefault { get; } = new()
    {
        Properties = new Dictionary<string, object?> { ["_MainTex"] = null, ["_Color"] = Color.white },
        Passes = new[]
        {
            new ShaderPass
            {
                Blend = BlendState.Alpha, Cull = CullState.Off, ZTest = DepthTest.Always, ZWrite = false,
                Fragment = """
                    #version 330
                    in vec2 v_uv;
                    in vec4 v_color;
                    uniform sampler2D _MainTex;
                    out vec4 fragColor;
                    void main() { fragColor = texture(_MainTex, v_uv) * v_color; }
                    """,
            },
        },
    };

    /// <summary>Greyed-out UI (locked icons): the luminance of texture × vertex colour, alpha kept.</summary>
    public static ShaderCode UIGray { get; } = new()
    {
        Properties = new Dictionary<string, object?> { ["_MainTex"] = null, ["_Color"] = Color.white },
        Passes = new[]
        {
            new ShaderPass
            {
                Blend = BlendState.Alpha, Cull = CullState.Off, ZTest = DepthTest.Always, ZWrite = false,
                Fragment = """
                    #version 330
                    in vec2 v_uv;
                    in vec4 v_color;
                    uniform sampler2D _MainTex;
                    out vec4 fragColor;
                    void main()
                    {
                        vec4 c = texture(_MainTex, v_uv) * v_color;
                        float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                        fragColor = vec4(g, g, g, c.a);
                    }
                    """,
            },
        },
    };
}
