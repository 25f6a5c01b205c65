/*
 * Draws chat text with clickable links and works out which link a tap hit. A change of text comes
 * in through SetVerticesDirty, which splits it into pieces in splitList and joins them again as
 * _OutputText, the string that is measured and, when it holds a link, drawn. While _isDirty is
 * set, the mesh pass maps each link's place in _OutputText to glyph vertices, builds its boxes and
 * adds underlines. OnPointerClick tests those boxes, so it depends on a mesh pass having run since
 * the text changed. Emoji steps share this path, but the splitter stores null for an emoji tag, so
 * it gives them no pieces.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Render;
using Engine.Text;
using Engine.UI;
using LuaFramework;

namespace VX.UI;

/// <summary>
/// Chat and notice text: the toolkit's text with bracket markup for links (and emoji) on top of the
/// toolkit's own rich-text tags. A text holding a link is drawn from its shown text (links replaced by
/// their names) so the links' hit boxes can be found; a tap on one calls "ChatCtrl.dealHrefClickMsg".
/// </summary>
[ScriptExport]
public class InlineText : Text, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Declared for the scripts; the host raises it nowhere.</summary>
    public class HrefClickEvent
    {
        private readonly List<Action<string, int>> listeners = new();
        public void AddListener(Action<string, int> a) { if (a != null) listeners.Add(a); }
        public void RemoveListener(Action<string, int> a) => listeners.Remove(a);
        public void RemoveAllListeners() => listeners.Clear();
        /// <summary>
        /// Iterates over a copy, so a listener may add or remove listeners during the call without
        /// breaking the loop.
        /// </summary>
        public void Invoke(string s, int i) { foreach (var l in listeners.ToArray()) l(s, i); }
    }

    /// <summary>
    /// Raw text that was last split; CheckTextChange compares against it to skip work when nothing
    /// changed.
    /// </summary>
    public string _OldText = "";
    public string _OutputText = "";
    /// <summary>
    /// Set when the pieces are new and cleared once the mesh pass has placed the links, since
    /// vertex ranges and boxes belong to one layout.
    /// </summary>
    public bool _isDirty;
    public SpriteGraphicInfo? _spriteGraphicInfo;
    public MeshInfo? _meshInfo;
    public float _AnimationSpeed = 5f;
    public float _AnimationDeltaTime = 1f;
    public bool isSupportImageText;
    public bool isSupportEmoji;
    public bool isMulte;
    public int charNumInLine;
    public bool isEmojiUse;

    // Linear-time engine: a chat line full of unclosed colour tags must not make the lazy match quadratic.
    public static readonly Regex s_ColorFilter = new("<color=([^>\\n\\s]+)>(.*?)(</color>)",
        RegexOptions.Singleline | RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    public Vector2 pressPos;
    public Vector2 releasePos;
    public bool forceUpdate;
    /// <summary>
    /// Scratch quad, refilled for each underline.
    /// </summary>
    public UIVertex[] m_TempVerts = new UIVertex[4];
    public List<EmojiSplitString> _listSpriteInfo = new();
    public float _animationTime;
    public int _AnimationIndex;
    /// <summary>
    /// Pieces in text order. An emoji tag leaves a null entry, so readers must skip nulls.
    /// </summary>
    public List<BaseSplitString?> splitList = new();

    private readonly List<Vector3> collected = new();
    private TextGenerator? underlineGen;

    protected override void Awake()
    {
        base.Awake();
        InlineManager.Instance.Initialize();
    }

    protected override void Start()
    {
        base.Start();
        AddSpriteGraphic();
        supportRichText = true;
        alignByGeometry = true;
    }

    public void LogError(string msg) { }
    public void ActiveText() { }

    public void SetCharNumInLine(int num)
    {
        // A count of zero or less turns the line counting in CovertStrType2Str off.
        isMulte = num > 0;
        charNumInLine = num;
    }

    public override void SetVerticesDirty()
    {
        // Runs before the base call so that _OutputText already matches the new text when layout
        // or mesh code reads it.
        CheckTextChange(false);
        base.SetVerticesDirty();
    }

    public void CheckTextChange(bool forceRedraw)
    {
        var t = text;
        if (t == _OldText && !forceRedraw) return;
        _OldText = t;
        // The flags are reset before splitting because AddSplitString sets isSupportImageText
        // again when it meets a link.
        isSupportImageText = false;
        isSupportEmoji = false;
        isEmojiUse = false;
        SplitString2StrType(t);
        _OutputText = CovertStrType2Str(t);
        _isDirty = true;
        // isEmojiUse was cleared just above, so this switches the emoji child off whatever the
        // argument is.
        SetSpriteGraphicEnable(isSupportImageText);
    }

    /// <summary>Splits <paramref name="content"/> into typed pieces; returns it with its colour tags removed.</summary>
    public string SplitString2StrType(string content)
    {
        splitList.Clear();
        var T = content ?? "";
        var colours = s_ColorFilter.Matches(T);
        var stripped = s_ColorFilter.Replace(T, "$2");
        // Colour-tag characters (outside each match's group 2) lie before a position: they make no glyphs,
        // so a link's character position leaves them out. Kept as sorted spans for one forward walk.
        var spans = new List<(int start, int len)>(colours.Count * 2);
        // Matches come in order without overlap, so the spans are sorted. "<color=red>Hi</color>"
        // gives (0, 11) for the opening tag and (13, 8) for the closing one.
        foreach (Match m in colours)
        {
            var inner = m.Groups[2];
            var close = m.Groups[3];
            spans.Add((m.Index, inner.Index - m.Index));
            spans.Add((close.Index, close.Length));
        }
        // removed counts the colour-tag characters passed so far; linkShrink counts the characters
        // saved because earlier links show a name instead of their whole tag.
        int spanAt = 0, removed = 0, linkShrink = 0;
        int s = 0, p = 0;
        // Position of the next '>' at or after the scan: found once per '>' so many '<' stay linear.
        int nextGt = -2;
        while (p < T.Length)
        {
            string tag = "";
            SplitStringType kind = SplitStringType.Normal;
            char c = T[p];
            if (c == '[')
            {
                // Emoji is tried first, so a tag that both tests accept counts as emoji. A bracket
                // that neither accepts stays plain text.
                if (EmojiSplitString.isEmojiStr(T, p, out tag)) kind = SplitStringType.Emoji;
                else if (LinkSplitString.isLinkStr(T, p, out tag)) kind = SplitStringType.Link;
            }
            else if (c == '<')
            {
                if (nextGt != -1 && nextGt <= p) nextGt = T.IndexOf('>', p + 1);
                // Everything from '<' to the next '>' is one tag, whatever it holds: in "a < b >
                // c" the piece is "< b >". A '<' with no '>' after it stays plain text.
                if (nextGt > p) { tag = T.Substring(p, nextGt - p + 1); kind = SplitStringType.StringAttr; }
            }
            if (kind == SplitStringType.Normal) { p++; continue; }

            // Plain characters gather between s and p and must be added before the tag, or the
            // pieces would lose their order.
            if (p > s) AddSplitString(T.Substring(s, p - s), SplitStringType.Normal, s, "");
            if (kind == SplitStringType.Link)
            {
                while (spanAt < spans.Count && spans[spanAt].start < p) { removed += spans[spanAt].len; spanAt++; }
                // A link tag at 21, straight after "<color=red>Hi</color>", gets position 21 - 19
                // = 2.
                AddSplitString(tag, kind, p - removed - linkShrink, "");
                // AddSplitString appends exactly one entry per call, so the last entry is this
                // link. A 20-character tag showing a 4-character name moves later links 16 places
                // left.
                var link = (LinkSplitString)splitList[^1]!;
                linkShrink += tag.Length - link.name.Length;
            }
            else AddSplitString(tag, kind, p, "");
            p += tag.Length;
            s = p;
        }
        if (s < T.Length) AddSplitString(T.Substring(s), SplitStringType.Normal, s, "");
        return stripped;
    }

    /// <summary>
    /// Makes one piece. <paramref name="index"/> is the piece's character position; when a running text
    /// <paramref name="tempStr"/> is given, the position is looked up in it (colour tags removed) instead.
    /// </summary>
    public void AddSplitString(string tagStr, SplitStringType type, int index, string tempStr)
    {
        tagStr ??= "";
        // The splitter passes an empty tempStr and so keeps its own index. With a running text,
        // the first occurrence of the tag is used, and the given index stays if there is none.
        if (!string.IsNullOrEmpty(tempStr))
        {
            var r = s_ColorFilter.Replace(tempStr, "$2");
            int at = r.IndexOf(tagStr, StringComparison.Ordinal);
            if (at >= 0) index = at;
        }
        BaseSplitString? piece = null;
        switch (type)
        {
            case SplitStringType.Emoji:
                // The emoji artwork is not part of this client: an emoji tag shows nothing.
                break;
            case SplitStringType.Link:
                // This flag sends OnPopulateMesh down the path that places links instead of the
                // base drawing.
                isSupportImageText = true;
                piece = new LinkSplitString(tagStr, index);
                break;
            case SplitStringType.StringAttr:
                piece = new AttrSplitString(tagStr);
                break;
            default:
                piece = new NormalSplitString(tagStr);
                break;
        }
        splitList.Add(piece);
    }

    /// <summary>The shown text: the pieces in order, links by their names. The argument is not read.</summary>
    public string CovertStrType2Str(string tempStr)
    {
        var sb = new StringBuilder();
        int w = 0;
        foreach (var piece in splitList)
        {
            if (piece == null) continue;
            // Records where the name starts in the joined text. PlaceLinks compares this index
            // with the generator's source indices, so it must be taken before the content is
            // appended.
            if (piece is LinkSplitString link) link.outputIndex = sb.Length;
            else { piece.beginIndex = 0; piece.endIndex = 0; }
            if (isMulte)
            {
                // w is the width used on the current line. With 20 per line, 18 used and a piece
                // of 7, the sum 25 wraps to 5. Only an emoji piece that overflows forces a line
                // break.
                w += piece.byteCount;
                if (w > charNumInLine && piece.type == SplitStringType.Emoji)
                {
                    sb.Append('\n');
                    if (piece is LinkSplitString l2) l2.outputIndex = sb.Length;
                    w = piece.byteCount;
                }
                else if (charNumInLine != 0) w %= charNumInLine;
            }
            sb.Append(piece.content);
        }
        return sb.ToString();
    }

    public override float preferredWidth
    {
        get
        {
            if (font == null) return 0;
            var st = GetGenerationSettings(Vector2.zero);
            // Measures the joined text, not the raw one, so link markup takes no room in the
            // layout.
            return cachedTextGeneratorForLayout.GetPreferredWidth(_OutputText, st) / pixelsPerUnit;
        }
    }

    public override float preferredHeight
    {
        get
        {
            if (font == null) return 0;
            // Height depends on wrapping, so the current rect width goes in; the width has to be
            // settled before this value is meaningful.
            var st = GetGenerationSettings(new Vector2(rectTransform.rect.size.x, 0f));
            return cachedTextGeneratorForLayout.GetPreferredHeight(_OutputText, st) / pixelsPerUnit;
        }
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        if (font == null) { vh.Clear(); return; }
        if (!isSupportImageText) { base.OnPopulateMesh(vh); return; }
        vh.Clear();
        AddGlyphQuads(vh, _OutputText, snapToPixel: true);
        var settings = GetGenerationSettings(rectTransform.rect.size);
        var g = cachedTextGenerator;
        forceUpdate = true;
        if (_isDirty)
        {
            collected.Clear();
            // Positions are copied while the mesh holds only glyphs. CalcBoundsInfo appends
            // underline quads later, and those must not count as link vertices.
            for (int i = 0; i < vh.currentVertCount; i++) collected.Add(vh.GetVertex(i).position);
            // Has to run before CalcBoundsInfo, which reads the vertex ranges set here.
            PlaceLinks(g.characterSourceIndices, vh.currentVertCount);
            ClearQuadUVs(vh);
            CalcQuadInfo(collected);
            CalcBoundsInfo(collected, vh, settings);
            _isDirty = false;
        }
        else RefreshMesh();
    }

    /// <summary>
    /// Finds each link's vertices from the generator's source indices, so tags that draw nothing, repeated
    /// link tags and a cut-off tail all place correctly; a link that was not drawn gets no vertices.
    /// </summary>
    private void PlaceLinks(IReadOnlyList<int> sources, int vertexCount)
    {
        // One source index belongs to one quad of four vertices; the smaller count keeps both
        // lookups in range.
        int quads = Math.Min(sources.Count, vertexCount / 4);
        // Links are stored in text order, so q only moves forward and one walk over the quads
        // serves them all.
        int q = 0;
        foreach (var piece in splitList)
        {
            if (piece is not LinkSplitString link || link.outputIndex < 0) continue;
            while (q < quads && sources[q] < link.outputIndex) q++;
            int e = q;
            while (e < quads && sources[e] < link.outputIndex + link.length) e++;
            // With one quad per character, a link at 5 of length 3 covers quads 5 to 7, so
            // beginIndex is 20 and endIndex, which is exclusive, is 32. A link past the last quad
            // begins at vertexCount, which CalcBoundsInfo skips.
            link.beginIndex = q < quads ? q * 4 : vertexCount;
            link.endIndex = e * 4;
        }
    }

    public void ClearQuadUVs(MeshBuilder vh)
    {
        foreach (var e in _listSpriteInfo)
        {
            // The last vertex cleared is endIndex + 1; the vertex count bounds the walk when the
            // drawn text is shorter.
            for (int i = Math.Max(0, e.beginIndex); i <= e.endIndex + 1 && i < vh.currentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                v.uv0 = Vector2.zero;
                vh.SetUIVertex(v, i);
            }
        }
    }

    public void CalcQuadInfo(List<Vector3> verts)
    {
        foreach (var e in _listSpriteInfo)
        {
            // Skips pieces whose four corners are not all in the vertex list, such as those in a
            // cut-off tail.
            if (e.beginIndex < 0 || e.endIndex < 1 || verts.Count < e.beginIndex + 4 || verts.Count <= e.endIndex) continue;
            e.pos = new[] { verts[e.beginIndex], verts[e.endIndex - 1], verts[e.endIndex], verts[e.beginIndex + 3] };
            // Half the extra height goes to each side, keeping the centre in place: a quad 20 tall
            // with height 1.5 gives d = 5 and becomes 30 tall.
            float d = (e.height - 1f) * (e.pos[0].y - e.pos[3].y) * 0.5f;
            e.pos[0].y += d; e.pos[1].y += d; e.pos[2].y -= d; e.pos[3].y -= d;
        }
        UpdateDrawnSprite();
    }

    public void UpdateDrawnSprite()
    {
        _listSpriteInfo = splitList.OfType<EmojiSplitString>().ToList();
        // Dropped first because UpdateTextInfo returns early on an empty list, and old quads would
        // otherwise be drawn again.
        _meshInfo = null;
        UpdateTextInfo(_listSpriteInfo);
    }

    /// <summary>Link boxes, one per line a link covers, then the underlines of links that ask for one.</summary>
    public void CalcBoundsInfo(List<Vector3> verts, MeshBuilder vh, TextGenerationSettings settings)
    {
        int count = verts.Count;
        foreach (var piece in splitList)
        {
            if (piece is not LinkSplitString link) continue;
            link.boxes.Clear();
            int b = link.beginIndex;
            if (b < 0 || b >= count) continue;
            var min = verts[b]; var max = min;
            for (int i = b; i < link.endIndex && i < count; i++)
            {
                var p = verts[i];
                // Text running left of the box so far means a new line. A link covering x 80 to
                // 100 and then starting again at 0 closes one box of width 20 and opens another at
                // 0.
                if (p.x < min.x)
                {
                    link.boxes.Add(new Rect(min.x, min.y, max.x - min.x, max.y - min.y));
                    min = max = p;
                }
                else
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
            // The loop closes a box only at a line change, so the last one is added here.
            link.boxes.Add(new Rect(min.x, min.y, max.x - min.x, max.y - min.y));
        }

        if (!splitList.Any(x => x is LinkSplitString { showLine: true })) return;
        underlineGen ??= new TextGenerator();
        // An underscore laid out with the text's own settings supplies the vertices for the bar;
        // only their position and colour are replaced below.
        underlineGen.Populate("_", settings);
        var uv = underlineGen.verts;
        if (uv.Count < 4) return;
        // The bar fills the bottom fifth of the font size inside each box: 6 units at size 30.
        float h = 0.2f * fontSize;
        var green = new Color32(0, 255, 0, 255);
        foreach (var piece in splitList)
        {
            if (piece is not LinkSplitString { showLine: true } link) continue;
            foreach (var r in link.boxes)
            {
                var corners = new[]
                {
                    new Vector3(r.x, r.y + h, 0), new Vector3(r.x + r.width, r.y + h, 0),
                    new Vector3(r.x + r.width, r.y, 0), new Vector3(r.x, r.y, 0),
                };
                for (int j = 0; j < 4; j++)
                {
                    var v = uv[j];
                    v.position = corners[j];
                    v.color = green;
                    m_TempVerts[j] = v;
                }
                vh.AddUIVertexQuad(m_TempVerts);
            }
        }
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData) => pressPos = eventData.position;

    public void OnPointerUp(PointerEventData eventData)
    {
        releasePos = eventData.position;
        // Only a release within one unit of the press counts as a tap; a drag from (100, 50) to
        // (103, 54) covers 5 and is ignored.
        if (Vector2.Distance(releasePos, pressPos) <= 1f) OnPointerClick(eventData);
    }

    public void OnFingerPress(int messageID, object? content)
    {
        // Stores the position only; content that is null or of another type changes nothing, and
        // no click follows from here.
        if (content is Vector2 v) pressPos = v;
    }

    public void OnFingerRelease(int messageID, object? content)
    {
        if (content is Vector2 v) releasePos = v;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null) return;
        // Boxes were built from mesh vertices, so the screen point must be brought into this
        // rect's local space first.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local);
        foreach (var piece in splitList)
        {
            if (piece is not LinkSplitString link) continue;
            foreach (var box in link.boxes)
            {
                if (!box.Contains(local)) continue;
                // The script receives three strings in fixed order: id, name, arg. The first box
                // hit ends the search, so one tap reports one link.
                var msg = new List<string> { link.id.ToString(System.Globalization.CultureInfo.InvariantCulture), link.name, link.arg };
                Util.CallMethod("ChatCtrl.dealHrefClickMsg", new object?[] { msg });
                return;
            }
        }
    }

    // ---- emoji child (present, never fed in this client) ----

    public void Show()
    {
        enabled = true;
        SetSpriteGraphicEnable(true);
    }

    public void Hide()
    {
        enabled = false;
        SetSpriteGraphicEnable(false);
    }

    public void SetSpriteGraphicEnable(bool enable)
    {
        var sg = _spriteGraphicInfo?._SpriteGraphic;
        if (sg != null && sg.IsAlive) sg.enabled = enable && isEmojiUse;
    }

    public void AddSpriteGraphic()
    {
        _spriteGraphicInfo ??= new SpriteGraphicInfo { _Mesh = new Mesh() };
        // Looks for a child first, inactive ones included, so a text that already has one does not
        // get a second.
        var existing = GetComponentInChildren<SpriteGraphic>(true);
        if (existing != null) { _spriteGraphicInfo._SpriteGraphic = existing; return; }
        var go = new SceneObject("SpriteGraphic", typeof(RectTransform));
        go.transform.SetParent(transform, false);
        var sg = go.AddComponent<SpriteGraphic>();
        // Keeps the child from taking pointer events meant for the links.
        sg.raycastTarget = false;
        _spriteGraphicInfo._SpriteGraphic = sg;
        sg.enabled = false;
    }

    public void UpdateTextInfo(List<EmojiSplitString> list)
    {
        var sg = _spriteGraphicInfo?._SpriteGraphic;
        if (sg == null || list == null || list.Count == 0) return;
        // Moves the quads from this text's position to the child's, in text units, because the
        // child draws relative to itself.
        var offset = (transform.position - sg.transform.position) / pixelsPerUnit;
        var info = new MeshInfo();
        foreach (var e in list)
        {
            info._Tag.Add(e.tag);
            for (int j = 0; j < 4; j++)
            {
                info._Vertices.Add(e.pos[j] + offset);
                info._UV.Add(e.uv[j]);
            }
        }
        _meshInfo = info;
        DrawSprites();
    }

    public void DrawSprites()
    {
        if (_meshInfo == null) return;
        _meshInfo._Triangles.Clear();
        for (int k = 0; k < _meshInfo._Tag.Count; k++)
        {
            int b = 4 * k;
            // Two triangles share the diagonal of each quad; quad 1 gives 4, 5, 6 and 4, 6, 7.
            _meshInfo._Triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        RefreshMesh();
    }

    public void RefreshMesh()
    {
        var info = _spriteGraphicInfo;
        if (_meshInfo == null || info?._Mesh == null) return;
        var m = info._Mesh;
        // Old data goes first because the number of quads may differ; triangles are set last,
        // after the vertices they index.
        m.Clear();
        m.vertices = _meshInfo._Vertices.ToArray();
        m.uv = _meshInfo._UV.ToArray();
        m.triangles = _meshInfo._Triangles.ToArray();
        info._SpriteGraphic?.SetMesh(m);
    }

    public void DrawSpriteAnimation()
    {
        _animationTime += Time.deltaTime * _AnimationSpeed;
        // With the default speed 5 and threshold 1, a frame lasts about 0.2 seconds.
        if (_animationTime < _AnimationDeltaTime) return;
        _AnimationIndex++;
        if (_meshInfo != null)
        {
            for (int k = 0; k < _listSpriteInfo.Count && 4 * k + 3 < _meshInfo._UV.Count; k++)
            {
                var group = InlineManager.Instance.GetSpriteInfoGroup(_listSpriteInfo[k].tag);
                if (group == null || group.listSpriteInfor.Count <= 1) continue;
                // The shared counter wraps by each group's own length, so index 7 shows frame 1 of
                // a group of three.
                var frame = group.listSpriteInfor[_AnimationIndex % group.listSpriteInfor.Count];
                for (int j = 0; j < 4; j++) _meshInfo._UV[4 * k + j] = frame.uv[j];
            }
            RefreshMesh();
        }
        _animationTime = 0;
    }

    protected override void Update()
    {
        base.Update();
        if (isSupportEmoji) DrawSpriteAnimation();
        if (forceUpdate && enabled)
        {
            // Switching off and on makes the child run OnEnable, which hands its mesh to the
            // renderer again if it has a texture. While isEmojiUse is false it just stays off.
            SetSpriteGraphicEnable(false);
            SetSpriteGraphicEnable(true);
        }
        forceUpdate = false;
    }
}
