/*
 * Clickable UI widgets built on one button base: a button with three looks, a toggle, a sliding
 * switch, and an accordion whose bars are arranged by a parent list. init finds the image and
 * label, records the normal look and wires the hooks, and SetState later restores what init
 * recorded, so init has to come first. In the toggle, switch and accordion bar a click goes
 * through Flip, which inverts isOn, applies it with SetState and then reports through valueChange;
 * a direct SetState reports nothing. A bar's SetState also lets the list close the other open bar,
 * then calls Move to place itself and the bars after it.
 */
using Engine;
using Engine.Render;
using Engine.UI;
using VX.UI;

/// <summary>
/// A pointer listener that knows its main image and label and shows three states (normal, pressed,
/// disabled) by sprite and tint; it can play a tween clip on click, down and up. Every sprite a state
/// shows goes through <see cref="ImagePro.SetSprite2"/>, so the scripts' atlas manager counts it.
/// </summary>
[ScriptExport]
public class ButtonPro : UIEventListener
{
    /// <summary>
    /// In the toggle, the switch and the accordion bar, Press doubles as on or open and Normal as
    /// off or closed, so their SetState also writes isOn.
    /// </summary>
    public enum ButtonState { Normal = 0, Press = 1, Disabled = 2 }

    public ImagePro? mainImage;
    public Sprite? press;
    public Sprite? disabled;
    /// <summary>
    /// While true, the press and release hooks leave the look alone, though direct SetState calls
    /// still work. Awake sets it to true, so code that wants the pointer to drive the look must
    /// clear it after Awake.
    /// </summary>
    public bool isLookState = true;
    public bool isAutoIconSize;
    public ButtonState buttonState;
    public Color iconPressColor = new Color32(186, 186, 186, 255);
    public Color textPressColor = Color.white;
    public int id;
    public Color iconNormalColor = Color.white;
    public Color textNormalColor = Color.white;
    /// <summary>
    /// Recorded by init from the main image and put back by the normal state. SetImage does not
    /// update it.
    /// </summary>
    public Sprite? normal;
    public Text? mainText;
    public string? onName;
    public string? onUpName = "onUpButton";
    public string? onDownName = "onDownButton";
    public object? objData;
    public UIAnimeClip? onClip;
    public UIAnimeClip? onDownClip;
    public UIAnimeClip? onUpClip;
    [ScriptHidden] public bool isInit;
    [ScriptHidden] public UIAnimeArray uiAnimeArray = new();
    private Action? pressHook, releaseHook;

    /// <summary>Sprites the art uses as placeholders; a button never shows them as its press look.</summary>
    private static readonly string[] PlaceholderPress = { "Answe&common_back", "Knob" };

    /// <summary>
    /// init is virtual, so a subclass runs its whole override from here.
    /// </summary>
    protected override void Awake()
    {
        init(false);
        isLookState = true;
    }

    /// <summary>A missing name counts as set; only the empty string switches a hook off.</summary>
    private static bool Named(string? s) => s == null || s.Length > 0;

    public virtual void init(bool isApply)
    {
        // The overrides call base.init(false), so for them the search and capture below happen
        // only on the first init, whatever isApply they were given; their own steps run every
        // time.
        if (isInit && !isApply) return;
        if (mainImage == null || !mainImage) mainImage = GetComponent<ImagePro>();
        Text? textCandidate = null;
        ImagePro? imageCandidate = null;
        // Looks at direct children only and keeps the first match of each kind. A child with a
        // Text is taken as a label and is not considered as an image, even if it also has an
        // ImagePro.
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            var t = child.GetComponent<Text>();
            if (t != null) { textCandidate ??= t; continue; }
            if (imageCandidate == null && child.GetComponent<ImagePro>() is { } ip) imageCandidate = ip;
        }
        // A label found among the children replaces a configured mainText, whereas a child image
        // only fills in for a missing mainImage.
        if (textCandidate != null) mainText = textCandidate;
        if (mainImage == null && imageCandidate != null) mainImage = imageCandidate;

