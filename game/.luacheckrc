-- luacheck over the sample game's scripts: run `luacheck content/Lua` in this folder after
-- `pagoda api`. The framework's exports come from the generated api/.luacheckrc (or the folder
-- in PAGODA_API_DIR); the game's own cross-file globals are listed here.
local here = (debug.getinfo(1, "S").source:match("^@(.*)[/\\]")) or "."
local file = (os.getenv("PAGODA_API_DIR") or (here .. "/api")) .. "/.luacheckrc"
local exports = {}
local chunk
if setfenv then
    chunk = assert(loadfile(file))
    setfenv(chunk, exports)
else
    chunk = assert(loadfile(file, "t", exports))
end
chunk()

std = exports.std
read_globals = exports.read_globals
globals = {
    "GameMgr", "StartView", "Login", "Net", "Main", "OnLevelWasLoaded", "MainMenu",
    "UiKit", "GameFlow", "GameData", "GameAudio", "Hud", "RoleView", "BagView", "SettingsView", "BattleView",
}
max_line_length = false
exclude_files = { "content/Lua/**/*_pb.lua" }
