-- The world's short cutscene, built in script: the player character's placeholder under "ModelRoot" (the
-- host asks for its model, answered from the world bundle), a lamp from the scenery, and the camera's fade
-- to black at the start and at the end. The game's sound waits while it plays.
StoryPlayHelper = StoryPlayHelper or {}

local E, S = Engine, Engine.Sequencer
local BundleName = "scene/world.bundle"
local RoleName = "role_1MainPlayer"
local Length = 4
local FadeTime = 1

-- What the last cutscene did, for the status line and for anyone checking on it.
local state = { events = {}, playing = false, model = nil, driven = nil, peak = 0, plays = 0 }
StoryPlayHelper.state = state

local function note(event)
    state.events[#state.events + 1] = event
    print("[story] " .. event)
end

-- Black comes in and goes out again over one second: 0 -> 1 -> 0.
local function blink(track, from)
    local clip = S.CurveClip()
    clip.startTime = from
    clip.duration = FadeTime
    local curve = E.Animation.AnimationCurve()
    curve:AddKey(0, 0)
    curve:AddKey(FadeTime / 2, 1)
    curve:AddKey(FadeTime, 0)
    clip.curve = curve
    clip.apply = function(actor, v)
        local black = actor and actor:GetComponent(CutsceneBlack)
        if black then
            black.alpha = v
            if v > state.peak then state.peak = v end
        end
    end
    track.clips:Add(clip)
end

-- The fade sits on the camera for the cutscene's time.
local function cameraFade(cam)
    local black = cam:GetComponent(CutsceneBlack) or cam:AddComponent(CutsceneBlack)
    black.curShader = E.Render.Shader.Find("Story/Fade")
    black.alpha = 0
    return black
end

function StoryPlayHelper.Build(at)
    local root = E.SceneObject("Story_World")
    root.transform.position = at
    local cut = root:AddComponent(S.Cutscene)

    local modelRoot = E.SceneObject("ModelRoot")
    modelRoot.transform:SetParent(root.transform, false)
    local placeholder = E.SceneObject(RoleName)
    placeholder.transform:SetParent(modelRoot.transform, false)
    placeholder.transform.localPosition = E.Vector3(0, 0, 2)
    placeholder.transform.localEulerAngles = E.Vector3(0, 180, 0)

    -- The scenery the cutscene takes from the scene: its lamp under "[Light]".
    local lights = E.SceneObject("[Light]")
    lights.transform:SetParent(root.transform, false)
    local lamp = E.SceneObject("StoryLamp")
    lamp.transform:SetParent(lights.transform, false)
    lamp.transform.localPosition = E.Vector3(0, 4, 0)

    -- The player character turns to face the camera over the middle of the cutscene.
    local role = cut:AddGroup(RoleName, placeholder)
    local turn = S.CurveClip()
    turn.startTime = FadeTime
    turn.duration = Length - 2 * FadeTime
    turn.curve = E.Animation.AnimationCurve.Linear(0, 180, turn.duration, 360)
    turn.apply = function(actor, v)
        if actor then
            actor.transform.localEulerAngles = E.Vector3(0, v, 0)
            state.driven = actor
        end
    end
    role:AddTrack("turn").clips:Add(turn)

    -- The lamp is lit only while the cutscene runs.
    local show = S.ActivationClip()
    show.startTime = 0
    show.duration = Length
    cut:AddGroup("StoryLamp", nil):AddTrack("lit").clips:Add(show)

    local cam = E.Render.Camera.main
    if cam then
        cameraFade(cam.gameObject)
        local fade = cut:AddGroup("Fade", cam.gameObject):AddTrack("alpha")
        blink(fade, 0)
        blink(fade, Length - FadeTime)
    end
    cut:AddSection("main", 0, Length)
    return root:AddComponent(CutsceneDatas)
end

-- Starts the cutscene unless one is running; at is where it stands in the world.
function StoryPlayHelper.Play(at)
    if state.playing then return false end
    state.playing = true
    state.events = {}
    state.model = nil
    state.driven = nil
    state.peak = 0
    StoryPlayHelper.datas = StoryPlayHelper.Build(at or E.Vector3(0, 0, 0))
    StoryPlayHelper.datas:LoadAllModel()
    return true
end

-- The host asks for a player character's model; the answer arrives once the bundle is at hand.
function StoryPlayHelper.LoadModel(path, name)
    note("load " .. name)
    local datas = StoryPlayHelper.datas
    VX.Core.LoadController.Instance:LoadAssetBundleRes(BundleName, function(url, bundle)
        local model = nil
        local asset = bundle and bundle:LoadAsset("Hero")
        if asset then
            model = asset:Instantiate(nil)
            model.name = name
            state.model = model
        else
            print("[story] no model for " .. name)
        end
        -- Every request gets its one answer, even without a model, or the cutscene would never start.
        if datas then datas:SetModel(model, name) end
    end)
end

function StoryPlayHelper.OnPlayStart()
    note("start")
    LuaFramework.AudioManager.Instance:PauseAllSound()
    local hold, datas = StoryPlayHelper.holdAt, StoryPlayHelper.datas
    if hold and datas then
        -- Playback begins right after this call; the hold takes the frame after.
        coroutine.start(function()
            coroutine.step(1)
            local cut = datas.gameObject:GetComponent(S.Cutscene)
            if cut and cut.isPlaying then
                cut:SetTime(hold)
                cut:Pause()
                print(string.format("[story] held at %.2f", cut.time))
            end
        end)
    end
end

function StoryPlayHelper.OnPlayEnd()
    LuaFramework.AudioManager.Instance:ResumeAllSound()
    state.plays = state.plays + 1
    state.playing = false
    note("end")
    -- The fade goes with the cutscene: the world's frames need no pass that shows nothing, and a cutscene
    -- stopped half way must not leave the screen dark.
    local cam = E.Render.Camera.main
    local black = cam and cam.gameObject:GetComponent(CutsceneBlack)
    if black then
        black.alpha = 0
        E.EngineObject.Destroy(black)
    end
    local datas = StoryPlayHelper.datas
    StoryPlayHelper.datas = nil
    if datas then E.EngineObject.Destroy(datas.gameObject) end
    if StoryPlayHelper.onEnd then StoryPlayHelper.onEnd() end
end

return StoryPlayHelper
