-- The map scene. The drag camera (SceneMgr, placed in the scene with its bounds) pans over the
-- ground with one finger; "Follow marker" glides onto the walking marker and keeps it in view,
-- "Free drag" hands the camera back to the finger; a tap on a scene object names it
-- (the framework's "click_scene_obj" event).

local Map = {}

-- The marker's walk: corners in the x-y plane of World/Route (the follow camera reads the
-- marker's local y as depth), one leg every LEG_SECONDS.
Map.ROUTE = {
    Vector3.New(3, -4, 0), Vector3.New(3, 4, 0), Vector3.New(-3, 4, 0), Vector3.New(-3, -4, 0),
}
Map.LEG_SECONDS = 3
-- The facing of the marker on each leg (turns about the route's depth axis, which is world up).
Map.HEADINGS = { 90, 0, 270, 180 }
-- Frames without camera movement after which a move counts as finished (and is logged).
Map.SETTLE_FRAMES = 20

local ui = {}
local mgr = nil
local walk = nil
local following = false
local last, still, moved = nil, 0, false

-- The drag camera placed in this scene. Found by its object first: a scene singleton placed in
-- a scene ends with it, after which SceneMgr.Instance stays nil for the rest of the run.
local function sceneMgr()
    local go = GameObject.Find("SceneMgr")
    return (go and go:GetComponent("SceneMgr")) or SceneMgr.Instance
end

local function text(path)
    local go = GameObject.Find(path)
    return go and go:GetComponent("Text")
end

function Map.OnClickSceneObj(name)
    print("[Map] tap " .. tostring(name))
    if ui.picked then ui.picked.Value = "Picked: " .. tostring(name) end
end

-- Follow mode glides onto the marker and tracks it; free mode pans with the finger again.
function Map.SetFollow(on)
    following = on
    if on then mgr:removeDrag() else mgr:addDrag() end
    print("[Map] follow " .. tostring(on))
    if ui.mode then ui.mode.Value = on and "Camera: following the marker" or "Camera: free drag" end
    if ui.button then ui.button.Value = on and "Free drag" or "Follow marker" end
end

local function onFollowClick()
    Map.SetFollow(not following)
end

-- Logs where the camera came to rest after it moved, so a run can be read from outside.
local function watchCamera()
    if mgr == nil then return end
    local p = mgr.CameraTran.Position
    if last ~= nil and math.abs(p.x - last.x) + math.abs(p.z - last.z) > 0.0001 then
        moved, still = true, 0
    else
        still = still + 1
        if moved and still == Map.SETTLE_FRAMES then
            moved = false
            print(string.format("[Map] camera at %.2f %.2f", p.x, p.z))
        end
    end
    last = p
end

local function startWalk(marker)
    walk = Tweens.Sequence()
    for i, corner in ipairs(Map.ROUTE) do
        local heading = Map.HEADINGS[i]
        walk:AppendCallback(function() marker.LocalEulerAngles = Vector3.New(0, 0, heading) end)
        walk:Append(marker:DoLocalMove(corner, Map.LEG_SECONDS):SetEase(Ease.Linear))
    end
    walk:SetLoops(-1)
end

function Map.Open()
    print("[Map] open")
    mgr = sceneMgr()
    ui.picked = text("Canvas/Picked")
    ui.mode = text("Canvas/Mode")
    ui.button = text("Canvas/Follow/Text")
    local follow = GameObject.Find("Canvas/Follow")
    if follow then
        ui.followButton = follow:GetComponent("Button")
        ui.followButton.OnClick:AddListener(onFollowClick)
    end
    local marker = GameObject.Find("World/Route/Marker")
    if marker then startWalk(marker.Transform) end
    GameMgr.AddListener("click_scene_obj", Map.OnClickSceneObj)
    UpdateEvent:Add(watchCamera)
end

function Map.Close()
    GameMgr.RemoveListener("click_scene_obj", Map.OnClickSceneObj)
    UpdateEvent:Remove(watchCamera)
    if ui.followButton then ui.followButton.OnClick:RemoveListener(onFollowClick) end
    if walk then walk:Kill() end
    walk, following, ui, mgr, last = nil, false, {}, nil, nil
end

return Map
