-- The game after the login: the main city, its systems (bag, role, settings) opened from the
-- bar or from the city's buildings, the map and the battle. A scene of the flow is loaded when
-- the build has it; the game's bar comes back over each one once its module has opened.

require("Common/UiKit")
require("Game/GameData")
require("Game/GameAudio")
require("Game/Hud")
require("Game/RoleView")
require("Bag/BagView")
require("Settings/SettingsView")
require("Battle/BattleView")

GameFlow = GameFlow or {}
local GameFlow = GameFlow

GameFlow.CITY = "MainCity"
GameFlow.MAP = "Map"
GameFlow.BATTLE = "Battle"

-- What a tap on each building of the main city opens.
GameFlow.BUILDINGS = {
    Market = "Bag", Smithy = "Bag", Palace = "Role", Academy = "Settings",
    Fountain = "Map", Barracks = "Battle",
}

GameFlow.inGame = false
GameFlow.scene = nil

local function closeWindows()
    BagView.Close()
    RoleView.Close()
    SettingsView.Close()
end

-- Opens one system by its bar name ("Bag", "Role", "City", "Map", "Battle", "Settings").
function GameFlow.Open(what)
    if what == "Bag" then
        closeWindows()
        BagView.Open(Login.bag)
    elseif what == "Role" then
        closeWindows()
        RoleView.Open()
    elseif what == "Settings" then
        closeWindows()
        SettingsView.Open()
    elseif what == "City" then
        GameFlow.Go(GameFlow.CITY)
    elseif what == "Map" then
        GameFlow.Go(GameFlow.MAP)
    elseif what == "Battle" then
        GameFlow.Go(GameFlow.BATTLE)
    end
end

for _, b in ipairs(Hud.BUTTONS) do
    local name = b[1]
    Hud.actions[name] = function() GameFlow.Open(name) end
end

-- Loads a scene of the flow; without it in the build the bar stays over the current screen.
function GameFlow.Go(sceneName)
    closeWindows()
    BattleView.Close()
    if SceneManager.BuildIndexOf(sceneName) < 0 then
        print("[GameFlow] " .. sceneName .. " is not in this build")
        Hud.SetStatus(sceneName .. " 未开放")
        return false
    end
    print("[GameFlow] entering " .. sceneName)
    SceneManager.LoadScene(sceneName)
    return true
end

-- A tap on a building of the main city (MainCity broadcasts "open_system").
function GameFlow.OnOpenSystem(name, system)
    local what = GameFlow.BUILDINGS[name]
    print("[GameFlow] building " .. tostring(name) .. " opens " .. tostring(what))
    if system ~= nil then Hud.SetStatus(system) end
    if what ~= nil then GameFlow.Open(what) end
end

-- Called once a scene's module has opened (Game.lua).
function GameFlow.OnSceneOpened(name)
    if not GameFlow.inGame then return end
    GameFlow.scene = name
    Hud.Open(name)
    if name == GameFlow.BATTLE then BattleView.Open() end
end

-- The login is through and the bag is in: music, the role's data, then the main city.
function GameFlow.Start()
    if GameFlow.inGame then return end
    GameFlow.inGame = true
    print("[GameFlow] start")
    GameData.Listen()
    GameData.RequestRole()
    GameAudio.Start()
    GameMgr.AddListener("open_system", GameFlow.OnOpenSystem)
    -- A tapped object of the map (or any scene with the drag camera) is named on the bar.
    GameMgr.AddListener("click_scene_obj", Hud.SetStatus)
    if not GameFlow.Go(GameFlow.CITY) then Hud.Open("GameScene") end
end

return GameFlow
