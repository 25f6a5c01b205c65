/*
 * Holds and edits the text of an input field and draws its caret. Selection, a click or submit
 * calls ActivateInputField, which remembers the text for Escape; from then on OnUpdateSelected
 * turns each frame's keys and characters into ProcessKey and Append calls, until
 * DeactivateInputField ends the edit and raises onEndEdit. Edits change textF, caret and anchor
 * together and finish in SendChanged, which refreshes the label and then raises onValueChanged.
 * InputFieldCaret, on a child of the label, reads that state and the label's laid-out characters
 * to draw the blinking caret or the selection.
 */
using System.Text;
using Engine.Render;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// An editable one-line or multi-line text: keyboard entry with a caret and a selection, a character
/// limit, content validation or a custom per-keystroke hook that may drop the character, and events for
/// value changes, end of editing, selection and deselection.
/// </summary>
[ScriptExport]
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }
    /// <summary>
    /// charIndex is where the character will land, and text still contains the selection it will
    /// replace. Returning '\0' drops the character.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    /// <summary>Clipboard access; the window backend points these at the system clipboard.</summary>
    public static Func<string> ClipboardGetter { get; set; } = () => memoryClipboard ?? "";
    public static Action<string> ClipboardSetter { get; set; } = t => memoryClipboard = t;
    private static string memoryClipboard = "";

    private string textF = "";
    private string original = "";
    /// <summary>
    /// Positions between characters, from 0 to textF.Length. The selection runs from anchor to
    /// caret in either direction and is empty when they are equal; code that shortens textF must
    /// bring both back into range.
    /// </summary>
    private int caret, anchor;
    private bool focused;
    private ContentType contentTypeF;
    private InputFieldCaret? caretGraphic;
    private float blinkStart;
    private bool dragSelecting;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public int characterLimit { get; set; }
    public LineType lineType { get; set; } = LineType.SingleLine;
    public CharacterValidation characterValidation { get; set; }
    public bool readOnly { get; set; }
    public char asteriskChar { get; set; } = '*';
    public float caretBlinkRate { get; set; } = 0.85f;
    public int caretWidth { get; set; } = 1;
    public Color caretColor { get; set; } = new(50f / 255, 50f / 255, 50f / 255, 1);
    public bool customCaretColor { get; set; }
    public Color selectionColor { get; set; } = new(168f / 255, 206f / 255, 1f, 192f / 255);
    public bool shouldHideMobileInput { get; set; }
    public OnValidateInput? onValidateInput { get; set; }
    public UIEvent<string> onValueChanged { get; set; } = new();
    public UIEvent<string> onEndEdit { get; set; } = new();
    public UIEvent<string> onSubmit { get; set; } = new();
    public UIEvent<string> onSelect { get; set; } = new();
    public UIEvent<string> onDeselect { get; set; } = new();

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // Fresh events keep the source's listeners from being called by edits to the clone, and
        // the clone starts out not being edited.
        onValueChanged = new(); onEndEdit = new(); onSubmit = new(); onSelect = new(); onDeselect = new();
        focused = false;
    }

    public ContentType contentType
    {
        get => contentTypeF;
        set
        {
            contentTypeF = value;
            // Custom keeps the validation already set, so that can be chosen separately; Password
            // and the others without a rule of their own end at None.
            characterValidation = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                ContentType.Custom => characterValidation,
                _ => CharacterValidation.None,
            };
            if (value is ContentType.IntegerNumber or ContentType.DecimalNumber or ContentType.Alphanumeric or ContentType.Name or ContentType.EmailAddress or ContentType.Pin or ContentType.Password)
                lineType = LineType.SingleLine;
            UpdateLabel();
        }
    }

    public bool multiLine => lineType != LineType.SingleLine;
    public bool isFocused => focused;
    public bool wasCanceled { get; private set; }

    public string text
    {
        get => textF;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool send)
    {
        value ??= "";
        // Line breaks go before the length is cut, so they do not use up the limit. With limit 3,
        // "a\nbcd" becomes "abc" in a single-line field.
        if (!multiLine) value = value.Replace("\n", "").Replace("\r", "");
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Equal text raises no event, which also ends the recursion when a handler assigns the
        // text it was given.
        if (textF == value) return;
        textF = value;
        caret = Math.Min(caret, textF.Length);
        anchor = Math.Min(anchor, textF.Length);
        UpdateLabel();
        if (send) onValueChanged.Invoke(textF);
    }

    public int caretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, textF.Length); MarkCaret(); }
    }

    public int selectionAnchorPosition { get => anchor; set { anchor = Math.Clamp(value, 0, textF.Length); MarkCaret(); } }
    public int selectionFocusPosition { get => caret; set { caret = Math.Clamp(value, 0, textF.Length); MarkCaret(); } }
    public string selectedText => textF.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    protected internal override void Start()
    {
        UpdateLabel();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EnsureCaretGraphic();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit first, so onEndEdit is raised for a field disabled while being edited.
        if (focused) DeactivateInputField();
        base.OnDisable();
    }

    private void EnsureCaretGraphic()
    {
        // Runs on enable and again on activation, so a textComponent assigned later still gets its
        // caret; an existing one is kept.
        if (caretGraphic != null || textComponent == null) return;
        // A child of the label stretched over it, so the caret follows the label wherever layout puts it.
        var go = new SceneObject(name + " Input Caret", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(textComponent.transform, false);
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; rt.sizeDelta = Vector2.zero;
        // With the same size and pivot as the label, local coordinates agree in both, which
        // InputFieldCaret needs to use the label's positions unchanged.
        rt.pivot = textComponent.rectTransform.pivot;
        rt.anchoredPosition = Vector2.zero;
        // Keeps a layout group on the label from placing the caret object and undoing the stretch.
        go.AddComponent<LayoutElement>().ignoreLayout = true;
        caretGraphic = go.AddComponent<InputFieldCaret>();
        caretGraphic.owner = this;
        caretGraphic.raycastTarget = false;
    }

    private void MarkCaret()
    {
        // Restarts the blink so the caret is visible right after it moves.
        blinkStart = Time.unscaledTime;
        caretGraphic?.SetVerticesDirty();
    }

    public void ActivateInputField()
    {
        if (textComponent == null || !IsActive() || !IsInteractable()) return;
        // A second call would overwrite original, losing the text Escape should restore, and throw
        // the caret to the end.
        if (focused) return;
        EnsureCaretGraphic();
        focused = true;
        wasCanceled = false;
        original = textF;
        caret = anchor = textF.Length;
        MarkCaret();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        // Enter or Escape can end the edit while the field is still selected, and OnDeselect calls
        // this again later; the check keeps onEndEdit to one call per edit.
        if (!focused) return;
        focused = false;
        anchor = caret;
        MarkCaret();
        UpdateLabel();
        onEndEdit.Invoke(textF);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
        onSelect.Invoke(textF);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
        onDeselect.Invoke(textF);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!focused || eventData.button != PointerEventData.InputButton.Left) return;
        caret = anchor = PositionFromScreen(eventData.position, eventData.pressEventCamera);
        MarkCaret();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Starts a new edit on a field that is still selected after Enter; while editing it does
        // nothing, so the caret placed by the press stays.
        ActivateInputField();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => dragSelecting = focused && eventData.button == PointerEventData.InputButton.Left;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragSelecting) return;
        // Moves the caret alone; the anchor stays where the press put it, which makes the
        // selection.
        caret = PositionFromScreen(eventData.position, eventData.pressEventCamera);
        MarkCaret();
    }

    public virtual void OnEndDrag(PointerEventData eventData) => dragSelecting = false;

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!focused) ActivateInputField();
    }

    /// <summary>Caret index under a screen point, from the label's laid-out characters.</summary>
    protected int PositionFromScreen(Vector2 screen, Camera? cam)
    {
        if (textComponent == null) return caret;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.rectTransform, screen, cam, out var local)) return caret;
        var gen = textComponent.cachedTextGenerator;
        float ppu = textComponent.pixelsPerUnit;
        var px = local * ppu;
        var lines = gen.lines; var chars = gen.characters;
        if (lines.Count == 0 || chars.Count == 0) return 0;
        int line = 0;
        for (int l = 0; l < lines.Count; l++) if (px.y <= lines[l].topY) line = l;
        // The end is the line's last character, so a click past it lands before the break: if the
        // next line starts at 6, the result is 5.
        int start = lines[line].startCharIdx, end = line + 1 < lines.Count ? lines[line + 1].startCharIdx - 1 : chars.Count - 1;
        for (int i = start; i < end; i++)
        {
            var c = chars[i];
            // The middle of a character decides: at x 10 and 8 wide, 13 puts the caret before it
            // and 15 after it.
            if (px.x < c.cursorPos.x + c.charWidth / 2) return Math.Min(i, textF.Length);
        }
        return Math.Min(end, textF.Length);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // Keys and typed characters come in separate lists, so their order within a frame is lost. Enter
        // goes last: text typed and Enter pressed within one slow frame is submitted whole, not cut off.
        var keys = Input.keysDown.ToArray();
        foreach (var k in keys)
        {
            if (!focused) return;
            // With Ctrl held, Enter is handled in this pass, because the method returns before the
            // later one.
            if (k is KeyCode.Return or KeyCode.KeypadEnter && !ctrl) continue;
            if (!ProcessKey(k, ctrl, shift)) { eventData.Use(); return; }
        }
        // Shortcuts must not type their letter: Ctrl+V could otherwise paste and then add a v.
        if (ctrl) { eventData.Use(); return; }
        foreach (var ch in Input.inputString)
        {
            if (!focused) break;
            if (ch == '\n' || ch == '\r')
            {
                if (lineType == LineType.MultiLineNewline) Append('\n');
                continue;
            }
            if (ch < ' ' || ch == 127) continue;
            Append(ch);
        }
        foreach (var k in keys)
        {
            if (!focused) break;
            if (k is KeyCode.Return or KeyCode.KeypadEnter && !ProcessKey(k, ctrl, shift)) break;
        }
        eventData.Use();
    }

    /// <summary>Handles an editing key; false when editing ended.</summary>
    protected virtual bool ProcessKey(KeyCode k, bool ctrl, bool shift)
    {
        switch (k)
        {
            case KeyCode.Backspace: Backspace(); return true;
            case KeyCode.Delete: ForwardDelete(); return true;
            // Without Shift, an arrow first collapses the selection to its edge on that side: from
            // 2 to 5, Left goes to 2 and Right to 5. With Shift the caret moves one step and the
            // anchor stays.
            case KeyCode.LeftArrow: Move(caret > 0 ? (caret != anchor && !shift ? Math.Min(caret, anchor) : caret - 1) : 0, shift); return true;
            case KeyCode.RightArrow: Move(caret < textF.Length ? (caret != anchor && !shift ? Math.Max(caret, anchor) : caret + 1) : textF.Length, shift); return true;
            case KeyCode.Home: Move(0, shift); return true;
            case KeyCode.End: Move(textF.Length, shift); return true;
            case KeyCode.A when ctrl: anchor = 0; caret = textF.Length; MarkCaret(); return true;
            case KeyCode.C when ctrl: if (contentTypeF != ContentType.Password) ClipboardSetter(selectedText); return true;
            // Cutting in a password field deletes the selection without copying it; in a read-only
            // field it copies without deleting.
            case KeyCode.X when ctrl:
                if (contentTypeF != ContentType.Password) ClipboardSetter(selectedText);
                if (!readOnly && caret != anchor) { DeleteSelection(); SendChanged(); }
                return true;
            case KeyCode.V when ctrl:
                // Each pasted character passes through Append, so validation and the limit apply
                // to it and onValueChanged fires per accepted character. Control characters such
                // as tabs are dropped, and line breaks too unless the field is multi-line.
                foreach (var ch in ClipboardGetter() ?? "") if (ch >= ' ' || ch == '\n' && multiLine) Append(ch);
                return true;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (lineType == LineType.MultiLineNewline) { Append('\n'); return true; }
                onSubmit.Invoke(textF);
                DeactivateInputField();
                return false;
            case KeyCode.Escape:
                // Set before the text is restored, so handlers of onValueChanged and onEndEdit can
                // tell a cancel from a normal end; onEndEdit then receives the restored text.
                wasCanceled = true;
                SetText(original, true);
                DeactivateInputField();
                return false;
        }
        return true;
    }

    private void Move(int pos, bool shift)
    {
        caret = Math.Clamp(pos, 0, textF.Length);
        if (!shift) anchor = caret;
        MarkCaret();
    }

    private bool DeleteSelection()
    {
        // Changes the state without redrawing or raising an event, so a caller that gets true must
        // finish with SendChanged.
        if (caret == anchor) return false;
        int s = Math.Min(caret, anchor), n = Math.Abs(caret - anchor);
        textF = textF.Remove(s, n);
        caret = anchor = s;
        return true;
    }

    private void Backspace()
    {
        if (readOnly) return;
        if (!DeleteSelection())
        {
            if (caret == 0) return;
            // A character outside the basic plane is stored as two chars; removing both avoids
            // leaving half a surrogate pair. An emoji of one such pair before the caret moves it
            // back by 2.
            int n = caret >= 2 && char.IsLowSurrogate(textF[caret - 1]) && char.IsHighSurrogate(textF[caret - 2]) ? 2 : 1;
            textF = textF.Remove(caret - n, n);
            caret = anchor = caret - n;
        }
        SendChanged();
    }

    private void ForwardDelete()
    {
        if (readOnly) return;
        if (!DeleteSelection())
        {
            if (caret >= textF.Length) return;
            int n = caret + 1 < textF.Length && char.IsHighSurrogate(textF[caret]) && char.IsLowSurrogate(textF[caret + 1]) ? 2 : 1;
            textF = textF.Remove(caret, n);
        }
        SendChanged();
    }

    /// <summary>Types one character: validation (the hook, or the content type) may change it or drop it (by returning the zero character).</summary>
    protected virtual void Append(char input)
    {
        if (readOnly) return;
        if (!IsActive() || !IsInteractable()) return;
        int at = Math.Min(caret, anchor);
        char c = onValidateInput != null ? onValidateInput(textF, at, input) : characterValidation != CharacterValidation.None ? Validate(textF, at, input) : input;
        if (c == '\0') return;
        // The selection goes after validation, so a rejected character leaves it alone, and before
        // the limit test, so a full field of 5 can have one character replaced.
        bool replaced = DeleteSelection();
        if (characterLimit > 0 && textF.Length >= characterLimit)
        {
            if (replaced) SendChanged();
            return;
        }
        textF = textF.Insert(caret, c.ToString());
        caret = anchor = caret + 1;
        SendChanged();
    }

    protected char Validate(string text, int pos, char ch)
    {
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
                if (ch >= '0' && ch <= '9') return ch;
                // A minus is accepted at the very start and just once: typed at 0 in "12" it
                // passes, in "-12" or at 1 it is dropped.
                if (ch == '-' && pos == 0 && !text.StartsWith('-')) return ch;
                return '\0';
            case CharacterValidation.Decimal:
                if (ch >= '0' && ch <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.StartsWith('-')) return ch;
                // One separator in all, point or comma: after "1,5" both are refused.
                if ((ch == '.' || ch == ',') && !text.Contains('.') && !text.Contains(',')) return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                // Sets the case from the previous character, so "aNNA lEE" typed in order becomes
                // "Anna Lee".
                if (char.IsLetter(ch)) return pos == 0 || text[pos - 1] == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ') return ch;
                if (ch == '\'' && !text.Contains('\'')) return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !text.Contains('@')) return ch;
                if ("!#$%&'*+-/=?^_`{|}~.".IndexOf(ch) >= 0 && !(ch == '.' && pos > 0 && text[pos - 1] == '.')) return ch;
                return '\0';
        }
        return ch;
    }

    private void SendChanged()
    {
        MarkCaret();
        // The label is brought up to date first, because a handler may read it or assign new text.
        UpdateLabel();
        onValueChanged.Invoke(textF);
    }

    public void ForceLabelUpdate() => UpdateLabel();

    public void MoveTextEnd(bool shift) => Move(textF.Length, shift);
    public void MoveTextStart(bool shift) => Move(0, shift);

    /// <summary>What the label shows: the text, or asterisks for passwords.</summary>
    protected virtual string DisplayText => contentTypeF == ContentType.Password ? new string(asteriskChar, textF.Length) : textF;

    private void UpdateLabel()
    {
        if (textComponent == null) return;
        // Rich text is off so typed tags show as they are and label characters keep matching
        // positions in textF; asterisks keep this too, one per char.
        textComponent.supportRichText = false;
        textComponent.text = DisplayText;
        if (placeholder != null) placeholder.enabled = textF.Length == 0;
        caretGraphic?.SetVerticesDirty();
    }

    /// <summary>
    /// The caret shows in the first half of each period. At 0.85 blinks a second the period is
    /// about 1.18 s: after 0.5 s the phase is 0.425 and it shows, after 0.7 s it is 0.595 and it
    /// does not. A rate of 0 or less keeps it on.
    /// </summary>
    internal bool CaretVisible => focused && (caretBlinkRate <= 0 || ((Time.unscaledTime - blinkStart) * caretBlinkRate % 1f) < 0.5f);
}

