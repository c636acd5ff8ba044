-- The first screen, built from the exported engine classes: a full-screen canvas with a
-- background, the title, a status line and a start button. The button's click logs in
-- through the channel SDK (when the package has one), then to the game server; the game
-- server's answers go to the status line, the SDK's to the line below it. Once a role is in, a pay button buys through the SDK.
-- Once the bag is in too, the button says "进入主城" and its click starts the game (GameFlow).

require("Login")
require("Login/SdkInterface")
require("Game/GameFlow")

StartView = StartView or {}
local StartView = StartView

StartView.TITLE = "Pagoda"
StartView.BUTTON_TEXT = "开始游戏"
StartView.ENTER_TEXT = "进入主城"

local function child(name, parent, ...)
    local go = GameObject.New(name, "RectTransform", ...)
    go.Transform:SetParent(parent.Transform, false)
    return go
end

-- Places a rect at the parent's centre, offset by (x, y), with the given size.
local function place(go, x, y, w, h)
    local rt = go.Transform
    rt.AnchorMin = Vector2.New(0.5, 0.5)
    rt.AnchorMax = Vector2.New(0.5, 0.5)
    rt.SizeDelta = Vector2.New(w, h)
    rt.AnchoredPosition = Vector2.New(x, y)
end

local function label(name, parent, text, size, color)
    local go = child(name, parent, "Text")
    local t = go:GetComponent("Text")
    t.Value = text
    t.FontSize = size
    t.Alignment = TextAnchor.MiddleCenter
    t.Color = color
    t.RaycastTarget = false
    return go, t
end

-- A coloured button with a white caption over its whole rect; returns its Button.
local function button(name, parent, text, size, color, onClick)
    local go = child(name, parent, "Image")
    go:GetComponent("Image").Color = color
    local btn = go:AddComponent("Button")
    btn.OnClick:AddListener(onClick)
    local caption, captionText = label("Label", go, text, size, Color.New(1, 1, 1, 1))
    caption.Transform:Stretch()
    return btn, captionText
end

function StartView.SetStatus(text)
    if StartView.status ~= nil then StartView.status.Value = text end
end

-- The line under the status that shows the channel SDK's latest answer.
function StartView.SetSdkLine(text)
    if StartView.sdkLine ~= nil then StartView.sdkLine.Value = text end
end

StartView.PAY_TEXT = "充值"
StartView.PRODUCT = "月卡"
StartView.PRICE = 30

-- Logs in to the game server; the SDK's user id is the login token when there is an SDK.
local function enterGame(token)
    Login.Start {
        token = token,
        onStatus = StartView.SetStatus,
        onRole = function(role)
            StartView.SetStatus("welcome, " .. Login.RoleText(role))
            Singleton_CrashReportIniter.Instance:SetUserID(tostring(role.id))
            if StartView.payButton ~= nil then StartView.payButton.GameObject:SetActive(true) end
            SdkMgr.UpdatePlayerInfo(string.format('{"roleId":"%s","roleName":"%s","roleLevel":%d}', tostring(role.id), role.name, role.level))
        end,
        onBag = function(items)
            StartView.SetStatus("welcome, " .. Login.RoleText(Login.role) .. "  ·  " .. #items .. " items in the bag")
            if StartView.buttonText ~= nil then StartView.buttonText.Value = StartView.ENTER_TEXT end
        end,
    }
end

function StartView.OnStartClick()
    StartView.clicks = (StartView.clicks or 0) + 1
    print("[StartView] start clicked", StartView.clicks)
    if Login.state == "in" and Login.bag ~= nil then
        GameFlow.Start()
        return
    end
    local sdk = Login.SdkInterface
    if SdkMgr.IsInit and sdk.user == nil then
        StartView.SetSdkLine("SDK 登录中…")
        SdkMgr.Login(SdkMgr.CUR_PLATFORM or "")
        return
    end
    enterGame(sdk.user and sdk.user.id or nil)
end

function StartView.OnPayClick()
    local role = Login.role
    print("[StartView] pay clicked")
    SdkMgr.Pay(Login.SdkInterface.Order(StartView.PRODUCT, StartView.PRICE, role and role.id or 0))
end

function StartView.Open()
    if StartView.root ~= nil then return StartView.root end
    local root = GameObject.New("StartView", "RectTransform", "Canvas")
    StartView.root = root

    local bg = child("Background", root, "Image")
    bg.Transform:Stretch()
    local bgImage = bg:GetComponent("Image")
    bgImage.Color = Color.New(0.09, 0.11, 0.16, 1)
    bgImage.RaycastTarget = false

    local title = label("Title", root, StartView.TITLE, 72, Color.New(0.96, 0.84, 0.45, 1))
    place(title, 0, 160, 900, 110)

    local status, statusText = label("Status", root, "", 26, Color.New(0.85, 0.88, 0.95, 1))
    place(status, 0, -170, 1000, 44)
    StartView.status = statusText

    local sdkLine, sdkText = label("SdkLine", root, "", 22, Color.New(0.62, 0.78, 0.62, 1))
    place(sdkLine, 0, -310, 1000, 36)
    StartView.sdkLine = sdkText

    StartView.button, StartView.buttonText = button("StartButton", root, StartView.BUTTON_TEXT, 34, Color.New(0.20, 0.45, 0.80, 1), StartView.OnStartClick)
    place(StartView.button.GameObject, 0, -40, 280, 80)

    StartView.payButton = button("PayButton", root, StartView.PAY_TEXT, 30, Color.New(0.80, 0.52, 0.18, 1), StartView.OnPayClick)
    place(StartView.payButton.GameObject, 0, -250, 200, 64)
    StartView.payButton.GameObject:SetActive(false)

    Login.SdkInterface.onShow = StartView.SetSdkLine
    Login.SdkInterface.onLogin = function(user) enterGame(user.id) end
    SdkMgr.SDKInit()

    print("[StartView] opened")
    return root
end
