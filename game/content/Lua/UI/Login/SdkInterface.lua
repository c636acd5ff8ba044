-- The channel SDK's answers. The framework calls Login.SdkInterface[functionName](json) for
-- every message the SDK sends; each handler decodes it, keeps what the game needs and puts a
-- line on screen through onShow(text). The first screen sets onShow and onLogin.

local cjson = require("cjson.safe")

Login = Login or {}
Login.SdkInterface = Login.SdkInterface or {}
local SdkInterface = Login.SdkInterface

-- Every answer's functionName, oldest first (what a tester looks at).
SdkInterface.received = SdkInterface.received or {}
SdkInterface.user = nil
SdkInterface.channelId = nil
SdkInterface.lastOrder = nil

local function show(text)
    SdkInterface.lastText = text
    print("[SdkInterface] " .. text)
    if SdkInterface.onShow then SdkInterface.onShow(text) end
end

local function decode(json)
    local msg = cjson.decode(json)
    if type(msg) ~= "table" then return {} end
    table.insert(SdkInterface.received, msg.functionName)
    return msg
end

function SdkInterface.OnInitSucceed(json)
    local msg = decode(json)
    SdkInterface.channelId = msg.channelId
    show("渠道 SDK 已就绪 · " .. tostring(msg.channelId))
end

function SdkInterface.OnLoginSucceed(json)
    local msg = decode(json)
    SdkInterface.user = { id = msg.userId, account = msg.account, token = msg.token }
    show("SDK 登录成功 · " .. tostring(msg.account))
    if SdkInterface.onLogin then SdkInterface.onLogin(SdkInterface.user) end
end

function SdkInterface.OnLoginCancel(json)
    decode(json)
    show("SDK 登录已取消")
end

function SdkInterface.OnLoginFailed(json)
    local msg = decode(json)
    show("SDK 登录失败 · " .. tostring(msg.message))
end

function SdkInterface.OnLogout(json)
    decode(json)
    SdkInterface.user = nil
    show("已登出")
end

function SdkInterface.OnPaySucceed(json)
    local msg = decode(json)
    SdkInterface.lastOrder = { id = msg.orderId, paid = true }
    show("支付成功 · 订单 " .. tostring(msg.orderId))
end

function SdkInterface.OnPayCancel(json)
    local msg = decode(json)
    SdkInterface.lastOrder = { id = msg.orderId, paid = false }
    show("支付已取消 · 订单 " .. tostring(msg.orderId))
end

function SdkInterface.OnPayFailed(json)
    local msg = decode(json)
    show("支付失败 · " .. tostring(msg.message))
end

function SdkInterface.OnSubmitUserInfo(json)
    local msg = decode(json)
    show("角色信息已上报 · " .. tostring(msg.result))
end

function SdkInterface.OnChannelID(json)
    local msg = decode(json)
    SdkInterface.channelId = msg.channelId
    show("渠道号 · " .. tostring(msg.channelId))
end

function SdkInterface.OnExit(json)
    decode(json)
    Application.Quit()
end

-- A payment order as the game formats it for SdkMgr.Pay.
function SdkInterface.Order(productName, amount, roleId)
    SdkInterface.orderSeq = (SdkInterface.orderSeq or 0) + 1
    return cjson.encode({
        orderId = string.format("%d-%d", roleId or 0, SdkInterface.orderSeq),
        productName = productName,
        amount = amount,
        roleId = roleId,
    })
end

return SdkInterface
