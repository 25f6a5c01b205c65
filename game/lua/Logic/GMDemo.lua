-- The testers' console and the in-game web page in the sample game. Start() switches the console on over
-- the game (the "显示GM" button opens the command groups); server commands are only printed here, as the
-- sample game has no server handling for them. OpenNotice(url) shows a page in the web view, which on the
-- desktop opens in the browser; the back key (Escape) hides it and CloseNotice() closes it.
GMDemo = GMDemo or {}

local GMComp = VX.Core.GMComp

GMCtrl = GMCtrl or {}
function GMCtrl.SendGMCmdReq(cmd, console)
    print("[gm] command: " .. tostring(cmd))
end

InputMgr = InputMgr or {}
function InputMgr.SetGMViewState(open)
    print("[gm] console " .. (open and "open" or "closed"))
end

function GMDemo.Start()
    local go = Engine.SceneObject.Find("GMConsole") or Engine.SceneObject("GMConsole")
    Engine.EngineObject.DontDestroyOnLoad(go)
    if not go:GetComponent(VX.Core.GMComp) then go:AddComponent(VX.Core.GMComp) end
    GMComp.isOn = true
    GMComp.SetNetworkDelayTime(0)
end

function GMDemo.OpenNotice(url)
    local go = Engine.SceneObject.Find("WebPage") or Engine.SceneObject("WebPage")
    local web = go:GetComponent(OpenWebURL) or go:AddComponent(OpenWebURL)
    local w, h = Engine.Screen.width, Engine.Screen.height
    web:SetViewFrame(w * 0.1, h * 0.1, w * 0.8, h * 0.8)
    web:OpenUrl(url)
    GMDemo.web = web
end

function GMDemo.CloseNotice()
    if GMDemo.web then GMDemo.web:CloseUrl() end
end

return GMDemo
