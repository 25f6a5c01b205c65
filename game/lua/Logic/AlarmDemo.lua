-- Skill-range indicators in the sample game: a fan, a ring and a rectangle in turn around the world
-- origin, each filling over two seconds. The host draws them when AlarmManager:Update runs each frame.
AlarmDemo = AlarmDemo or {}

local Render = Engine.Render
local kinds = { EAlarmType.fan, EAlarmType.circle, EAlarmType.square }

-- The fill texture: time along u, from the inner (v = 0) to the outer edge (v = 1).
local function gradient()
    local w, h = 32, 8
    local tex = Render.Texture2D(w, h)
    tex.wrapMode = Render.TextureWrapMode.Clamp
    for x = 0, w - 1 do
        for y = 0, h - 1 do
            local t, r = x / (w - 1), y / (h - 1)
            tex:SetPixel(x, y, Engine.Color(1, 0.2 + 0.6 * (1 - t), 0.1, 0.35 + 0.5 * r * t))
        end
    end
    tex:Apply()
    return tex
end

local mat
local loadMat = ResMgr and ResMgr.LoadMatAsset
ResMgr = ResMgr or {}
function ResMgr.LoadMatAsset(name, group)
    if name == "AlarmMat" then
        if not mat then
            mat = Render.Material(Render.Shader.Find("Alarm/Fill"))
            mat.mainTexture = gradient()
        end
        return mat
    end
    return loadMat and loadMat(name, group) or nil
end

local elapsed, next = 0, 1

local function tick()
    local mgr = AlarmManager.Instance
    mgr:Update()
    elapsed = elapsed + Engine.Time.deltaTime
    if elapsed < 2.5 then return end
    elapsed = 0
    local req = ShowAlarmRequest()
    req.theAlarmType = kinds[next]
    req.miniDis = next == 2 and 2 or 0
    req.maxDis = 6
    req.width = next == 3 and 2 or 90
    req.lastTime = 2
    req.pos = Engine.Vector3(0, 0.05, 0)
    req.dir = Engine.Vector3(0, 0, 1)
    mgr:AddAlarmTask(req)
    next = next % #kinds + 1
end

function AlarmDemo.Start()
    AlarmManager.Instance:Init()
    UpdateBeat:Add(tick)
end

function AlarmDemo.Stop()
    UpdateBeat:Remove(tick)
    AlarmManager.Instance:Destroy()
end

return AlarmDemo
