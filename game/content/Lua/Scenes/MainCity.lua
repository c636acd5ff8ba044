-- The main-city scene. Its camera (MainSceneMgr, placed in the scene with its area) pans with
-- one finger inside the city, zooms with a pinch (or the wheel) between 30 and 80 degrees, and
-- a tap on a building calls MainMenu.IntoMain.OpenSystem with the building's name, which opens
-- that building's system and tells the game ("open_system").

local MainCity = {}

-- The game system behind each building.
MainCity.SYSTEMS = {
    Palace = "城主府",
    Barracks = "兵营",
    Market = "集市",
    Smithy = "铁匠铺",
    Academy = "书院",
    Fountain = "许愿池",
}
-- Frames without a zoom change after which a pinch counts as finished (and is logged).
MainCity.SETTLE_FRAMES = 20

MainMenu = MainMenu or {}
MainMenu.IntoMain = MainMenu.IntoMain or {}

local ui = {}
local camera = nil
local lastFov, still, zooming = nil, 0, false

local function text(path)
    local go = GameObject.Find(path)
    return go and go:GetComponent("Text")
end

-- The framework's tap on a building of the main city.
function MainMenu.IntoMain.OpenSystem(name)
    print("[MainCity] tap " .. tostring(name))
    local system = MainCity.SYSTEMS[name]
    if ui.opened then ui.opened.Value = "Opened: " .. (system and (name .. " · " .. system) or tostring(name)) end
    GameMgr.EventBrocast("open_system", name, system)
end

-- Shows the field of view and logs it once a pinch has settled.
local function watchZoom()
    if camera == nil then return end
    local fov = camera.FieldOfView
    if lastFov ~= nil and math.abs(fov - lastFov) > 0.0001 then
        zooming, still = true, 0
        if ui.zoom then ui.zoom.Value = string.format("Field of view: %.0f°", fov) end
    else
        still = still + 1
        if zooming and still == MainCity.SETTLE_FRAMES then
            zooming = false
            print(string.format("[MainCity] field of view %.1f", fov))
        end
    end
    lastFov = fov
end

function MainCity.Open()
    print("[MainCity] open")
    ui.opened = text("Canvas/Opened")
    ui.zoom = text("Canvas/Zoom")
    local cam = GameObject.Find("Main Camera")
    camera = cam and cam:GetComponent("Camera")
    UpdateEvent:Add(watchZoom)
end

function MainCity.Close()
    UpdateEvent:Remove(watchZoom)
    camera, lastFov, ui = nil, nil, {}
end

return MainCity
