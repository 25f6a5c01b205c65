/*
 * Options are plain data and value is an index into them; Set clamps that index, refreshes the
 * caption and then notifies. Show clones the template into a temporary list, makes one toggle per
 * option and stretches a blocker over the root canvas beneath it; picking an item, clicking the
 * blocker, cancelling or disabling all end in Hide, which destroys both. The list field marks the
 * open state, so it must be cleared together with the blocker. Options edited while the list is
 * open do not alter the items already built.
 */
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// A selectable that shows its chosen option and, when clicked, a list built from its template (a child
/// holding a toggle whose labels become each option). Picking an option closes the list and raises
/// <see cref="onValueChanged"/>; a click anywhere else closes it too.
/// </summary>
[ScriptExport]
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [ScriptExport]
    public sealed class OptionData
    {
        public string text { get; set; } = "";
        public Sprite? image { get; set; }
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
    }

    private int valueF;
    private SceneObject? list, blocker;
    private List<Toggle> items = new();

    public RectTransform? template { get; set; }
    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }
    public Text? itemText { get; set; }
    public Image? itemImage { get; set; }
    public List<OptionData> options { get; set; } = new();
    public UIEvent<int> onValueChanged { get; set; } = new();

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        onValueChanged = new UIEvent<int>();
        // Each option is rebuilt so that editing one on the copy leaves the source unchanged; the
        // sprites themselves are shared. An open list belongs to the source, so the copy starts
        // closed.
        options = ((Dropdown)source).options.Select(o => new OptionData(o.text, o.image)).ToList();
        list = null; blocker = null; items = new List<Toggle>();
    }
    public bool IsExpanded => list != null && list;

    public int value { get => valueF; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool send)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. With none, the index is kept as given, and
        // RefreshShownValue shows an empty caption for it.
        if (options.Count > 0) v = Math.Clamp(v, 0, options.Count - 1);
        if (v == valueF && !send) { RefreshShownValue(); return; }
        bool changed = v != valueF;
        valueF = v;
        RefreshShownValue();
        if (send && changed) onValueChanged.Invoke(valueF);
    }

    protected internal override void Start()
    {
        if (template != null) template.gameObject.SetActive(false);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var data = valueF >= 0 && valueF < options.Count ? options[valueF] : null;
        if (captionText != null) captionText.text = data?.text ?? "";
        if (captionImage != null) { captionImage.sprite = data?.image; captionImage.enabled = data?.image != null; }
    }

    public void AddOptions(List<OptionData> add) { options.AddRange(add); RefreshShownValue(); }
    public void AddOptions(List<string> add) { options.AddRange(add.Select(s => new OptionData(s))); RefreshShownValue(); }
    public void AddOptions(List<Sprite> add) { options.AddRange(add.Select(s => new OptionData("", s))); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); valueF = 0; RefreshShownValue(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsExpanded) Hide(); else Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Builds and shows the option list.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded || template == null) return;
        var rootCanvas = Canvas.FindFor(transform)?.rootCanvas;
        var itemToggle = template.gameObject.GetComponentInChildren<Toggle>(true);
        if (itemToggle == null) { Log.Error($"dropdown {name}: the template has no item toggle"); return; }

        // A blocker under the list catches clicks elsewhere.
        if (rootCanvas != null)
        {
            blocker = new SceneObject("Blocker", typeof(RectTransform));
            var brt = (RectTransform)blocker.transform;
            brt.SetParent(rootCanvas.transform, false);
            brt.anchorMin = Vector2.zero; brt.anchorMax = Vector2.one; brt.sizeDelta = Vector2.zero;
            var bc = blocker.AddComponent<Canvas>();
            // One below the list's 30000, so the blocker covers canvases with lower orders but not
            // the options. The clear Image gives clicks something to hit.
            bc.overrideSorting = true; bc.sortingOrder = 29999;
            blocker.AddComponent<Image>().color = Color.clear;
            blocker.AddComponent<Button>().onClick.AddListener(Hide);
        }

        var copy = EngineObject.Instantiate(template.gameObject, template.parent);
        copy.name = "Dropdown List";
        copy.SetActive(true);
        var lc = copy.GetComponent<Canvas>() ?? copy.AddComponent<Canvas>();
        lc.overrideSorting = true; lc.sortingOrder = 30000;
        list = copy;
        var itemTemplate = copy.GetComponentInChildren<Toggle>(true)!;
        var itemGo = itemTemplate.gameObject;
        itemGo.SetActive(false);
        var itemRt = (RectTransform)itemGo.transform;
        float itemH = itemRt.rect.height;
        items.Clear();
        // itemText and itemImage point into the template, not into its clones, so their path below
        // the item is worked out once and looked up again in each new item. Without a text path
        // the first Text found is used; without an image path no image is set.
        string? textPath = itemText != null && itemText.transform.IsChildOf(itemToggle.transform) ? PathFrom(itemToggle.transform, itemText.transform) : null;
        string? imagePath = itemImage != null && itemImage.transform.IsChildOf(itemToggle.transform) ? PathFrom(itemToggle.transform, itemImage.transform) : null;
        for (int i = 0; i < options.Count; i++)
        {
            var it = EngineObject.Instantiate(itemGo, itemRt.parent);
            it.name = $"Item {i}: {options[i].text}";
            it.SetActive(true);
            var rt = (RectTransform)it.transform;
            // Rows go downwards: with a height of 20, the item at index 3 lies 60 below the first.
            rt.anchoredPosition = itemRt.anchoredPosition - new Vector2(0, itemH * i);
            var tg = it.GetComponent<Toggle>()!;
            // Leaving the group and setting the state come before the listener is added, so
            // building the list neither switches other items nor selects anything.
            tg.group = null;
            tg.SetIsOnWithoutNotify(i == valueF);
            var label = textPath != null ? it.transform.Find(textPath)?.gameObject.GetComponent<Text>() : it.GetComponentInChildren<Text>(true);
            if (label != null) label.text = options[i].text;
            var img = imagePath != null ? it.transform.Find(imagePath)?.gameObject.GetComponent<Image>() : null;
            if (img != null) { img.sprite = options[i].image; img.enabled = options[i].image != null; }
            // A copy per turn of the loop: a listener capturing i itself would see its final
            // value, options.Count. The listener ignores the on flag, so clicking the current
            // option, which turns its toggle off, closes the list too.
            int index = i;
            tg.onValueChanged.AddListener(on => OnSelectItem(index));
            items.Add(tg);
        }
        if (itemRt.parent is RectTransform contentRt)
        {
            var sd = contentRt.sizeDelta;
            contentRt.sizeDelta = new Vector2(sd.x, itemH * options.Count);
        }
    }

    private static string PathFrom(Transform root, Transform t)
    {
        var parts = new List<string>();
        // Collects names from t up to but not including root, outermost first: Label under Box
        // under the item gives Box/Label.
        for (var x = t; x != null && x != root; x = x.parent) parts.Insert(0, x.name);
        return string.Join('/', parts);
    }

    private void OnSelectItem(int index)
    {
        value = index;
        Hide();
    }

    /// <summary>
    /// Also runs with nothing open, on a cancel or on disable, and then only hands selection back
    /// to an active dropdown.
    /// </summary>
    public void Hide()
    {
        if (list != null) { EngineObject.Destroy(list); list = null; }
        if (blocker != null) { EngineObject.Destroy(blocker); blocker = null; }
        items.Clear();
        if (IsActive()) Select();
    }

    /// <summary>The toggles of the open list (empty when closed).</summary>
    public IReadOnlyList<Toggle> shownItems => items;

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
