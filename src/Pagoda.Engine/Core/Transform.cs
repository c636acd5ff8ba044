using Pagoda.Engine.Math;

namespace Pagoda.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered
/// list of its children. World values are composed through the parent chain.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    internal Transform() { }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    /// <summary>Counts changes of this transform's local values, parent or sibling order.</summary>
    internal int Version;

    /// <summary>The watch a layer above keeps on this subtree (a canvas); null for most transforms.</summary>
    internal SubtreeWatch? Watch;

    /// <summary>
    /// This transform or one below it changed since the canvas pass last went through here; set
    /// on the whole way to the root, so the pass follows these marks down to what changed.
    /// Outside canvases nobody clears it, which only makes the marking stop sooner.
    /// </summary>
    internal bool SubtreeChanged;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.LocalToWorldMatrix.MultiplyPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.WorldToLocalMatrix.MultiplyPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    public Vector3 LossyScale
    {
        get => _parent == null ? _localScale : Vector3.Scale(_parent.LossyScale, _localScale);
    }

    public Vector3 Forward => Rotation * Vector3.forward;
    public Vector3 Up => Rotation * Vector3.up;
    public Vector3 Right => Rotation * Vector3.right;

    public Matrix4x4 LocalMatrix => Matrix4x4.TRS(LocalPosition, _localRotation, _localScale);
    public Matrix4x4 LocalToWorldMatrix => _parent == null ? LocalMatrix : _parent.LocalToWorldMatrix * LocalMatrix;
    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.inverse;

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint(p);
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);

    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 euler, bool relativeToSelf = true)
    {
        var q = Quaternion.Euler(euler);
        if (relativeToSelf) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.up);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        if (d.sqrMagnitude > 1e-12f) Rotation = Quaternion.LookRotation(d, up);
    }

    /// <summary>Finds a descendant by a path of child names ("a/b").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent == null ? RootIndex() : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Scene?.MoveRoot(GameObject, index); Changed(); Mark(rearranged: true); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        _parent.Changed();
        Changed();
        Mark(rearranged: true);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private int RootIndex() => GameObject.Scene?.RootIndex(GameObject) ?? 0;

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this object under <paramref name="parent"/> (null: to its scene's roots).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        Vector3 pos = default, scale = default; Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        var rt = EngineRuntime.Current;
        Mark(rearranged: true);
        if (_parent == null) rt.Scenes.RemoveRoot(GameObject);
        else _parent._children.Remove(this);
        _parent?.Changed();
        _parent = parent;
        if (parent == null) rt.Scenes.AddRoot(GameObject, GameObject.RootScene ?? rt.Scenes.ActiveSceneForNewObjects);
        else { parent._children.Add(this); parent.Changed(); }
        OnParentChanged();
        Mark(rearranged: true);
        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.one;
            LocalScale = new Vector3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
        Changed();
        rt.Lifecycle.HierarchyActivationChanged(GameObject);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Hook for rect transforms, whose local position depends on the parent's rect.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Bumps this transform's change counter; consumers compare it with what they saw last.</summary>
    protected internal void Changed()
    {
        Version++;
        Mark(rearranged: false);
    }

    // Marks the way to the root. A move stops at the first transform already marked (with its
    // watch, if any, marked too): everything above it is. A change of parents or order goes all
    // the way, since the marks above may belong to the old place.
    private void Mark(bool rearranged)
    {
        for (var t = this; t != null; t = t._parent)
        {
            var w = t.Watch;
            if (!rearranged && t.SubtreeChanged && (w == null || w.Moved)) return;
            t.SubtreeChanged = true;
            if (w == null) continue;
            w.Moved = true;
            if (rearranged) w.Rearranged = true;
        }
    }

    internal void RemoveChildInternal(Transform child)
    {
        _children.Remove(child);
        Changed();
        Mark(rearranged: true);
    }
}
