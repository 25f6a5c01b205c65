-- The chat panel: lines from the game server arrive over the socket and go into a capped log (the
-- queue-fed recycling list, oldest dropped); each line is inline rich text whose links name items and
-- places, with its channel's icon from the atlas registry shipped in the chat bundle. The notice on top
-- is link-and-image text with pictures; the input under the log sends what the player types.
require "UI/Kit"
ChatPanel = ChatPanel or {}
ChatCtrl = ChatCtrl or {}

local E, UI = Engine, Engine.UI
local BundleName = "ui/chat.bundle"
ChatPanel.Cap = 6
ChatPanel.LineWidth = 1040

local Channels = { ["系统"] = "ch_system", ["世界"] = "ch_world", ["门派"] = "ch_guild" }
-- Sprite colours: the art is drawn in script, one disc per sprite.
local Colors = { star = "#f5d76eff", heart = "#e94560ff", coin = "#f0a030ff", flag = "#4cc9f0ff",
    ch_system = "#ff6b6bff", ch_world = "#8ecae6ff", ch_guild = "#90be6dff" }

local state = { lines = {}, total = 0, connected = false, picked = "", sent = 0, notice = "", linkHeard = "" }
ChatPanel.state = state

-- Sprites by name, made per atlas of the registry: one strip texture an atlas, one cell a sprite.
local function MakeAtlases(registry)
    local sprites = {}
    local records = registry.spriteAtlasList
    for r = 0, #records - 1 do
        local record = records[r]
        local names = record.spriteNameList
        local tex = E.Render.Texture2D(32 * #names, 32)
        tex.name = record.atlasName
        for i = 0, #names - 1 do
            local disc = Kit.Disc(32, Colors[names[i]] or "#ffffffff")
            for y = 0, 31 do
                for x = 0, 31 do tex:SetPixel(i * 32 + x, y, disc:GetPixel(x, y)) end
            end
        end
        tex:Apply()
        for i = 0, #names - 1 do
            sprites[record.atlasName .. "/" .. names[i]] = E.Render.Sprite(tex, E.Rect(i * 32, 0, 32, 32), E.Vector2(0.5, 0.5),
                100, E.Vector4(0, 0, 0, 0), E.Vector4(0, 0, 0, 0), false, names[i])
        end
    end
    return sprites
end

-- A sprite by its own name: the registry says which atlas holds it.
function ChatPanel.Sprite(name)
    local atlas = ChatPanel.registry and ChatPanel.registry:GetAtlasName(name)
    return atlas and ChatPanel.sprites[atlas .. "/" .. name] or nil
end

function ChatPanel.Open()
    if ChatPanel.go then ChatPanel.go:SetActive(true) return end
    VX.Core.LoadController.Instance:LoadAssetBundleRes(BundleName, function(url, bundle) ChatPanel.Build(bundle) end)
end

function ChatPanel.Close()
    if ChatPanel.go then ChatPanel.go:SetActive(false) end
end

function ChatPanel.Build(bundle)
    if bundle == nil then print("[chat] the chat bundle did not load") return end
    ChatPanel.registry = bundle:LoadAsset("ChatAtlas")
    ChatPanel.sprites = MakeAtlases(ChatPanel.registry)
    -- The host shows only pictures the current registry knows.
    SpriteAtlasAsset.Current = ChatPanel.registry
    LinkImageText.funLoadSprite = ChatPanel.Sprite

    local go, root = Kit.Canvas("ChatPanel", 30)
    ChatPanel.go = go
    local _, panel = Kit.Image("Panel", root, { size = { 1200, 900 } }, "#1b2745f0", true)
    Kit.Label("Title", panel, { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = { 0, -10 }, size = { 1100, 70 } }, "聊天", 48, "#f5d76eff")

    -- The notice: link-and-image text; its link shows what it names, its quads come from the registry.
    local notice = Kit.Label("Notice", panel, { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = { 0, -90 }, size = { 1100, 60 } },
        "", 34, "#ffffffff", LinkImageText)
    notice.raycastTarget = true
    notice.alignment = E.TextAnchor.MiddleLeft
    notice.supportRichText = true
    notice.onHrefClick:AddListener(function(name)
        state.linkHeard = name
        ChatPanel.Show("公告: " .. name)
    end)
    notice.text = bundle:LoadAsset("Notice").text
    state.notice = notice.text

    -- The log: a masked scroll view, its content and the line template the recycling list copies.
    local logImg, log = Kit.Image("Log", panel, { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = { 0, -160 }, size = { 1140, 520 } }, "#0f1a30ff", true)
    logImg.gameObject:AddComponent(UI.RectMask)
    local _, content = Kit.Node("Content", log, { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0.5, 1 }, size = { 0, 0 } })
    local scroll = logImg.gameObject:AddComponent(UI.ScrollView)
    scroll.content = content
    scroll.horizontal = false
    scroll.movementType = UI.ScrollView.MovementType.Clamped
    scroll.inertia = false
    local template, trt = Kit.Node("Line", panel, { min = { 0, 1 }, pivot = { 0, 1 }, size = { 1120, 60 } })
    template:AddComponent(LoopListViewItem)
    local icon = Kit.Image("Icon", trt, { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 10, -8 }, size = { 40, 40 } })
    local line = Kit.Label("Text", trt, { min = { 0, 0 }, max = { 1, 1 }, pivot = { 0, 1 }, pos = { 60, 0 }, size = { -70, 0 } },
        "", 32, "#ffffffff", VX.UI.InlineText)
    line.alignment = E.TextAnchor.UpperLeft
    line.raycastTarget = true
    template:SetActive(false)
    local view = logImg.gameObject:AddComponent(LoopQueueView)
    view.RenderGO = template
    view.cacheSize = 8
    view.recycleCount = ChatPanel.Cap
    view.SpacingSize = E.Vector2(0, 8)
    view.inAnimeName = ""
    ChatPanel.view = view
    view:InitListView(1, ChatPanel.BindLine, true)

    -- A hidden copy of the line text that measures each line's height before it is appended.
    local measure = Kit.Label("Measure", panel, { size = { ChatPanel.LineWidth, 10 } }, "", 32, "#00000000", VX.UI.InlineText)
    measure.gameObject:SetActive(false)
    ChatPanel.measure = measure

    -- The input: letter-spaced text; Return or the send button sends it.
    local inputImg, inputRt = Kit.Image("Input", panel, { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 30, 110 }, size = { 880, 80 } }, "#ffffffff", true)
    local typed = Kit.Label("Text", inputRt, { min = { 0, 0 }, max = { 1, 1 }, size = { -30, 0 } }, "", 36, "#202020ff")
    typed.alignment = E.TextAnchor.MiddleLeft
    typed.supportRichText = false
    local spacing = typed.gameObject:AddComponent(TextSpacing)
    spacing.Spacing = 6
    local hint = Kit.Label("Placeholder", inputRt, { min = { 0, 0 }, max = { 1, 1 }, size = { -30, 0 } }, "说点什么...", 36, "#80808080")
    hint.alignment = E.TextAnchor.MiddleLeft
    local input = inputImg.gameObject:AddComponent(UI.InputField)
    input.textComponent = typed
    input.placeholder = hint
    input.characterLimit = 60
    -- The host's events are set through the panel's binding component.
    local ui = go:AddComponent(UIComponent)
    ui:SetOnEndEdit(input, function(text) ChatPanel.Say(text) end)
    ChatPanel.input = input
    Kit.Button("Send", panel, { min = { 1, 0 }, pivot = { 1, 0 }, pos = { -30, 110 }, size = { 220, 80 } }, "发送", "#e94560ff",
        function() ChatPanel.Say(input.text) end)
    local detail = Kit.Label("Detail", panel, { min = { 0.5, 0 }, pivot = { 0.5, 0 }, pos = { 0, 20 }, size = { 1100, 70 } }, "", 34, "#f5d76eff")
    ChatPanel.detail = detail
    Kit.Button("Close", panel, { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -10, -10 }, size = { 70, 70 } }, "X", "#555555ff", ChatPanel.Close)

    local address = ChatPanel.address or os.getenv("GAMEHOST_CHAT")
    if address and Network.Connect(address, ChatPanel.OnSocket) then
        ChatPanel.Show("连接中...")
    else
        ChatPanel.Show("未连接聊天服务器")
    end
    print("[chat] panel shown")
