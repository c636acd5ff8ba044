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

-- An answer that keeps at most one thing and puts one line up: text, with "%s" standing for
-- the value of field, after keep(msg) took what the game needs.
local function answer(name, text, field, keep)
    SdkInterface[name] = function(json)
        local msg = decode(json)
        if keep then keep(msg) end
        show(field and string.format(text, tostring(msg[field])) or text)
    end
end

local function keepChannel(msg)
    SdkInterface.channelId = msg.channelId
end

local function keepOrder(paid)
    return function(msg) SdkInterface.lastOrder = { id = msg.orderId, paid = paid } end
end

answer("OnInitSucceed", "渠道 SDK 已就绪 · %s", "channelId", keepChannel)
answer("OnLoginCancel", "SDK 登录已取消")
answer("OnLoginFailed", "SDK 登录失败 · %s", "message")
answer("OnPaySucceed", "支付成功 · 订单 %s", "orderId", keepOrder(true))
answer("OnPayCancel", "支付已取消 · 订单 %s", "orderId", keepOrder(false))
answer("OnPayFailed", "支付失败 · %s", "message")
answer("OnSubmitUserInfo", "角色信息已上报 · %s", "result")
answer("OnChannelID", "渠道号 · %s", "channelId", keepChannel)

function SdkInterface.OnLoginSucceed(json)
    local msg = decode(json)
    SdkInterface.user = { id = msg.userId, account = msg.account, token = msg.token }
    show("SDK 登录成功 · " .. tostring(msg.account))
    if SdkInterface.onLogin then SdkInterface.onLogin(SdkInterface.user) end
end

function SdkInterface.OnLogout(json)
    decode(json)
    SdkInterface.user = nil
    show("已登出")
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
