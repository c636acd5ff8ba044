-- The settings window: music and sound volume, each with a bar and -/+ buttons (tenths).
-- Built from the exported engine classes over its own canvas, so it opens over any screen.

SettingsView = SettingsView or {}
local SettingsView = SettingsView

SettingsView.TITLE = "设置"
SettingsView.BAR_WIDTH = 300

local root = nil
local bars = {}
local values = {}

local function show(which, v)
    local bar, value = bars[which], values[which]
    bar.Transform.SizeDelta = Vector2.New(SettingsView.BAR_WIDTH * v, 28)
    value.Value = string.format("%d%%", math.floor(v * 100 + 0.5))
end

local function row(frame, which, caption, y, value)
    local label = UiKit.Label(which .. "Label", frame, caption, 26, UiKit.TEXT, TextAnchor.MiddleLeft)
    UiKit.Place(label, 0.5, 0.5, -300, y, 120, 40)
    local back = UiKit.Child(which .. "Track", frame, "Image")
    back:GetComponent("Image").Color = Color.New(0.12, 0.15, 0.22, 1)
    UiKit.Place(back, 0.5, 0.5, 20, y, SettingsView.BAR_WIDTH, 28)
    local bar = UiKit.Child("Bar", back, "Image")
    bar:GetComponent("Image").Color = which == "music" and Color.New(0.35, 0.62, 0.95, 1) or Color.New(0.95, 0.66, 0.30, 1)
    bar:GetComponent("Image").RaycastTarget = false
    UiKit.Place(bar, 0, 0.5, 0, 0, 0, 28)
    bars[which] = bar
    local _, valueText = UiKit.Label(which .. "Value", frame, "", 22, UiKit.WHITE)
    UiKit.Place(valueText.GameObject, 0.5, 0.5, 215, y, 70, 40)
    values[which] = valueText
    local minus = UiKit.Button(which .. "Down", frame, "-", 30, Color.New(0.30, 0.35, 0.48, 1), function()
        show(which, GameAudio.Change(which, -GameAudio.STEP))
    end)
    UiKit.Place(minus.GameObject, 0.5, 0.5, 280, y, 48, 44)
    local plus = UiKit.Button(which .. "Up", frame, "+", 30, Color.New(0.30, 0.35, 0.48, 1), function()
        show(which, GameAudio.Change(which, GameAudio.STEP))
    end)
    UiKit.Place(plus.GameObject, 0.5, 0.5, 336, y, 48, 44)
    show(which, value)
end

function SettingsView.IsOpen() return root ~= nil end

function SettingsView.Open()
    if root ~= nil then return root end
    root = GameObject.New("SettingsView", "RectTransform", "Canvas")
    root:GetComponent("Canvas").SortingOrder = 45
    local shade = UiKit.Child("Shade", root, "Image")
    shade.Transform:Stretch()
    shade:GetComponent("Image").Color = Color.New(0.02, 0.03, 0.05, 0.8)
    local frame = UiKit.Child("Frame", root, "Image")
    frame:GetComponent("Image").Color = Color.New(0.14, 0.17, 0.24, 0.97)
    UiKit.Place(frame, 0.5, 0.5, 0, 0, 780, 360)
    local title = UiKit.Label("Title", frame, SettingsView.TITLE, 44)
    UiKit.Place(title, 0.5, 1, 0, -14, 300, 64)
    UiKit.Gradient(title, Color.New(0.75, 0.92, 1, 1), Color.New(0.30, 0.55, 0.95, 1))
    row(frame, "music", "音乐", 40, GameAudio.MusicVolume())
    row(frame, "sound", "音效", -40, GameAudio.SoundVolume())
    local close = UiKit.Button("Close", frame, "关闭", 22, Color.New(0.55, 0.23, 0.23, 1), SettingsView.Close)
    UiKit.Place(close.GameObject, 0.5, 0, 0, 24, 140, 48)
    print("[SettingsView] opened")
    return root
end

function SettingsView.Close()
    if root == nil then return end
    EngineObject.Destroy(root)
    root = nil
    print("[SettingsView] closed")
end

return SettingsView
