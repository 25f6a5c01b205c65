-- The world: the generated character from the world bundle stands on the mirror floor, waves, and walks
-- where the player clicks, over the floor's navigation mesh (the post's wall blocks it); the main camera
-- follows it, and a skill fan at its feet points at the pointer.
require "UI/Kit"
require "Logic/StoryPlayHelper"
WorldPanel = WorldPanel or {}

local E, UI = Engine, Engine.UI
local BundleName = "scene/world.bundle"
local state = { target = nil, walking = false, blocked = false, clicks = 0, waving = false, aims = 0 }
WorldPanel.state = state

-- The first screen steps aside while the player is out in the world.
local function firstScreen(shown)
    if MainScreen and MainScreen.go then MainScreen.go:SetActive(shown) end
end

function WorldPanel.Open()
    firstScreen(false)
    if WorldPanel.go then WorldPanel.go:SetActive(true) return end
    VX.Core.LoadController.Instance:LoadAssetBundleRes(BundleName, function(url, bundle) WorldPanel.Build(bundle) end)
end

function WorldPanel.Close()
    if WorldPanel.go then WorldPanel.go:SetActive(false) end
    firstScreen(true)
end

function WorldPanel.Build(bundle)
    if bundle == nil then print("[world] the world bundle did not load") return end
    NavmeshManager.Instance:LoadNavRes(bundle:LoadAsset("Floor"))
    local hero = bundle:LoadAsset("Hero"):Instantiate(nil)
    hero.name = "Hero"
    hero.transform.position = E.Vector3(0, 0, -4)
    WorldPanel.hero = hero
    WorldPanel.animator = hero:GetComponentInChildren(E.Animation.Animator)
    WorldPanel.Wave()
    local mover = hero:AddComponent(SceneMoveController)
    mover.isMove = false
    mover.moveSpeed = 4
    WorldPanel.mover = mover

    local cam = E.Render.Camera.main
    if cam then
        local follow = cam.gameObject:GetComponent(FollowCamera) or cam.gameObject:AddComponent(FollowCamera)
        follow:Init(E.Vector3(25, 0, 0), -10, E.Vector3(0, 1, 0))
        follow:SetTarget(hero.transform)
        WorldPanel.follow = follow
    end

    -- The clicks on the floor come through a clear picture under the panel's buttons.
    local go, root = Kit.Canvas("WorldPanel", 15)
    WorldPanel.go = go
    local catcher = Kit.Image("Floor", root, { min = { 0, 0 }, max = { 1, 1 }, size = { 0, 0 } }, "#00000000", true)
    local touch = catcher.gameObject:AddComponent(UIEventListener)
    touch.audioName = ""
    touch.onClick = function() WorldPanel.ClickAt(E.Input.mousePosition) end
    WorldPanel.status = Kit.Label("Status", root, { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = { 0, -280 }, size = { 1200, 60 } },
        "点击地面移动", 40, "#f5d76eff")
    Kit.Button("Wave", root, { min = { 1, 0 }, pivot = { 1, 0 }, pos = { -40, 140 }, size = { 220, 90 } }, "挥手", "#e94560ff", WorldPanel.Wave)
    Kit.Button("Cutscene", root, { min = { 1, 0 }, pivot = { 1, 0 }, pos = { -40, 250 }, size = { 220, 90 } }, "剧情", "#3a7bd5ff", WorldPanel.Cutscene)
    Kit.Button("Close", root, { min = { 1, 0 }, pivot = { 1, 0 }, pos = { -40, 30 }, size = { 220, 90 } }, "离开", "#555555ff", WorldPanel.Close)
    UpdateBeat:Add(WorldPanel.Tick)
    print("[world] panel shown")
    -- GAMEHOST_CUTSCENE=<seconds> presses the cutscene button at once and holds the cutscene at that time,
    -- so a window run can be looked at mid-fade.
    local hold = tonumber(os.getenv("GAMEHOST_CUTSCENE") or "")
    if hold then
        StoryPlayHelper.holdAt = hold
        WorldPanel.Cutscene()
    end
end

