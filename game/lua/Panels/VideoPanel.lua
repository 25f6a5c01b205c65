-- The intro clip with its sound, through the host's video wrapper on a raw image: the wrapper pauses
-- the game's sound while it plays and calls back when the clip is ready and when it has ended.
require "UI/Kit"
VideoPanel = VideoPanel or {}
UIPlayVideoPanel = UIPlayVideoPanel or {}
LoadingCtrl = LoadingCtrl or {}

local E, UI = Engine, Engine.UI
local state = { ready = 0, ended = 0 }
VideoPanel.state = state

-- The wrapper's "ready" call: the first picture is about to show.
function LoadingCtrl.CloseUI()
    state.ready = state.ready + 1
    print("[video] ready")
end

-- The wrapper's "ended" call.
function UIPlayVideoPanel.Close()
    state.ended = state.ended + 1
    print("[video] ended")
    VideoPanel.Close()
end

function VideoPanel.Open()
    if VideoPanel.go == nil then VideoPanel.Build() end
    VideoPanel.go:SetActive(true)
    VideoPanel.screen.gameObject:SetActive(true)
    VideoPanel.wrapper:StartPlayingVideo("intro", 0, nil)
    print("[video] playing intro")
end

function VideoPanel.Close()
    if VideoPanel.go then VideoPanel.go:SetActive(false) end
end

function VideoPanel.Build()
    local go, root = Kit.Canvas("VideoPanel", 40)
    VideoPanel.go = go
    Kit.Image("Backdrop", root, { min = { 0, 0 }, max = { 1, 1 }, size = { 0, 0 } }, "#000000ff", true)
    local screenGo = Kit.Node("Screen", root, { size = { 1280, 720 } })
    VideoPanel.screen = screenGo:AddComponent(UI.RawImage)
    screenGo:AddComponent(E.Video.VideoPlayer)
    VideoPanel.wrapper = screenGo:AddComponent(UIPlayVideoOnRawImg)
end

function VideoPanel.Report()
    local tex = VideoPanel.screen and VideoPanel.screen.texture
    return string.format("ready=%d ended=%d texture=%s", state.ready, state.ended, tex and tostring(tex.width) .. "x" .. tostring(tex.height) or "none")
end

return VideoPanel
