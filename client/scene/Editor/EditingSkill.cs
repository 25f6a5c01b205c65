using Engine;
using Engine.Animation;
using Engine.Render;

/// <summary>The skill editor's scene component on "【SkillEditor】": up to ten models to preview.</summary>
public class EditingSkill : Behaviour
{
    public const int MAXCount = 10;
    public const string EditorObjectName = "【SkillEditor】";

    static EditingSkill? m_instance;
    static Animator? m_cameraAnimator;
    static SkillEditorCameraController? m_skillEditorCameraController;

    public List<string> modelNameList = new();
    public Dictionary<string, SceneObject> modelList = new(MAXCount);
    public string instantiateGoName = "";
    public SceneObject? instantiateGoParent;
    public SceneObject? instantiateGo;
    /// <summary>The timeline player and asset of the preview; nothing here drives them.</summary>
    public object? playableDirector;
    public object? playableAsset;
    public Dictionary<string, EditingModel?> editorModelDict = new();

    public static EditingSkill? Instance
    {
        get
        {
            if (m_instance == null || !m_instance.IsAlive) m_instance = SceneObject.Find(EditorObjectName)?.GetComponent<EditingSkill>();
            return m_instance;
        }
    }

    /// <summary>The animator of the editor's main camera ("Camera/MainCamera").</summary>
    public static Animator? cameraAnimator
    {
        get
        {
            if (m_cameraAnimator == null || !m_cameraAnimator.IsAlive)
                m_cameraAnimator = SceneObject.Find("Camera/MainCamera")?.GetComponent<Animator>();
            return m_cameraAnimator;
        }
    }

    public static SkillEditorCameraController? skillEditorCameraController
    {
        get
        {
            if (m_skillEditorCameraController == null || !m_skillEditorCameraController.IsAlive)
                m_skillEditorCameraController = SceneObject.Find("Camera")?.GetComponent<SkillEditorCameraController>();
            return m_skillEditorCameraController;
        }
    }

    public void AddModel(SceneObject?[]? list)
    {
        if (list == null || list.Length == 0) Log.Error("传入模型List为空！");
        else
        {
            foreach (var go in list)
            {
                if (go == null || !go.IsAlive) continue;
                if (modelList.ContainsKey(go.name)) continue;
                if (modelList.Count >= MAXCount) break;
                modelList[go.name] = go;
            }
        }
        modelNameList = modelList.Keys.ToList();
    }

    public Dictionary<string, SceneObject> GetModel() => modelList;

    public void ClearModel()
    {
        var t = transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            if (modelNameList.Contains(child.name)) EngineObject.DestroyImmediate(child);
        }
        modelList.Clear();
        modelNameList.Clear();
        editorModelDict.Clear();
        instantiateGoParent = null;
        instantiateGo = null;
        instantiateGoName = "";
    }

    public void CreateModelInSkillEditor(int index, string name, SceneObject template) { }

    public EditingModel? GetEditorModel(string modelName)
    {
        if (!editorModelDict.TryGetValue(modelName, out var m))
        {
            m = transform.Find(modelName)?.gameObject.GetComponent<EditingModel>();
            editorModelDict[modelName] = m;
        }
        return m;
    }

    public void ShowAnimInTimeLineWindow(string modelName, SkillActionData data)
    {
        var m = GetEditorModel(modelName);
        if (m == null) Log.Error("获取模型 <" + modelName + " > 的 EditingModel 组件失败！");
        else m.ShowAnimInTimeLineWindow(data);
    }
}

/// <summary>Sits on each previewed model of the skill editor.</summary>
public class EditingModel : Behaviour
{
    public Animator? animator;
    public Dictionary<string, AnimationClip> tmp_animData = new();
    public Dictionary<string, AnimationClip> animData = new();
    public string currPlayAnimName = "";
    public string controllerName = "";
    /// <summary>Timeline objects of the preview; nothing here drives them.</summary>
    public object? playableDirector, animationTrack, cameraAnimTask, playableAsset, controlTracks, activationTracks;
    public List<SceneObject> effGoList = new();

    public Dictionary<string, AnimationClip> GetAnimClipData() => animData;
    public string GetCurrPlayAnimName() => currPlayAnimName;
    public string GetCurrAnimControllerName() => controllerName;

    /// <summary>The timeline preview is not part of this program.</summary>
    public void ShowAnimInTimeLineWindow(SkillActionData data) { }

    public System.Collections.IEnumerator SetSelectGameobject()
    {
        yield return new WaitForSeconds(0.3f);
        yield return null;
    }

    /// <summary>
    /// How long an effect object plays: per emitting particle system of the object and its active children,
    /// the start delay plus the particle lifetime (and, while it keeps emitting, at least the system's duration).
    /// </summary>
    public float GetParticlePlayTime(SceneObject go)
    {
        float longest = 0f;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>())
        {
            if (!ps.emissionEnabled) continue;
            float t = ps.startDelayMultiplier + (ps.emissionRateOverTimeMultiplier <= 0f
                ? ps.startLifetimeMultiplier
                : MathF.Max(ps.duration, ps.startLifetimeMultiplier));
            if (t > longest) longest = t;
        }
        return longest;
    }
}

/// <summary>On the skill editor's camera object "Camera"; no behaviour of its own.</summary>
public class SkillEditorCameraController : Behaviour { }
