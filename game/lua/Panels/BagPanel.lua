-- The bag: a recycling grid over a few thousand items whose buttons select on a tap, show a tip on a
-- long press and repeat while held; locked items are grayed out. Beside it a paged scroller of item
-- kinds and a table list of the ranking. The panel opens and closes with tween clips, and a reward
-- plays a frame animation.
require "UI/Kit"
BagPanel = BagPanel or {}

local E, UI = Engine, Engine.UI
local Clip = VX.UI.UIAnimeClip
BagPanel.Count = 3000
BagPanel.Columns = 5
local Kinds = { "装备", "药品", "材料", "宝石", "坐骑", "时装" }

local state = { picked = 0, tip = "", held = 0, opened = 0, closed = 0, rewards = 0, page = 1 }
BagPanel.state = state

-- Every seventh item is locked; names and counts follow from the number, as a table from the server would.
function BagPanel.Item(n)
    return { name = Kinds[(n - 1) % #Kinds + 1] .. n, count = (n * 37) % 99 + 1, locked = n % 7 == 0 }
end

local function clip(kind, from, to, duration)
    local c = Clip()
    c.animeType = kind
    c.duration = duration
    c.startVec = from
    c.endVec = to
    c.startValue = from.x
    c.endValue = to.x
    return c
end

-- Plays one clip on an object; done runs when it ends.
local function play(go, c, done)
    local arr = VX.UI.UIAnimeArray()
    arr:InitArray(go, 1)
    arr:SetAnime(c, false)
    arr:init(done)
end

function BagPanel.Open()
    if BagPanel.go == nil then BagPanel.Build() end
    BagPanel.go:SetActive(true)
    state.opened = state.opened + 1
    local one = E.Vector3(1, 1, 1)
    play(BagPanel.panel.gameObject, clip(Clip.AnimeType.scale, E.Vector3(0.6, 0.6, 1), one, 0.25), function()
        print("[bag] opened")
    end)
end

function BagPanel.Close()
    if BagPanel.go == nil or not BagPanel.go.activeSelf then return end
    play(BagPanel.panel.gameObject, clip(Clip.AnimeType.scale, E.Vector3(1, 1, 1), E.Vector3(0.2, 0.2, 1), 0.2), function()
        BagPanel.go:SetActive(false)
        BagPanel.panel.localScale = E.Vector3(1, 1, 1)
        state.closed = state.closed + 1
        print("[bag] closed")
    end)
end

function BagPanel.Build()
    local go, root = Kit.Canvas("BagPanel", 30)
    BagPanel.go = go
    BagPanel.ui = go:AddComponent(UIComponent)
    local _, panel = Kit.Image("Panel", root, { size = { 1600, 940 } }, "#1b2745f8", true)
    BagPanel.panel = panel
    Kit.Label("Title", panel, { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = { 0, -10 }, size = { 1000, 70 } }, "背包", 48, "#f5d76eff")
    Kit.Button("Close", panel, { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -10, -10 }, size = { 70, 70 } }, "X", "#555555ff", BagPanel.Close)
    BagPanel.BuildGrid(panel)
    BagPanel.BuildPager(panel)
    BagPanel.BuildRanking(panel)
    BagPanel.detail = Kit.Label("Detail", panel, { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 40, 20 }, size = { 900, 60 } }, "点击物品查看", 34, "#ffffffff")
    BagPanel.detail.alignment = E.TextAnchor.MiddleLeft
    BagPanel.tip = Kit.Label("Tip", panel, { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 40, 80 }, size = { 900, 50 } }, "", 30, "#8ecae6ff")
    BagPanel.tip.alignment = E.TextAnchor.MiddleLeft
    BagPanel.BuildReward(panel)
    print("[bag] panel shown")
end

