using Engine;
using Engine.Render;

/// <summary>Flips the sprite of the object's ImagePro through a list of frames, one pass every loopTime seconds.</summary>
[ScriptExport]
public class UIAnimImage : Behaviour
{
    /// <summary>Seconds per frame when there are no frames: the frame never changes.</summary>
    private const float Never = 2147483648f;

    public float loopTime = 1f;
    public List<Sprite> spriteList = new();
    public List<Sprite>? newSpriteList;
    public ImagePro? image;
    public int index;
    public int count;
    public float deltaTime;
    public float lastTime;
    public bool isSetNativeSize;

    protected override void Awake()
    {
        image = GetComponent<ImagePro>();
        if (image == null) Log.Error("缺少ImagePro组件");
        newSpriteList ??= new List<Sprite>(spriteList);
        Recount();
    }

    private void Recount()
    {
        count = newSpriteList?.Count ?? 0;
        deltaTime = count > 0 ? loopTime / count : Never;
    }

    /// <summary>Enables or disables both this component and its image.</summary>
    public void SetActive(bool active)
    {
        enabled = active;
        if (image != null && image) image.enabled = active;
    }

    /// <summary>Plays only the frames whose sprite name contains the given text.</summary>
    public void SetAnimByName(string name)
    {
        var picked = spriteList.Where(s => s != null && name != null && s.name.Contains(name, StringComparison.Ordinal)).ToList();
        if (picked.Count == 0)
        {
            Log.Error("UIAnim找不到名为 : " + name + "的动画片段,请检查预制体 : " + gameObject.name);
            return;
        }
        newSpriteList = picked;
        image = GetComponent<ImagePro>();
        if (image != null)
        {
            image.SetSprite(picked[0]);
            if (isSetNativeSize) image.SetNativeSize();
        }
        Recount();
    }

    protected override void Update()
    {
        lastTime += Time.deltaTime;
        if (lastTime <= deltaTime) return;
        lastTime = 0f;
        // The frame list may have shrunk since the last frame: keep the index inside it.
        index = index + 1 >= count ? 0 : index + 1;
        if (image != null && image && newSpriteList != null && index < newSpriteList.Count)
            image.SetSprite(newSpriteList[index]);
    }
}