        // These are assignments, so they drop whatever the slot held, including a state hook from
        // an earlier init. The state hooks are therefore added further down, after the clips.
        if (onClip != null && Named(onName)) onClickAnime = () => PlayClip(onClip);
        if (onDownClip != null && Named(onDownName)) onDownAnime = () => PlayClip(onDownClip);
        if (onUpClip != null && Named(onUpName)) onUpAnime = () => PlayClip(onUpClip);
        // A clip is wired only when its own name passes Named, so this test is true whenever
        // PlayClip could be reached and the array is set up for it.
        if (Named(onName) || Named(onUpName) || Named(onDownName)) uiAnimeArray.InitArray(gameObject, 1f);

        // Takes whatever the image shows at this moment as the normal look. A forced init during a
        // press would record the pressed tint and sprite instead.
        if (mainImage != null) { iconNormalColor = mainImage.color; normal = mainImage.sprite; }
        if (mainText != null) textNormalColor = mainText.color;
        if (press != null && Array.IndexOf(PlaceholderPress, press.name) >= 0) press = null;

        // Hooks are attached only if a press could look different. The default iconPressColor is
        // grey, so a button with an image normally qualifies. Placeholder sprites were cleared
        // just above and do not count.
        if (textPressColor != Color.white || press != null || (mainImage != null && iconPressColor != Color.white))
        {
            // The same two hooks each time: a second init must not make a press show its state twice.
            pressHook ??= () => { if (!isLookState) SetState(ButtonState.Press); };
            releaseHook ??= () => { if (!isLookState) SetState(ButtonState.Normal); };
            // Removing a hook that is not attached does nothing, so the same pair of lines works
            // for the first init and for later ones.
            onDownAnime -= pressHook;
            onDownAnime += pressHook;
            onUpAnime -= releaseHook;
            onUpAnime += releaseHook;
        }
        isInit = true;
    }

    private void PlayClip(UIAnimeClip? clip)
    {
        if (clip == null) return;
        uiAnimeArray.SetAnime(clip, false);
        uiAnimeArray.init(null);
    }

    /// <summary>Shows a state, initialising the button first when it has not been.</summary>
    public void SetState(int state)
    {
        if (!isInit) init(false);
        // The cast is not range-checked. An undefined value such as 7 lands in the default branch,
        // which is the normal look here but the disabled look in TogglePro and SliderBarPro.
        SetState((ButtonState)state);
    }

    [ScriptHidden]
    public virtual void SetState(ButtonState state)
    {
        switch (state)
        {
            case ButtonState.Disabled:
                Show(mainImage, disabled);
                break;
            case ButtonState.Press:
                Show(mainImage, press);
                // The comparison is with the recorded normal colour, so white is an ordinary
                // colour here; the subclasses instead read a white press colour as no tint.
                if (mainText != null && textPressColor != textNormalColor) mainText.color = textPressColor;
                if (mainImage != null && iconPressColor != iconNormalColor) mainImage.color = iconPressColor;
                break;
            default:
                // With neither a press nor a disabled sprite, no state has swapped the image, so a
                // sprite set through SetImage is left in place.
                if (press != null || disabled != null) Show(mainImage, normal);
                if (mainText != null && textPressColor != textNormalColor) mainText.color = textNormalColor;
                if (mainImage != null && iconPressColor != iconNormalColor) mainImage.color = iconNormalColor;
                break;
        }
        if (isAutoIconSize && mainImage != null) mainImage.SetNativeSize();
    }

    /// <summary>The one way a state puts a sprite on an image: through the scripts' atlas manager.</summary>
    protected static void Show(ImagePro? img, Sprite? s)
    {
        // A null sprite keeps the current one, so a state with no sprite configured changes
        // nothing on the image.
        if (img != null && img && s != null) img.SetSprite2(s);
    }

    private T? DirectChild<T>(string childName) where T : class
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            // A child with the right name but without the component is passed over and the search
            // goes on, so a later child of the same name can still match.
            if (c.name == childName && c.gameObject.GetComponent<T>() is { } comp) return comp;
        }
        return null;
    }

    public void SetText(string str, string textName)
    {
        var label = string.IsNullOrEmpty(textName) ? mainText : DirectChild<Text>(textName);
        if (label == null) return;
        label.text = str ?? "";
        // An empty or null text also hides the label's object; the next non-empty text shows it
        // again.
        label.gameObject.SetActive(!string.IsNullOrEmpty(str));
    }

    public void SetImage(Sprite? sprite, string imageName, bool isAuto)
    {
        var img = string.IsNullOrEmpty(imageName) ? mainImage : DirectChild<ImagePro>(imageName);
        if (img == null) return;
        if (sprite != null) img.sprite = sprite;
        // With isAuto the object's visibility follows the sprite: null hides it, anything else
        // shows it. Without isAuto a null sprite changes nothing.
        if (isAuto) img.gameObject.SetActive(sprite != null);
    }

    public ImagePro? GetImage(string imageName)
    {
        if (!string.IsNullOrEmpty(imageName)) return DirectChild<ImagePro>(imageName);
        // The image found is stored, so later state changes will act on it too.
        if (mainImage == null) mainImage = GetComponent<ImagePro>();
        return mainImage;
    }

    public void SetImageState(bool isShow, string imageName)
    {
        var img = string.IsNullOrEmpty(imageName) ? mainImage : DirectChild<ImagePro>(imageName);
        if (img == null) return;
        var c = img.color;
        // Only alpha changes, so the object stays active. A later state that tints the main image
        // writes a whole colour, alpha included, and so overrides this.
        c.a = isShow ? 1f : 0f;
        img.color = c;
    }

    public void SetActivate(bool isOn, string objName)
    {
        if (string.IsNullOrEmpty(objName))
        {
            if (gameObject.activeSelf != isOn) gameObject.SetActive(isOn);
            return;
        }
        // Switches every direct child of that name, unlike GetChild, which stops at the first.
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i).gameObject;
            if (c.name == objName && c.activeSelf != isOn) c.SetActive(isOn);
        }
    }

    public Transform? GetChild(string objName)
    {
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).name == objName) return transform.GetChild(i);
        return null;
    }
}

