-- The bag window: the role's items from the game server in a recycling list (only the rows in
-- view exist; they are refilled as the list scrolls), the item tip beside it for the row last
-- tapped, and a use button per row that locks for the item's cooldown. The window is the
-- template Art/UI/Game/BagWindow; its title gets a gradient here.

BagView = BagView or {}
local BagView = BagView

BagView.TEMPLATE = "Art/UI/Game/BagWindow"
BagView.ROW_HEIGHT = 64

-- Name colours by quality (1 common .. 4 legendary): the strip and the text.
BagView.QUALITY = {
    Color.New(0.78, 0.80, 0.84, 1),
    Color.New(0.45, 0.85, 0.45, 1),
    Color.New(0.40, 0.65, 1.00, 1),
    Color.New(0.95, 0.62, 0.20, 1),
}

local window = nil
local items = {}
-- Cell object id -> the row index it shows now (rows are reused as the list scrolls).
local shown = {}
-- Item id -> the game time (Time.TimeSinceStart, as the button lock counts) when its cooldown ends.
local readyAt = {}
local tip = nil

function BagView.IsOpen() return window ~= nil end

local function remaining(item)
    local at = readyAt[item.item_id]
    if at == nil then return 0 end
    local left = at - Time.TimeSinceStart
    return left > 0 and left or 0
end

function BagView.ShowTip(index)
    local item = items[index]
    if item == nil then return end
    local name, desc, cooldown = tip.name, tip.desc, tip.cooldown
    name.Value = item.name
    name.Color = BagView.QUALITY[item.quality] or BagView.QUALITY[1]
    desc.Value = item.desc .. "\n\n数量 " .. item.amount
    cooldown.Value = item.cooldown > 0 and ("冷却 " .. item.cooldown .. " 秒") or "无冷却"
    print("[BagView] tip " .. index .. " " .. item.name)
end

function BagView.Use(index)
    local item = items[index]
    if item == nil then return end
    local used = tip.used
    local left = remaining(item)
    if left > 0 then
        used.Value = item.name .. " 冷却中"
        print(string.format("[BagView] %s is cooling down, %.0f s left", item.name, math.ceil(left)))
        return
    end
    readyAt[item.item_id] = Time.TimeSinceStart + item.cooldown
    used.Value = "使用了 " .. item.name
    print("[BagView] used " .. index .. " " .. item.name .. ", cooldown " .. item.cooldown)
end

-- The list's fill call (a method call on BagView) for each row coming into view: index is 1-based, go the cell.
function BagView.Fill(_, index, go)
    local item = items[index]
    local first = shown[go.InstanceId] == nil
    shown[go.InstanceId] = index
    if first then
        -- A new cell: its buttons ask which row it shows at the time of the click.
        local id = go.InstanceId
        go:GetComponent("Button").OnClick:AddListener(function() BagView.ShowTip(shown[id]) end)
        UiKit.ButtonAt(go, "Use").OnClick:AddListener(function() BagView.Use(shown[id]) end)
    end
    local color = BagView.QUALITY[item.quality] or BagView.QUALITY[1]
    go.Transform:Find("Quality"):GetComponent("Image").Color = color
    local name = UiKit.TextAt(go, "Name")
    name.Value = item.name
    name.Color = color
    UiKit.TextAt(go, "Amount").Value = "x" .. item.amount
end

-- Counts the cooldowns down on the rows in view.
local function tick()
    while window ~= nil do
        for _, row in ipairs(BagView.Rows()) do
            local item = items[shown[row.InstanceId]]
            if item ~= nil then
                local left = remaining(item)
                UiKit.TextAt(row, "Use/Text").Value = left > 0 and string.format("%.0fs", math.ceil(left)) or "使用"
            end
        end
        FrameTask.WaitSeconds(0.2)
    end
end

-- The cells the list shows now (active children of its content).
function BagView.Rows()
    local rows = {}
    if window == nil then return rows end
    local content = window.Transform:Find("Frame/List/Content")
    for i = 0, content.ChildCount - 1 do
        local c = content:GetChild(i).GameObject
        if c.ActiveSelf then rows[#rows + 1] = c end
    end
    return rows
end

function BagView.Open(list)
    if window ~= nil then return window end
    items = list or {}
    window = UiKit.Instantiate(BagView.TEMPLATE)
    if window == nil then return nil end
    shown = {}
    local title = window.Transform:Find("Frame/Title").GameObject
    UiKit.Gradient(title, Color.New(1, 0.93, 0.62, 1), Color.New(0.93, 0.52, 0.16, 1))
    UiKit.TextAt(window, "Frame/Count").Value = #items .. " 件物品"
    UiKit.ButtonAt(window, "Frame/Close").OnClick:AddListener(BagView.Close)
    tip = {
        name = UiKit.TextAt(window, "Frame/Tip/Name"),
        desc = UiKit.TextAt(window, "Frame/Tip/Desc"),
        cooldown = UiKit.TextAt(window, "Frame/Tip/Cooldown"),
        used = UiKit.TextAt(window, "Frame/Tip/Used"),
    }
    local scroller = window.Transform:Find("Frame/List"):GetComponent("ScrollerController")
    scroller.CellNum = #items
    scroller.CellSize = BagView.ROW_HEIGHT
    scroller:SetTableAndFunc(BagView, "Fill")
    scroller:LoadData()
    BagView.task = FrameTask.Start(tick)
    print("[BagView] opened with " .. #items .. " items")
    return window
end

function BagView.Close()
    if window == nil then return end
    EngineObject.Destroy(window)
    window = nil
    shown = {}
    print("[BagView] closed")
end

return BagView
