-- Small builders the panels share: rect nodes, overlay canvases, pictures, labels and buttons made in
-- script, so each panel module reads as its layout.
Kit = Kit or {}

local E, UI = Engine, Engine.UI

local function v2(t) return E.Vector2(t[1], t[2]) end

-- A rect node under parent. place = { min = {x,y}, max = {x,y}, pos = {x,y}, size = {w,h}, pivot = {x,y} }.
function Kit.Node(name, parent, place)
    local go = E.SceneObject(name)
    local rt = go:AddComponent(UI.RectTransform)
    if parent then rt:SetParent(parent, false) end
    place = place or {}
    rt.anchorMin = v2(place.min or { 0.5, 0.5 })
    rt.anchorMax = v2(place.max or place.min or { 0.5, 0.5 })
    rt.pivot = v2(place.pivot or { 0.5, 0.5 })
    rt.sizeDelta = v2(place.size or { 100, 100 })
    rt.anchoredPosition = v2(place.pos or { 0, 0 })
    return go, rt
end

-- A whole-screen overlay canvas over the game's first screen, scaled from 1920 x 1080.
function Kit.Canvas(name, order)
    local parent = E.SceneObject.Find("GameRoot/UI")
    local go, rt = Kit.Node(name, parent and parent.transform or nil, { min = { 0, 0 }, max = { 1, 1 }, size = { 0, 0 } })
    local canvas = go:AddComponent(UI.Canvas)
    canvas.renderMode = UI.RenderMode.ScreenSpaceOverlay
    canvas.sortingOrder = order or 20
    local scaler = go:AddComponent(UI.CanvasScaler)
    scaler.uiScaleMode = UI.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = E.Vector2(1920, 1080)
    scaler.matchWidthOrHeight = 0.5
    go:AddComponent(UI.GraphicRaycaster)
    UI.EventSystem.EnsureExists()
    return go, rt
end

function Kit.Color(hex)
    local r, g, b, a = hex:match("#(%x%x)(%x%x)(%x%x)(%x?%x?)")
    return E.Color(tonumber(r, 16) / 255, tonumber(g, 16) / 255, tonumber(b, 16) / 255, a ~= "" and tonumber(a, 16) / 255 or 1)
end

function Kit.Image(name, parent, place, color, raycast, kind)
    local go, rt = Kit.Node(name, parent, place)
    local img = go:AddComponent(kind or UI.Image)
    img.color = Kit.Color(color or "#ffffffff")
    img.raycastTarget = raycast == true
    return img, rt
end

-- A label; kind is the text component type (Text, or one of the rich text types).
function Kit.Label(name, parent, place, text, size, color, kind)
    local go, rt = Kit.Node(name, parent, place)
    local t = go:AddComponent(kind or UI.Text)
    t.fontSize = size or 32
    t.color = Kit.Color(color or "#ffffffff")
    t.alignment = E.TextAnchor.MiddleCenter
    t.raycastTarget = false
    t.text = text or ""
    return t, rt
end

-- A button of the host's button family: a tinted picture with a centred label.
function Kit.Button(name, parent, place, label, color, onClick)
    local img, rt = Kit.Image(name, parent, place, color or "#e94560ff", true, ImagePro)
    local button = img.gameObject:AddComponent(ButtonPro)
    button.isLookState = false
    Kit.Label("Label", rt, { min = { 0, 0 }, max = { 1, 1 }, size = { 0, 0 } }, label, 34)
    if onClick then button.onClick = onClick end
    return button, rt
end

-- A square picture drawn in script: a filled disc of one colour on a clear ground.
function Kit.Disc(size, color)
    local tex = Engine.Render.Texture2D(size, size)
    local c = Kit.Color(color)
    local clear = E.Color(0, 0, 0, 0)
    local r = size / 2
    for y = 0, size - 1 do
        for x = 0, size - 1 do
            local dx, dy = x + 0.5 - r, y + 0.5 - r
            tex:SetPixel(x, y, dx * dx + dy * dy <= r * r and c or clear)
        end
    end
    tex:Apply()
    return tex
end

return Kit