/// <summary>An on/off toggle that flips on every click and reports the new value.</summary>
[ScriptExport]
public class TogglePro : ButtonPro
{
    /// <summary>
    /// Set it before init to choose the starting state. Afterwards a plain write does not refresh
    /// the look; SetState changes both together.
    /// </summary>
    public bool isOn;
    public Image? pressImage;
    public Action<bool>? valueChange;
    [ScriptHidden] public ButtonState lastState;

    public override void init(bool isApply)
    {
        // Must be read before base.init, which fills mainImage with any image it finds.
        bool noImage = mainImage == null || !mainImage;
        base.init(false);
        // A toggle without a configured main image never tints or re-sprites one it found itself.
        if (noImage) mainImage = null;
        isLookState = true;
        onClick = Flip;
        lastState = isOn ? ButtonState.Press : ButtonState.Normal;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
    }

    private void Flip()
    {
        // Saved before the flip so ToLastState can undo it: from off, lastState becomes Normal and
        // isOn true; ToLastState then shows Normal and sets isOn back to false, without calling
        // valueChange.
        lastState = isOn ? ButtonState.Press : ButtonState.Normal;
        isOn = !isOn;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
        var cb = valueChange;
        if (cb != null) Call(() => cb(isOn));
    }

    public void ToLastState()
    {
        SetState(lastState);
        if (lastState is ButtonState.Normal or ButtonState.Press) isOn = lastState == ButtonState.Press;
    }

    [ScriptHidden]
    public override void SetState(ButtonState state)
    {
        switch (state)
        {
            case ButtonState.Press:
                if (pressImage != null && pressImage)
                {
                    // The main image gives way to the press image by being disabled, unless both
                    // fields hold the same image, which would then vanish when switched on.
                    if (mainImage != null && mainImage != pressImage) mainImage.enabled = false;
                    pressImage.gameObject.SetActive(true);
                }
                else Show(mainImage, press);
                if (textPressColor != Color.white && mainText != null) mainText.color = textPressColor;
                if (mainImage != null && iconPressColor != Color.white) mainImage.color = iconPressColor;
                isOn = true;
                break;
            case ButtonState.Normal:
                if (pressImage != null && pressImage)
                {
                    if (mainImage != null && mainImage != pressImage) mainImage.enabled = true;
                    pressImage.gameObject.SetActive(false);
                }
                if (mainImage != null) Show(mainImage, normal);
                if (textPressColor != Color.white && mainText != null) mainText.color = textNormalColor;
                if (mainImage != null && iconPressColor != Color.white) mainImage.color = iconNormalColor;
                isOn = false;
                break;
            // Disabled changes only the sprite; isOn keeps its value.
            default:
                Show(mainImage, disabled);
                break;
        }
        if (isAutoIconSize && mainImage != null) mainImage.SetNativeSize();
    }
}

