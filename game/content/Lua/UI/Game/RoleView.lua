-- The role card: the hero's numbers and skins from the game server (sample.RoleInfo), shown
-- beside the character panel (Scenes/CharacterPanel: the hero turning in a 3D model view, drag
-- to spin him, and the skin the server says is locked drawn gray). Closing either closes both.

local CharacterPanel = require("Scenes/CharacterPanel")

RoleView = RoleView or {}
local RoleView = RoleView

local root = nil
local lines = nil

function RoleView.Fill(info)
    if lines == nil or info == nil then return end
    local skins = {}
    for _, s in ipairs(info.skins) do skins[#skins + 1] = s.name .. (s.owned and "" or "（未解锁）") end
    lines.Value = string.format("%s  Lv.%d\n\n生命 %d\n攻击 %d\n防御 %d\n经验 %d\n\n皮肤：%s",
        info.name, info.level, info.hp, info.attack, info.defense, tonumber(info.exp), table.concat(skins, "、"))
end

-- The panel's second skin as the server has it: its name, gray and "未解锁" while it is locked.
function RoleView.ShowSkin(info)
    local panel = RoleView.panel
    if panel == nil or panel.IsDestroyed or info == nil or info.skins[2] == nil then return end
    local skin = info.skins[2]
    local frame = panel.Transform:Find("Frame")
    frame:Find("Skin/SkinName"):GetComponent("Text").Value = skin.name
    frame:Find("Lock").GameObject:SetActive(not skin.owned)
    print("[RoleView] skin " .. skin.name .. (skin.owned and " owned" or " locked"))
    if skin.owned then
        frame:Find("Skin/LockedSkin"):GetComponent("RawImage"):SetGray(false, "")
        frame:Find("Skin"):GetComponent("Image"):SetGray(false, "")
    end
end

function RoleView.IsOpen() return root ~= nil end

function RoleView.Open()
    if root ~= nil then return root end
    root = GameObject.New("RoleView", "RectTransform", "Canvas")
    root:GetComponent("Canvas").SortingOrder = 60
    local card = UiKit.Child("Card", root, "Image")
    card:GetComponent("Image").Color = Color.New(0.10, 0.13, 0.20, 0.94)
    UiKit.Place(card, 0, 0.5, 16, 0, 230, 420)
    local title = UiKit.Label("Title", card, "角色", 34)
    UiKit.Place(title, 0.5, 1, 0, -10, 200, 48)
    UiKit.Gradient(title, Color.New(0.85, 1, 0.85, 1), Color.New(0.3, 0.75, 0.45, 1))
    local _, t = UiKit.Label("Lines", card, "读取中…", 20, UiKit.TEXT, TextAnchor.UpperLeft)
    UiKit.Place(t.GameObject, 0.5, 1, 0, -70, 200, 330)
    lines = t
    RoleView.Fill(GameData.roleInfo)
    GameMgr.AddListener("role_info", RoleView.Fill)
    GameData.RequestRole()
    local panel = CharacterPanel.Open()
    CharacterPanel.onClose = RoleView.Close
    RoleView.panel = panel
    RoleView.ShowSkin(GameData.roleInfo)
    GameMgr.AddListener("role_info", RoleView.ShowSkin)
    print("[RoleView] opened")
    return root
end

function RoleView.Close()
    GameMgr.RemoveListener("role_info", RoleView.Fill)
    GameMgr.RemoveListener("role_info", RoleView.ShowSkin)
    RoleView.panel = nil
    local wasOpen = root ~= nil
    if root ~= nil and not root.IsDestroyed then EngineObject.Destroy(root) end
    root, lines = nil, nil
    if wasOpen and CharacterPanel.IsOpen() then
        CharacterPanel.onClose = nil
        CharacterPanel.Close()
    end
end

return RoleView
