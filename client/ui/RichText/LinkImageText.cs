using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Render;
using Engine.UI;
using LuaFramework;

/// <summary>
/// Text with inline pictures ("&lt;quad name=... big=... width=... /&gt;", drawn by child images over the
/// placeholder glyph) and links ("&lt;a href=id&gt;shown&lt;/a&gt;", laid out as "[shown]" and reported on click).
/// </summary>
[ScriptExport]
public class LinkImageText : Text, IPointerClickHandler
{
    /// <summary>Raised with the clicked link's shown text; the scripts add their listeners to it.</summary>
    [ScriptExport]
    public class HrefClickEvent
    {
        private readonly List<Action<string>> listeners = new();
        public void AddListener(Action<string> a) { if (a != null) listeners.Add(a); }
        public void RemoveListener(Action<string> a) => listeners.Remove(a);
        public void RemoveAllListeners() => listeners.Clear();
        public void Invoke(string s) { foreach (var l in listeners.ToArray()) l(s); }
    }

    public class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string id = "";
        public string name = "";
        public List<Rect> boxes = new();
        /// <summary>Character index of the shown text in the laid-out text; -1 when it could not be placed.</summary>
        internal int outputIndex = -1;
        /// <summary>Characters the shown text takes in the laid-out text (each backslash-n there is one line break).</summary>
        internal int outputLength;
    }

    private const RegexOptions Opts = RegexOptions.Singleline | RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;
    // Linear-time matching: texts come from other players, and lazy groups over unclosed tags would go quadratic.
    public static readonly Regex s_ImageRegex = new(@"<quad name=(.+?) big=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", Opts);
    public static readonly Regex s_HrefRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", Opts);
    public static readonly Regex s_ColorFilter = new(@"<color=([^>\n\s]+)>(.*?)(</color>)", Opts);
    public static readonly Regex s_VertexFilter = new(@"(<(.+?)>|[ \n\r\t]+)", Opts);
    private static readonly StringBuilder s_TextBuilder = new();

    public static Func<string, Sprite?>? funLoadSprite;

    // Chat text from other players reaches this widget: how many pictures one text may show, how big one
    // may be, and how long a name may be, are bounded (settings), and a name must look like a sprite name.
    private static readonly Lazy<(int pictures, float size, int name)> Limits = new(() => (
        Setting("ui.linkImageText.maxPictures", 32, 0, 1000),
        Setting("ui.linkImageText.maxPictureSize", 256, 1, 4096),
        Setting("ui.linkImageText.maxPictureName", 64, 1, 256)));
    internal static int MaxPictures => limitsForTests?.pictures ?? Limits.Value.pictures;
    internal static float MaxPictureSize => limitsForTests?.size ?? Limits.Value.size;
    internal static int MaxPictureName => limitsForTests?.name ?? Limits.Value.name;
    internal static (int pictures, float size, int name)? limitsForTests;

    private static int Setting(string key, int fallback, int min, int max) =>
        int.TryParse(Client.HostSettings.Get(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;

    /// <summary>
    /// A picture name that may reach the sprite loader and the scripts: letters, digits, '_', '-' and '/'
    /// (not first), no "..", bounded length, and a sprite the atlas registry knows.
    /// </summary>
    public static bool IsShowablePicture(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxPictureName || name[0] == '/' || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '/')) return false;
        return SpriteAtlasAsset.Current?.Knows(name) == true;
    }

    public string m_OutputText = "";
    protected readonly List<Image> m_ImagesPool = new();
    protected readonly List<int> m_ImagesVertexIndex = new();
    protected readonly List<HrefInfo> m_HrefInfos = new();
    private readonly List<int> imageCharIndex = new();
    private HrefClickEvent m_OnHrefClick = new();

    public HrefClickEvent onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value ?? new HrefClickEvent(); }

    public IReadOnlyList<HrefInfo> hrefInfos => m_HrefInfos;
    public IReadOnlyList<Image> imagesPool => m_ImagesPool;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        UpdateQuadImage();
    }

    protected virtual string GetOutputText(string outputText)
    {
        outputText ??= "";
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int last = 0;
        foreach (Match m in s_HrefRegex.Matches(outputText))
        {
            s_TextBuilder.Append(outputText, last, m.Index - last);
            s_TextBuilder.Append('[');
            var name = m.Groups[2].Value;
            // Each link keeps its own place (not the first occurrence of its text); the vertex range is
            // provisional until the mesh is built and the drawn glyphs are known.
            int p = s_TextBuilder.Length;
            var info = new HrefInfo
            {
                startIndex = p * 4,
                endIndex = (p + name.Length) * 4 - 1,
                name = name,
                id = m.Groups[1].Value,
                outputIndex = s_TextBuilder.Length,
                outputLength = name.Length,
            };
            m_HrefInfos.Add(info);
            s_TextBuilder.Append(name).Append(']');
            last = m.Index + m.Length;
        }
        s_TextBuilder.Append(outputText, last, outputText.Length - last);
        return s_TextBuilder.ToString();
    }

    private void UpdateQuadImage()
    {
        if (!IsAlive) return;
        var built = GetOutputText(text);
        m_OutputText = built.Replace("\\n", "\n");
        // Each backslash-n folded into a line break moves everything after it one character left; the
        // links were placed in the unfolded text. (Brackets surround every link, so no pair straddles one.)
        if (m_OutputText.Length != built.Length)
        {
            var folds = new List<int>();
            for (int i = built.IndexOf("\\n", StringComparison.Ordinal); i >= 0; i = built.IndexOf("\\n", i + 2, StringComparison.Ordinal))
                folds.Add(i);
            // Links come in text order, so one forward walk over the folds places them all.
            int k = 0;
            foreach (var h in m_HrefInfos)
            {
                if (h.outputIndex < 0) continue;
                while (k < folds.Count && folds[k] + 2 <= h.outputIndex) k++;
                int e = k;
                while (e < folds.Count && folds[e] + 2 <= h.outputIndex + h.outputLength) e++;
                h.outputIndex -= k;
                h.outputLength -= e - k;
            }
        }
        m_ImagesVertexIndex.Clear();
        imageCharIndex.Clear();
        var filters = s_VertexFilter.Matches(m_OutputText);
        int count = 0, f = 0, skipped = 0;
        var pictures = s_ImageRegex.Matches(m_OutputText);
        int maxPictures = MaxPictures;
        if (pictures.Count > 0)
        {
            m_ImagesPool.RemoveAll(i => i == null || !i.IsAlive);
            if (m_ImagesPool.Count == 0) m_ImagesPool.AddRange(GetComponentsInChildren<Image>(true).Where(i => i.gameObject != gameObject));
        }
        foreach (Match m in pictures)
        {
            while (f < filters.Count && filters[f].Index < m.Index) { skipped += filters[f].Length; f++; }
            int glyph = m.Index - skipped + count;
            m_ImagesVertexIndex.Add(glyph * 4 + 3);
            imageCharIndex.Add(m.Index);
            count++;
            // Past the bound a picture keeps its hidden placeholder glyph but gets no image object.
            if (count > maxPictures) continue;
            if (count > m_ImagesPool.Count)
            {
                var go = new SceneObject("Image", typeof(RectTransform)) { layer = gameObject.layer };
                var rt = (RectTransform)go.transform;
                rt.SetParent(transform, true);
                rt.localPosition = Vector3.zero;
                rt.localRotation = Quaternion.identity;
                rt.localScale = Vector3.one;
                rt.pivot = rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
                m_ImagesPool.Add(go.AddComponent<Image>());
            }
            var img = m_ImagesPool[count - 1];
            var spriteName = m.Groups[1].Value;
            img.raycastTarget = false;
            if (!IsShowablePicture(spriteName))
            {
                // Not a name the game's atlases know (a path, a script's idea, junk): it reaches neither
                // the loader nor the scripts, and its image shows nothing.
                if (img.gameObject.name == "Image") img.sprite = null;
                img.enabled = false;
                continue;
            }
            if (img.gameObject.name == "Image" && (img.sprite == null || img.sprite.name != spriteName))
            {
                img.sprite = funLoadSprite?.Invoke(spriteName);
                Util.CallMethod("Utils.LoadSpritByName", img, spriteName);
            }
            var bigText = m.Groups[2].Value.TrimEnd('%');
            float big = float.TryParse(bigText, NumberStyles.Float, CultureInfo.InvariantCulture, out var b) ? b : 0f;
            big = float.IsFinite(big) ? Math.Clamp(big, 0f, MaxPictureSize) : 0f;
            img.rectTransform.sizeDelta = new Vector2(big, big);
            img.enabled = true;
        }
        int used = Math.Min(count, maxPictures);
        for (int i = used; i < m_ImagesPool.Count; i++)
            if (m_ImagesPool[i] != null && m_ImagesPool[i].IsAlive) m_ImagesPool[i].enabled = false;
        // Images this text made beyond the bound (it was lowered) go; the ones it was built with stay.
        for (int i = m_ImagesPool.Count - 1; i >= maxPictures; i--)
        {
            var img = m_ImagesPool[i];
            if (img != null && img.IsAlive && img.gameObject.name == "Image") Destroy(img.gameObject);
            m_ImagesPool.RemoveAt(i);
        }
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        vh.Clear();
        if (font == null) return;
        AddGlyphQuads(vh, m_OutputText);
        var g = cachedTextGenerator;
        // Quads are found from the generator's source indices (one quad per shown unit), so tags,
        // white space and stray brackets cannot push a picture or a link onto the wrong glyph or outside the mesh.
        var src = g.characterSourceIndices;
        int quads = Math.Min(src.Count, vh.currentVertCount / 4);
        int count = vh.currentVertCount;

        for (int i = 0; i < imageCharIndex.Count; i++)
        {
            int q = QuadOf(src, quads, imageCharIndex[i]);
            if (q < 0 || src[q] != imageCharIndex[i]) continue;
            int e = q * 4 + 3;
            // Every placeholder is hidden; only pictures that have an image get one placed over it.
            var img = i < m_ImagesPool.Count ? m_ImagesPool[i] : null;
            if (img != null && img.IsAlive && img.enabled)
            {
                var rt = img.rectTransform;
                var pe = vh.GetVertex(e).position;
                var pos = new Vector3(pe.x + rt.sizeDelta.x / 2, pe.y + rt.sizeDelta.y / 2, 0);
                pos.y += pos.y >= 0 ? -10 : 10;
                rt.localPosition = pos;
            }
            var hide = vh.GetVertex(e - 3);
            for (int k = e - 2; k <= e; k++)
            {
                var v = vh.GetVertex(k);
                v.position = hide.position;
                vh.SetUIVertex(v, k);
            }
        }
        m_ImagesVertexIndex.Clear();

        foreach (var h in m_HrefInfos)
        {
            h.boxes.Clear();
            int qs = QuadOf(src, quads, h.outputIndex);
            int qe = QuadOf(src, quads, h.outputIndex + h.outputLength);
            if (qs < 0) { h.startIndex = count; continue; }
            h.startIndex = qs * 4;
            h.endIndex = (qe < 0 ? quads : qe) * 4 - 1;
            var min = vh.GetVertex(h.startIndex).position; var max = min;
            for (int i = h.startIndex; i < h.endIndex && i < count; i++)
            {
                var p = vh.GetVertex(i).position;
                if (p.x < min.x)
                {
                    h.boxes.Add(new Rect(min.x, min.y, max.x - min.x, max.y - min.y));
                    min = max = p;
                }
                else { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            }
            h.boxes.Add(new Rect(min.x, min.y, max.x - min.x, max.y - min.y));
        }
    }

    /// <summary>First quad whose source index is at or after <paramref name="charIndex"/>; -1 when none was drawn.</summary>
    private static int QuadOf(IReadOnlyList<int> src, int quads, int charIndex)
    {
        if (charIndex < 0) return -1;
        int lo = 0, hi = quads;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (src[mid] < charIndex) lo = mid + 1; else hi = mid;
        }
        return lo < quads ? lo : -1;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var lp);
        foreach (var h in m_HrefInfos)
            foreach (var box in h.boxes)
                if (box.Contains(lp)) { m_OnHrefClick.Invoke(h.name); return; }
    }
}