/// <summary>An on/off switch whose knob slides to the right (on) or left (off) edge.</summary>
[ScriptExport]
public class SliderBarPro : ButtonPro
{
    public Transform? slider;
    public Vector2 offset;
    public bool isOn;
    [ScriptHidden] public float targetPosX;
    public Action<bool>? valueChange;
    private float knobBaseY;
    private bool knobBaseKnown;

    public override void init(bool isApply)
    {
        base.init(false);
        isLookState = true;
        float own = (transform as RectTransform)?.rect.width ?? 0f;
        float knob = (slider as RectTransform)?.rect.width ?? 0f;
        // Distance of the knob's centre from the middle when it touches the right edge, less the x
        // offset. Width 100, knob 40 and offset 5 give 50 - 20 - 5 = 25, so on sits at 25 and off
        // at -25. This must be computed before SetState places the knob.
        targetPosX = own * 0.5f - knob * 0.5f - offset.x;
        // The knob's resting height is taken once, so its y offset is applied to it, not added again on every change.
        if (!knobBaseKnown && slider != null) { knobBaseY = slider.localPosition.y; knobBaseKnown = true; }
        onClick = Flip;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
    }

    private void Flip()
    {
        isOn = !isOn;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
        var cb = valueChange;
        if (cb != null) Call(() => cb(isOn));
    }

    public void SetValue(bool turnOn)
    {
        // Stores the opposite value because the click handler flips it back: for true, isOn
        // becomes false, then Flip makes it true and reports true. valueChange is thus called even
        // when the value was already set. init must have run, since it installs Flip.
        isOn = !turnOn;
        Call(onClick);
    }

    [ScriptHidden]
    public override void SetState(ButtonState state)
    {
        float x;
        switch (state)
        {
            case ButtonState.Press:
                Show(mainImage, press);
                if (textPressColor != Color.white && mainText != null) mainText.color = textPressColor;
                if (mainImage != null && iconPressColor != Color.white) mainImage.color = iconPressColor;
                x = targetPosX;
                isOn = true;
                break;
            case ButtonState.Normal:
                Show(mainImage, normal);
                if (textPressColor != Color.white && mainText != null) mainText.color = textNormalColor;
                if (mainImage != null && iconPressColor != Color.white) mainImage.color = iconNormalColor;
                x = -targetPosX;
                isOn = false;
                break;
            default:
                Show(mainImage, disabled);
                // A disabled switch parks its knob in the middle, while isOn keeps the last value.
                x = 0;
                break;
        }
        if (slider != null)
        {
            // SetState can be called before init has taken the resting height, so it is taken here
            // if still missing, before the first write to the position.
            if (!knobBaseKnown) { knobBaseY = slider.localPosition.y; knobBaseKnown = true; }
            slider.localPosition = new Vector3(x, knobBaseY + offset.y, 0);
        }
        if (isAutoIconSize && mainImage != null) mainImage.SetNativeSize();
    }
}

/// <summary>One bar of an accordion: its click opens or closes the data list under its title.</summary>
[ScriptExport]
public class FlexBarPro : ButtonPro
{
    /// <summary>Local y where a closed bar parks its data list.</summary>
    public const float ParkedY = -10000f;

    public bool isOn;
    public ImagePro? arrowImage;
    public Sprite? arrowPress;
    public Action<bool>? valueChange;
    public Transform? dataList;
    public int Index;
    public float endPosY;
    public FlexBarProList? flexBarProList;
    [ScriptHidden] public RectTransform? titleRect;
    [ScriptHidden] public RectTransform? dataListRect;
    [ScriptHidden] public Sprite? arrowNormal;
    [ScriptHidden] public float startY;
    private float baseX;
    private bool baseXKnown;