function WorldPanel.Wave()
    if WorldPanel.animator then
        WorldPanel.animator:Play("Wave")
        state.waving = true
        print("[world] wave")
    end
end

-- The floor point under a screen point: the camera's ray down to the ground plane (y = 0).
-- The short cutscene plays where the character stands; the walk stops for it.
function WorldPanel.Cutscene()
    local at = WorldPanel.hero and WorldPanel.hero.transform.position or E.Vector3(0, 0, 0)
    state.walking = false
    if not StoryPlayHelper.Play(at) then return end
    WorldPanel.status.text = "剧情播放中"
    StoryPlayHelper.onEnd = function()
        WorldPanel.status.text = "剧情结束"
        print("[world] cutscene over, sound back on")
    end
end

function WorldPanel.FloorPoint(screen)
    local cam = E.Render.Camera.main
    if cam == nil then return nil end
    local ray = cam:ScreenPointToRay(E.Vector3(screen.x, screen.y, 0))
    if ray.direction.y >= -1e-4 then return nil end
    local t = -ray.origin.y / ray.direction.y
    return E.Vector3(ray.origin.x + ray.direction.x * t, 0, ray.origin.z + ray.direction.z * t)
end

function WorldPanel.ClickAt(screen)
    local p = WorldPanel.FloorPoint(screen)
    if p == nil then return end
    state.clicks = state.clicks + 1
    state.target = p
    state.walking = true
    state.blocked = false
    WorldPanel.status.text = string.format("前往 (%.1f, %.1f)", p.x, p.z)
    print(string.format("[world] go %.1f %.1f", p.x, p.z))
end

local aimClock = 0

function WorldPanel.Tick()
    if WorldPanel.go == nil or not WorldPanel.go.activeSelf then return end
    -- The first screen may finish loading after the world opened.
    if MainScreen and MainScreen.go and MainScreen.go.activeSelf then firstScreen(false) end
    local hero = WorldPanel.hero
    local pos = hero.transform.position
    if state.walking then
        local dx, dz = state.target.x - pos.x, state.target.z - pos.z
        local d = math.sqrt(dx * dx + dz * dz)
        local step = WorldPanel.mover.moveSpeed * E.Time.deltaTime
        if d <= math.max(0.05, step) then
            state.walking = false
            WorldPanel.status.text = "到达"
            print("[world] arrived")
        else
            -- Slow down for the last step so the mover lands on the point instead of past it.
            local k = math.min(1, d / step)
            WorldPanel.mover:Move(dx / d * k, dz / d * k)
            local now = hero.transform.position
            if math.abs(now.x - pos.x) + math.abs(now.z - pos.z) < 1e-4 then
                state.walking = false
                state.blocked = true
                WorldPanel.status.text = "前方无法通行"
                print("[world] blocked")
            end
        end
    end
    -- The skill fan at the character's feet points at the floor under the pointer, renewed twice a second.
    aimClock = aimClock + E.Time.deltaTime
    if aimClock >= 0.5 then
        aimClock = 0
        local aim = WorldPanel.FloorPoint(E.Input.mousePosition)
        if aim then
            local dir = E.Vector3(aim.x - pos.x, 0, aim.z - pos.z)
            if dir.x * dir.x + dir.z * dir.z > 1e-6 then
                local req = ShowAlarmRequest()
                req.theAlarmType = EAlarmType.fan
                req.maxDis = 3
                req.width = 60
                req.lastTime = 0.5
                req.pos = E.Vector3(pos.x, 0.05, pos.z)
                req.dir = dir.normalized
                AlarmManager.Instance:AddAlarmTask(req)
                state.aims = state.aims + 1
            end
        end
    end
end

function WorldPanel.Report()
    local p = WorldPanel.hero and WorldPanel.hero.transform.position or E.Vector3(0, 0, 0)
    return string.format("x=%.2f z=%.2f walking=%s blocked=%s clicks=%d wave=%s aims=%d",
        p.x, p.z, tostring(state.walking), tostring(state.blocked), state.clicks,
        WorldPanel.animator and WorldPanel.animator.currentState or "", state.aims)
end

return WorldPanel
