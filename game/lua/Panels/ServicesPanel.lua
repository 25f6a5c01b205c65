-- The host's services as a game uses them, one button each: the event bus, timers and an object pool,
-- a worker job, a signed request with a step report, a picture from the server, screen adaptation,
-- the audio manager; host log lines come in through the log callback and show in the console below.
require "UI/Kit"
ServicesPanel = ServicesPanel or {}
SupremeVipModel = SupremeVipModel or {}

local E, UI = Engine, Engine.UI
local cjson = require "cjson.safe"
local state = { events = {}, console = {}, logLines = 0 }
ServicesPanel.state = state

local function note(line)
    state.events[#state.events + 1] = line
    print("[svc] " .. line)
    if ServicesPanel.result then ServicesPanel.result.text = line end
end

-- The server the requests and downloads go to ("http://127.0.0.1:port").
local function server() return ServicesPanel.server or os.getenv("GAMEHOST_SERVER") or "" end

-- Event bus: three handlers on one message; the second removes itself when it first runs, the first
-- is removed after the second post.
function ServicesPanel.EventBus()
    local bus = VX.Core.NotificationManager.Instance
    local id = 9001
    local a, b, c
    a = function(_, n) note("bus " .. n .. " a") end
    b = function(_, n) note("bus " .. n .. " b"); bus:RemoveMessage(id, b) end
    c = function(_, n) note("bus " .. n .. " c") end
    bus:AddMessage(id, a)
    bus:AddMessage(id, b)
    bus:AddMessage(id, c)
    bus:PostMessage(id, 1)
    bus:PostMessage(id, 2)
    bus:RemoveMessage(id, a)
    bus:PostMessage(id, 3)
    bus:RemoveMessage(id, c)
    note("bus done " .. tostring(bus:HasMessage(id)))
end

-- A repeating timer that stops itself after three ticks, and a pool that hands the same coins back.
function ServicesPanel.TimersAndPool()
    local ticks, handle = 0, nil
    handle = LuaFramework.GameManager.StartCoroutineAction(function()
        ticks = ticks + 1
        note("tick " .. ticks)
        if ticks == 3 then LuaFramework.GameManager.StopCoroutineAction(handle) end
    end, 0.1, true)
    local pools = Engine.SceneObject.Find("GameManager"):GetComponent(LuaFramework.ObjectPoolManager)
    local coin = Engine.SceneObject("Coin")
    coin:SetActive(false)
    local pool = pools:GetPool("Coin") or pools:CreatePool("Coin", 2, 4, coin)
    local first = { pools:Get("Coin"), pools:Get("Coin"), pools:Get("Coin") }
    for _, o in ipairs(first) do pools:Release("Coin", o) end
    local again = pools:Get("Coin")
    local reused = again == first[1] or again == first[2] or again == first[3]
    pools:Release("Coin", again)
    note("pool reused " .. tostring(reused))
end

-- A worker job: the download runs on a worker thread, its end comes back here on the main thread.
function ServicesPanel.WorkerJob()
    local threads = Engine.SceneObject.Find("GameManager"):GetComponent(LuaFramework.ThreadManager)
    local ev = LuaFramework.ThreadEvent.New()
    ev.Key = "UpdateDownload"
    ev:AddParam(server() .. "/pictures/avatar.png"):AddParam("res/job/avatar.png")
    threads:AddEvent(ev, function(data)
        if data.evName ~= "UpdateProgress" then note("job " .. tostring(data.evName)) end
    end)
end

-- A signed request to the server, then a step report.
function ServicesPanel.Request()
    LuaFramework.SDKPHPTool.PhpRequire(server() .. "/api", { "method=game.hello", "uid=10086" }, function(text)
        local reply = cjson.decode(text)
        note("request " .. (type(reply) == "table" and tostring(reply.state) or "unreadable"))
        SDKNetWork.UserLogReportStep("8", "1", server() .. "/report")
        note("step reported")
    end)
end

-- A picture from the server: stored under the scripts' sign and name, then shown. The download ends in
-- a later frame and tells nobody, so the picture is asked for every few frames until it can be shown.
local pictureTries = 0
function ServicesPanel.Picture()
    local images = VX.Core.ImageLoadManager.Instance
    images:DownloadImgByUrl(server() .. "/pictures/avatar.png", "svc", "avatar")
    pictureTries = 0
    local handle
    handle = LuaFramework.GameManager.StartCoroutineAction(function()
        pictureTries = pictureTries + 1
        images:SetImgByfuncSign("svc", "avatar", ServicesPanel.avatar)
        if ServicesPanel.pictureShown or pictureTries >= 100 then
            LuaFramework.GameManager.StopCoroutineAction(handle)
            if not ServicesPanel.pictureShown then note("picture false") end
        end
    end, 0.1, true)
    ServicesPanel.pictureShown = false
end

function SupremeVipModel.GetImageSuccess(ok)
    if ok and not ServicesPanel.pictureShown then
        ServicesPanel.pictureShown = true
        note("picture true")
    end
end

-- Screen adaptation: the canvas helper works out the UI size for the screen it finds each frame.
function ServicesPanel.Adapt()
    local help = ServicesPanel.help
    local size = help.uiScreenSize
    note(string.format("screen %dx%d ui %dx%d", Engine.Screen.width, Engine.Screen.height, size.x, size.y))
end

-- Audio: the music changes and the volumes move.
function ServicesPanel.Audio()
    local audio = LuaFramework.AudioManager.Instance
    audio:ChangeBGMVolume(0.5)
    audio:ChangeAFXVolume(0.25)
    note(string.format("audio music %.2f effects %.2f", audio:GetBgmVolume(), audio.sfxVolume))
end

-- Host log lines, from any thread, arrive here on the main thread; the console keeps the last five.
function ServicesPanel.OnLog(kind, line)
    state.logLines = state.logLines + 1
    local first = tostring(line):match("^[^\n]*")
    table.insert(state.console, first)
    if #state.console > 5 then table.remove(state.console, 1) end
    if ServicesPanel.console then ServicesPanel.console.text = table.concat(state.console, "\n") end
end

ServicesPanel.actions = {
    { "EventBus", "事件" }, { "TimersAndPool", "计时/对象池" }, { "WorkerJob", "后台任务" }, { "Request", "签名请求" },
    { "Picture", "下载图片" }, { "Adapt", "屏幕适配" }, { "Audio", "音量" },
}

function ServicesPanel.Open()
    if ServicesPanel.go == nil then ServicesPanel.Build() end
    ServicesPanel.go:SetActive(true)
    -- GAMEHOST_SERVICES="EventBus,Picture" presses those buttons once the panel is up.
    for name in (os.getenv("GAMEHOST_SERVICES") or ""):gmatch("[%w]+") do
        if ServicesPanel[name] then ServicesPanel[name]() end
    end
end

function ServicesPanel.Close()
    if ServicesPanel.go then ServicesPanel.go:SetActive(false) end
end

function ServicesPanel.Build()
    local go, root = Kit.Canvas("ServicesPanel", 30)
    ServicesPanel.go = go
    ServicesPanel.help = go:AddComponent(UICanvasHelp)
    local _, panel = Kit.Image("Panel", root, { size = { 1500, 900 } }, "#1b2745f8", true)
    Kit.Label("Title", panel, { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = { 0, -10 }, size = { 1000, 70 } }, "服务", 48, "#f5d76eff")
    Kit.Button("Close", panel, { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -10, -10 }, size = { 70, 70 } }, "X", "#555555ff", ServicesPanel.Close)
    for i, a in ipairs(ServicesPanel.actions) do
        local col, row = (i - 1) % 4, math.floor((i - 1) / 4)
        Kit.Button(a[1], panel, { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 40 + col * 300, -100 - row * 110 }, size = { 280, 90 } },
            a[2], "#0f3460ff", function() ServicesPanel[a[1]]() end)
    end
    ServicesPanel.avatar = Kit.Image("Avatar", panel, { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -60, -100 }, size = { 200, 200 } }, "#ffffffff", false, ImagePro)
    ServicesPanel.result = Kit.Label("Result", panel, { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 40, -340 }, size = { 1400, 60 } }, "", 36, "#f5d76eff")
    ServicesPanel.result.alignment = E.TextAnchor.MiddleLeft
    local _, box = Kit.Image("Console", panel, { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 40, 30 }, size = { 1420, 440 } }, "#0f1a30ff")
    ServicesPanel.console = Kit.Label("Text", box, { min = { 0, 0 }, max = { 1, 1 }, size = { -30, -20 } }, "", 28, "#8ecae6ff")
    ServicesPanel.console.alignment = E.TextAnchor.UpperLeft
    -- The host leaves installing its log capture to the game.
    VX.Core.CustomDebug.Init()
    VX.Core.CustomDebug.LogCallBack = ServicesPanel.OnLog
    print("[svc] panel shown")
end

function ServicesPanel.Report()
    return table.concat(state.events, "|")
end

return ServicesPanel
