-- The battle scene: the camera slides over the wide field (Scene3dController on "Slide"),
-- parallax bands and the soldiers follow it. The scene file configures the slide; this module
-- listens to its moved notice and passes it on as a game event, and hears the attacks that a tap
-- on the field plays (the swordsman's clip, the flying sword, the radial blur of the hit).

local Battle = {}

-- Game event raised when the camera has slid at least REPORT_STEP units since the last one.
Battle.MOVED_EVENT = "battle_camera_moved"
Battle.REPORT_STEP = 1
-- Game event the attack control raises with the attack's number.
Battle.HIT_EVENT = "battle_hit"

Battle.controller = nil
Battle.reportedX = nil

local function cameraX()
    return Battle.controller.sceneCamera.transform.Position.x
end

function Battle.OnMoved()
    local x = cameraX()
    if math.abs(x - Battle.reportedX) < Battle.REPORT_STEP then return end
    Battle.reportedX = x
    print(string.format("[Battle] camera moved to x = %.2f", x))
    GameMgr.EventBrocast(Battle.MOVED_EVENT, x)
end

-- The attack control's notice: a tap played attack number idx and the hit blurred the camera.
function Battle.OnHit(idx)
    print("[Battle] hit by attack " .. tostring(idx))
end

function Battle.Open()
    local slide = GameObject.Find("Slide")
    Battle.controller = slide and slide:GetComponent("Scene3dController")
    if Battle.controller == nil then
        print("[Battle] no Scene3dController on Slide")
        return
    end
    Battle.reportedX = cameraX()
    Battle.controller.OnMoved = Battle.OnMoved
    GameMgr.AddListener(Battle.HIT_EVENT, Battle.OnHit)
    print(string.format("[Battle] open: camera at x = %.2f", Battle.reportedX))
end

function Battle.Close()
    GameMgr.RemoveListener(Battle.HIT_EVENT, Battle.OnHit)
    if Battle.controller ~= nil then Battle.controller.OnMoved = nil end
    Battle.controller = nil
    print("[Battle] close")
end

return Battle
