-- Small builders for the game's screens, over the exported engine classes: rects placed on a
-- parent, labels, buttons (which play the click sound through ButtonTweenAndSound) and
-- windows loaded from the UI templates in Art/UI.

UiKit = UiKit or {}
local UiKit = UiKit

UiKit.WHITE = Color.New(1, 1, 1, 1)
UiKit.GOLD = Color.New(0.96, 0.84, 0.45, 1)
UiKit.TEXT = Color.New(0.85, 0.88, 0.95, 1)

function UiKit.Child(name, parent, ...)
    local go = GameObject.New(name, "RectTransform", ...)
    go.Transform:SetParent(parent.Transform, false)
    return go
end

-- Places a rect with its anchors and pivot at (ax, ay) of the parent, offset by (x, y).
function UiKit.Place(go, ax, ay, x, y, w, h)
    local rt = go.Transform
    rt.AnchorMin = Vector2.New(ax, ay)
    rt.AnchorMax = Vector2.New(ax, ay)
    rt.Pivot = Vector2.New(ax, ay)
    rt.SizeDelta = Vector2.New(w, h)
    rt.AnchoredPosition = Vector2.New(x, y)
end

function UiKit.Label(name, parent, text, size, color, alignment)
    local go = UiKit.Child(name, parent, "Text")
    local t = go:GetComponent("Text")
    t.Value = text
    t.FontSize = size
    t.Alignment = alignment or TextAnchor.MiddleCenter
    t.Color = color or UiKit.WHITE
    t.RaycastTarget = false
    return go, t
end

-- A coloured button with a caption over its whole rect; its press scales it and plays the
-- click sound. Returns the Button and the caption's Text.
function UiKit.Button(name, parent, text, size, color, onClick)
    local go = UiKit.Child(name, parent, "Image")
    go:GetComponent("Image").Color = color
    local btn = go:AddComponent("Button")
    go:AddComponent("UIUtil.ButtonTweenAndSound")
    btn.OnClick:AddListener(onClick)
    local caption, t = UiKit.Label("Text", go, text, size, UiKit.WHITE)
    caption.Transform:Stretch()
    return btn, t
end

local function bytes(c)
    return Color32.New(math.floor(c.r * 255 + 0.5), math.floor(c.g * 255 + 0.5), math.floor(c.b * 255 + 0.5), math.floor(c.a * 255 + 0.5))
end

-- A vertical two-colour gradient over a graphic (the window titles); the colours are Colors
-- (0..1), the gradient keeps bytes.
function UiKit.Gradient(go, top, bottom)
    local g = go:GetOrAddComponent("UIUtil.CustomGradient")
    g.topColor = bytes(top)
    g.bottomColor = bytes(bottom)
    return g
end

-- An instance of the UI template at path (without ".prefab.json"), or nil (logged).
function UiKit.Instantiate(path)
    local made = nil
    ResMgr.Instance:Load(path, "", function(template)
        if template ~= nil then made = EngineObject.Instantiate(template, nil) end
    end)
    if made == nil then print("[UiKit] no template at " .. path) end
    return made
end

-- The Text of the child at path under go.
function UiKit.TextAt(go, path)
    return go.Transform:Find(path):GetComponent("Text")
end

function UiKit.ButtonAt(go, path)
    return go.Transform:Find(path):GetComponent("Button")
end

return UiKit