    public override void init(bool isApply)
    {
        base.init(false);
        // The page the accordion asked to open stays open through the bar's own init.
        isOn = flexBarProList != null && flexBarProList.IsOpenPage(this);
        if (mainImage == null) mainImage = GetComponent<ImagePro>();
        if (arrowImage == null && transform.Find("Arrow") is { } arrow) arrowImage = arrow.gameObject.GetComponent<ImagePro>();
        // Taken only once: on a later init the arrow may be showing arrowPress, which must not
        // become the closed look.
        if (arrowNormal == null && arrowImage != null) arrowNormal = arrowImage.sprite;
        titleRect = transform as RectTransform;
        dataListRect = dataList as RectTransform;
        var top = new Vector2(0.5f, 1f);
        foreach (var r in new[] { titleRect, dataListRect })
        {
            if (r == null) continue;
            // With the pivot on the top edge, a bar's y is its top and its height extends
            // downward, which is what the sums in Move rely on.
            r.anchorMin = top; r.anchorMax = top; r.pivot = top;
        }
        // The bar's own x is taken once, so the accordion's x spacing is applied to it, not added on every layout.
        if (!baseXKnown) { baseX = transform.localPosition.x; baseXKnown = true; }
        isLookState = true;
        onClick = Flip;
        if (dataList != null)
        {
            var lp = dataList.localPosition;
            // Remembers where the list sits when open. On a later init a closed list is already
            // parked, and recording -10000 would make it open out of view.
            if (lp.y != ParkedY) startY = lp.y;
            dataList.localPosition = new Vector3(lp.x, ParkedY, lp.z);
        }
        // The lines above have just parked the list, so a bar that initialises after the accordion
        // was laid out must reopen itself. During UpdateDataList the flag is false and the
        // accordion opens the page instead.
        if (isOn && flexBarProList != null && flexBarProList.HasLaidOut) SetState(ButtonState.Press);
    }

    private void Flip()
    {
        isOn = !isOn;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
        var cb = valueChange;
        if (cb != null) Call(() => cb(isOn));
    }

    public void initState() => SetState(isOn ? ButtonState.Press : ButtonState.Normal);

    [ScriptHidden]
    public override void SetState(ButtonState state)
    {
        // Set first because ChangeShow and Move both read it. Move comes last, once any other open
        // bar has been closed and the heights are final.
        isOn = state == ButtonState.Press;
        flexBarProList?.ChangeShow(this);
        if (dataList != null)
        {
            var lp = dataList.localPosition;
            dataList.localPosition = new Vector3(lp.x, isOn ? startY : ParkedY, lp.z);
        }
        SetTitle(state);
        Move();
    }

    /// <summary>
    /// Changes sprites, tints and the list's lastOn only; opening the data list and the layout
    /// belong to SetState.
    /// </summary>
    [ScriptHidden]
    public void SetTitle(ButtonState state)
    {
        switch (state)
        {
            case ButtonState.Disabled:
                Show(mainImage, disabled);
                break;
            case ButtonState.Press:
                Show(mainImage, press);
                Show(arrowImage, arrowPress);
                if (textPressColor != Color.white && mainText != null) mainText.color = textPressColor;
                if (mainImage != null && iconPressColor != Color.white) mainImage.color = iconPressColor;
                // ChangeShow returns early when the accordion is not solo, so in that mode this is
                // what records the bar opened last.
                if (flexBarProList != null) flexBarProList.lastOn = this;
                break;
            default:
                Show(mainImage, normal);
                Show(arrowImage, arrowNormal);
                if (textPressColor != Color.white && mainText != null) mainText.color = textNormalColor;
                if (mainImage != null && iconPressColor != Color.white) mainImage.color = iconNormalColor;
                break;
        }
        if (isAutoIconSize && arrowImage != null) arrowImage.SetNativeSize();
    }

    public void SetTitle(int state) => SetTitle((ButtonState)state);

    /// <summary>Lays out this bar below the one before it, then every bar after it.</summary>
    public void Move()
    {
        var list = flexBarProList?.flexBarProList;
        // A bar outside a list gets -1, so it has no neighbours and is placed at y 0.
        int pos = list?.IndexOf(this) ?? -1;
        var prev = pos > 0 ? list![pos - 1] : null;
        var next = pos >= 0 && pos + 1 < list!.Count ? list[pos + 1] : null;
        var spacing = flexBarProList?.spacing ?? Vector2.zero;
        float y = prev != null ? prev.endPosY : 0f;
        transform.localPosition = new Vector3(baseX + spacing.x, y, 0);
        float s = isOn ? startY : 0f;
        float h = isOn ? dataListRect?.rect.height ?? 0f : titleRect?.rect.height ?? 0f;
        // The top of the next bar; y runs downward as negative numbers. With y 0, title height 60
        // and spacing 10, a closed bar ends at -70. Opened, with startY -60 and a data list 200
        // high, it ends at 0 - 60 - 200 - 10 = -270.
        endPosY = y + s - h - spacing.y;
        // Each bar needs the endPosY of the one before it, so a change passes down the chain to
        // the last bar; bars above are not touched.
        next?.Move();
    }
}

