using Engine;
using VX.UI;

/// <summary>The component on each item object of a recycling list: which entry it shows, if any.</summary>
[ScriptExport]
public class LoopListViewItem : UIComponent
{
    public UIAnimeArray uiAnimeArray = new();
    public DynamicRect? mDRect;
    public bool isItemButton;
    public ButtonPro? _Button;
    public int index;
    public bool IsIn;

    /// <summary>Where free items wait: far off-screen, still active, so re-binding costs no activation.</summary>
    [ScriptHidden] public static Vector3 HidePos = new(-9999f, -9999f, 0f);

    public DynamicRect? DRect { get => mDRect; set => mDRect = value; }

    /// <summary>A copy is a new item: its own animation array (not the template's), bound to nothing.</summary>
    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        uiAnimeArray = new UIAnimeArray();
        mDRect = null;
        IsIn = false;
    }

    public void SetDRect(DynamicRect? rect)
    {
        mDRect = rect;
        IsIn = rect != null;
    }

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            if (!gameObject.activeSelf) gameObject.SetActive(true);
        }
        else if (transform.localPosition.y != -9999f)
        {
            transform.localPosition = HidePos;
        }
    }
}
