using Engine;
using Engine.Render;

/// <summary>
/// Free movement from the input axes "Horizontal" and "Vertical", kept on the navigation mesh, with the
/// camera placed behind and above the mover; also applies the wanted shader level-of-detail step.
/// </summary>
[ScriptExport]
public class SceneMoveController : ScriptBehaviour
{
    public bool isMove = true;
    public float moveSpeed = 10f;
    public Transform? cameraTran;
    public int lodLvl = 3;
    public int lastLvl = 0;

    protected override void Update()
    {
        if (!isMove) return;
        Move(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        SetShaderLOD(lodLvl);
    }

    public void Move(float horizonal, float vertical)
    {
        float dt = Time.deltaTime;
        var before = transform.position;
        transform.Translate(Vector3.forward * (moveSpeed * vertical * dt));
        transform.Translate(Vector3.right * (moveSpeed * horizonal * dt));
        // A step that lands on no polygon (or a scene without navigation data) is refused: snapping to the
        // query's fallback would throw the mover to the origin or to a point another caller found.
        transform.position = NavmeshManager.Instance.TryFindNearestPt(transform.position, out var onMesh) ? onMesh : before;
        if (!EngineObject.IsNull(cameraTran))
        {
            cameraTran!.position = transform.position + new Vector3(0f, 0.8f, 0f);
            cameraTran.position -= cameraTran.forward * 14f;
        }
    }

    public void SetShaderLOD(int lvl)
    {
        if (lvl == lastLvl) return;
        lastLvl = lvl;
        Shader.globalMaximumLOD = lvl switch { 1 => 200, 2 => 300, _ => 700 };
    }

    public void MoveDir(Vector2 dir)
    {
        var d = dir;
        d.Normalize();
    }
}
