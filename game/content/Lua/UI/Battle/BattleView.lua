-- The battle's outcome over the battle scene: the fight the game server sent (sample.BattleResult)
-- is played back blow by blow on a banner (each blow's sound, "battle_blow" to the scene for its
-- effects), then the result and the rewards.

BattleView = BattleView or {}
local BattleView = BattleView

BattleView.BLOW_SECONDS = 0.15
BattleView.STAGE = 1

local root = nil
local line = nil
local total = nil

local function show(text)
    if line ~= nil then line.Value = text end
end

local function playBack(r)
    local heroDealt, enemyDealt = 0, 0
    for i, h in ipairs(r.hits) do
        if root == nil then return end
        if h.by_hero then heroDealt = heroDealt + h.damage else enemyDealt = enemyDealt + h.damage end
        show(string.format("第 %d 回合  %s %d%s", h.round, h.by_hero and "英雄造成" or "敌人造成", h.damage, h.critical and " 暴击!" or ""))
        if total ~= nil then total.Value = string.format("输出 %d  ·  承受 %d", heroDealt, enemyDealt) end
        GameAudio.Play(GameAudio.HIT)
        GameMgr.EventBrocast("battle_blow", h.by_hero, h.damage, h.critical, i)
        FrameTask.WaitSeconds(BattleView.BLOW_SECONDS)
    end
    if root == nil then return end
    local rewards = {}
    for _, it in ipairs(r.rewards) do rewards[#rewards + 1] = it.name .. " x" .. it.amount end
    show((r.win and "胜利！" or "失败") .. string.format("  经验 +%d", tonumber(r.exp_gained)) .. (#rewards > 0 and ("  获得 " .. table.concat(rewards, "、")) or ""))
    print("[BattleView] " .. (r.win and "victory" or "defeat") .. " after " .. #r.hits .. " blows")
    GameMgr.EventBrocast("battle_over", r.win)
end

function BattleView.OnResult(r)
    if root == nil then return end
    FrameTask.Start(playBack, r)
end

function BattleView.Open()
    if root ~= nil then return root end
    root = GameObject.New("BattleView", "RectTransform", "Canvas")
    root:GetComponent("Canvas").SortingOrder = 35
    local banner = UiKit.Child("Banner", root, "Image")
    banner:GetComponent("Image").Color = Color.New(0.08, 0.05, 0.05, 0.72)
    banner:GetComponent("Image").RaycastTarget = false
    UiKit.Place(banner, 0.5, 1, 0, -70, 760, 96)
    local title = UiKit.Label("Title", banner, "第 " .. BattleView.STAGE .. " 关", 30, UiKit.GOLD)
    UiKit.Place(title, 0.5, 1, 0, -4, 300, 40)
    UiKit.Gradient(title, Color.New(1, 0.9, 0.55, 1), Color.New(0.9, 0.3, 0.2, 1))
    local _, l = UiKit.Label("Line", banner, "战斗开始…", 24, UiKit.WHITE)
    UiKit.Place(l.GameObject, 0.5, 0, 0, 26, 740, 30)
    line = l
    local _, t = UiKit.Label("Total", banner, "", 18, UiKit.TEXT)
    UiKit.Place(t.GameObject, 0.5, 0, 0, 2, 740, 24)
    total = t
    GameMgr.AddListener("battle_result", BattleView.OnResult)
    GameData.RequestBattle(BattleView.STAGE)
    print("[BattleView] fighting stage " .. BattleView.STAGE)
    return root
end

function BattleView.Close()
    GameMgr.RemoveListener("battle_result", BattleView.OnResult)
    if root ~= nil and not root.IsDestroyed then EngineObject.Destroy(root) end
    root, line, total = nil, nil, nil
end

return BattleView
