-- The game's top level: the host calls ResMgrInitialize, the scripts answer through the game manager,
-- and the host then calls OnInitOK.
Game = Game or {}

local GameManager = LuaFramework.GameManager

function Game.ResMgrInitialize()
    print("[game] Game.ResMgrInitialize")
    -- Answer a frame later, as a real resource manager would after its first loads.
    GameManager.StartCoroutineAction(function()
        print("[game] resource manager ready")
        GameManager.instance:OnLuaResMgrInitializeCallback()
    end, -1, false)
end

function Game.OnInitOK()
    print("[game] Game.OnInitOK")
    require("Logic/VoiceDemo").Start()
    require("Logic/WorldDemo").Start()
    if Game.ShowFirstScreen then Game.ShowFirstScreen() end
    require("Panels/Panels").Start()
end
