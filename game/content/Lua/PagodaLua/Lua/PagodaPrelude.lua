-- Pagoda prelude: the per-frame script events and the frame tasks. The host's frame driver
-- calls pagoda.Update, pagoda.LateUpdate and pagoda.FixedUpdate once per frame or step.
-- The value-type classes (Vector2, Vector3, Quaternion, Color) come from pagoda.values.
local pagoda = require "pagoda"
require "pagoda.values"
local report = pagoda.ReportError
local traceback = debug.traceback
local xpcall, setmetatable, type, error = xpcall, setmetatable, type, error
local cocreate, coresume, costatus, corunning, coyield =
    coroutine.create, coroutine.resume, coroutine.status, coroutine.running, coroutine.yield

FrameTime = {
    deltaTime = 0,
    unscaledDeltaTime = 0,
    fixedDeltaTime = 0.02,
    time = 0,
    unscaledTime = 0,
    frameCount = 0,
}
local Time = FrameTime

local function handler(e)
    return { e, traceback("", 2) }
end

local function fail(r)
    if type(r) == "table" then report(r[1], r[2]) else report(tostring(r), "") end
end

-- An event scripts add listeners to: Add(fn [, obj]) calls fn(obj, ...) or fn(...).
-- Listeners added while the event fires run from its next firing; removed ones stop at once.
-- A listener that raises is reported and the others still run.
Event = {}
Event.__index = Event

function Event.New(name)
    return setmetatable({ name = name, list = {}, firing = 0, dirty = false }, Event)
end

function Event:Add(fn, obj)
    if type(fn) ~= "function" then error("Event:Add expects a function", 2) end
    local list = self.list
    list[#list + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
    local list = self.list
    for i = 1, #list do
        local e = list[i]
        if e.fn == fn and e.obj == obj and not e.removed then
            e.removed = true
            self.dirty = true
            break
        end
    end
    if self.firing == 0 then self:Compact() end
end

function Event:Compact()
    if not self.dirty then return end
    local kept = {}
    for _, e in ipairs(self.list) do
        if not e.removed then kept[#kept + 1] = e end
    end
    self.list = kept
    self.dirty = false
end

function Event:Clear()
    for _, e in ipairs(self.list) do e.removed = true end
    self.dirty = true
    if self.firing == 0 then self:Compact() end
end

function Event:Count()
    local n = 0
    for _, e in ipairs(self.list) do
        if not e.removed then n = n + 1 end
    end
    return n
end

function Event:Fire(...)
    local list = self.list
    local n = #list
    self.firing = self.firing + 1
    for i = 1, n do
        local e = list[i]
        if not e.removed then
            local ok, r
            if e.obj ~= nil then ok, r = xpcall(e.fn, handler, e.obj, ...)
            else ok, r = xpcall(e.fn, handler, ...) end
            if not ok then fail(r) end
        end
    end
    self.firing = self.firing - 1
    if self.firing == 0 then self:Compact() end
end

UpdateEvent = Event.New("Update")
LateUpdateEvent = Event.New("LateUpdate")
FixedUpdateEvent = Event.New("FixedUpdate")

-- Frame tasks: coroutines resumed by the frame driver after the update listeners.
-- Inside a task: FrameTask.WaitSeconds(s) (game time), WaitRealSeconds(s), WaitFrames(n),
-- WaitFor(op) (until op.IsDone), WaitUntil(fn); a bare coroutine.yield() waits one frame.
FrameTask = {}
local tasks = {}
local byThread = setmetatable({}, { __mode = "k" })

local function settle(task, ok, r)
    if not ok then
        task.done = true
        report(tostring(r), traceback(task.co))
    elseif costatus(task.co) == "dead" then
        task.done = true
    elseif not (task.untilTime or task.untilReal or task.untilFrame or task.op or task.pred) then
        task.untilFrame = Time.frameCount + 1
    end
end

function FrameTask.Start(fn, ...)
    if type(fn) ~= "function" then error("FrameTask.Start expects a function", 2) end
    local task = { co = cocreate(fn), done = false }
    byThread[task.co] = task
    tasks[#tasks + 1] = task
    settle(task, coresume(task.co, ...))
    return task
end

local function current(what)
    local co = corunning()
    local task = co and byThread[co]
    if task == nil then error("FrameTask." .. what .. " must be called inside a frame task", 3) end
    return task
end

function FrameTask.WaitSeconds(s)
    current("WaitSeconds").untilTime = Time.time + s
    return coyield()
end

function FrameTask.WaitRealSeconds(s)
    current("WaitRealSeconds").untilReal = Time.unscaledTime + s
    return coyield()
end

function FrameTask.WaitFrames(n)
    current("WaitFrames").untilFrame = Time.frameCount + (n or 1)
    return coyield()
end

function FrameTask.WaitFor(op)
    if op == nil then error("FrameTask.WaitFor expects an operation", 2) end
    current("WaitFor").op = op
    return coyield()
end

function FrameTask.WaitUntil(pred)
    current("WaitUntil").pred = pred
    return coyield()
end

function FrameTask.Stop(task)
    if task then task.done = true end
end

function FrameTask.StopAll()
    for _, t in ipairs(tasks) do t.done = true end
end

function FrameTask.IsRunning(task)
    return task ~= nil and not task.done
end

function FrameTask.Count()
    local n = 0
    for _, t in ipairs(tasks) do
        if not t.done then n = n + 1 end
    end
    return n
end

local function isdue(t)
    if t.untilTime and Time.time < t.untilTime then return false end
    if t.untilReal and Time.unscaledTime < t.untilReal then return false end
    if t.untilFrame and Time.frameCount < t.untilFrame then return false end
    if t.op and not t.op.IsDone then return false end
    if t.pred and not t.pred() then return false end
    return true
end

local function tick()
    local n = #tasks
    for i = 1, n do
        local t = tasks[i]
        if not t.done then
            local ok, due = xpcall(isdue, handler, t)
            if not ok then
                t.done = true
                fail(due)
            elseif due then
                t.untilTime, t.untilReal, t.untilFrame, t.op, t.pred = nil, nil, nil, nil, nil
                settle(t, coresume(t.co))
            end
        end
    end
    local kept = {}
    for _, t in ipairs(tasks) do
        if not t.done then kept[#kept + 1] = t end
    end
    tasks = kept
end

function pagoda.Update(dt, unscaledDt)
    Time.deltaTime = dt
    Time.unscaledDeltaTime = unscaledDt
    Time.time = Time.time + dt
    Time.unscaledTime = Time.unscaledTime + unscaledDt
    Time.frameCount = Time.frameCount + 1
    UpdateEvent:Fire(dt)
    tick()
end

function pagoda.LateUpdate()
    LateUpdateEvent:Fire()
end

function pagoda.FixedUpdate(fixedDt)
    Time.fixedDeltaTime = fixedDt
    FixedUpdateEvent:Fire(fixedDt)
end
