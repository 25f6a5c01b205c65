-- The panels a player reaches from the bar at the bottom of the first screen. GAMEHOST_PANEL=<name>
-- opens one at start (how the screenshots are taken).
require "UI/Kit"
Panels = Panels or {}

Panels.list = {
    { name = "chat", label = "聊天", module = "Panels/ChatPanel", global = "ChatPanel" },
    { name = "bag", label = "背包", module = "Panels/BagPanel", global = "BagPanel" },
    { name = "services", label = "服务", module = "Panels/ServicesPanel", global = "ServicesPanel" },
    { name = "world", label = "世界", module = "Panels/WorldPanel", global = "WorldPanel" },
    { name = "video", label = "视频", module = "Panels/VideoPanel", global = "VideoPanel" },
}

function Panels.Get(name)
    for _, p in ipairs(Panels.list) do
        if p.name == name then
            require(p.module)
            return _G[p.global]
        end
    end
end

function Panels.Open(name)
    local panel = Panels.Get(name)
    if panel == nil then print("[panels] no panel " .. tostring(name)) return false end
    for _, p in ipairs(Panels.list) do
        local other = _G[p.global]
        if p.name ~= name and other and other.Close then other.Close() end
    end
    panel.Open()
    return true
end

function Panels.Start()
    local _, root = Kit.Canvas("PanelBar", 25)
    for i, p in ipairs(Panels.list) do
        Kit.Button(p.name, root, { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 20 + (i - 1) * 200, 20 }, size = { 180, 80 } },
            p.label, "#0f3460ff", function() Panels.Open(p.name) end)
    end
    local first = os.getenv("GAMEHOST_PANEL")
    if first and first ~= "" then Panels.Open(first) end
end


-- The host's paged scroller reports here: a page turned, or a tap on it, which opens the chat's main view.
ChatCtrl = ChatCtrl or {}
function ChatCtrl.sendDrag() print("[panels] page turned") end
function ChatCtrl.OpenMainView() Panels.Open("chat") end

return Panels
