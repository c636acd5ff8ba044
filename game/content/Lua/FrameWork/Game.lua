-- The start script. The script host runs this file once, then calls Main. GameMgr answers
-- the host's notifications (focus, pause, quit, Escape, keys); OnLevelWasLoaded hears
-- every finished scene load.

require("Start/StartView")

GameMgr = GameMgr or {}
local GameMgr = GameMgr

-- Seconds within which a second Escape quits.
GameMgr.EXIT_CONFIRM_SECONDS = 3

local lastEscape = nil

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
end

function Main()
    print("[Game] Main")
    Singleton_CrashReportIniter.Instance:Init()
    StartView.Open()
end