/// <summary>The bars of one accordion: it lays them out and, in solo mode, keeps at most one open.</summary>
[ScriptExport]
public class FlexBarProList : ScriptBehaviour
{
    public Vector2 spacing;
    public bool isSolo = true;
    public SceneObject? renderGameObject;
    public Action<int, bool>? valueChange;
    /// <summary>
    /// A position among the collected bars, negative for none. Clicks do not update it, so another
    /// init returns to the requested page.
    /// </summary>
    [ScriptHidden] public int openPage = -1;
    public FlexBarPro? lastOn;
    [ScriptHidden] public List<FlexBarPro> flexBarProList = new();
    internal bool HasLaidOut { get; private set; }

    protected override void Awake() => init();

    internal bool IsOpenPage(FlexBarPro bar) => openPage >= 0 && flexBarProList.IndexOf(bar) == openPage;

    public void init()
    {
        flexBarProList.Clear();
        lastOn = null;
        int position = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            // Hidden children are left out, and while the accordion itself is inactive no child
            // passes this test.
            if (!child.activeInHierarchy) continue;
            var bar = child.GetComponent<FlexBarPro>();
            if (bar == null) continue;
            // A fresh local for each bar, so each callback reports its own position rather than
            // the final count.
            int p = position++;
            bar.valueChange = v => { var cb = valueChange; cb?.Invoke(p, v); };
            bar.flexBarProList = this;
            // Index is the child index, while callbacks, openPage and GetBarByIndex use the
            // position among collected bars. With the second of three children hidden, the third
            // has Index 2 but position 1.
            bar.Index = i;
            flexBarProList.Add(bar);
        }
        UpdateDataList();
    }

    public FlexBarPro? GetBarByIndex(int index)
    {
        if (transform.childCount == 0 || index < 0 || index >= flexBarProList.Count) return null;
        return flexBarProList[index];
    }

    public void initByCount(int count, int _openPage)
    {
        openPage = _openPage;
        // Without a template the loop ends at once and the existing children have to do. Surplus
        // children are deactivated below, not destroyed, so a later, larger count reuses them.
        while (transform.childCount < count && renderGameObject != null && renderGameObject)
            EngineObject.Instantiate(renderGameObject, transform);
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i).gameObject;
            bool on = i < count;
            if (c.activeSelf != on) c.SetActive(on);
        }
        init();
    }

    public void UpdateDataList()
    {
        if (transform.childCount == 0) return;
        HasLaidOut = false;
        foreach (var bar in flexBarProList) bar.init(false);
        // Every init closes its bar except the requested page; open that one, then lay out from the top.
        foreach (var bar in flexBarProList) if (bar.isOn && bar != flexBarProList[0]) bar.SetState(ButtonPro.ButtonState.Press);
        // The first bar's SetState runs Move down the whole chain. It goes last because a page
        // opened in the loop above was placed from a neighbour's endPosY that may not be current;
        // this pass places every bar again from y 0.
        if (flexBarProList.Count > 0) flexBarProList[0].initState();
        HasLaidOut = true;
    }

    public void ChangeShow(FlexBarPro on)
    {
        if (!isSolo || on == null) return;
        // The open bar has just been closed, so none is open now.
        if (on == lastOn && !on.isOn) lastOn = null;
        // Only a bar that opens closes the open one; laying out a closed bar leaves the open page alone.
        else if (on.isOn && lastOn != null && lastOn != on)
        {
            var old = lastOn;
            // Cleared before closing the old bar, because its SetState calls back into this
            // method. If B opens while A is open, lastOn becomes null, A closes and finds nothing
            // to do here, then lastOn becomes B. A's valueChange is not called, since only Flip
            // reports.
            lastOn = null;
            old.SetState(ButtonPro.ButtonState.Normal);
        }
        if (on.isOn) lastOn = on;
    }
}
