/*
 * Converts live UI object trees to JSON and back, using a registry that ties each component type
 * to a name and a pair of write and read delegates. Writing walks the objects depth first and
 * gives each registered component a fresh FieldWriter. Reading parses the text, builds the objects
 * under an inactive root and lets each component load itself through a FieldReader. References
 * between components are queued in a BuildContext shared by the whole build and run after the last
 * object exists; then the root gets its active state. The registry is static and guarded by one
 * lock.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Render;
using Engine.Text;

namespace Engine.UI;

/// <summary>Finds the assets a tree description names (sprites, textures, fonts). Unknown names give null.</summary>
public interface IUIAssetResolver
{
    /// <summary>
    /// The name passed in is the string stored in the tree, which FieldWriter.Asset takes from the
    /// asset's own name.
    /// </summary>
    Sprite? Sprite(string name);
    Texture? Texture(string name);
    Font? Font(string name);
}

/// <summary>Writes one component's serialised fields.</summary>
public sealed class FieldWriter
{
    /// <summary>
    /// Collects the fields of one component; WriteNode stores it under "fields" once the write
    /// delegate has returned. Writing the same key twice keeps the later value.
    /// </summary>
    internal readonly JsonObject obj = new();
    /// <summary>
    /// Root of the whole tree being written, not the component's own object, because the reader
    /// looks paths up from the root too.
    /// </summary>
    private readonly Transform root;
    internal FieldWriter(Transform root) { this.root = root; }

    /// <summary>
    /// The value must be finite: JSON has no number for NaN or infinity, and serialising one with
    /// these options throws.
    /// </summary>
    public void Float(string k, float v) => obj[k] = v;
    public void Int(string k, int v) => obj[k] = v;
    public void Bool(string k, bool v) => obj[k] = v;
    /// <summary>
    /// A null string leaves the key out, so the reader keeps the component's default. An empty
    /// string is written and does replace the default.
    /// </summary>
    public void String(string k, string? v) { if (v != null) obj[k] = v; }
    /// <summary>
    /// Stores the member's name rather than its number, so members can be reordered without
    /// changing the meaning of saved trees, but renaming one makes the old text fall back to the
    /// default.
    /// </summary>
    public void Enum<T>(string k, T v) where T : struct, System.Enum => obj[k] = v.ToString();
    public void Color(string k, Color c) => obj[k] = UITree.ColorToHex(c);
    /// <summary>
    /// Vectors and rects are stored by position without labels. The order and count here must match
    /// the FieldReader method of the same name, which rejects arrays of another length.
    /// </summary>
    public void Vector2(string k, Vector2 v) => obj[k] = new JsonArray(v.x, v.y);
    public void Vector4(string k, Vector4 v) => obj[k] = new JsonArray(v.x, v.y, v.z, v.w);
    public void Rect(string k, Rect r) => obj[k] = new JsonArray(r.x, r.y, r.width, r.height);
    /// <summary>
    /// The order is left, right, top, bottom, the same order in which FieldReader.Offset passes the
    /// numbers to the RectOffset constructor.
    /// </summary>
    public void Offset(string k, RectOffset o) => obj[k] = new JsonArray(o.left, o.right, o.top, o.bottom);
    /// <summary>
    /// Stores just the name, so loading needs a resolver that can find the asset by it. A null
    /// asset leaves the key out.
    /// </summary>
    public void Asset(string k, EngineObject? a) { if (a != null) obj[k] = a.name; }

    /// <summary>A reference to a component or object inside the tree, written as its path from the root ("" for the root).</summary>
    public void Ref(string k, Component? c)
    {
        // A null target, or one outside the written tree, leaves the key out: no path from the
        // root could reach it, so the reader will leave that property alone.
        if (c == null || !c.transform.IsChildOf(root)) return;
        var parts = new List<string>();
        // Climbs from the target towards the root and inserts each name at the front, stopping
        // before the root's own name. For a root Menu holding Panel, which holds Label, a
        // component on Label gives "Panel/Label". Siblings with equal names give equal paths, so
        // referenced objects need distinct names among their siblings.
        for (var t = c.transform; t != null && t != root; t = t.parent) parts.Insert(0, t.name);
        obj[k] = string.Join('/', parts);
    }
}

/// <summary>Reads one component's serialised fields; missing fields keep the component's defaults.</summary>
public sealed class FieldReader
{
    private readonly JsonObject obj;
    /// <summary>
    /// Shared with every other reader of the same build; supplies the asset resolver, the root and
    /// the queue of references.
    /// </summary>
    private readonly UITree.BuildContext ctx;
    internal FieldReader(JsonObject obj, UITree.BuildContext ctx) { this.obj = obj; this.ctx = ctx; }

    /// <summary>
    /// A key whose value is JSON null counts as missing, because JsonObject returns null for it.
    /// </summary>
    public bool Has(string k) => obj.ContainsKey(k) && obj[k] != null;
    /// <summary>
    /// Gives null both for an absent key and for a JSON null, so the typed readers below treat the
    /// two alike.
    /// </summary>
    private JsonNode? N(string k) => obj.TryGetPropertyValue(k, out var n) ? n : null;

    /// <summary>
    /// Reads through double, which fits any number in parsed JSON, whether written as 1 or 1.5. A
    /// value of another kind, such as the string "1.5", gives the default.
    /// </summary>
    public float Float(string k, float d) => N(k) is JsonValue v && v.TryGetValue(out double x) ? (float)x : d;
    /// <summary>
    /// Goes through double so that 3.0 is accepted as an integer; a fraction is cut towards zero,
    /// so 3.7 gives 3 and -3.7 gives -3.
    /// </summary>
    public int Int(string k, int d) => N(k) is JsonValue v && v.TryGetValue(out double x) ? (int)x : d;
    public bool Bool(string k, bool d) => N(k) is JsonValue v && v.TryGetValue(out bool b) ? b : d;
    public string String(string k, string d) => N(k) is JsonValue v && v.TryGetValue(out string? s) ? s ?? d : d;
    /// <summary>
    /// Names are matched with exact case. An unknown name, or a JSON number in place of a string,
    /// gives the default; TryParse also accepts digits inside a string, such as "2".
    /// </summary>
    public T Enum<T>(string k, T d) where T : struct, System.Enum => N(k) is JsonValue v && v.TryGetValue(out string? s) && System.Enum.TryParse<T>(s, out var e) ? e : d;
    public Color Color(string k, Color d) => N(k) is JsonValue v && v.TryGetValue(out string? s) && UITree.TryParseHex(s, out var c) ? c : d;
    /// <summary>
    /// Returns the numbers just when the array has exactly n entries and each is a number;
    /// otherwise null. A vector is therefore taken whole or not at all: [1, 2, 3] read as a Vector2
    /// gives the default, not (1, 2).
    /// </summary>
    private float[]? Arr(string k, int n)
    {
        if (N(k) is not JsonArray a || a.Count != n) return null;
        var r = new float[n];
        for (int i = 0; i < n; i++) { if (a[i] is not JsonValue jv || !jv.TryGetValue(out double x)) return null; r[i] = (float)x; }
        return r;
    }
    public Vector2 Vector2(string k, Vector2 d) => Arr(k, 2) is { } a ? new Vector2(a[0], a[1]) : d;
    public Vector4 Vector4(string k, Vector4 d) => Arr(k, 4) is { } a ? new Vector4(a[0], a[1], a[2], a[3]) : d;
    public Rect Rect(string k, Rect d) => Arr(k, 4) is { } a ? new Rect(a[0], a[1], a[2], a[3]) : d;
    /// <summary>
    /// Offsets are whole numbers, so each entry loses its fraction in the cast, as in Int.
    /// </summary>
    public RectOffset Offset(string k, RectOffset d) => Arr(k, 4) is { } a ? new RectOffset((int)a[0], (int)a[1], (int)a[2], (int)a[3]) : d;
    /// <summary>
    /// Null can mean a missing key, no resolver or a name the resolver does not know. Callers that
    /// must tell "not given" from "not found" check Has first.
    /// </summary>
    public Sprite? Sprite(string k) => Has(k) ? ctx.resolver?.Sprite(String(k, "")) : null;
    public Texture? Texture(string k) => Has(k) ? ctx.resolver?.Texture(String(k, "")) : null;
    public Font? Font(string k) => Has(k) ? ctx.resolver?.Font(String(k, "")) : null;

    /// <summary>Resolves a reference once the whole tree exists; <paramref name="apply"/> gets the component (skipped when missing).</summary>
    public void Ref<T>(string k, Action<T> apply) where T : class
    {
        // Without the key nothing is queued, so the property keeps its default and no warning is
        // logged.
        if (!Has(k)) return;
        var path = String(k, "");
        // The lookup cannot run now: Fill adds an object's components before creating its
        // children, so a target below or later in the tree does not exist yet. Instantiate runs
        // the queue after Fill has returned.
        ctx.deferred.Add(() =>
        {
            // An empty path stands for the root itself, as FieldWriter.Ref writes it; other paths
            // are searched for from the root.
            var t = path.Length == 0 ? ctx.root : ctx.root.Find(path);
            // The path names an object, and T picks the component on it. T may be a base type, as
            // with Graphic, so the saved reference need not say whether the target is an Image or
            // a Text.
            var c = t?.gameObject.GetComponent<T>();
            if (c != null) apply(c);
            else Log.Warning($"UI tree: reference {k} -> \"{path}\" ({typeof(T).Name}) not found");
        });
    }
}

/// <summary>
/// UI object trees as data: a JSON node format {name, active, layer, rect, components: [{type, enabled, fields}],
/// children} with a fixed registry of component types by name. Screens are authored in it and instantiated
/// by <see cref="Instantiate"/>; <see cref="Write"/> produces it from a live tree.
/// </summary>
[ScriptExport]
public static class UITree
{
    /// <summary>
    /// One registered component type. The delegates take the base Component type so that entries
    /// for different types fit in one dictionary.
    /// </summary>
    private sealed class Entry
    {
        public required Type type;
        public required Action<Component, FieldWriter> write;
        public required Action<Component, FieldReader> read;
    }

    /// <summary>
    /// State of a single Instantiate call, handed down through Fill to each FieldReader.
    /// </summary>
    internal sealed class BuildContext
    {
        public required Transform root;
        public IUIAssetResolver? resolver;
        /// <summary>
        /// Reference lookups in the order they were read, run once when the tree is complete.
        /// </summary>
        public readonly List<Action> deferred = new();
    }

    /// <summary>
    /// Used for reading, and also the lock object for both dictionaries: take it before touching
    /// either. Type names are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// The reverse lookup used for writing, from a component's exact type to its name.
    /// </summary>
    private static readonly Dictionary<Type, string> byType = new();

    /// <summary>Adds a component type under a name (other code registers its own widgets the same way).</summary>
    public static void Register<T>(string typeName, Action<T, FieldWriter> write, Action<T, FieldReader> read) where T : Component, new()
    {
        // Both dictionaries change under one lock, because WriteNode takes a name from byType and
        // then indexes byName without checking. Registering a type again under a second name makes
        // that name the one written, while trees that use the first name still load.
        lock (byName)
        {
            // Wraps the typed delegates in ones that cast from Component. The cast holds on
            // reading because Fill gets the component by this same entry's type.
            byName[typeName] = new Entry { type = typeof(T), write = (c, w) => write((T)c, w), read = (c, r) => read((T)c, r) };
            byType[typeof(T)] = typeName;
        }
    }

    /// <summary>
    /// Calling this first runs the static constructor, so the built-in names are already present.
    /// </summary>
    public static bool IsRegistered(string typeName) { lock (byName) return byName.ContainsKey(typeName); }

    public static string ColorToHex(Color c)
    {
        // Converting to Color32 reduces each channel to a byte, so a colour can come back slightly
        // changed. Channels 255, 128, 0, 255 give "#ff8000ff", with alpha last.
        Color32 k = c;
        return $"#{k.r:x2}{k.g:x2}{k.b:x2}{k.a:x2}";
    }

    public static bool TryParseHex(string? s, out Color c)
    {
        // Gives the out value something to hold on failure; callers must go by the return value,
        // as FieldReader.Color does when it picks its default.
        c = default;
        if (s == null || !TextGenerator.TryParseColor(s, out var k)) return false;
        c = k;
        return true;
    }

    // ---- writing ---------------------------------------------------------------------------

    public static string Write(SceneObject root, bool indented = true) =>
        WriteNode(root, root.transform).ToJsonString(new JsonSerializerOptions { WriteIndented = indented });

    /// <summary>
    /// Writes one object and then its children by recursion. The same root is passed down
    /// unchanged, so references at any depth are paths from the top. Layer 0, the tag "Untagged",
    /// zero z, unit scale and zero rotation are left out to keep the text short; Fill relies on the
    /// same values when the keys are absent.
    /// </summary>
    private static JsonObject WriteNode(SceneObject o, Transform root)
    {
        var n = new JsonObject { ["name"] = o.name, ["active"] = o.activeSelf };
        if (o.layer != 0) n["layer"] = o.layer;
        if (o.tag != "Untagged") n["tag"] = o.tag;
        var t = o.transform;
        var rect = new JsonObject();
        if (t is RectTransform rt)
        {
            rect["anchorMin"] = new JsonArray(rt.anchorMin.x, rt.anchorMin.y);
            rect["anchorMax"] = new JsonArray(rt.anchorMax.x, rt.anchorMax.y);
            rect["pivot"] = new JsonArray(rt.pivot.x, rt.pivot.y);
            rect["anchoredPosition"] = new JsonArray(rt.anchoredPosition.x, rt.anchoredPosition.y);
            rect["sizeDelta"] = new JsonArray(rt.sizeDelta.x, rt.sizeDelta.y);
        }
        else rect["position"] = new JsonArray(t.localPosition.x, t.localPosition.y);
        // Kept apart from the rect fields because anchoredPosition carries just x and y.
        if (t.localPosition.z != 0) rect["z"] = t.localPosition.z;
        if (t.localScale != Vector3.one) rect["scale"] = new JsonArray(t.localScale.x, t.localScale.y, t.localScale.z);
        var e = t.localEulerAngles;
        if (e != Vector3.zero) rect["rotation"] = new JsonArray(e.x, e.y, e.z);
        n["rect"] = rect;
        var comps = new JsonArray();
        foreach (var c in o.AllComponents)
        {
            // The transform is skipped because its data is already in "rect". Components marked
            // destroyed can still be listed, and writing them would bring them back on load.
            if (c is Transform || c.destroyed) continue;
            Entry? entry = null; string? typeName = null;
            lock (byName)
            {
                // A name counts just for the component's exact type. A subclass of a registered
                // type is not written under its base's name, which would lose its own fields and
                // load as the base; it needs its own Register call, or it is left out with the
                // warning below.
                for (var ty = c.GetType(); ty != null && typeName == null; ty = ty.BaseType)
                    if (ty == c.GetType() && byType.TryGetValue(ty, out var nm)) { typeName = nm; entry = byName[nm]; }
            }
            if (entry == null || typeName == null) { Log.Warning($"UI tree: {c.GetType().Name} on {o.name} has no registered name; left out"); continue; }
            // A new writer per component keeps equal keys, such as "color" on two components of
            // one object, from overwriting each other.
            var w = new FieldWriter(root);
            entry.write(c, w);
            var cj = new JsonObject { ["type"] = typeName };
            // Written just for a disabled Behaviour; with the key absent, Fill does not touch the
            // enabled state.
            if (c is Behaviour b && !b.enabled) cj["enabled"] = false;
            cj["fields"] = w.obj;
            comps.Add(cj);
        }
        if (comps.Count > 0) n["components"] = comps;
        if (t.childCount > 0)
        {
            var kids = new JsonArray();
            // Children are written in their current order, and Fill attaches them in array order.
            // Objects marked destroyed are skipped with everything below them.
            foreach (var ch in t.Children) if (!ch.destroyed) kids.Add(WriteNode(ch.gameObject, root));
            n["children"] = kids;
        }
        return n;
    }

    // ---- reading ---------------------------------------------------------------------------

    /// <summary>
    /// Builds the described tree under <paramref name="parent"/>. Components get their fields before they
    /// wake; references inside the tree resolve once every object exists. Unknown component types are
    /// skipped with a warning; malformed JSON throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static SceneObject Instantiate(string json, Transform? parent = null, IUIAssetResolver? resolver = null)
    {
        JsonObject node;
        // Parse returns null for the JSON text null, and the cast gives null for an array or a
        // plain value, so both end in the "must be a JSON object" error. Syntax errors are turned
        // into the same exception type, so callers have one type to catch for either.
        try { node = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("a UI tree must be a JSON object"); }
        catch (JsonException e) { throw new InvalidDataException("bad UI tree JSON: " + e.Message, e); }
        // Created with a RectTransform because Fill casts the transform to that type.
        var rootGo = new SceneObject(Str(node, "name", "Node"), typeof(RectTransform));
        // The root stays inactive for the whole build, so components added below it do not wake
        // with default fields or missing references. This must come before parenting and before
        // Fill.
        rootGo.SetActive(false);
        if (parent != null) rootGo.transform.SetParent(parent, false);
        var ctx = new BuildContext { root = rootGo.transform, resolver = resolver };
        Fill(rootGo, node, ctx, depth: 0);
        // Runs while the root is still inactive, so references are in place before anything wakes.
        // A failing one is logged and the rest still run.
        foreach (var d in ctx.deferred)
        {
            try { d(); } catch (Exception e) { Log.Error("UI tree reference failed: " + e.Message); }
        }
        // The root's own "active" value is applied last because switching it on is what lets the
        // finished tree wake. A missing or non-boolean value means active.
        rootGo.SetActive(node["active"] is JsonValue av && av.TryGetValue(out bool act) ? act : true);
        return rootGo;
    }

    /// <summary>
    /// Gives the default for a missing key, a JSON null or a value that is not a string.
    /// </summary>
    private static string Str(JsonObject n, string k, string d) => n[k] is JsonValue v && v.TryGetValue(out string? s) && s != null ? s : d;

    /// <summary>
    /// Looser than FieldReader.Arr: extra entries are ignored, and a null entry keeps that part of
    /// the default. With default (1, 2), the array [null, 5] gives (1, 5). A null object, meaning
    /// no "rect", gives the default.
    /// </summary>
    private static Vector2 V2(JsonObject? n, string k, Vector2 d)
    {
        if (n?[k] is not JsonArray a || a.Count < 2) return d;
        return new Vector2((float)(a[0]?.GetValue<double>() ?? d.x), (float)(a[1]?.GetValue<double>() ?? d.y));
    }

    /// <summary>
    /// With fewer than three entries the default is returned; otherwise the first three must all be
    /// numbers, since there is no fallback for a single entry here.
    /// </summary>
    private static Vector3 V3(JsonObject? n, string k, Vector3 d)
    {
        if (n?[k] is not JsonArray a || a.Count < 3) return d;
        return new Vector3((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>());
    }

    /// <summary>
    /// Limits how deep Fill may call itself. The root is depth 0 and the test is "greater than", so
    /// depth 128 passes and 129 throws.
    /// </summary>
    private const int MaxDepth = 128;

    /// <summary>
    /// Applies one JSON node to an object that already exists, then creates and fills its children.
    /// The caller has already set the name and the parent, and handles the active state. The order
    /// is transform, components, children.
    /// </summary>
    private static void Fill(SceneObject go, JsonObject n, BuildContext ctx, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"UI tree deeper than {MaxDepth} levels");
        // Read as a double and cut to an int, like FieldReader.Int. Without the key the new object
        // keeps its layer.
        if (n["layer"] is JsonValue lv && lv.TryGetValue(out double layer)) go.layer = (int)layer;
        if (n["tag"] is JsonValue tv && tv.TryGetValue(out string? tag) && tag != null) go.tag = tag;
        // Holds because both places that create objects for Fill ask for a RectTransform.
        var rt = (RectTransform)go.transform;
        // Null when the node has no "rect"; V2 and V3 accept that and return their defaults.
        var r = n["rect"] as JsonObject;
        rt.anchorMin = V2(r, "anchorMin", rt.anchorMin);
        rt.anchorMax = V2(r, "anchorMax", rt.anchorMax);
        rt.pivot = V2(r, "pivot", rt.pivot);
        rt.sizeDelta = V2(r, "sizeDelta", rt.sizeDelta);
        rt.anchoredPosition = V2(r, "anchoredPosition", rt.anchoredPosition);
        // Replaces z alone and comes after the anchored position, so x and y stay as the
        // assignments above left them.
        if (r?["z"] is JsonValue zv && zv.TryGetValue(out double z)) { var lp = rt.localPosition; lp.z = (float)z; rt.localPosition = lp; }
        // The fallbacks are fixed values rather than current ones, matching the scale and rotation
        // that WriteNode leaves out.
        rt.localScale = V3(r, "scale", Vector3.one);
        rt.localEulerAngles = V3(r, "rotation", Vector3.zero);
        if (n["components"] is JsonArray comps)
        {
            // Array entries that are not objects are skipped without a warning.
            foreach (var cn in comps.OfType<JsonObject>())
            {
                var typeName = Str(cn, "type", "");
                Entry? entry;
                // The lock covers just the lookup; the read delegate runs outside it.
                lock (byName) byName.TryGetValue(typeName, out entry);
                // Drops this one component; the object, its other components and its children are
                // still built.
                if (entry == null) { Log.Warning($"UI tree: unknown component type \"{typeName}\" on {go.name}"); continue; }
                // A Canvas already on the object is reused, so its entry does not add a second
                // one. For other types each entry adds a component, even when one of that type is
                // present.
                var c = go.GetComponent(entry.type) is { } existing && existing is not Transform && entry.type == typeof(Canvas) ? existing : go.AddComponent(entry.type);
                // Without a "fields" object the delegate still runs, on an empty reader, and every
                // value falls back to its default. If the delegate throws, the component stays
                // with whatever was set up to then, and the build goes on.
                try { entry.read(c, new FieldReader(cn["fields"] as JsonObject ?? new JsonObject(), ctx)); }
                catch (Exception e) { Log.Error($"UI tree: fields of {typeName} on {go.name} failed: {e.Message}"); }
                // Applied after the fields, and ignored for components that are not a Behaviour.
                if (cn["enabled"] is JsonValue ev && ev.TryGetValue(out bool en) && c is Behaviour b) b.enabled = en;
            }
        }
        if (n["children"] is JsonArray kids)
        {
            foreach (var kn in kids.OfType<JsonObject>())
            {
                var child = new SceneObject(Str(kn, "name", "Node"), typeof(RectTransform));
                // A child's state can be set at once, unlike the root's, because the inactive root
                // above keeps it from waking.
                child.SetActive(kn["active"] is JsonValue av && av.TryGetValue(out bool a) ? a : true);
                // Must come before Fill, so that the child's components are added when it already
                // sits under the inactive root.
                child.transform.SetParent(rt, false);
                Fill(child, kn, ctx, depth + 1);
            }
        }
    }

    // ---- the toolkit's own components -------------------------------------------------------------

    static UITree()
    {
        // The pattern for the entries below: the write and read delegates must use the same keys,
        // and each read passes the current property value as the default, so an absent key changes
        // nothing. Renaming a key makes older trees silently lose that value.
        Register<Canvas>("Canvas",
            (c, w) => { w.Enum("renderMode", c.renderMode); w.Int("sortingOrder", c.sortingOrder); w.Bool("overrideSorting", c.overrideSorting); w.Float("planeDistance", c.planeDistance); w.Bool("pixelPerfect", c.pixelPerfect); },
            (c, r) => { c.renderMode = r.Enum("renderMode", c.renderMode); c.sortingOrder = r.Int("sortingOrder", c.sortingOrder); c.overrideSorting = r.Bool("overrideSorting", c.overrideSorting); c.planeDistance = r.Float("planeDistance", c.planeDistance); c.pixelPerfect = r.Bool("pixelPerfect", c.pixelPerfect); });
        Register<CanvasScaler>("CanvasScaler",
            (c, w) => { w.Enum("uiScaleMode", c.uiScaleMode); w.Float("scaleFactor", c.scaleFactor); w.Vector2("referenceResolution", c.referenceResolution); w.Enum("screenMatchMode", c.screenMatchMode); w.Float("matchWidthOrHeight", c.matchWidthOrHeight); w.Float("referencePixelsPerUnit", c.referencePixelsPerUnit); },
            (c, r) => { c.uiScaleMode = r.Enum("uiScaleMode", c.uiScaleMode); c.scaleFactor = r.Float("scaleFactor", c.scaleFactor); c.referenceResolution = r.Vector2("referenceResolution", c.referenceResolution); c.screenMatchMode = r.Enum("screenMatchMode", c.screenMatchMode); c.matchWidthOrHeight = r.Float("matchWidthOrHeight", c.matchWidthOrHeight); c.referencePixelsPerUnit = r.Float("referencePixelsPerUnit", c.referencePixelsPerUnit); });
        Register<CanvasGroup>("CanvasGroup",
            (c, w) => { w.Float("alpha", c.alpha); w.Bool("interactable", c.interactable); w.Bool("blocksRaycasts", c.blocksRaycasts); w.Bool("ignoreParentGroups", c.ignoreParentGroups); },
            (c, r) => { c.alpha = r.Float("alpha", c.alpha); c.interactable = r.Bool("interactable", c.interactable); c.blocksRaycasts = r.Bool("blocksRaycasts", c.blocksRaycasts); c.ignoreParentGroups = r.Bool("ignoreParentGroups", c.ignoreParentGroups); });
        // Has no fields to save, but must be registered so that its presence is written and
        // restored.
        Register<GraphicRaycaster>("GraphicRaycaster", (c, w) => { }, (c, r) => { });
        Register<Image>("Image", (c, w) =>
        {
            WriteGraphic(c, w);
            w.Asset("sprite", c.sprite); w.Enum("type", c.type); w.Bool("preserveAspect", c.preserveAspect); w.Bool("fillCenter", c.fillCenter);
            w.Enum("fillMethod", c.fillMethod); w.Float("fillAmount", c.fillAmount); w.Bool("fillClockwise", c.fillClockwise); w.Int("fillOrigin", c.fillOrigin);
            w.Float("pixelsPerUnitMultiplier", c.pixelsPerUnitMultiplier);
        }, (c, r) =>
        {
            ReadGraphic(c, r);
            // The Has check separates two cases: no key keeps the current sprite, while a name
            // that cannot be resolved sets the sprite to null.
            if (r.Has("sprite")) c.sprite = r.Sprite("sprite");
            c.type = r.Enum("type", c.type); c.preserveAspect = r.Bool("preserveAspect", c.preserveAspect); c.fillCenter = r.Bool("fillCenter", c.fillCenter);
            c.fillMethod = r.Enum("fillMethod", c.fillMethod); c.fillAmount = r.Float("fillAmount", c.fillAmount); c.fillClockwise = r.Bool("fillClockwise", c.fillClockwise);
            c.fillOrigin = r.Int("fillOrigin", c.fillOrigin); c.pixelsPerUnitMultiplier = r.Float("pixelsPerUnitMultiplier", c.pixelsPerUnitMultiplier);
        });
        // "texture" follows the same rule as the Image sprite: absent keeps it, unresolved clears
        // it.
        Register<RawImage>("RawImage", (c, w) => { WriteGraphic(c, w); w.Asset("texture", c.texture); w.Rect("uvRect", c.uvRect); },
            (c, r) => { ReadGraphic(c, r); if (r.Has("texture")) c.texture = r.Texture("texture"); c.uvRect = r.Rect("uvRect", c.uvRect); });
        Register<Text>("Text", (c, w) =>
        {
            WriteGraphic(c, w);
            w.String("text", c.text); w.Asset("font", c.font); w.Int("fontSize", c.fontSize); w.Enum("fontStyle", c.fontStyle); w.Enum("alignment", c.alignment);
            // Some keys here are shorter than their properties: "richText" for supportRichText
            // and, on the next line, "bestFit", "minSize" and "maxSize" for the resizeText values.
            // The read delegate uses the same short keys.
            w.Float("lineSpacing", c.lineSpacing); w.Bool("richText", c.supportRichText); w.Enum("horizontalOverflow", c.horizontalOverflow); w.Enum("verticalOverflow", c.verticalOverflow);
            w.Bool("bestFit", c.resizeTextForBestFit); w.Int("minSize", c.resizeTextMinSize); w.Int("maxSize", c.resizeTextMaxSize);
        }, (c, r) =>
        {
            ReadGraphic(c, r);
            c.text = r.String("text", c.text);
            // Unlike a sprite, a font that cannot be resolved leaves the current one in place, so
            // the text is not left without a font by a missing asset.
            if (r.Has("font") && r.Font("font") is { } f) c.font = f;
            c.fontSize = r.Int("fontSize", c.fontSize); c.fontStyle = r.Enum("fontStyle", c.fontStyle); c.alignment = r.Enum("alignment", c.alignment);
            c.lineSpacing = r.Float("lineSpacing", c.lineSpacing); c.supportRichText = r.Bool("richText", c.supportRichText);
            c.horizontalOverflow = r.Enum("horizontalOverflow", c.horizontalOverflow); c.verticalOverflow = r.Enum("verticalOverflow", c.verticalOverflow);
            c.resizeTextForBestFit = r.Bool("bestFit", c.resizeTextForBestFit); c.resizeTextMinSize = r.Int("minSize", c.resizeTextMinSize); c.resizeTextMaxSize = r.Int("maxSize", c.resizeTextMaxSize);
        });
        Register<Shadow>("Shadow", (c, w) => { w.Color("effectColor", c.effectColor); w.Vector2("effectDistance", c.effectDistance); w.Bool("useGraphicAlpha", c.useGraphicAlpha); },
            (c, r) => { c.effectColor = r.Color("effectColor", c.effectColor); c.effectDistance = r.Vector2("effectDistance", c.effectDistance); c.useGraphicAlpha = r.Bool("useGraphicAlpha", c.useGraphicAlpha); });
        // Uses the same keys as Shadow but needs its own entry, because WriteNode looks types up
        // exactly.
        Register<Outline>("Outline", (c, w) => { w.Color("effectColor", c.effectColor); w.Vector2("effectDistance", c.effectDistance); w.Bool("useGraphicAlpha", c.useGraphicAlpha); },
            (c, r) => { c.effectColor = r.Color("effectColor", c.effectColor); c.effectDistance = r.Vector2("effectDistance", c.effectDistance); c.useGraphicAlpha = r.Bool("useGraphicAlpha", c.useGraphicAlpha); });
        Register<RectMask>("RectMask", (c, w) => w.Vector4("padding", c.padding), (c, r) => c.padding = r.Vector4("padding", c.padding));
        Register<Mask>("Mask", (c, w) => w.Bool("showMaskGraphic", c.showMaskGraphic), (c, r) => c.showMaskGraphic = r.Bool("showMaskGraphic", c.showMaskGraphic));
        Register<LayoutElement>("LayoutElement", (c, w) =>
        {
            w.Bool("ignoreLayout", c.ignoreLayout); w.Float("minWidth", c.minWidth); w.Float("minHeight", c.minHeight); w.Float("preferredWidth", c.preferredWidth);
            w.Float("preferredHeight", c.preferredHeight); w.Float("flexibleWidth", c.flexibleWidth); w.Float("flexibleHeight", c.flexibleHeight); w.Int("layoutPriority", c.layoutPriority);
        }, (c, r) =>
        {
            c.ignoreLayout = r.Bool("ignoreLayout", c.ignoreLayout); c.minWidth = r.Float("minWidth", c.minWidth); c.minHeight = r.Float("minHeight", c.minHeight);
            c.preferredWidth = r.Float("preferredWidth", c.preferredWidth); c.preferredHeight = r.Float("preferredHeight", c.preferredHeight);
            c.flexibleWidth = r.Float("flexibleWidth", c.flexibleWidth); c.flexibleHeight = r.Float("flexibleHeight", c.flexibleHeight); c.layoutPriority = r.Int("layoutPriority", c.layoutPriority);
        });
        // Both layout groups share one pair of methods written for their common base type. They
        // still need separate names so that Fill knows which type to add.
        Register<HorizontalLayoutGroup>("HorizontalLayoutGroup", WriteHV, ReadHV);
        Register<VerticalLayoutGroup>("VerticalLayoutGroup", WriteHV, ReadHV);
        // "spacing" is a pair of numbers here but a single number for the horizontal and vertical
        // groups; the wrong shape is ignored and keeps the default.
        Register<GridLayoutGroup>("GridLayoutGroup", (c, w) =>
        {
            w.Offset("padding", c.padding); w.Enum("childAlignment", c.childAlignment); w.Vector2("cellSize", c.cellSize); w.Vector2("spacing", c.spacing);
            w.Enum("startCorner", c.startCorner); w.Enum("startAxis", c.startAxis); w.Enum("constraint", c.constraint); w.Int("constraintCount", c.constraintCount);
        }, (c, r) =>
        {
            c.padding = r.Offset("padding", c.padding); c.childAlignment = r.Enum("childAlignment", c.childAlignment); c.cellSize = r.Vector2("cellSize", c.cellSize);
            c.spacing = r.Vector2("spacing", c.spacing); c.startCorner = r.Enum("startCorner", c.startCorner); c.startAxis = r.Enum("startAxis", c.startAxis);
            c.constraint = r.Enum("constraint", c.constraint); c.constraintCount = r.Int("constraintCount", c.constraintCount);
        });
        Register<ContentSizeFitter>("ContentSizeFitter", (c, w) => { w.Enum("horizontalFit", c.horizontalFit); w.Enum("verticalFit", c.verticalFit); },
            (c, r) => { c.horizontalFit = r.Enum("horizontalFit", c.horizontalFit); c.verticalFit = r.Enum("verticalFit", c.verticalFit); });
        Register<AspectRatioFitter>("AspectRatioFitter", (c, w) => { w.Enum("aspectMode", c.aspectMode); w.Float("aspectRatio", c.aspectRatio); },
            (c, r) => { c.aspectMode = r.Enum("aspectMode", c.aspectMode); c.aspectRatio = r.Float("aspectRatio", c.aspectRatio); });
        // Saves just the shared Selectable fields; anything else a screen needs on a button has to
        // be attached after Instantiate.
        Register<Button>("Button", WriteSelectable, ReadSelectable);
        // The on state is loaded through the setter that does not notify, so building a screen
        // does not count as a user's change. The graphic and group arrive later, from the
        // reference queue, so neither is set from the tree when isOn is applied.
        Register<Toggle>("Toggle", (c, w) => { WriteSelectable(c, w); w.Bool("isOn", c.isOn); w.Ref("graphic", c.graphic); w.Ref("group", c.group); w.Enum("toggleTransition", c.toggleTransition); },
            (c, r) => { ReadSelectable(c, r); c.SetIsOnWithoutNotify(r.Bool("isOn", c.isOn)); r.Ref<Graphic>("graphic", g => c.graphic = g); r.Ref<ToggleGroup>("group", g => c.group = g); c.toggleTransition = r.Enum("toggleTransition", c.toggleTransition); });
        Register<ToggleGroup>("ToggleGroup", (c, w) => w.Bool("allowSwitchOff", c.allowSwitchOff), (c, r) => c.allowSwitchOff = r.Bool("allowSwitchOff", c.allowSwitchOff));
        Register<Slider>("Slider", (c, w) =>
        {
            WriteSelectable(c, w); w.Ref("fillRect", c.fillRect); w.Ref("handleRect", c.handleRect); w.Enum("direction", c.direction);
            w.Float("minValue", c.minValue); w.Float("maxValue", c.maxValue); w.Bool("wholeNumbers", c.wholeNumbers); w.Float("value", c.value);
        }, (c, r) =>
        {
            ReadSelectable(c, r); r.Ref<RectTransform>("fillRect", t => c.fillRect = t); r.Ref<RectTransform>("handleRect", t => c.handleRect = t);
            c.direction = r.Enum("direction", c.direction); c.minValue = r.Float("minValue", c.minValue); c.maxValue = r.Float("maxValue", c.maxValue);
            // The value comes last so that the setter works with the loaded range and whole-number
            // setting: for a range of 0 to 100 and a value of 50, it must not meet the component's
            // default limits.
            c.wholeNumbers = r.Bool("wholeNumbers", c.wholeNumbers); c.SetValueWithoutNotify(r.Float("value", c.value));
        });
        Register<Scrollbar>("Scrollbar", (c, w) => { WriteSelectable(c, w); w.Ref("handleRect", c.handleRect); w.Enum("direction", c.direction); w.Float("value", c.value); w.Float("size", c.size); w.Int("numberOfSteps", c.numberOfSteps); },
            (c, r) => { ReadSelectable(c, r); r.Ref<RectTransform>("handleRect", t => c.handleRect = t); c.direction = r.Enum("direction", c.direction); c.SetValueWithoutNotify(r.Float("value", c.value)); c.size = r.Float("size", c.size); c.numberOfSteps = r.Int("numberOfSteps", c.numberOfSteps); });
        Register<ScrollView>("ScrollView", (c, w) =>
        {
            w.Ref("content", c.content); w.Ref("viewport", c.viewport); w.Bool("horizontal", c.horizontal); w.Bool("vertical", c.vertical);
            w.Enum("movementType", c.movementType); w.Float("elasticity", c.elasticity); w.Bool("inertia", c.inertia); w.Float("decelerationRate", c.decelerationRate);
            w.Float("scrollSensitivity", c.scrollSensitivity); w.Ref("horizontalScrollbar", c.horizontalScrollbar); w.Ref("verticalScrollbar", c.verticalScrollbar);
        }, (c, r) =>
        {
            // Content, viewport and scrollbars are references to other objects, so they stay unset
            // until the queue runs; the plain values below are set at once.
            r.Ref<RectTransform>("content", t => c.content = t); r.Ref<RectTransform>("viewport", t => c.viewport = t);
            c.horizontal = r.Bool("horizontal", c.horizontal); c.vertical = r.Bool("vertical", c.vertical); c.movementType = r.Enum("movementType", c.movementType);
            c.elasticity = r.Float("elasticity", c.elasticity); c.inertia = r.Bool("inertia", c.inertia); c.decelerationRate = r.Float("decelerationRate", c.decelerationRate);
            c.scrollSensitivity = r.Float("scrollSensitivity", c.scrollSensitivity);
            r.Ref<Scrollbar>("horizontalScrollbar", s => c.horizontalScrollbar = s); r.Ref<Scrollbar>("verticalScrollbar", s => c.verticalScrollbar = s);
        });
        Register<InputField>("InputField", (c, w) =>
        {
            WriteSelectable(c, w); w.Ref("textComponent", c.textComponent); w.Ref("placeholder", c.placeholder); w.String("text", c.text);
            w.Int("characterLimit", c.characterLimit); w.Enum("contentType", c.contentType); w.Enum("lineType", c.lineType); w.Bool("readOnly", c.readOnly);
        }, (c, r) =>
        {
            // The label is refreshed inside the queued action because the text is loaded below,
            // before the text component is linked. Without the refresh the linked label would not
            // be told about that text.
            ReadSelectable(c, r); r.Ref<Text>("textComponent", t => { c.textComponent = t; c.ForceLabelUpdate(); }); r.Ref<Graphic>("placeholder", g => c.placeholder = g);
            // The limit, content type and line type are loaded before the text, so the text is set
            // under the loaded rules rather than the defaults.
            c.characterLimit = r.Int("characterLimit", c.characterLimit); c.contentType = r.Enum("contentType", c.contentType); c.lineType = r.Enum("lineType", c.lineType);
            c.readOnly = r.Bool("readOnly", c.readOnly); c.SetTextWithoutNotify(r.String("text", c.text));
        });
        Register<Dropdown>("Dropdown", (c, w) =>
        {
            WriteSelectable(c, w); w.Ref("template", c.template); w.Ref("captionText", c.captionText); w.Ref("itemText", c.itemText);
            w.Ref("captionImage", c.captionImage); w.Ref("itemImage", c.itemImage); w.Int("value", c.value);
            // Keeps just the text of each option, one per line, so an option's text must not
            // contain a line break. Options Low and High are stored as "Low\nHigh".
            w.String("options", string.Join('\n', c.options.Select(o => o.text)));
        }, (c, r) =>
        {
            // The caption is refreshed when its text component is linked, because by then the
            // options and value are loaded and it can show the chosen one.
            ReadSelectable(c, r); r.Ref<RectTransform>("template", t => c.template = t); r.Ref<Text>("captionText", t => { c.captionText = t; c.RefreshShownValue(); });
            r.Ref<Text>("itemText", t => c.itemText = t); r.Ref<Image>("captionImage", i => c.captionImage = i); r.Ref<Image>("itemImage", i => c.itemImage = i);
            // Without the key the current list stays. With it the whole list is replaced, with one
            // option for each line.
            if (r.Has("options")) c.options = r.String("options", "").Split('\n').Select(s => new Dropdown.OptionData(s)).ToList();
            // Set after the options, since the value is an index into that list.
            c.SetValueWithoutNotify(r.Int("value", c.value));
        });
    }

    /// <summary>
    /// Fields shared by Image, RawImage and Text, written into the same object as their own fields,
    /// so those keys must not be reused there.
    /// </summary>
    private static void WriteGraphic(Graphic g, FieldWriter w)
    {
        w.Color("color", g.color);
        w.Bool("raycastTarget", g.raycastTarget);
        if (g.material != g.defaultMaterial) w.String("material", g.material.name);
        // Written just when masking is turned off; ReadGraphic keeps the component's default when
        // the key is absent.
        if (g is MaskableGraphic m && !m.maskable) w.Bool("maskable", false);
    }

    private static void ReadGraphic(Graphic g, FieldReader r)
    {
        g.color = r.Color("color", g.color);
        g.raycastTarget = r.Bool("raycastTarget", g.raycastTarget);
        if (g is MaskableGraphic m) m.maskable = r.Bool("maskable", m.maskable);
    }

    /// <summary>
    /// Shared by the button, toggle, slider, scrollbar, input field and dropdown. The colour block
    /// is spread out as separate keys beside each component's own fields, so a new field on those
    /// types must avoid these names.
    /// </summary>
    private static void WriteSelectable(Selectable s, FieldWriter w)
    {
        w.Bool("interactable", s.interactable);
        w.Enum("transition", s.transition);
        w.Ref("targetGraphic", s.targetGraphic);
        var cb = s.colors;
        w.Color("normalColor", cb.normalColor); w.Color("highlightedColor", cb.highlightedColor); w.Color("pressedColor", cb.pressedColor);
        w.Color("selectedColor", cb.selectedColor); w.Color("disabledColor", cb.disabledColor); w.Float("fadeDuration", cb.fadeDuration);
    }

    private static void ReadSelectable(Selectable s, FieldReader r)
    {
        s.interactable = r.Bool("interactable", s.interactable);
        s.transition = r.Enum("transition", s.transition);
        // Queued, because the target graphic may be a child that has not been created yet.
        r.Ref<Graphic>("targetGraphic", g => s.targetGraphic = g);
        // Each colour falls back to its current value, so a tree may override just one. The edited
        // block is assigned back at the end; without that, the changes would be lost if the
        // property hands out a copy.
        var cb = s.colors;
        cb.normalColor = r.Color("normalColor", cb.normalColor); cb.highlightedColor = r.Color("highlightedColor", cb.highlightedColor);
        cb.pressedColor = r.Color("pressedColor", cb.pressedColor); cb.selectedColor = r.Color("selectedColor", cb.selectedColor);
        cb.disabledColor = r.Color("disabledColor", cb.disabledColor); cb.fadeDuration = r.Float("fadeDuration", cb.fadeDuration);
        s.colors = cb;
    }

    /// <summary>
    /// Takes the common base type, so a field added here and in ReadHV covers both the horizontal
    /// and the vertical group. A field that belongs to one of them needs its own delegate.
    /// </summary>
    private static void WriteHV(HorizontalOrVerticalLayoutGroup c, FieldWriter w)
    {
        w.Offset("padding", c.padding); w.Enum("childAlignment", c.childAlignment); w.Float("spacing", c.spacing);
        w.Bool("childForceExpandWidth", c.childForceExpandWidth); w.Bool("childForceExpandHeight", c.childForceExpandHeight);
        w.Bool("childControlWidth", c.childControlWidth); w.Bool("childControlHeight", c.childControlHeight);
        w.Bool("childScaleWidth", c.childScaleWidth); w.Bool("childScaleHeight", c.childScaleHeight); w.Bool("reverseArrangement", c.reverseArrangement);
    }

    /// <summary>
    /// Must mirror the keys of WriteHV. Padding needs all four numbers; a shorter array keeps the
    /// current padding whole.
    /// </summary>
    private static void ReadHV(HorizontalOrVerticalLayoutGroup c, FieldReader r)
    {
        c.padding = r.Offset("padding", c.padding); c.childAlignment = r.Enum("childAlignment", c.childAlignment); c.spacing = r.Float("spacing", c.spacing);
        c.childForceExpandWidth = r.Bool("childForceExpandWidth", c.childForceExpandWidth); c.childForceExpandHeight = r.Bool("childForceExpandHeight", c.childForceExpandHeight);
        c.childControlWidth = r.Bool("childControlWidth", c.childControlWidth); c.childControlHeight = r.Bool("childControlHeight", c.childControlHeight);
        c.childScaleWidth = r.Bool("childScaleWidth", c.childScaleWidth); c.childScaleHeight = r.Bool("childScaleHeight", c.childScaleHeight);
        c.reverseArrangement = r.Bool("reverseArrangement", c.reverseArrangement);
    }
}
