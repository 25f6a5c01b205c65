-- The character's portrait on the first screen: a model image whose preview the scripts render, as the
-- host leaves that to them: a camera of its own, far from the world, draws the waving character into a
-- render texture that the image's raw image shows.
require "UI/Kit"
HeroPortrait = HeroPortrait or {}

local E, R = Engine, Engine.Render
local Layer = 20
local Spot = E.Vector3(0, 200, 0)

local function setLayer(t, layer)
    t.gameObject.layer = layer
    for i = 0, t.childCount - 1 do setLayer(t:GetChild(i), layer) end
end

function ModelImage.AddModel(mi, isEft, isUpdate, size)
    local model = mi.model
    if model == nil then return end
    local w, h = math.max(64, math.floor(size.x)), math.max(64, math.floor(size.y))
    local camGo = E.SceneObject.Find("PortraitCamera") or E.SceneObject("PortraitCamera")
    local cam = camGo:GetComponent(R.Camera) or camGo:AddComponent(R.Camera)
    cam.clearFlags = R.CameraClearFlags.SolidColor
    cam.backgroundColor = E.Color(0.08, 0.3, 0.4, 1)
    cam.cullingMask = bit.lshift(1, Layer)
    cam.fieldOfView = 30
    camGo.transform.position = Spot + E.Vector3(0, 1, -6)
    if mi.renderTexture == nil then mi.renderTexture = R.RenderTexture(w, h, 16) end
    cam.targetTexture = mi.renderTexture
    model.transform.position = Spot + mi.pos
    model.transform.eulerAngles = mi.rot
    setLayer(model.transform, Layer)
    -- The host hides the raw image until the texture is ready: that is now.
    mi.rawImage.texture = mi.renderTexture
    mi.rawImage.enabled = true
    HeroPortrait.camera = cam
    print("[portrait] showing " .. model.name)
end

function ModelImage.Remove(mi, destroy)
    local camGo = E.SceneObject.Find("PortraitCamera")
    if camGo then E.EngineObject.Destroy(camGo) end
    print("[portrait] removed")
end

-- Puts the portrait in the first screen's lower left corner once the world bundle's character is there.
function HeroPortrait.Show(parent)
    VX.Core.LoadController.Instance:LoadAssetBundleRes("scene/world.bundle", function(url, bundle)
        if bundle == nil then return end
        local hero = bundle:LoadAsset("Hero"):Instantiate(nil)
        hero.name = "PortraitHero"
        local animator = hero:GetComponentInChildren(E.Animation.Animator)
        if animator then animator:Play("Wave") end
        local go = Kit.Node("Portrait", parent, { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 20, 130 }, size = { 160, 240 } })
        local raw = go:AddComponent(Engine.UI.RawImage)
        raw.raycastTarget = true
        local mi = go:AddComponent(ModelImage)
        mi.rawImage = raw
        mi.TexSize = E.Vector2(160, 240)
        mi.isRotate = true
        mi:init(E.Vector3(0, 0, 0), E.Vector3(0, 180, 0), E.Vector3(1, 1, 1), "Wave", hero, false, false)
        HeroPortrait.image = mi
        HeroPortrait.animator = animator
    end)
end

return HeroPortrait
