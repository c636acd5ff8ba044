-- The first screen's login: connect to the game server, send the SDK token, and hand the
-- role the server answers with to whoever shows it. Screens stay out of here: the caller
-- gives an onStatus(text) that puts a line on its screen, and gets the role in onRole(role).
--
-- Login.Start{ token = "dev",
--              onStatus = function(text) label.Value = text end,
--              onRole = function(role) ... end }
--
-- host and port may be given too; by default they are the framework's game server
-- (GameServerConfig: the settings, or the dev server `pagoda run` started).

local Net = Net or require("Net")

Login = Login or {}
local Login = Login

Login.LOGIN_REQUEST = 10010001
Login.LOGIN_RESPONSE = 10010002
Login.CODE_OK = 0

Login.TOKEN = "dev"

Login.role = nil
Login.state = "idle"

local opts = {}

local function status(text)
    Login.status = text
    print("[Login] " .. text)
    if opts.onStatus then opts.onStatus(text) end
end

-- The status line shown for a role.
function Login.RoleText(role)
    return role.name .. "  Lv." .. role.level
end

function Login.Start(o)
    opts = o or {}
    Login.role = nil
    local host = opts.host or GameServerConfig.Host
    local port = opts.port or GameServerConfig.Port
    Net.On(Login.LOGIN_RESPONSE, Login.OnLoginResponse)
    Net.onLost = Login.OnLost
    Login.state = "connecting"
    status("connecting to " .. host .. ":" .. port)
    if not Net.Connect(host, port) then return false end
    local bb = ByteBuffer.New()
    bb:WriteString(opts.token or Login.TOKEN)
    Login.state = "waiting"
    Net.Send(Login.LOGIN_REQUEST, bb)
    status("logging in")
    return true
end

-- { int code } then { long roleId, string name, int level } or { string reason }.
function Login.OnLoginResponse(bb)
    local code = bb:ReadInt()
    if code ~= Login.CODE_OK then
        Login.state = "refused"
        status("login refused: " .. bb:ReadString())
        return
    end
    local role = { id = bb:ReadLong(), name = bb:ReadString(), level = bb:ReadInt() }
    Login.role = role
    Login.state = "in"
    status(Login.RoleText(role))
    if opts.onRole then opts.onRole(role) end
end

function Login.OnLost(kind, text)
    if kind == "connect" then
        Login.state = "unreachable"
        status("cannot reach the game server: " .. tostring(text))
    else
        Login.state = "lost"
        status("connection lost: " .. tostring(text))
    end
end

return Login
