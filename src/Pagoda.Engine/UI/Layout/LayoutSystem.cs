using Pagoda.Engine.Core;

namespace Pagoda.Engine.UI.Layout;

/// <summary>
/// The per-run state of the layout pass: enabled layout controllers and the roots marked
/// for rebuild. The pass rebuilds only roots that were marked or whose inputs changed, so a
/// still screen costs one cheap look per controller.
/// </summary>
internal sealed class LayoutSystem
{
    private readonly List<LayoutBehaviour> _controllers = new();
    private readonly List<RectTransform> _marked = new();
    private readonly List<RectTransform> _roots = new();

    public LayoutSystem()
    {
        EngineRuntime.Current.Phases.Add(FramePhase.Layout, Run);
    }

    public static LayoutSystem Current => EngineRuntime.Current.GetService<LayoutSystem>();

    public void Register(LayoutBehaviour c)
    {
        if (!_controllers.Contains(c)) _controllers.Add(c);
        Mark(c.RectTransform);
    }

    public void Unregister(LayoutBehaviour c)
    {
        _controllers.Remove(c);
        // What the controller laid out may be governed by an enclosing group now.
        if (!c.IsDestroyed && c.Transform.Parent is RectTransform parent) Mark(parent);
    }

    public void Mark(RectTransform rect)
    {
        if (rect.IsDestroyed) return;
        var root = rect;
        while (root.Parent is RectTransform parent && HasLayoutGroup(parent)) root = parent;
        if (root == rect && !HasController(rect)) return;
        if (!_marked.Contains(root)) _marked.Add(root);
    }

    private void Run()
    {
        // Activation changes do not touch transforms, so every frame looks at every controller's inputs.
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (c.IsActiveAndEnabled && c.ComputeSignature() != c.LastSignature) Mark(c.RectTransform);
        }
        if (_marked.Count > 0)
        {
            _roots.Clear();
            _roots.AddRange(_marked);
            _marked.Clear();
            foreach (var root in _roots)
            {
                if (root.IsDestroyed || !root.GameObject.ActiveInHierarchy || InsideAnother(root)) continue;
                Rebuild(root);
            }
            _roots.Clear();
            foreach (var c in _controllers) c.LastSignature = c.ComputeSignature();
        }
    }

    private bool InsideAnother(RectTransform root)
    {
        foreach (var other in _roots)
            if (other != root && !other.IsDestroyed && root.IsChildOf(other)) return true;
        return false;
    }

    /// <summary>The full two-axis layout of one root.</summary>
    public static void Rebuild(RectTransform root)
    {
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    // Children first: a group's size wishes depend on its children's.
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var comps = rect.GameObject.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutElement && Enabled(comps[i])) { any = true; break; }
        if (!any && !HasLayoutGroup(rect)) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Calculate(child, horizontal);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !Enabled(comps[i])) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    // Parents first: a group sets its children's rects, which they then lay out within.
    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var comps = rect.GameObject.Components;
        bool any = false;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !Enabled(comps[i])) continue;
                any = true;
                // Self controllers (size fitters) settle this rect before groups place children in it.
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        if (!any) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, horizontal);
    }

    private static bool Enabled(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    private static bool HasLayoutGroup(RectTransform rect)
    {
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutGroup && Enabled(comps[i])) return true;
        return false;
    }

    private static bool HasController(RectTransform rect)
    {
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutController && Enabled(comps[i])) return true;
        return false;
    }
}
