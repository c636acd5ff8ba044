-- Listeners and tasks driven by FrameDriver.
log = {}
local function add(s) log[#log + 1] = s end

local counter = { hits = 0 }
function counter:OnUpdate(dt) self.hits = self.hits + 1 add("u" .. FrameTime.frameCount .. ":" .. dt) end
UpdateEvent:Add(counter.OnUpdate, counter)

local once
once = function() add("once") UpdateEvent:Remove(once) end
UpdateEvent:Add(once)
UpdateEvent:Add(function() error("listener failed") end)
LateUpdateEvent:Add(function() add("late" .. FrameTime.frameCount) end)
FixedUpdateEvent:Add(function(fdt) add("fixed:" .. fdt) end)

FrameTask.Start(function(a)
    add("task start " .. a)
    FrameTask.WaitFrames(2)
    add("task frames " .. FrameTime.frameCount)
    FrameTask.WaitSeconds(0.25)
    add("task seconds " .. FrameTime.frameCount)
    FrameTask.WaitFor(op)
    add("task op " .. FrameTime.frameCount)
    coroutine.yield()
    add("task yield " .. FrameTime.frameCount)
    error("task failed")
end, "A")

stopped = FrameTask.Start(function()
    FrameTask.WaitFrames(1)
    add("never")
end)
FrameTask.Stop(stopped)

function counterHits() return counter.hits end
