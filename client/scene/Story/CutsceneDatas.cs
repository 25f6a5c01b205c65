using Engine;
using Engine.Platform;
using Engine.Sequencer;
using LuaFramework;
using VX.Core;

/// <summary>
/// Sits on a cutscene's root beside its <see cref="Cutscene"/>. Before playback it binds each group to its
/// actor: scenery actors are taken from the scene ("[Light]", then "ModelCamera"), player-character models
/// ("role_…MainPlayer") are asked of the scripts, which answer each request with one <see cref="SetModel"/>.
/// Playback starts once every requested model has arrived; the scripts hear when it starts and when it stops.
/// </summary>
[ScriptExport]
public class CutsceneDatas : Behaviour
{
    public bool isMotionBlur = true;
    public bool isSaveModel = false;
    [ScriptHidden] public Cutscene? cutscene;
    public List<SaveData> saveList = new();
    [ScriptHidden] public Transform? modelRoot;
    [ScriptHidden] public Dictionary<string, SaveData>? useModleDic;
    /// <summary>Outstanding model loads + 1 while <see cref="LoadAllModel"/> runs.</summary>
    [ScriptHidden] public int count;
    [ScriptHidden] public string rootPath = "Assets/ArtRes/";

    private const string RolePrefix = "role_";
    private const string RoleSuffix = "MainPlayer";

    /// <summary>The placement of one model under the cutscene, as saved from the scene.</summary>
    [ScriptExport]
    public class SaveData
    {
        public string name;
        public string model;
        public Vector3 pos;
        public Vector3 rot;
        public Vector3 scl;

        public SaveData(string _name, string _model, SceneObject obj)
        {
            name = _name;
            model = _model;
            pos = obj.transform.localPosition;
            rot = obj.transform.localEulerAngles;
            scl = obj.transform.localScale;
        }
    }

    private Cutscene? Cut() => cutscene ? cutscene : GetComponent<Cutscene>();

    public void LoadAllModel()
    {
        count = 1;
        modelRoot = transform.Find("ModelRoot");
        if (modelRoot != null) modelRoot.gameObject.SetActive(false);
        var light = SceneObject.Find("[Light]");
        var modelCamera = SceneObject.Find("ModelCamera");
        cutscene = GetComponent<Cutscene>();
        if (cutscene != null)
        {
            foreach (var g in cutscene.groups.ToArray())
            {
                if (string.IsNullOrEmpty(g.name)) continue;
                string actorName = g.actor && !string.IsNullOrEmpty(g.actor!.name) ? g.actor.name : g.name;
                if (actorName.StartsWith(RolePrefix, StringComparison.Ordinal) && actorName.EndsWith(RoleSuffix, StringComparison.Ordinal))
                {
                    if (!Application.isPlaying) continue;
                    count++;
                    var placeholder = transform.Find("ModelRoot/" + actorName);
                    if (placeholder != null) placeholder.gameObject.SetActive(false);
                    Util.CallMethod("StoryPlayHelper.LoadModel", "", actorName);
                }
                else
                {
                    var found = FindNamed(light, actorName) ?? FindNamed(modelCamera, actorName);
                    if (found != null) g.actor = found;
                }
            }
        }
        count--;
        if (count == 0) LoadAllModelEnd();
    }

    /// <summary>The object itself when it bears the name, else the first descendant that does (depth first).</summary>
    private static SceneObject? FindNamed(SceneObject? root, string actorName)
    {
        if (root == null) return null;
        if (root.name == actorName) return root;
        foreach (var c in root.transform.Children)
        {
            var hit = FindNamed(c.gameObject, actorName);
            if (hit != null) return hit;
        }
        return null;
    }

    public void SetModel(SceneObject? model, string key)
    {
        var c = Cut();
        if (c == null) return;
        CutsceneGroup? group = null;
        foreach (var g in c.groups)
            if (g.actor && g.actor!.name == key) { group = g; break; }
        if (group == null)
        {
            // Every request is answered once; an answer that binds nothing still counts, or playback would wait for ever.
            CustomDebug.LogWarning("CutsceneDatas.SetModel: no actor named " + key + ", the model is not bound");
            if (count-- == 1) LoadAllModelEnd();
            return;
        }
        if (model != null)
        {
            var placeholder = modelRoot?.Find(group.name) ?? modelRoot?.Find(group.actor!.name);
            model.transform.SetParent(modelRoot, true);
            if (placeholder != null)
            {
                model.transform.localPosition = placeholder.localPosition;
                model.transform.localScale = placeholder.localScale;
                // Both sit under the model root, so the placeholder's local angles are the ones to copy.
                model.transform.localEulerAngles = placeholder.localEulerAngles;
            }
            group.actor = model;
        }
        if (count-- == 1) LoadAllModelEnd();
    }

    public void LoadAllModelEnd()
    {
        if (modelRoot != null) modelRoot.gameObject.SetActive(true);
        if (!Application.isPlaying) return;
        SetDirctorCameraActive(true);
        var c = Cut();
        if (c == null) return;
        Util.CallMethod("StoryPlayHelper.OnPlayStart");
        c.stopCallback = OnStopCallback;
        c.Play();
    }

    public void Play()
    {
        var c = Cut();
        if (c == null) return;
        Util.CallMethod("StoryPlayHelper.OnPlayStart");
        c.stopCallback = OnStopCallback;
        c.Play();
    }

    public void PlaySection(string sectionName, SectionWrapMode wrapMode)
    {
        var c = Cut();
        if (c == null) return;
        c.stopCallback = OnStopCallback;
        c.PlaySection(sectionName, wrapMode);
    }

    public void Stop() => Cut()?.Stop();

    public void SetDirctorCameraActive(bool active)
    {
        var director = DirectorCamera.current;
        if (director != null) director.gameObject.SetActive(active);
    }

    [ScriptHidden]
    public void OnStopCallback() => Util.CallMethod("StoryPlayHelper.OnPlayEnd");

    public SceneObject? CreateRole(string modelName, string suit) => null;

    [ScriptHidden]
    public void SavePrefab(SceneObject model, string filePath) { }
}
