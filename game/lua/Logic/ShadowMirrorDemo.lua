-- A small scene under the UI: a mirror floor, a post standing on it and its projected shadow. The shadow
-- rig (camera + projector + ProjectorShadow) is built inactive, set up, then switched on, as a scene would
-- author it; the mirror camera is registered with the manager on the main camera and fed to the floor.
ShadowMirrorDemo = ShadowMirrorDemo or {}

local E = Engine
local R = Engine.Render

local function quad(a, b, c, d)
    local m = R.Mesh()
    m.vertices = { a, b, c, d }
    m.uv = { E.Vector2(0, 0), E.Vector2(0, 1), E.Vector2(1, 1), E.Vector2(1, 0) }
    m.triangles = { 0, 1, 2, 0, 2, 3 }
    return m
end

local function put(name, mesh, layer, shader, color)
    local go = E.SceneObject(name)
    go.layer = layer
    go:AddComponent(R.MeshFilter).sharedMesh = mesh
    local mat = R.Material(R.Shader.Find(shader))
    mat.color = color
    mat.renderQueue = 2000
    go:AddComponent(R.MeshRenderer).sharedMaterial = mat
    return go
end

function ShadowMirrorDemo.Start()
    E.LayerMask.SetLayerName(13, "MirrorReflection")
    E.LayerMask.SetLayerName(16, "Character")
    R.Shader.Find("Demo/Caster"):SetTag("RenderType", "Opaque")

    local camGo = E.SceneObject("DemoCamera")
    camGo.transform.position = E.Vector3(0, 7, -10)
    camGo.transform.eulerAngles = E.Vector3(25, 0, 0)
    local cam = camGo:AddComponent(R.Camera)
    cam.clearFlags = R.CameraClearFlags.SolidColor
    cam.backgroundColor = E.Color(0.1, 0.12, 0.18, 1)
    camGo:AddComponent(MirrorManager)

    local floor = put("DemoFloor", quad(E.Vector3(-8, 0, -8), E.Vector3(-8, 0, 12), E.Vector3(8, 0, 12), E.Vector3(8, 0, -8)),
        0, "VX/Mirror/Surface", E.Color(0.55, 0.55, 0.6, 1))
    put("DemoPost", quad(E.Vector3(-1, 0, 2), E.Vector3(-1, 3, 2), E.Vector3(1, 3, 2), E.Vector3(1, 0, 2)),
        13, "Demo/Caster", E.Color(0.9, 0.3, 0.2, 1))
    put("DemoFin", quad(E.Vector3(0, 0, 1), E.Vector3(0, 3, 1), E.Vector3(0, 3, 3), E.Vector3(0, 0, 3)),
        13, "Demo/Caster", E.Color(0.8, 0.7, 0.2, 1))

    local mirrorGo = E.SceneObject("DemoMirrorCamera")
    mirrorGo:AddComponent(R.Camera)
    local mirror = mirrorGo:AddComponent(MirrorCamera)
    mirror.renderTextureSize = 256
    local plane = floor:AddComponent(MirrorPlane)
    plane.mirrorCamera = mirror
    plane:Attach()

    local rig = E.SceneObject("DemoShadow")
    rig:SetActive(false)
    rig.transform.eulerAngles = E.Vector3(50, -60, -20)
    rig:AddComponent(R.Camera).orthographicSize = 6
    rig:AddComponent(R.Projector).orthographicSize = 6
    local shadow = rig:AddComponent(Veltor.Render.ProjectorShadow)
    shadow.layerCaster = E.LayerMask.GetMask("MirrorReflection")
    shadow.layerIgnoreReceiver = E.LayerMask.GetMask("MirrorReflection", "Character")
    shadow.renderTextureSize = E.Vector2(256, 256)
    shadow.direction = E.Vector3(50, -60, -20)
    shadow.followTarget = E.SceneObject.Find("DemoPost")
    rig:SetActive(true)
    ShadowMirrorDemo.shadow = shadow
    ShadowMirrorDemo.camera = cam
end
