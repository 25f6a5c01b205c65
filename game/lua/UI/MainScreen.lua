-- The game's first screen: loaded as data from its bundle, bound by its UIComponent and driven from here.
require "UI/AtlasSpriteManager"

Game = Game or {}
MainScreen = MainScreen or {}

local BundleName = "ui/mainscreen.bundle"
local News = {
    "苍澜之境 新服开启, 欢迎各位少侠!",
    "版本说明: 新增门派「青云」与「天音」.",
    "活动: 登录七天, 领取坐骑(限时)!",
    "公告: 服务器维护时间为每周二 6:00-8:00.",
    "提示: 点击「开始游戏」进入江湖.",
    "提示: 长按按钮可查看说明.",
    "社区: 加入官方群, 与同门交流心得.",
    "感谢: 谢谢你的支持!",
}

MainScreen.state = { starts = 0, settings = 0, locked = 0, music = true, volume = 0.6, name = "", news = 0, shown = false, loading = true }
-- Frames the loading view stays in front of the ready screen, as a preload would keep it.
MainScreen.LoadingFrames = 45

function Game.ShowFirstScreen()
    MainScreen.Open()
end

function MainScreen.Open()
    print("[game] opening the main screen")
    VX.Core.LoadController.Instance:LoadAssetBundleRes(BundleName, function(url, bundle) MainScreen.OnBundle(bundle) end)
end

local function status(text)
    MainScreen.ui:GetUIText("Status").text = text
end

function MainScreen.OnBundle(bundle)
    if bundle == nil then
        print("[game] the main screen bundle did not load")
        return
    end
    local tree = bundle:LoadAsset("MainScreen")
    local parent = Engine.SceneObject.Find("GameRoot/UI")
    local go = tree:Instantiate(parent and parent.transform or nil)
    if go == nil then return end
    Engine.UI.EventSystem.EnsureExists()
    MainScreen.CloseLoadingLater()
    local ui = go:GetComponent(UIComponent)
    MainScreen.go = go
    MainScreen.ui = ui
    local state = MainScreen.state

    local start = ui:GetButton("StartBtn")
    start.isLookState = false
    start.onClick = function()
        state.starts = state.starts + 1
        status("开始游戏! 第" .. state.starts .. "次")
    end

    local settings = ui:GetButton("SettingsBtn")
    settings.isLookState = false
    settings.onClick = function()
        state.settings = state.settings + 1
        status("设置尚未开放")
    end

    -- A locked feature: the button shows its disabled state and the whole group is grayed out,
    -- all but its red point.
    local locked = ui:GetButton("LockedBtn")
    locked:SetState(2)
    UIComponent.Group2Gray(locked.transform, true)
    locked.onClick = function()
        state.locked = state.locked + 1
        status("该功能尚未解锁")
    end

    local music = ui:GetToggle("MusicToggle")
    music.valueChange = function(on)
        state.music = on
        music:SetText(on and "音乐：开" or "音乐：关", "")
    end

    local slider = ui:GetSlider("VolumeSlider", state.volume)
    ui:SetSliderOnValueChagne(slider, function(v)
        state.volume = v
        ui:GetUIText("VolumeLabel").text = "音量 " .. math.floor(v * 100 + 0.5) .. "%"
    end)

    local input = ui:GetInputField("NameInput")
    ui:SetOnEndEdit(input, function(text)
        state.name = text
        if text ~= "" then status("欢迎你, " .. text) end
    end)

    -- The news list: display texts with full-width punctuation (the full-width marks themselves kept,
    -- so any font draws them); a tap on an entry picks it, a drag scrolls the list.
    for i, line in ipairs(News) do
        local item = ui:GetTransform("Content/Item" .. (i - 1))
        UIUtil.SetText(item:Find("Text"), UIUtil.ChangeString(line, "，。！、“”："))
        local trigger = IEventTigger.Get(item.gameObject)
        trigger.OnClickCallBack = function(obj)
            state.news = i
            status(UIUtil.ChangeString(News[i], "，。！、“”："))
        end
    end

    require("UI/HeroPortrait").Show(go.transform)

    state.shown = true
    print("[game] main screen shown")
end

function MainScreen.CloseLoadingLater()
    local frames, handle = 0, nil
    handle = LuaFramework.GameManager.StartCoroutineAction(function()
        frames = frames + 1
        if frames < MainScreen.LoadingFrames then return end
        VX.Core.LoadingViewMgr.DestroyLoadingView()
        MainScreen.state.loading = false
        LuaFramework.GameManager.StopCoroutineAction(handle)
    end, 0, true)
end

-- One line the host's tests read: the screen's state as key=value pairs.
function MainScreen.Report()
    local s = MainScreen.state
    return string.format("shown=%s loading=%s starts=%d settings=%d locked=%d music=%s volume=%.2f name=%s news=%d",
        tostring(s.shown), tostring(s.loading), s.starts, s.settings, s.locked, tostring(s.music), s.volume, s.name, s.news)
end
