namespace Engine.Render;

/// <summary>A shader by name; the backend maps names to its programs (unknown names draw as the default).</summary>
[ScriptExport]
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> known = new(StringComparer.Ordinal);
    private static readonly HashSet<string> globalKeywords = new(StringComparer.Ordinal);

    private Shader(string name) { this.name = name; }

    private static readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);

    /// <summary>
    /// The shader of that name (made on first use, so lookups by name succeed for every shader that ships);
    /// null for a name marked missing with <see cref="SetShipped"/>.
    /// </summary>
    public static Shader Find(string name)
    {
        lock (known)
        {
            if (missing.Contains(name)) return null!;
            if (!known.TryGetValue(name, out var s)) known[name] = s = new Shader(name);
            return s;
        }
    }

    /// <summary>Takes a shader out of (or back into) the shipped set: a build without that asset.</summary>
    public static void SetShipped(string name, bool shipped) { lock (known) { if (shipped) missing.Remove(name); else missing.Add(name); } }

    /// <summary>Every shader shipped again and supported again (a new world).</summary>
    public static void ResetAvailability()
    {
        lock (known) { missing.Clear(); foreach (var s in known.Values) s.supported = true; }
    }

    private bool supported = true;

    /// <summary>Whether this device runs the shader; a test can turn it off.</summary>
    public bool isSupported { get => supported; set => supported = value; }

    /// <summary>A tag of the shader ("RenderType" → "Opaque"): replacement rendering picks by it.</summary>
    public string GetTag(string tag) { lock (tags) return tags.TryGetValue(tag, out var v) ? v : ""; }
    public void SetTag(string tag, string value) { lock (tags) tags[tag] = value; }

    public int maximumLOD { get; set; } = int.MaxValue;
    public static int globalMaximumLOD { get; set; } = int.MaxValue;

    public static void EnableKeyword(string keyword) { lock (globalKeywords) globalKeywords.Add(keyword); }
    public static void DisableKeyword(string keyword) { lock (globalKeywords) globalKeywords.Remove(keyword); }
    public static bool IsKeywordEnabled(string keyword) { lock (globalKeywords) return globalKeywords.Contains(keyword); }

    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, string> names = new();

    /// <summary>A stable id per property name for this run (ids start at 1, so 0 means "not looked up").</summary>
    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (!ids.TryGetValue(name, out var id)) { id = ids.Count + 1; ids[name] = id; names[id] = name; }
            return id;
        }
    }

    public static string? NameOfID(int id) { lock (ids) return names.TryGetValue(id, out var n) ? n : null; }

    private static readonly Dictionary<string, object> globals = new(StringComparer.Ordinal);
    /// <summary>The global value of a name as set (float, colour, vector, matrix or texture), for devices binding uniforms.</summary>
    [ScriptHidden]
    public static bool TryGetGlobal(string name, out object? value)
    {
        lock (globals)
        {
            bool found = globals.TryGetValue(name, out var v);
            value = v;
            return found;
        }
    }

    public static void SetGlobalTexture(string name, Texture? t) { lock (globals) { if (t == null) globals.Remove(name); else globals[name] = t; } }
    public static Texture? GetGlobalTexture(string name) { lock (globals) return globals.TryGetValue(name, out var v) ? v as Texture : null; }
    public static void SetGlobalFloat(string name, float f) { lock (globals) globals[name] = f; }
    public static float GetGlobalFloat(string name) { lock (globals) return globals.TryGetValue(name, out var v) && v is float f ? f : 0f; }
    public static void SetGlobalColor(string name, Color c) { lock (globals) globals[name] = c; }
    public static Color GetGlobalColor(string name) { lock (globals) return globals.TryGetValue(name, out var v) && v is Color c ? c : default; }
    public static void SetGlobalVector(string name, Vector4 v4) { lock (globals) globals[name] = v4; }
    public static Vector4 GetGlobalVector(string name) { lock (globals) return globals.TryGetValue(name, out var v) && v is Vector4 x ? x : default; }
    public static void SetGlobalMatrix(string name, Matrix4x4 m) { lock (globals) globals[name] = m; }
    public static Matrix4x4 GetGlobalMatrix(string name) { lock (globals) return globals.TryGetValue(name, out var v) && v is Matrix4x4 x ? x : Matrix4x4.identity; }
}

