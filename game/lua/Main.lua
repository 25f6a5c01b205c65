-- Entry point: the host runs this file, then calls the global Main.
local Version = require "Common/Version"
require "SDKCtrl"
require "Network"
require "UI/MainScreen"

local GameManager = LuaFramework.GameManager

function Main()
    print("[game] Main, content " .. Version.content)
    -- Delayed actions are available from the very first call.
    GameManager.StartCoroutineAction(function()
        print("[game] first delayed action")
    end, 0, false)
end

function OnApplicationQuit()
    print("[game] OnApplicationQuit")
end