/// <summary>Draws an input field's caret or selection over its label.</summary>
[ScriptExport]
public class InputFieldCaret : MaskableGraphic
{
    internal InputField? owner;
    private bool lastVisible;

    protected internal override void Update()
    {
        if (owner == null) return;
        bool v = owner.CaretVisible;
        if (v != lastVisible) { lastVisible = v; SetVerticesDirty(); }
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        vh.Clear();
        var f = owner;
        var label = f?.textComponent;
        if (f == null || label == null || !f.isFocused) return;
        var gen = label.cachedTextGenerator;
        float ppu = label.pixelsPerUnit;
        var chars = gen.characters; var lines = gen.lines;
        if (lines.Count == 0) return;
        // Last line that starts at or before the index, so an index equal to a line's start
        // belongs to that line.
        int Line(int ci) { int l = 0; for (int i = 0; i < lines.Count; i++) if (lines[i].startCharIdx <= ci) l = i; return l; }
        Vector2 Pos(int ci) => ci < chars.Count ? chars[ci].cursorPos / ppu : chars.Count > 0 ? chars[^1].cursorPos / ppu : Vector2.zero;
        int a = Math.Min(f.selectionAnchorPosition, f.selectionFocusPosition), b = Math.Max(f.selectionAnchorPosition, f.selectionFocusPosition);
        // The caret graphic shares the label's rect, so positions in the label's space are ours too.
        if (a == b)
        {
            if (!f.CaretVisible) return;
            var p = Pos(Math.Min(a, Math.Max(0, chars.Count - 1)));
            float h = lines[Line(a)].height / ppu;
            Color32 cc = f.customCaretColor ? f.caretColor : label.color;
            float w = Math.Max(1, f.caretWidth);
            // cursorPos is taken as the top of the character, so the quad reaches down by the line
            // height.
            vh.AddQuad(new Vector3(p.x, p.y - h), new Vector3(p.x, p.y), new Vector3(p.x + w, p.y), new Vector3(p.x + w, p.y - h), cc, default, default, default, default);
            return;
        }
        Color32 sc = f.selectionColor;
        int ci2 = a;
        // One quad per line. With lines starting at 0 and 6, a selection from 3 to 8 is drawn as 3
        // to 6 and then 6 to 8.
        while (ci2 < b && ci2 < chars.Count)
        {
            int l = Line(ci2);
            int lineEnd = l + 1 < lines.Count ? lines[l + 1].startCharIdx : chars.Count;
            int stop = Math.Min(b, lineEnd);
            var p0 = Pos(ci2);
            var last = chars[Math.Min(stop, chars.Count) - 1];
            float x1 = (last.cursorPos.x + last.charWidth) / ppu;
            float h = lines[l].height / ppu;
            vh.AddQuad(new Vector3(p0.x, p0.y - h), new Vector3(p0.x, p0.y), new Vector3(x1, p0.y), new Vector3(x1, p0.y - h), sc, default, default, default, default);
            ci2 = stop;
        }
    }
}