-- The grid: 5 columns of item buttons in a masked scroll view; the list binds a few dozen copies of
-- the item template to whatever entries are in view.
function BagPanel.BuildGrid(panel)
    local img, area = Kit.Image("Grid", panel, { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 40, -100 }, size = { 900, 660 } }, "#0f1a30ff", true)
    img.gameObject:AddComponent(UI.RectMask)
    local _, content = Kit.Node("Content", area, { min = { 0, 1 }, pivot = { 0, 1 }, size = { 900, 0 } })
    local scroll = img.gameObject:AddComponent(UI.ScrollView)
    scroll.content = content
    scroll.horizontal = false
    scroll.inertia = false
    scroll.movementType = UI.ScrollView.MovementType.Clamped
    local cell, crt = Kit.Node("Item", panel, { size = { 160, 160 } })
    cell:AddComponent(LoopListViewItem)
    local face = cell:AddComponent(ImagePro)
    face.color = Kit.Color("#3a506bff")
    Kit.Label("Name", crt, { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0.5, 1 }, pos = { 0, -8 }, size = { 0, 60 } }, "", 30)
    Kit.Label("Count", crt, { min = { 0, 0 }, max = { 1, 0 }, pivot = { 0.5, 0 }, pos = { 0, 8 }, size = { 0, 40 } }, "", 28, "#f5d76eff")
    local lock = Kit.Image("Lock", crt, { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -6, -6 }, size = { 30, 30 } }, "#e94560ff")
    lock.gameObject:SetActive(false)
    local button = cell:AddComponent(ButtonPro)
    button.isLookState = false
    cell:SetActive(false)
    local list = img.gameObject:AddComponent(LoopListView)
    list.RenderGO = cell
    list.ColumnCount = BagPanel.Columns
    list.CellSize = E.Vector2(160, 160)
    list.SpacingSize = E.Vector2(15, 15)
    list.padding = E.Vector2(15, 15)
    list.inAnimeName = ""
    BagPanel.grid = list
    list:InitListView(BagPanel.Count, BagPanel.BindItem, function() state.gridReady = true; print("[bag] grid ready") end, true)
end

function BagPanel.BindItem(item, n)
    local data = BagPanel.Item(n)
    local t = item.transform
    t:Find("Name"):GetComponent(UI.Text).text = data.name
    t:Find("Count"):GetComponent(UI.Text).text = "x" .. data.count
    t:Find("Lock").gameObject:SetActive(data.locked)
    local button = item.gameObject:GetComponent(ButtonPro)
    button:SetState(data.locked and ButtonPro.ButtonState.Disabled or ButtonPro.ButtonState.Normal)
    UIComponent.Group2Gray(t, data.locked)
    button.onClick = function() BagPanel.Pick(n) end
    -- Held down: the first repeat shows the tip, each later one uses one more.
    local repeats = 0
    button.onDown = function() repeats = 0 end
    button.onHoldTime = 0.2
    button.onHold = function()
        repeats = repeats + 1
        if repeats == 1 then
            state.tip = data.name
            BagPanel.tip.text = "长按: " .. data.name .. (data.locked and " (未解锁)" or " 可连续使用")
        elseif not data.locked then
            state.held = state.held + 1
            BagPanel.tip.text = "连续使用 " .. data.name .. " x" .. state.held
        end
    end
end

function BagPanel.Pick(n)
    local data = BagPanel.Item(n)
    state.picked = n
    BagPanel.detail.text = data.locked and (data.name .. " 尚未解锁") or (data.name .. " 数量 " .. data.count)
end