end

function ChatPanel.Show(text)
    if ChatPanel.detail then ChatPanel.detail.text = text end
end

function ChatPanel.OnSocket(key, buffer)
    local P = Protocal
    if key == P.Connect then
        state.connected = true
        ChatPanel.Show("已连接")
        Network.Send("hello", "李逍遥")
    elseif key == P.Message then
        ChatPanel.Append(buffer:ReadString(), buffer:ReadString(), buffer:ReadString())
    elseif key == P.Disconnect or key == P.Exception or key == P.ConnectFail then
        state.connected = false
        ChatPanel.Show("聊天服务器已断开")
    end
end

-- A line joins the log; once the log holds its cap the oldest line is dropped from it and from here.
function ChatPanel.Append(channel, from, text)
    -- Lines are numbered from 1, as the list numbers its entries.
    state.total = state.total + 1
    local index = state.total
    local shown = "<color=#8ecae6>[" .. channel .. "]" .. from .. ":</color> " .. text
    local m = ChatPanel.measure
    m.text = shown
    local h = math.max(56, math.ceil(m.preferredHeight) + 12)
    state.lines[index] = { channel = channel, text = shown, height = h }
    state.lines[index - ChatPanel.Cap] = nil
    ChatPanel.view:AddItem(h, true)
    print("[chat] " .. channel .. " " .. from)
end

function ChatPanel.BindLine(item, pos)
    local line = state.lines[item.index]
    if line == nil then return end
    local t = item.transform
    t.sizeDelta = Engine.Vector2(t.sizeDelta.x, line.height)
    t:Find("Text"):GetComponent(VX.UI.InlineText).text = line.text
    local icon = t:Find("Icon"):GetComponent(Engine.UI.Image)
    icon.sprite = ChatPanel.Sprite(Channels[line.channel] or "ch_world")
    icon.color = Engine.Color(1, 1, 1, 1)
end

function ChatPanel.Say(text)
    if text == nil or text == "" then return end
    if Network.Send("say", text) then state.sent = state.sent + 1 end
    ChatPanel.input.text = ""
end

-- A tap on an inline link: the message holds the link's id, name and argument.
function ChatCtrl.dealHrefClickMsg(msg)
    local id, name, arg = msg[0], msg[1], msg[2]
    state.picked = name .. "#" .. arg
    ChatPanel.Show((id == "-2" and "地点: " or "物品: ") .. name .. " (" .. arg .. ")")
end

-- What the tests read: the log's state and what the player sees.
function ChatPanel.Report()
    local kept = 0
    for _ in pairs(state.lines) do kept = kept + 1 end
    return string.format("connected=%s total=%d kept=%d sent=%d picked=%s link=%s detail=%s",
        tostring(state.connected), state.total, kept, state.sent, state.picked, state.linkHeard,
        ChatPanel.detail and ChatPanel.detail.text or "")
end

return ChatPanel
