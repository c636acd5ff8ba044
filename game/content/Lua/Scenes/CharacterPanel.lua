-- The character panel: the hero turning in a 3D model view (drag him to spin him) beside a
-- locked skin drawn through the shared gray material. The panel is a template in
-- Art/UI/Character with its own canvas and its own pool of model cameras, so it opens over
-- any scene.
--
--   local CharacterPanel = require("Scenes/CharacterPanel")
--   CharacterPanel.Open()      -- shows it (a second Open keeps the one that is open); returns its root
--   CharacterPanel.Close()     -- takes it away (its "关闭" button does the same)
--   CharacterPanel.IsOpen()
--   CharacterPanel.HeroView()  -- the hero's UI3DModel, e.g. HeroView():SetModel(bundle, name)
--   CharacterPanel.onClose     -- optional function called after the panel closed

local CharacterPanel = {}

CharacterPanel.PREFAB = "Art/UI/Character/CharacterPanel"
CharacterPanel.onClose = nil

local panel = nil
local heroView = nil

function CharacterPanel.IsOpen()
    return panel ~= nil
end

function CharacterPanel.HeroView()
    return heroView
end

function CharacterPanel.Open()
    if panel ~= nil then return panel end
    ResMgr.Instance:Load(CharacterPanel.PREFAB, "CharacterPanel", function(template)
        if template ~= nil then panel = EngineObject.Instantiate(template, nil) end
    end)
    if panel == nil then
        print("[CharacterPanel] no template at " .. CharacterPanel.PREFAB)
        return nil
    end
    local frame = panel.Transform:Find("Frame")
    heroView = frame:Find("Hero"):GetComponent("UI3DModel")
    -- The locked skin and its card go gray until the skin is owned.
    frame:Find("Skin/LockedSkin"):GetComponent("RawImage"):SetGray(true, "")
    frame:Find("Skin"):GetComponent("Image"):SetGray(true, "")
    frame:Find("Close"):GetComponent("Button").OnClick:AddListener(CharacterPanel.Close)
    print("[CharacterPanel] Open")
    return panel
end

function CharacterPanel.Close()
    if panel == nil then return end
    EngineObject.Destroy(panel)
    panel = nil
    heroView = nil
    print("[CharacterPanel] Close")
    if CharacterPanel.onClose ~= nil then CharacterPanel.onClose() end
end

return CharacterPanel
