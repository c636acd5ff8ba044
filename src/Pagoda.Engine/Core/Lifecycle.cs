/*
 * Turns changes in a behaviour's enabled flag, its object's activity and its existence into hook
 * calls. Activate leads to Awake and Enable; Enable queues a first Start, and RunPendingStarts
 * runs it and then registers the behaviour in the per-frame lists. Disable undoes the
 * registration, and destruction disables before it calls OnDestroy. The flags Awoken, Started and
 * EnabledCalled on the behaviour record how far it has come, and they are set before the hook runs
 * so that a hook which re-enters this code does not run twice.
 */
namespace Pagoda.Engine.Core;

/// <summary>
/// The life-cycle rules in one place: when Awake, OnEnable, Start, OnDisable and OnDestroy
/// run, and which per-frame lists a behaviour is in.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineRuntime _rt;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _starting = new();

    public readonly BehaviourList UpdateList = new(b => b.UpdateSlot, (b, s) => b.UpdateSlot = s);
    public readonly BehaviourList LateList = new(b => b.LateSlot, (b, s) => b.LateSlot = s);
    public readonly BehaviourList FixedList = new(b => b.FixedSlot, (b, s) => b.FixedSlot = s);
    public readonly BehaviourList GuiList = new(b => b.GuiSlot, (b, s) => b.GuiSlot = s);

    public Lifecycle(EngineRuntime rt) { _rt = rt; }

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        // On an inactive object nothing runs yet; Propagate calls Activate, and with it Awake,
        // when the object becomes active.
        if (b.GameObject.ActiveInHierarchy) Activate(b);
    }

    /// <summary>Runs Awake (once) and, when enabled, OnEnable; then queues Start.</summary>
    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.CallAwake());
            // Awake may have destroyed the behaviour or deactivated its object, in which case
            // OnEnable must not follow.
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        // EnabledCalled pairs the hooks: OnEnable runs only when it is false and OnDisable only
        // when it is true.
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        // A behaviour disabled and enabled again before its Start is still queued, so the check
        // prevents a second entry.
        if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        Call(b, static x => x.CallOnEnable());
        // OnEnable may have disabled or destroyed its own behaviour, which must then stay out of
        // the lists.
        if (b.IsDestroyed || !b.EnabledCalled) return;
        // This applies to re-enabling only; the first time, RunPendingStarts registers the
        // behaviour after Start, so no Update comes before it.
        if (b.Started) Register(b);
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Unregister(b);
        Call(b, static x => x.CallOnDisable());
    }

    private void Register(Behaviour b)
    {
        if ((b.Hooks & HookMask.Update) != 0) UpdateList.Add(b);
        if ((b.Hooks & HookMask.LateUpdate) != 0) LateList.Add(b);
        if ((b.Hooks & HookMask.FixedUpdate) != 0) FixedList.Add(b);
        if ((b.Hooks & HookMask.OnGui) != 0) GuiList.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        UpdateList.Remove(b); LateList.Remove(b); FixedList.Remove(b); GuiList.Remove(b);
    }

    public void RefreshEnabled(Behaviour b)
    {
        // On an inactive object OnDisable has already run or OnEnable never did, so the changed
        // flag just waits until activation reads it.
        if (!b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b); else Disable(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and fires the hooks of what changed.</summary>
    public void HierarchyActivationChanged(GameObject go)
    {
        // A root has no parent and counts as having an active one.
        var parentActive = go.Transform.Parent?.GameObject.ActiveInHierarchyCached ?? true;
        Propagate(go, parentActive && go.ActiveSelf);
    }

    private void Propagate(GameObject go, bool active)
    {
        if (go.IsDestroyed) return;
        var was = go.ActiveInHierarchyCached;
        if (was != active)
        {
            // The cache changes before the hooks run, so they already see the new state through
            // ActiveInHierarchy.
            go.ActiveInHierarchyCached = active;
            // Snapshot: hooks may add or remove components. Pooled: cells of a list switch every frame.
            var comps = Snapshot(go.Components, out int n);
            try
            {
                if (active) { for (int i = 0; i < n; i++) if (comps[i] is Behaviour b && !b.IsDestroyed) Activate(b); }
                else
                {
                    for (int i = 0; i < n; i++) if (comps[i] is Behaviour b && !b.IsDestroyed) Disable(b);
                    // Tasks stop after the OnDisable hooks, so a task started in one of them ends
                    // here too.
                    _rt.Tasks.StopAllOf(go);
                }
            }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        }
        else if (!active) return; // an inactive subtree stays inactive
        var children = Snapshot(go.Transform.Children, out int m);
        try
        {
            for (int i = 0; i < m; i++)
                Propagate(children[i].GameObject, active && children[i].GameObject.ActiveSelf);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> items, out int count)
    {
        count = items.Count;
        // The pool may return a longer array with unused cells at the end, so callers must loop to
        // count and not to Length.
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(System.Math.Max(1, count));
        for (int i = 0; i < count; i++) copy[i] = items[i];
        return copy;
    }

    /// <summary>Start for every behaviour enabled since the last call, then it joins the per-frame lists.</summary>
    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // The queue is moved to a second list because a Start hook may enable other behaviours;
        // those wait for the next call.
        _starting.Clear();
        _starting.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _starting)
        {
            if (b.IsDestroyed || b.Started) continue;
            // A behaviour that is inactive by now is dropped without Start; Enable queues it again
            // when it comes back.
            if (!b.IsActiveAndEnabled) { continue; }
            b.Started = true;
            Call(b, static x => x.CallStart());
            // If Start switched the behaviour off and on, Enable has already registered it;
            // BehaviourList.Add ignores the repeat.
            if (b.IsActiveAndEnabled && b.EnabledCalled) Register(b);
        }
        _starting.Clear();
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            // The order matters: OnDisable, then the end of its tasks, then OnDestroy, and only
            // then the destroyed flag, so the hooks still see a live component. OnDestroy is
            // skipped if Awake never ran.
            if (b.EnabledCalled) Disable(b);
            _pendingStart.Remove(b);
            _rt.Tasks.StopAll(b);
            if (b.Awoken) Call(b, static x => x.CallOnDestroy());
        }
        c.OnRemoving();
        c.IsDestroyed = true;
    }

    public void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Disable the whole subtree first, then destroy it parent-first.
        if (go.ActiveInHierarchyCached) { go.ActiveInHierarchyCached = true; DisableTree(go); }
        DestroyTree(go);
        // The object leaves its parent or the scene's roots last, so the hooks still find it in
        // its place.
        var t = go.Transform;
        if (t.Parent != null) t.Parent.RemoveChildInternal(t);
        else _rt.Scenes.RemoveRoot(go);
    }

    private void DisableTree(GameObject go)
    {
        if (!go.ActiveInHierarchyCached) return;
        // Cleared before the hooks and before the children, so OnDisable sees its object as
        // inactive and a repeated visit returns at once.
        go.ActiveInHierarchyCached = false;
        foreach (var c in go.Components.ToArray()) if (c is Behaviour b && !b.IsDestroyed) Disable(b);
        _rt.Tasks.StopAllOf(go);
        foreach (var child in go.Transform.Children.ToArray()) DisableTree(child.GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        // Copies are walked here because OnDestroy may change the component list.
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                _pendingStart.Remove(b);
                if (b.Awoken && !b.IsDestroyed) { b.IsDestroyed = false; Call(b, static x => x.CallOnDestroy()); }
            }
            if (c is not Transform) c.OnRemoving();
        }
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        // The transform is left for last because the walk over the children still needs it.
        go.Transform.OnRemoving();
        // Flagged only after the children are done, so their OnDestroy still finds a parent that
        // is not marked destroyed.
        go.MarkDestroyed();
    }

    private static void Call(Behaviour b, Action<Behaviour> hook)
    {
        // An exception from one hook is logged here, so the remaining behaviours still get theirs
        // and the state changes around the call complete.
        try { hook(b); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Clear()
    {
        _pendingStart.Clear();
        // Clearing a list also resets the slot of each member to -1; otherwise a later Add would
        // take it for registered.
        UpdateList.Clear(); LateList.Clear(); FixedList.Clear(); GuiList.Clear();
    }
}
