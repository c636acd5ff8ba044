-- The first screen's login: connect to the game server, send the SDK token, and hand the
-- role the server answers with to whoever shows it, then fetch the role's bag. Screens stay
-- out of here: the caller gives an onStatus(text) that puts a line on its screen, and gets
-- the role in onRole(role) and the bag's items in onBag(items).
--
-- Login.Start{ token = "dev",
--              onStatus = function(text) label.Value = text end,
--              onRole = function(role) ... end, onBag = function(items) ... end }
--
-- host and port may be given too; by default they are the framework's game server
-- (GameServerConfig: the settings, or the dev server `pagoda run` started).
--
-- The server's answers are protobuf messages of sample.proto (sample_pb.lua is generated
-- from it by `pagoda proto`).

local Net = Net or require("Net")
local protobuf = require("protobuf")
require("sample_pb")

Login = Login or {}
local Login = Login

Login.LOGIN_REQUEST = 10010001
Login.LOGIN_RESPONSE = 10010002
Login.BAG_REQUEST = 10020001
Login.BAG_RESPONSE = 10020002
Login.CODE_OK = 0

Login.TOKEN = "dev"

Login.role = nil
Login.bag = nil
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
    Login.bag = nil
    local host = opts.host or GameServerConfig.Host
    local port = opts.port or GameServerConfig.Port
    Net.On(Login.LOGIN_RESPONSE, Login.OnLoginResponse)
    Net.On(Login.BAG_RESPONSE, Login.OnBagResponse)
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

-- sample.LoginReply: the role for code 0, the reason otherwise.
function Login.OnLoginResponse(bb)
    local reply = protobuf.decode("sample.LoginReply", bb:ReadBytes())
    if reply.code ~= Login.CODE_OK then
        Login.state = "refused"
        status("login refused: " .. reply.reason)
        return
    end
    local r = reply.role
    local role = { id = r.role_id, name = r.name, level = r.level }
    Login.role = role
    Login.state = "in"
    status(Login.RoleText(role))
    if opts.onRole then opts.onRole(role) end
    Net.Send(Login.BAG_REQUEST, nil)
end

-- sample.BagReply: the role's items { item_id, template_id, amount, name }.
function Login.OnBagResponse(bb)
    local reply = protobuf.decode("sample.BagReply", bb:ReadBytes())
    Login.bag = reply.items
    if opts.onBag then opts.onBag(reply.items) end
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
