using Engine;
using Engine.Render;

namespace VX.Framework;

/// <summary>
/// Fades the scenery between the camera (this object) and the player: every collider on the layer
/// "SceneOcclusionFade" that the ray to the player touches turns hollow over half a second, and turns back
/// over half a second once the ray has left it. The occluders' materials must know the hollow properties.
/// </summary>
[ScriptExport]
public class SceneOcclusionFade : ScriptBehaviour
{
    public const string kOcclusionLayerName = "SceneOcclusionFade";
    public Transform? playerTransform;
    [ScriptHidden] public int m_OcclusionFadeCheckLayer;
    [ScriptHidden] public List<OcclusionInfo> m_infoList = new();

    public void SetPlayerTran(Transform? playerTran) => playerTransform = playerTran;

    protected override void Start()
    {
        // Without the layer nothing fades (a missing name must not turn into layer 31).
        int layer = LayerMask.NameToLayer(kOcclusionLayerName);
        m_OcclusionFadeCheckLayer = layer < 0 ? 0 : 1 << (layer & 31);
    }

    protected override void OnDestroy()
    {
        // Occluders still faded get their own materials back, and the copies made for the fade go with them.
        foreach (var info in m_infoList) info.Recover();
        m_infoList.Clear();
    }

    protected override void Update()
    {
        if (EngineObject.IsNull(playerTransform)) return;
        var from = transform.position;
        var to = playerTransform!.position;
        var hits = Physics.RaycastAll(from, to - from, Vector3.Distance(from, to), m_OcclusionFadeCheckLayer);
        foreach (var hit in hits)
        {
            var t = hit.transform;
            if (t == null) continue;
            int id = t.GetInstanceID();
            OcclusionInfo? info = null;
            foreach (var i in m_infoList) if (i.instanceID == id) { info = i; break; }
            if (info == null)
            {
                info = new OcclusionInfo(hit);
                m_infoList.Add(info);
            }
            info.Update(true);
        }
        for (int i = m_infoList.Count - 1; i >= 0; i--)
        {
            var info = m_infoList[i];
            if (info.m_FadeRate != 0f) info.Update(false);
            else
            {
                info.Recover();
                m_infoList.RemoveAt(i);
            }
        }
    }

    /// <summary>One occluding object: its materials and how far it has faded.</summary>
    public class OcclusionInfo
    {
        public const string kShaderPropHollowKeyworld = "HOLLOW_ON";
        public const string kShaderPropHollowRate = "_HollowRate";
        public const string kShaderPropHollowOn = "_HollowOn";
        public const int kHollowQueue = 2450;
        public const int kRecoveredQueue = 2010;

        private readonly Transform? hitTransform;
        private readonly int id;
        public float m_FadeRate;
        public int m_UpdateFrame = -1;
        public List<Material>? m_MaterialArray = new();

        /// <summary>Renderers whose copies this fade made: their shared materials before, and the copies to free.</summary>
        private readonly List<(Renderer renderer, Material?[] shared, List<Material> copies)> owned = new();

        /// <summary>Identity of the hit object's transform.</summary>
        public int instanceID => id;
        public bool fadeOver => m_FadeRate == 0f;

        public OcclusionInfo(RaycastHit hit)
        {
            hitTransform = hit.transform;
            id = hitTransform?.GetInstanceID() ?? 0;
            if (hit.collider != null && hit.collider.IsAlive)
                foreach (var r in hit.collider.gameObject.GetComponentsInChildren<Renderer>(true))
                {
                    var before = r.sharedMaterials;
                    var mats = r.materials;
                    var copies = new List<Material>();
                    for (int i = 0; i < mats.Length; i++)
                    {
                        if (mats[i] is not { } m) continue;
                        m_MaterialArray!.Add(m);
                        // A material that was already the renderer's own (someone read it before) is not ours to free.
                        if (i < before.Length && !ReferenceEquals(before[i], m)) copies.Add(m);
                    }
                    if (copies.Count > 0) owned.Add((r, before, copies));
                }
        }

        public void Update(bool fading)
        {
            int frame = Time.frameCount;
            if (m_UpdateFrame == frame) return;
            float step = 2f * Time.deltaTime;
            m_FadeRate = Mathf.Clamp01(m_FadeRate + (fading ? step : -step));
            if (m_MaterialArray != null)
                foreach (var m in m_MaterialArray)
                {
                    m.EnableKeyword(kShaderPropHollowKeyworld);
                    m.SetInt(kShaderPropHollowOn, 1);
                    m.SetFloat(kShaderPropHollowRate, m_FadeRate);
                    m.renderQueue = kHollowQueue;
                }
            m_UpdateFrame = frame;
        }

        public void Recover()
        {
            if (m_MaterialArray != null)
                foreach (var m in m_MaterialArray)
                {
                    m.DisableKeyword(kShaderPropHollowKeyworld);
                    m.SetInt(kShaderPropHollowOn, 0);
                    m.renderQueue = kRecoveredQueue;
                }
            m_MaterialArray = null;
            // The copies made for the fade are given back: the renderer draws its shared materials again, as
            // before the fade, and the copies are destroyed instead of piling up with every occluder.
            foreach (var (r, shared, copies) in owned)
            {
                if (r.IsAlive)
                {
                    // Slot by slot, so a material someone else put on the renderer meanwhile stays.
                    var now = r.sharedMaterials;
                    for (int i = 0; i < now.Length && i < shared.Length; i++)
                        if (now[i] != null && copies.Contains(now[i]!)) now[i] = shared[i];
                    r.sharedMaterials = now;
                }
                foreach (var c in copies) EngineObject.Destroy(c);
            }
            owned.Clear();
        }
    }
}