-- The pager: six pages of item kinds, one toggle a page below it.
function BagPanel.BuildPager(panel)
    local img, area = Kit.Image("Pager", panel, { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -40, -100 }, size = { 560, 160 } }, "#0f1a30ff", true)
    img.gameObject:AddComponent(UI.RectMask)
    local _, content = Kit.Node("Content", area, { min = { 0, 0.5 }, pivot = { 0, 0.5 }, size = { 560 * #Kinds, 160 } })
    for i, kind in ipairs(Kinds) do
        Kit.Label("Page" .. i, content, { min = { 0, 0.5 }, pivot = { 0, 0.5 }, pos = { (i - 1) * 560, 0 }, size = { 560, 160 } }, kind, 60, "#f5d76eff")
    end
    local scroll = img.gameObject:AddComponent(UI.ScrollView)
    scroll.content = content
    scroll.vertical = false
    scroll.inertia = false
    local toggles = {}
    local group = panel.gameObject:AddComponent(UI.ToggleGroup)
    for i = 1, #Kinds do
        local mark = Kit.Image("Mark" .. i, panel, { min = { 1, 1 }, pivot = { 0.5, 0.5 }, pos = { -560 - 40 + 280 - 125 + (i - 1) * 50, -285 }, size = { 30, 30 } }, "#ffffffff", true)
        local on = Kit.Image("On", mark.rectTransform, { size = { 20, 20 } }, "#f5d76eff")
        local toggle = mark.gameObject:AddComponent(UI.Toggle)
        toggle.graphic = on
        toggle.isOn = false
        toggle.isOn = i == 1
        toggle.group = group
        toggles[i] = toggle
    end
    local pager = img.gameObject:AddComponent(LevelButtonScrollRect)
    pager.toggleArray = toggles
    BagPanel.pager = pager
    -- A page's toggle switched on (by a tap, or by the pager when a drag ends) moves the pager there.
    for i, toggle in ipairs(toggles) do
        BagPanel.ui:SetToggleOnValueChange(toggle, function(on)
            pager["MoveToPage" .. i](pager, on)
            if on then
                state.page = i
                print("[bag] page " .. Kinds[i])
            end
        end)
    end
end

-- The ranking: a table list of a hundred rows over a scroll view, rows made from its template.
function BagPanel.BuildRanking(panel)
    local img, area = Kit.Image("Ranking", panel, { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -40, -320 }, size = { 560, 440 } }, "#0f1a30ff", true)
    img.gameObject:AddComponent(UI.RectMask)
    local _, content = Kit.Node("Content", area, { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0.5, 1 }, size = { 0, 0 } })
    local scroll = img.gameObject:AddComponent(UI.ScrollView)
    scroll.content = content
    scroll.horizontal = false
    scroll.inertia = false
    scroll.movementType = UI.ScrollView.MovementType.Clamped
    local row, rrt = Kit.Node("cellNodeTemplate", area, { min = { 0, 1 }, pivot = { 0, 1 }, size = { 560, 60 } })
    local label = Kit.Label("Text", rrt, { min = { 0, 0 }, max = { 1, 1 }, size = { -30, 0 } }, "", 32)
    label.alignment = E.TextAnchor.MiddleLeft
    -- The list reads its axis and measures its window when it wakes: set it up while its object is inactive.
    img.gameObject:SetActive(false)
    local list = img.gameObject:AddComponent(ListView)
    list.direction = ScrollDirection.VERTICAL
    list.cellInterval = 6
    list.onCellUIRefresh = function(index, node)
        if node == nil then return end
        node.transform:Find("Text"):GetComponent(UI.Text).text = BagPanel.Rank(index)
    end
    BagPanel.ranking = list
    img.gameObject:SetActive(true)
    list:LoadData(100)
end

function BagPanel.Rank(index)
    return string.format("第%d名  少侠%03d  战力 %d", index + 1, (index * 17) % 1000, 100000 - index * 731)
end

-- The reward: a frame animation of a growing, brightening disc, played once the reward is taken.
function BagPanel.BuildReward(panel)
    local img = Kit.Image("Reward", panel, { min = { 1, 0 }, pivot = { 1, 0 }, pos = { -360, 20 }, size = { 110, 110 } }, "#ffffffff", false, ImagePro)
    local anim = img.gameObject:AddComponent(UIAnimImage)
    local shades = { "#806020ff", "#a07828ff", "#c09030ff", "#e0a838ff", "#f5c040ff", "#fff0a0ff" }
    for i, shade in ipairs(shades) do
        local tex = Kit.Disc(16 + i * 8, shade)
        anim.spriteList:Add(E.Render.Sprite(tex, E.Rect(0, 0, tex.width, tex.height), E.Vector2(0.5, 0.5),
            100, E.Vector4(0, 0, 0, 0), E.Vector4(0, 0, 0, 0), false, "reward_" .. i))
    end
    anim.loopTime = 0.6
    anim:SetAnimByName("reward")
    anim:SetActive(false)
    BagPanel.reward = anim
    Kit.Button("Claim", panel, { min = { 1, 0 }, pivot = { 1, 0 }, pos = { -40, 30 }, size = { 280, 90 } }, "领取奖励", "#e94560ff", function()
        state.rewards = state.rewards + 1
        anim:SetActive(true)
        BagPanel.detail.text = "获得奖励 x" .. state.rewards
    end)
end

function BagPanel.Report()
    return string.format("opened=%d closed=%d picked=%d tip=%s held=%d rewards=%d page=%d detail=%s",
        state.opened, state.closed, state.picked, state.tip, state.held, state.rewards,
        state.page, BagPanel.detail and BagPanel.detail.text or "")
end

return BagPanel
