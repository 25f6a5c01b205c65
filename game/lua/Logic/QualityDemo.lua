-- Quality control for the sample game: the host's quality manager lives on the main camera object
-- "Camera"; it samples the frame rate and asks SettingCtrl to step the level down or up. Model images
-- report their previews here; the sample game renders none, it only keeps count.
QualityDemo = QualityDemo or {}
SettingCtrl = SettingCtrl or {}

local LOWEST, BEST = 1, 4

QualityDemo.level = BEST
QualityDemo.previews = 0

function SettingCtrl.SetQualityLevel(engineLevel)
    print("[quality] engine level " .. engineLevel)
end

function SettingCtrl.ReduceQuality()
    if QualityDemo.level > LOWEST then
        QualityDemo.level = QualityDemo.level - 1
        QualityManager.instance:ChangeQuality(QualityDemo.level)
    end
end

function SettingCtrl.ImproveQuality()
    if QualityDemo.level < BEST then
        QualityDemo.level = QualityDemo.level + 1
        QualityManager.instance:ChangeQuality(QualityDemo.level)
    end
end

function SettingCtrl.OnOrientationChange()
    print("[quality] screen now " .. Engine.Screen.width .. "x" .. Engine.Screen.height)
end

function QualityDemo.Start()
    ModelImage.AddModel = function(mi, isEft, isUpdate, texSize)
        QualityDemo.previews = QualityDemo.previews + 1
    end
    ModelImage.Remove = function(mi, destroy)
        QualityDemo.previews = math.max(0, QualityDemo.previews - 1)
    end
    local cam = Engine.SceneObject.Find("Camera") or Engine.SceneObject("Camera")
    local qm = cam:GetComponent(QualityManager) or cam:AddComponent(QualityManager)
    qm:ChangeQuality(QualityDemo.level)
    -- Ten one-second samples; below 25 frames per second step down, above 55 step up.
    qm:SetCheckedFPS(10, 55, 25)
end

return QualityDemo
