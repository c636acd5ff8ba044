-- The start script. The script host runs this file once, then calls Main. GameMgr answers
-- the host's notifications (focus, pause, quit, Escape, keys) and carries the game's events:
-- GameMgr.AddListener(name, fn), GameMgr.RemoveListener(name, fn) and
-- GameMgr.EventBrocast(name, ...), which the framework also calls (a tapped scene object is
-- "click_scene_obj"). OnLevelWasLoaded hears every finished scene load.
--
-- The sample scenes ("Map", "MainCity", "Battle") have a module each, Scenes/<SceneName>,
-- with an Open() (and an optional Close()). Main opens the module of the scene the game
-- started in (a scene run on its own), the start screen otherwise; a sample scene loaded
-- later opens its module once it is in.

require("Start/StartView")

GameMgr = GameMgr or {}
local GameMgr = GameMgr

-- Seconds within which a second Escape quits.
GameMgr.EXIT_CONFIRM_SECONDS = 3

local lastEscape = nil

-- ---- events ----

-- Event name -> list of listeners, in the order they were added.
GameMgr.listeners = GameMgr.listeners or {}

function GameMgr.AddListener(name, fn)
    assert(type(name) == "string", "GameMgr.AddListener: the event name must be a string")
    assert(type(fn) == "function", "GameMgr.AddListener: the listener must be a function")
    local list = GameMgr.listeners[name]
    if list == nil then
        list = {}
        GameMgr.listeners[name] = list
    end
    for i = 1, #list do
        if list[i] == fn then return end
    end
    list[#list + 1] = fn
end

function GameMgr.RemoveListener(name, fn)
    local list = GameMgr.listeners[name]
    if list == nil then return end
    for i = #list, 1, -1 do
        if list[i] == fn then table.remove(list, i) end
    end
end

-- Calls every listener of name with the arguments. The list is copied first, so a listener
-- that adds or removes listeners changes the next broadcast, not this one. Returns how many
-- listeners heard it.
function GameMgr.EventBrocast(name, ...)
    local list = GameMgr.listeners[name]
    if list == nil or #list == 0 then return 0 end
    local copy = {}
    for i = 1, #list do copy[i] = list[i] end
    for i = 1, #copy do copy[i](...) end
    return #copy
end

-- ---- the sample scenes ----

GameMgr.SAMPLE_SCENES = { Map = true, MainCity = true, Battle = true, Character = true }

-- The module of the sample scene that is open, and its name.
GameMgr.sceneModule = nil
GameMgr.sceneName = nil

function GameMgr.ActiveSceneName()
    local scene = SceneManager.ActiveScene
    return scene and scene.Name or nil
end

-- Requires Scenes/<name> and calls its Open(); the module that was open before is closed.
function GameMgr.OpenScene(name)
    local previous = GameMgr.sceneModule
    if previous ~= nil and previous.Close ~= nil then previous.Close() end
    local module = require("Scenes/" .. name)
    if type(module) ~= "table" then module = _G[name] end
    assert(type(module) == "table" and type(module.Open) == "function",
        "Scenes/" .. name .. " returns no module with an Open function")
    GameMgr.sceneModule = module
    GameMgr.sceneName = name
    print("[Game] open scene " .. name)
    module.Open()
    GameFlow.OnSceneOpened(name)
    return module
end

function GameMgr.OnApplicationFocus(focus)
    print("[GameMgr] OnApplicationFocus", focus)
end

function GameMgr.OnApplicationPause(paused)
    print("[GameMgr] OnApplicationPause", paused)
end

function GameMgr.OnApplicationQuit()
    print("[GameMgr] OnApplicationQuit")
end

-- Escape went down: the first press asks, a second one soon after quits.
function GameMgr.ExitClick()
    print("[GameMgr] ExitClick")
    local now = Time.RealTimeSinceStart
    if lastEscape ~= nil and now - lastEscape <= GameMgr.EXIT_CONFIRM_SECONDS then
        Application.Quit()
        return
    end
    lastEscape = now
    StartView.SetStatus("Press Escape again to quit")
end

-- The key a tester presses to raise a script error on purpose (it becomes a crash report).
GameMgr.FORCE_ERROR_KEY = "F9"
-- The key that sends the log files to the log collector.
GameMgr.UPLOAD_LOG_KEY = "F8"

function GameMgr.OnKeyDown(key)
    print("[GameMgr] OnKeyDown", key)
    if key == GameMgr.UPLOAD_LOG_KEY then
        LogSystem.PutLogToSvr.Upload(function()
            print("[GameMgr] log upload finished")
            StartView.SetSdkLine("日志上传结束")
        end)
    elseif key == GameMgr.FORCE_ERROR_KEY then
        error("forced script error (" .. key .. ")")
    end
end

function OnLevelWasLoaded(buildIndex)
    print("[Game] OnLevelWasLoaded", buildIndex)
    local name = SceneManager.NameOfBuildIndex(buildIndex)
    if name ~= nil and GameMgr.SAMPLE_SCENES[name] then GameMgr.OpenScene(name) end
end

function Main()
    print("[Game] Main")
    Singleton_CrashReportIniter.Instance:Init()
    local name = GameMgr.ActiveSceneName()
    if name ~= nil and GameMgr.SAMPLE_SCENES[name] then
        GameMgr.OpenScene(name)
    else
        StartView.Open()
    end
end