/// <summary>
/// Material as data: a shader, a colour, a main texture, named properties and keywords. Drawing code
/// batches by material identity; the backend reads what its shader needs.
/// </summary>
[ScriptExport]
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, object> props = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(Shader shader) { this.shader = shader ?? throw new ArgumentNullException(nameof(shader)); name = shader.name; }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source.props) props[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
        renderQueue = source.renderQueue;
    }

    public Shader shader { get; set; }
    public int renderQueue { get; set; } = 3000;

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>True when a value is set or the shader's code declares the property.</summary>
    public bool HasProperty(string prop) =>
        props.ContainsKey(prop) || (ShaderLibrary.Get(shader.name)?.Properties.ContainsKey(prop) ?? false);

    private int changes, mainFor = -1;
    private MainProperties main;

    private void Put(string prop, object value) { props[prop] = value; changes++; }

    /// <summary>The colour, main texture and its coordinate transform, read once per change (per-pixel shading reads these).</summary>
    public struct MainProperties
    {
        public Color color;
        public Texture? texture;
        public Vector2 scale, offset;
        public readonly Vector2 Transform(Vector2 uv) => new(uv.x * scale.x + offset.x, uv.y * scale.y + offset.y);
    }

    [ScriptHidden]
    public ref readonly MainProperties Main
    {
        get
        {
            if (mainFor != changes)
            {
                main = new MainProperties { color = GetColor("_Color"), texture = GetTexture("_MainTex"), scale = GetTextureScale("_MainTex"), offset = GetTextureOffset("_MainTex") };
                mainFor = changes;
            }
            return ref main;
        }
    }
    /// <summary>The value set for a property (float, <see cref="Color"/>, <see cref="Vector4"/>, <see cref="Matrix4x4"/>, Vector4[] or a texture), for devices binding uniforms by name.</summary>
    [ScriptHidden]
    public bool TryGetProperty(string prop, out object? value)
    {
        bool found = props.TryGetValue(prop, out var v);
        value = v;
        return found;
    }

    public void SetColor(string prop, Color c) => Put(prop, c);
    public Color GetColor(string prop) => props.TryGetValue(prop, out var v) && v is Color c ? c : Color.white;
    public void SetFloat(string prop, float f) => Put(prop, f);
    public float GetFloat(string prop) => props.TryGetValue(prop, out var v) && v is float f ? f : 0f;
    public void SetInt(string prop, int i) => Put(prop, (float)i);
    public int GetInt(string prop) => (int)GetFloat(prop);
    public void SetVector(string prop, Vector4 v) => Put(prop, v);
    public Vector4 GetVector(string prop) => props.TryGetValue(prop, out var v) && v is Vector4 x ? x : default;
    public void SetMatrix(string prop, Matrix4x4 m) => Put(prop, m);
    public Matrix4x4 GetMatrix(string prop) => props.TryGetValue(prop, out var v) && v is Matrix4x4 m ? m : Matrix4x4.identity;
    /// <summary>An array of vectors (sample kernels); the list is copied.</summary>
    public void SetVectorArray(string prop, List<Vector4> values) => Put(prop, values.ToArray());
    public Vector4[] GetVectorArray(string prop) => props.TryGetValue(prop, out var v) && v is Vector4[] a ? (Vector4[])a.Clone() : Array.Empty<Vector4>();
    public void SetTexture(string prop, Texture? t) { if (t == null) { props.Remove(prop); changes++; } else Put(prop, t); }
    public Texture? GetTexture(string prop) => props.TryGetValue(prop, out var v) ? v as Texture : null;
    public void EnableKeyword(string k) => keywords.Add(k);
    public void DisableKeyword(string k) => keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);
    public string[] shaderKeywords { get => keywords.ToArray(); set { keywords.Clear(); foreach (var k in value) keywords.Add(k); } }
    public void CopyPropertiesFromMaterial(Material m) { foreach (var kv in m.props) Put(kv.Key, kv.Value); }

    public void SetColor(int id, Color c) => SetColor(NameOf(id), c);
    public void SetFloat(int id, float f) => SetFloat(NameOf(id), f);
    public void SetVector(int id, Vector4 v) => SetVector(NameOf(id), v);
    public void SetTexture(int id, Texture? t) => SetTexture(NameOf(id), t);
    public void SetInt(int id, int i) => SetInt(NameOf(id), i);
    private static string NameOf(int id) => Shader.NameOfID(id) ?? throw new ArgumentException("unknown property id " + id);

    /// <summary>Offset and scale of a texture property's coordinates (uv × scale + offset).</summary>
    public void SetTextureOffset(string prop, Vector2 offset) => Put(prop + "_ST.offset", offset);
    public Vector2 GetTextureOffset(string prop) => props.TryGetValue(prop + "_ST.offset", out var v) && v is Vector2 o ? o : Vector2.zero;
    public void SetTextureScale(string prop, Vector2 scale) => Put(prop + "_ST.scale", scale);
    public Vector2 GetTextureScale(string prop) => props.TryGetValue(prop + "_ST.scale", out var v) && v is Vector2 o ? o : Vector2.one;
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 TransformUV(string prop, Vector2 uv)
    {
        var sc = GetTextureScale(prop);
        var off = GetTextureOffset(prop);
        return new Vector2(uv.x * sc.x + off.x, uv.y * sc.y + off.y);
    }

    /// <summary>The render pass count of the shader's program (for callers that iterate passes).</summary>
    public int passCount => 1;

    /// <summary>The material every UI graphic without its own uses ("UI/Default").</summary>
    public static Material defaultUI { get; } = new(Shader.Find("UI/Default")) { name = "Default UI Material" };
}
