-- What the game keeps from the game server after the login (Login keeps the role and the bag):
-- the character panel's numbers and skins, and the last battle's result. Each request's answer
-- is a protobuf message of sample.proto; listeners hear "role_info" and "battle_result"
-- through GameMgr.EventBrocast.

local Net = Net or require("Net")
local protobuf = require("protobuf")
require("sample_pb")

GameData = GameData or {}
local GameData = GameData

GameData.ROLE_REQUEST = 10040001
GameData.ROLE_RESPONSE = 10040002
GameData.BATTLE_REQUEST = 10050001
GameData.BATTLE_RESPONSE = 10050002
GameData.ERROR_NOTICE = 10090002

GameData.roleInfo = nil
GameData.battle = nil

-- sample.RoleInfo: { role_id, name, level, hp, attack, defense, exp, skins = { { skin_id, name, owned } } }
function GameData.OnRoleInfo(bb)
    local info = protobuf.decode("sample.RoleInfo", bb:ReadBytes())
    GameData.roleInfo = info
    print(string.format("[GameData] role info: hp %d, attack %d, defense %d, %d skins", info.hp, info.attack, info.defense, #info.skins))
    GameMgr.EventBrocast("role_info", info)
end

-- sample.BattleResult: { stage_id, win, hits = { { round, by_hero, damage, critical } }, exp_gained, rewards }
function GameData.OnBattleResult(bb)
    local r = protobuf.decode("sample.BattleResult", bb:ReadBytes())
    GameData.battle = r
    print(string.format("[GameData] battle result: stage %d, %s, %d hits, exp %d", r.stage_id, r.win and "won" or "lost", #r.hits, tonumber(r.exp_gained)))
    GameMgr.EventBrocast("battle_result", r)
end

-- { int requestMsgId, int code, string reason }
function GameData.OnError(bb)
    local request, code, reason = bb:ReadInt(), bb:ReadInt(), bb:ReadString()
    print(string.format("[GameData] the server refused %d: %d %s", request, code, reason))
    GameMgr.EventBrocast("server_error", request, code, reason)
end

-- Takes the answers from now on; Login.Start has connected.
function GameData.Listen()
    Net.On(GameData.ROLE_RESPONSE, GameData.OnRoleInfo)
    Net.On(GameData.BATTLE_RESPONSE, GameData.OnBattleResult)
    Net.On(GameData.ERROR_NOTICE, GameData.OnError)
end

function GameData.RequestRole()
    Net.Send(GameData.ROLE_REQUEST, nil)
end

function GameData.RequestBattle(stageId)
    local bb = ByteBuffer.New()
    bb:WriteInt(stageId)
    Net.Send(GameData.BATTLE_REQUEST, bb)
end

-- The skin the server says is not owned yet, or nil.
function GameData.LockedSkin()
    local info = GameData.roleInfo
    if info == nil then return nil end
    for _, s in ipairs(info.skins) do
        if not s.owned then return s end
    end
    return nil
end

return GameData
