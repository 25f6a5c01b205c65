namespace Engine.Render;

/// <summary>A shader by name; the backend maps names to its programs (unknown names draw as the default).</summary>
[ScriptExport]
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> known = new(StringComparer.Ordinal);
    private static readonly HashSet<string> globalKeywords = new(StringComparer.Ordinal);

    private Shader(string name) { this.name = name; }

    /// <summary>The shader of that name (made on first use, so lookups by name always succeed).</summary>
    public static Shader Find(string name)
    {
        lock (known)
        {
            if (!known.TryGetValue(name, out var s)) known[name] = s = new Shader(name);
            return s;
        }
    }

    public int maximumLOD { get; set; } = int.MaxValue;
    public static int globalMaximumLOD { get; set; } = int.MaxValue;
    public bool isSupported => true;

    public static void EnableKeyword(string keyword) { lock (globalKeywords) globalKeywords.Add(keyword); }
    public static void DisableKeyword(string keyword) { lock (globalKeywords) globalKeywords.Remove(keyword); }
    public static bool IsKeywordEnabled(string keyword) { lock (globalKeywords) return globalKeywords.Contains(keyword); }

    public static int PropertyToID(string name) => name.GetHashCode(StringComparison.Ordinal);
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

    public bool HasProperty(string prop) => props.ContainsKey(prop);
    public void SetColor(string prop, Color c) => props[prop] = c;
    public Color GetColor(string prop) => props.TryGetValue(prop, out var v) && v is Color c ? c : Color.white;
    public void SetFloat(string prop, float f) => props[prop] = f;
    public float GetFloat(string prop) => props.TryGetValue(prop, out var v) && v is float f ? f : 0f;
    public void SetInt(string prop, int i) => props[prop] = (float)i;
    public int GetInt(string prop) => (int)GetFloat(prop);
    public void SetVector(string prop, Vector4 v) => props[prop] = v;
    public Vector4 GetVector(string prop) => props.TryGetValue(prop, out var v) && v is Vector4 x ? x : default;
    public void SetMatrix(string prop, Matrix4x4 m) => props[prop] = m;
    public void SetTexture(string prop, Texture? t) { if (t == null) props.Remove(prop); else props[prop] = t; }
    public Texture? GetTexture(string prop) => props.TryGetValue(prop, out var v) ? v as Texture : null;
    public void EnableKeyword(string k) => keywords.Add(k);
    public void DisableKeyword(string k) => keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);
    public string[] shaderKeywords { get => keywords.ToArray(); set { keywords.Clear(); foreach (var k in value) keywords.Add(k); } }
    public void CopyPropertiesFromMaterial(Material m) { foreach (var kv in m.props) props[kv.Key] = kv.Value; }

    /// <summary>The material every UI graphic without its own uses ("UI/Default").</summary>
    public static Material defaultUI { get; } = new(Shader.Find("UI/Default")) { name = "Default UI Material" };
}
