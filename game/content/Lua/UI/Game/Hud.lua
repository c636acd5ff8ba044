-- The in-game bar over every scene of the game: the role's name and level with a status line
-- on top, and the buttons that open the game's systems along the bottom. Built again after
-- each scene load (a scene load takes the scripts' objects with the old scene).

Hud = Hud or {}
local Hud = Hud

-- Bottom buttons in order: object name, caption, what a click does (set by GameFlow).
Hud.BUTTONS = {
    { "Bag", "背包" }, { "Role", "角色" }, { "City", "主城" },
    { "Map", "地图" }, { "Battle", "战斗" }, { "Settings", "设置" },
}
Hud.actions = Hud.actions or {}
-- What the status line calls each scene.
Hud.PLACES = { MainCity = "主城", Map = "世界地图", Battle = "战场", GameScene = "大厅" }

local root = nil
local status = nil
local roleLine = nil

function Hud.SetStatus(text)
    if status ~= nil then status.Value = text end
end

function Hud.SetRole(role)
    if roleLine ~= nil and role ~= nil then roleLine.Value = Login.RoleText(role) end
end

function Hud.IsOpen() return root ~= nil end

function Hud.Open(sceneName)
    Hud.Close()
    root = GameObject.New("Hud", "RectTransform", "Canvas")
    root:GetComponent("Canvas").SortingOrder = 30

    local top = UiKit.Child("Top", root, "Image")
    top:GetComponent("Image").Color = Color.New(0.05, 0.07, 0.11, 0.78)
    top:GetComponent("Image").RaycastTarget = false
    -- Top right, clear of the scenes' own panels on the left.
    UiKit.Place(top, 1, 1, 0, 0, 560, 52)
    local _, r = UiKit.Label("Role", top, "", 26, UiKit.GOLD, TextAnchor.MiddleLeft)
    UiKit.Place(r.GameObject, 0, 0.5, 16, 0, 280, 44)
    roleLine = r
    local _, s = UiKit.Label("Status", top, Hud.PLACES[sceneName] or sceneName or "", 20, UiKit.TEXT, TextAnchor.MiddleRight)
    UiKit.Place(s.GameObject, 1, 0.5, -16, 0, 250, 44)
    status = s

    local bar = UiKit.Child("Bar", root, "Image")
    bar:GetComponent("Image").Color = Color.New(0.05, 0.07, 0.11, 0.78)
    UiKit.Place(bar, 0.5, 0, 0, 8, 6 * 130 + 20, 70)
    for i, b in ipairs(Hud.BUTTONS) do
        local name = b[1]
        local btn = UiKit.Button(name, bar, b[2], 24, Color.New(0.20, 0.36, 0.62, 1), function()
            print("[Hud] " .. name)
            local act = Hud.actions[name]
            if act then act() end
        end)
        UiKit.Place(btn.GameObject, 0, 0.5, 10 + (i - 1) * 130, 0, 120, 54)
    end
    Hud.SetRole(Login.role)
    print("[Hud] open over " .. tostring(sceneName))
    return root
end

function Hud.Close()
    if root == nil then return end
    if not root.IsDestroyed then EngineObject.Destroy(root) end
    root, status, roleLine = nil, nil, nil
end

return Hud
