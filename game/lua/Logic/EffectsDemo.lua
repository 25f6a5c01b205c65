-- The screen effects on the main camera: the chain starts with bloom, then every few seconds the demo
-- moves on to the next look (darkened, motion trail, a water wave that ends by itself, depth of field).
EffectsDemo = EffectsDemo or {}

local ImageEffects = Veltor.Render.ImageEffects
local E = ImageEffects.ImageEffectType

EffectsDemo.step = 0
EffectsDemo.looks = {
    { name = "bloom", set = function(fx) fx.IsShowBloom = true end },
    { name = "darken", set = function(fx) fx.darkenRange = 0.6; fx.IsShowDarken = true end },
    { name = "motion blur", set = function(fx) fx.IsShowDarken = false; fx.motionFactor = 0.8; fx.IsShowMotionBlur = true end },
    { name = "water wave", set = function(fx) fx.IsShowMotionBlur = false; fx.IsShowWaterWave = true end },
    { name = "depth of field", set = function(fx) fx.IsShowBloom = false; fx.focusDistance = 4; fx.IsShowDepthOF = true end },
    { name = "plain", set = function(fx) fx.IsShowDepthOF = false end },
}

-- Puts the chain on the camera's object (the camera tagged "MainCamera" when none is given).
function EffectsDemo.Start(cameraObject, interval)
    if cameraObject == nil then
        local cam = Engine.Render.Camera.main
        if cam == nil then print("[effects] no main camera") return nil end
        cameraObject = cam.gameObject
    end
    EffectsDemo.fx = cameraObject:GetComponent(ImageEffects) or cameraObject:AddComponent(ImageEffects)
    EffectsDemo.step = 0
    if interval and interval > 0 then
        EffectsDemo.timer = LuaFramework.GameManager.StartCoroutineAction(EffectsDemo.Next, interval, true)
    end
    return EffectsDemo.fx
end

-- The next look; the chain switches only once the component has started (bloom is then on by itself).
function EffectsDemo.Next()
    local fx = EffectsDemo.fx
    if fx == nil or not fx:GetEffectStatus(E.Bloom) and EffectsDemo.step == 0 then return end
    EffectsDemo.step = EffectsDemo.step % #EffectsDemo.looks + 1
    local look = EffectsDemo.looks[EffectsDemo.step]
    look.set(fx)
    print("[effects] " .. look.name)
    return look.name
end

return EffectsDemo
