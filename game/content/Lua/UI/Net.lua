-- The sample game's link to the game server. The framework's NetMgr calls the functions of
-- the global table Net by name: ReceiveMsg for every message, NetOutTime when the link times
-- out or a send fails, NetConnectError when the connect fails. Reconnecting is ours to decide;
-- here the caller gets told through Net.onLost and decides.
--
-- Message bodies are ByteBuffers: integers little-endian, strings with a 16-bit byte count.

Net = Net or {}
local Net = Net

Net.HEARTBEAT = 10010003
-- Server messages whose bodies arrive gzipped; the server lists the same numbers.
Net.GZIP_PROTOCOLS = { 10020002, 10050002 }

Net.handlers = Net.handlers or {}
Net.logOn = Net.logOn or false
Net.connected = false
-- Called with (kind, text): kind is "connect" (the connect failed), "lost" (the connection
-- broke) or "timeout" (no message for too long, or a send failed).
Net.onLost = Net.onLost or nil

local function log(text)
    if Net.logOn then print("[Net] " .. text) end
end

-- Starts connecting and the heartbeat. Returns false when the host is no address and no
-- name that resolves (the reason has gone to Net.onLost already). The connect itself finishes
-- in a later frame; messages sent meanwhile wait for it, and a connect that fails or times out
-- reaches NetConnectError then. Until the first message arrives a lost link counts as a
-- failed connect.
function Net.Connect(host, port)
    local net = NetMgr.Instance
    net:SetGzipProtocols(Net.GZIP_PROTOCOLS)
    Net.connected = true
    Net.host, Net.port = host, port
    Net.connecting = true
    local ok, err = pcall(net.Init, net, host, port)
    if not ok then Net.NetConnectError(err) end
    if not Net.connected then
        Net.connecting = false
        return false
    end
    net:StartHeart()
    log("connecting to " .. host .. ":" .. port)
    return true
end

function Net.Close()
    Net.connected = false
    NetMgr.Instance:Close()
end

-- Sends a message; bb is a ByteBuffer that was written (closed here) or nil for no body.
function Net.Send(msgId, bb)
    local body = nil
    if bb ~= nil then
        body = bb:ToBytes()
        bb:Close()
    end
    log("send " .. msgId .. " (" .. (body and #body or 0) .. " bytes)")
    NetMgr.Instance:SendMsg(msgId, body)
end

-- Sets the handler of one message number: fn(bb). nil removes it.
function Net.On(msgId, fn)
    Net.handlers[msgId] = fn
end

-- ---- called by the framework ----

-- The server answers every heartbeat with its clock (milliseconds since 1970, UTC).
Net.handlers[Net.HEARTBEAT] = Net.handlers[Net.HEARTBEAT] or function(bb)
    Net.serverTimeMs = bb:ReadLong()
end

function Net.ReceiveMsg(id, bb)
    Net.connecting = false
    local handler = Net.handlers[id]
    if handler ~= nil then
        log("receive " .. id)
        handler(bb)
    else
        log("receive " .. id .. " (no handler)")
    end
end

-- The channel is off line already; the socket is let go too, and the caller decides whether
-- to connect again.
function Net.NetOutTime(reason)
    Net.connected = false
    print("[Net] link lost: " .. tostring(reason))
    NetMgr.Instance:Close()
    if Net.onLost then Net.onLost("timeout", reason) end
end

-- Before the first message: the connect failed or timed out. Later: the connection broke
-- (reset, or bytes that are not server frames).
function Net.NetConnectError(text)
    Net.connected = false
    local kind = Net.connecting and "connect" or "lost"
    Net.connecting = false
    print("[Net] " .. (kind == "connect" and "connect failed: " or "connection broken: ") .. tostring(text))
    if Net.onLost then Net.onLost(kind, text) end
end

-- Turns the message log on or off; with no argument, flips it.
function Net.SwitchLog(on)
    if on == nil then on = not Net.logOn end
    Net.logOn = on and true or false
    print("[Net] message log " .. (Net.logOn and "on" or "off"))
    return Net.logOn
end

return Net
