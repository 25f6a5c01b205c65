/*
 * Connects component names with types for two consumers. UIComponentTypes answers name lookups
 * from a table that other code can extend through Register, while UIWidgetTrees gives UITree a
 * writer and a reader for each widget kind. UIWidgetTrees.Init runs by itself as a module
 * initializer and also ties the "tree" asset kind to UITreeAsset, which keeps the text of a screen
 * and hands it to UITree on each Instantiate. The two registries are separate: adding a widget to
 * one does not make it known to the other.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Assets;
using Engine.UI;
using VX.UI;

/// <summary>
/// The fixed table of component types the scripts may name by string (<see cref="UIComponent.GetComponent(string, string)"/>):
/// the toolkit's and the widgets'. Names outside it resolve to nothing; no type is ever looked up by reflection.
/// </summary>
public static class UIComponentTypes
{
    /// <summary>
    /// Keys are case-sensitive and may be aliases: "RectMask2D" gives RectMask and "ScrollRect"
    /// gives ScrollView. Resolve and Register both lock this dictionary while touching it, so new
    /// code that reads or changes it must take the same lock.
    /// </summary>
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal)
    {
        ["Transform"] = typeof(Transform), ["RectTransform"] = typeof(RectTransform),
        ["Canvas"] = typeof(Canvas), ["CanvasScaler"] = typeof(CanvasScaler), ["CanvasGroup"] = typeof(CanvasGroup), ["GraphicRaycaster"] = typeof(GraphicRaycaster),
        ["Graphic"] = typeof(Graphic), ["Image"] = typeof(Image), ["RawImage"] = typeof(RawImage), ["Text"] = typeof(Text),
        ["Mask"] = typeof(Mask), ["RectMask"] = typeof(RectMask), ["RectMask2D"] = typeof(RectMask),
        ["Button"] = typeof(Button), ["Toggle"] = typeof(Toggle), ["ToggleGroup"] = typeof(ToggleGroup), ["Slider"] = typeof(Slider),
        ["Scrollbar"] = typeof(Scrollbar), ["ScrollView"] = typeof(ScrollView), ["ScrollRect"] = typeof(ScrollView),
        ["InputField"] = typeof(InputField), ["Dropdown"] = typeof(Dropdown), ["EventTrigger"] = typeof(EventTrigger),
        ["LayoutElement"] = typeof(LayoutElement), ["HorizontalLayoutGroup"] = typeof(HorizontalLayoutGroup),
        ["VerticalLayoutGroup"] = typeof(VerticalLayoutGroup), ["GridLayoutGroup"] = typeof(GridLayoutGroup),
        ["ContentSizeFitter"] = typeof(ContentSizeFitter), ["AspectRatioFitter"] = typeof(AspectRatioFitter),
        ["UIEventListener"] = typeof(UIEventListener), ["IEventTigger"] = typeof(IEventTigger), ["UIAreaDrag"] = typeof(UIAreaDrag),
        ["UIImageDrag"] = typeof(UIImageDrag), ["UIImageFillAmount"] = typeof(UIImageFillAmount),
        ["ButtonPro"] = typeof(ButtonPro), ["TogglePro"] = typeof(TogglePro), ["SliderBarPro"] = typeof(SliderBarPro),
        ["FlexBarPro"] = typeof(FlexBarPro), ["FlexBarProList"] = typeof(FlexBarProList),
        ["ImagePro"] = typeof(ImagePro), ["RawImagePro"] = typeof(RawImagePro), ["UICircleRawImage"] = typeof(UICircleRawImage),
        ["ModelImage"] = typeof(ModelImage),
        ["UIComponent"] = typeof(UIComponent), ["UINode"] = typeof(UINode), ["UINodeBinder"] = typeof(UINodeBinder),
        ["UIEffectScript"] = typeof(UIEffectScript), ["SortOrderSetter"] = typeof(SortOrderSetter),
    };

    /// <summary>The type registered under the name (also a namespace-qualified toolkit name such as "Engine.UI.Image"), or null.</summary>
    public static Type? Resolve(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        lock (byName)
        {
            // The exact key goes first, so a dotted name that was itself registered wins over the
            // split below.
            if (byName.TryGetValue(typeName, out var t)) return t;
            // For "Engine.UI.Image" the last dot is at 9 and the tail "Image" finds the type,
            // which counts only if its FullName equals the whole input. "Other.Image" therefore
            // gives null, and so does a qualified alias such as "Engine.UI.RectMask2D", because
            // the type's real name ends in RectMask.
            int dot = typeName.LastIndexOf('.');
            if (dot > 0 && byName.TryGetValue(typeName[(dot + 1)..], out t) && t.FullName == typeName) return t;
        }
        return null;
    }

    /// <summary>Other UI code adds its own components here.</summary>
    public static void Register(string typeName, Type type)
    {
        // Rejecting other types here keeps a wrong registration from surfacing later, at some
        // lookup by name.
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type.Name + " is not a component type");
        // The indexer overwrites, so registering a name again replaces the earlier type, built-in
        // entries included.
        lock (byName) byName[typeName] = type;
    }
}

/// <summary>
/// A UI tree as loaded from a bundle ("tree" entries): the description of a screen that can be built any
/// number of times.
/// </summary>
[ScriptExport]
public sealed class UITreeAsset : EngineObject
{
    /// <summary>
    /// Stored as plain text and never changed after construction, so one asset can serve repeated
    /// builds.
    /// </summary>
    public string json { get; }
    public UITreeAsset(string name, string json) { this.name = name; this.json = json; }

    /// <summary>Builds the tree under the parent (the scene root when none); null, with a log line, when the data is bad.</summary>
    public SceneObject? Instantiate(Transform? parent)
    {
        // Only InvalidDataException becomes a log line and null; any other exception reaches the
        // caller.
        try { return UITree.Instantiate(json, parent); }
        catch (InvalidDataException e)
        {
            Log.Error($"[UI] screen {name} cannot be built: {e.Message}");
            return null;
        }
    }
}

/// <summary>Registers the widgets with the UI tree format and the "tree" asset kind of bundles.</summary>
internal static class UIWidgetTrees
{
#pragma warning disable CA2255 // the kinds must be known before the first bundle of the client opens
    /// <summary>
    /// The runtime calls this once, before other code of this module is used, so no explicit setup
    /// call is needed.
    /// </summary>
    [ModuleInitializer]
    internal static void Init()
    {
        // The factory only decodes the bytes to text. Malformed content is not noticed here but
        // when the screen is instantiated.
        AssetKinds.Register("tree", typeof(UITreeAsset), (n, d) => new UITreeAsset(n, TextAsset.DecodeText(d)));
        RegisterWidgets();
    }
#pragma warning restore CA2255

    /// <summary>
    /// Each read passes the component's present value as the fallback, so a field absent from the
    /// tree keeps its default. ReadButton calls this too, since ButtonPro is a UIEventListener.
    /// </summary>
    private static void ReadListener(UIEventListener c, FieldReader r)
    {
        c.audioName = r.String("audioName", c.audioName ?? "");
        c.onHoldTime = r.Float("onHoldTime", c.onHoldTime);
    }

    /// <summary>
    /// Field names and value kinds must stay in step with ReadListener, or saved values will not be
    /// read back.
    /// </summary>
    private static void WriteListener(UIEventListener c, FieldWriter w)
    {
        w.String("audioName", c.audioName);
        w.Float("onHoldTime", c.onHoldTime);
    }

    /// <summary>
    /// Shared by ButtonPro, TogglePro, SliderBarPro and FlexBarPro: a field added here must also go
    /// into WriteButton and then applies to all four.
    /// </summary>
    private static void ReadButton(ButtonPro c, FieldReader r)
    {
        ReadListener(c, r);
        // References arrive through a callback instead of a return value, so later lines here
        // should not count on mainImage or mainText being set already.
        r.Ref<ImagePro>("mainImage", i => c.mainImage = i);
        r.Ref<Text>("mainText", t => c.mainText = t);
        // Sprite takes no fallback argument, so the Has test is what keeps the present sprite when
        // the field is absent.
        if (r.Has("press")) c.press = r.Sprite("press");
        if (r.Has("disabled")) c.disabled = r.Sprite("disabled");
        c.isLookState = r.Bool("isLookState", c.isLookState);
        c.isAutoIconSize = r.Bool("isAutoIconSize", c.isAutoIconSize);
        c.iconPressColor = r.Color("iconPressColor", c.iconPressColor);
        c.textPressColor = r.Color("textPressColor", c.textPressColor);
        c.id = r.Int("id", c.id);
        // Testing first leaves an absent name as it was, even null, instead of turning it into an
        // empty string.
        if (r.Has("onName")) c.onName = r.String("onName", "");
        if (r.Has("onUpName")) c.onUpName = r.String("onUpName", "");
        if (r.Has("onDownName")) c.onDownName = r.String("onDownName", "");
    }

    /// <summary>
    /// Counterpart of ReadButton. It calls WriteListener first, so the inherited audio name and
    /// hold time are saved with the button's own fields.
    /// </summary>
    private static void WriteButton(ButtonPro c, FieldWriter w)
    {
        WriteListener(c, w);
        w.Ref("mainImage", c.mainImage); w.Ref("mainText", c.mainText);
        w.Asset("press", c.press); w.Asset("disabled", c.disabled);
        w.Bool("isLookState", c.isLookState); w.Bool("isAutoIconSize", c.isAutoIconSize);
        w.Color("iconPressColor", c.iconPressColor); w.Color("textPressColor", c.textPressColor); w.Int("id", c.id);
        w.String("onName", c.onName); w.String("onUpName", c.onUpName); w.String("onDownName", c.onDownName);
    }

    /// <summary>
    /// Typed to the base Image, yet it can be registered for ImagePro because a handler that
    /// accepts the base type also accepts the derived one.
    /// </summary>
    private static void ReadImage(Image c, FieldReader r)
    {
        c.color = r.Color("color", c.color);
        c.raycastTarget = r.Bool("raycastTarget", c.raycastTarget);
        if (r.Has("sprite")) c.sprite = r.Sprite("sprite");
        c.type = r.Enum("type", c.type);
        c.fillMethod = r.Enum("fillMethod", c.fillMethod);
        c.fillAmount = r.Float("fillAmount", c.fillAmount);
    }

    /// <summary>
    /// Passes all six values to the writer without comparing them with defaults; the names must
    /// match those in ReadImage.
    /// </summary>
    private static void WriteImage(Image c, FieldWriter w)
    {
        w.Color("color", c.color); w.Bool("raycastTarget", c.raycastTarget); w.Asset("sprite", c.sprite);
        w.Enum("type", c.type); w.Enum("fillMethod", c.fillMethod); w.Float("fillAmount", c.fillAmount);
    }

    /// <summary>
    /// Each call gives the kind's name, then the writer, then the reader. The name and the field
    /// strings are the stored format, so renaming one cuts off trees already saved with it.
    /// </summary>
    private static void RegisterWidgets()
    {
        UITree.Register<ImagePro>("ImagePro", WriteImage, ReadImage);
        // Color falls back to the present value, while texture needs the Has test because Texture
        // takes no fallback.
        UITree.Register<RawImagePro>("RawImagePro", (c, w) => { w.Color("color", c.color); w.Asset("texture", c.texture); },
            (c, r) => { c.color = r.Color("color", c.color); if (r.Has("texture")) c.texture = r.Texture("texture"); });
        UITree.Register<UICircleRawImage>("UICircleRawImage", (c, w) => { w.Color("color", c.color); w.Asset("texture", c.texture); w.Int("segments", c.segments); },
            (c, r) => { c.color = r.Color("color", c.color); if (r.Has("texture")) c.texture = r.Texture("texture"); c.segments = r.Int("segments", c.segments); });
        UITree.Register<UIEventListener>("UIEventListener", WriteListener, ReadListener);
        UITree.Register<ModelImage>("ModelImage", (c, w) => { w.Float("size", c.size); w.Bool("isRotate", c.isRotate); w.Bool("isMove", c.isMove); w.Float("moveRate", c.moveRate); w.Vector2("TexSize", c.TexSize); },
            (c, r) => { c.size = r.Float("size", c.size); c.isRotate = r.Bool("isRotate", c.isRotate); c.isMove = r.Bool("isMove", c.isMove); c.moveRate = r.Float("moveRate", c.moveRate); c.TexSize = r.Vector2("TexSize", c.TexSize); });
        UITree.Register<ButtonPro>("ButtonPro", WriteButton, ReadButton);
        // The button part is handled first by the shared pair, then the toggle's own fields, so a
        // TogglePro entry holds both sets in one record.
        UITree.Register<TogglePro>("TogglePro", (c, w) => { WriteButton(c, w); w.Bool("isOn", c.isOn); w.Ref("pressImage", c.pressImage); },
            (c, r) => { ReadButton(c, r); c.isOn = r.Bool("isOn", c.isOn); r.Ref<Image>("pressImage", i => c.pressImage = i); });
        // The "slider" reference is a Transform, not a Slider component, so any object in the tree
        // can be its target.
        UITree.Register<SliderBarPro>("SliderBarPro", (c, w) => { WriteButton(c, w); w.Bool("isOn", c.isOn); w.Ref("slider", c.slider); w.Vector2("offset", c.offset); },
            (c, r) => { ReadButton(c, r); c.isOn = r.Bool("isOn", c.isOn); r.Ref<Transform>("slider", t => c.slider = t); c.offset = r.Vector2("offset", c.offset); });
        UITree.Register<FlexBarPro>("FlexBarPro", (c, w) => { WriteButton(c, w); w.Ref("dataList", c.dataList); w.Ref("arrowImage", c.arrowImage); },
            (c, r) => { ReadButton(c, r); r.Ref<Transform>("dataList", t => c.dataList = t); r.Ref<ImagePro>("arrowImage", i => c.arrowImage = i); });
        UITree.Register<FlexBarProList>("FlexBarProList", (c, w) => { w.Vector2("spacing", c.spacing); w.Bool("isSolo", c.isSolo); },
            (c, r) => { c.spacing = r.Vector2("spacing", c.spacing); c.isSolo = r.Bool("isSolo", c.isSolo); });
        UITree.Register<IEventTigger>("IEventTigger", (c, w) => w.Float("dragDistance", c.dragDistance), (c, r) => c.dragDistance = r.Float("dragDistance", c.dragDistance));
        UITree.Register<UIImageFillAmount>("UIImageFillAmount", (c, w) => w.Ref("cdText", c.cdText), (c, r) => r.Ref<Text>("cdText", t => c.cdText = t));
        UITree.Register<UINode>("UINode", (c, w) => w.Int("textId", c.textId), (c, r) => c.textId = r.Int("textId", c.textId));
        // Nothing is stored for this kind or the next; the empty handlers merely make their names
        // known to the format.
        UITree.Register<UIEffectScript>("UIEffectScript", (c, w) => { }, (c, r) => { });
        UITree.Register<SortOrderSetter>("SortOrderSetter", (c, w) => { }, (c, r) => { });
        // The bound objects are written as "use0", "use1", ... (paths from the tree's root).
        UITree.Register<UIComponent>("UIComponent", (c, w) =>
        {
            for (int i = 0; i < c.useList.Count; i++) if (c.useList[i] is { } o) w.Ref("use" + i, o.transform);
        }, (c, r) =>
        {
            // Reading replaces the bindings, so entries already in the list do not shift the slots
            // filled below.
            c.useList.Clear();
            for (int i = 0; r.Has("use" + i); i++)
            {
                // A fresh local for each pass, because the callback keeps the variable itself:
                // capturing i, which the whole loop shares, would make a late callback use its
                // final value.
                int slot = c.useList.Count;
                // Reserves the position before the reference resolves. With "use0" and "use1" the
                // list has two slots at once, and each callback fills its own whatever order they
                // run in; a slot whose callback never runs stays null.
                c.useList.Add(null);
                r.Ref<Transform>("use" + i, t => c.useList[slot] = t.gameObject);
            }
        });
    }
}
