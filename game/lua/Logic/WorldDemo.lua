-- The sample game's world under its UI: a mirror floor with a post and its projected shadow, seen by the
-- main camera with its screen effects, skill-range indicators filling on the floor, and quality control
-- on the "Camera" object. Testers get the GM console when the game starts with GAMEHOST_GM=1.
WorldDemo = WorldDemo or {}

function WorldDemo.Start()
    require("Logic/ShadowMirrorDemo")
    ShadowMirrorDemo.Start()
    ShadowMirrorDemo.camera.gameObject.tag = "MainCamera"
    require("Logic/AlarmDemo").Start()
    require("Logic/EffectsDemo").Start(nil, 3)
    require("Logic/QualityDemo").Start()
    if os.getenv("GAMEHOST_GM") == "1" then require("Logic/GMDemo").Start() end
end

return WorldDemo
