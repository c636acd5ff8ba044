using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// The enabled renderers of the run and the world pass of each camera: cull by layer mask and
/// view, draw opaque renderers nearest first, then the transparent ones back to front by
/// sorting layer, sorting order and distance (equal keys keep the order of enabling). Works in
/// kept arrays, so a warm frame allocates nothing. Main thread only.
/// </summary>
public sealed class WorldRenderers
{
    private struct Candidate
    {
        public Renderer Renderer;
        public Matrix4x4 Model;
        public float Distance;
        public int Layer, Order, Seq;
    }

    private readonly List<Renderer> _renderers = new();
    private readonly List<string> _sortingLayers = new() { SortingLayer.DefaultName };
    private readonly Dictionary<string, int> _sortingValues = new() { [SortingLayer.DefaultName] = 0 };
    private Candidate[] _opaque = new Candidate[64], _transparent = new Candidate[64];
    private int _opaqueCount, _transparentCount;
    private Vector3 _light = new Vector3(0.35f, -1f, 0.6f).normalized;

    private static readonly Comparison<Candidate> s_nearFirst = (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Seq.CompareTo(b.Seq);

    private static readonly Comparison<Candidate> s_backToFront = (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance)
        : a.Seq.CompareTo(b.Seq);

    /// <summary>Every enabled renderer, in the order they were enabled (removal swaps the last one in).</summary>
    public IReadOnlyList<Renderer> All => _renderers;

    /// <summary>The direction the world's one directional light shines in.</summary>
    public Vector3 LightDirection
    {
        get => _light;
        set => _light = value.sqrMagnitude > 0 ? value.normalized : _light;
    }

    /// <summary>Renderers the last camera drew: opaque plus transparent.</summary>
    public int LastDrawnCount => _opaqueCount + _transparentCount;

    internal IReadOnlyList<string> SortingLayers => _sortingLayers;

    internal void SetSortingLayers(string[] names)
    {
        // Check every name before changing anything, so a bad list leaves the layers as they were.
        var seen = new HashSet<string>();
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n)) throw new ArgumentException("A sorting layer needs a name.", nameof(names));
            if (!seen.Add(n)) throw new ArgumentException($"The sorting layer \"{n}\" is named twice.", nameof(names));
        }
        _sortingLayers.Clear(); _sortingValues.Clear();
        if (!seen.Contains(SortingLayer.DefaultName)) _sortingLayers.Add(SortingLayer.DefaultName);
        _sortingLayers.AddRange(names);
        for (int i = 0; i < _sortingLayers.Count; i++) _sortingValues[_sortingLayers[i]] = i;
    }

    internal int SortingValue(string? name) =>
        name != null && _sortingValues.TryGetValue(name, out var v) ? v : _sortingValues[SortingLayer.DefaultName];

    internal void Add(Renderer r)
    {
        if (r.Slot >= 0) return;
        r.Slot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int slot = r.Slot;
        if (slot < 0 || slot >= _renderers.Count || !ReferenceEquals(_renderers[slot], r)) return;
        int last = _renderers.Count - 1;
        if (slot != last) { var moved = _renderers[last]; _renderers[slot] = moved; moved.Slot = slot; }
        _renderers.RemoveAt(last);
        r.Slot = -1;
    }

    /// <summary>Adds the camera's view and its visible renderers to the list, in draw order (nothing when none is visible).</summary>
    internal void Draw(Camera cam, DrawList list)
    {
        var view = cam.WorldToCameraMatrix;
        _opaqueCount = _transparentCount = 0;
        if (_renderers.Count == 0) return;

        int mask = cam.CullingMask;
        bool ortho = cam.Orthographic;
        float near = cam.NearClipPlane, far = cam.FarClipPlane, aspect = cam.Aspect;
        float ty = ortho ? cam.OrthographicSize : MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f), tx = ty * aspect;
        // Sphere-against-side-plane slack for a perspective frustum: r * sqrt(1 + t^2).
        float sx = MathF.Sqrt(1 + tx * tx), sy = MathF.Sqrt(1 + ty * ty);

        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var model = r.LocalToWorld();
            var b = r.WorldBounds(model);
            var c = view.MultiplyPoint(b.center);
            float rad = b.extents.magnitude;
            if (c.z + rad < near || c.z - rad > far) continue;
            if (ortho)
            {
                if (MathF.Abs(c.x) - rad > tx || MathF.Abs(c.y) - rad > ty) continue;
            }
            else if (MathF.Abs(c.x) - rad * sx > c.z * tx || MathF.Abs(c.y) - rad * sy > c.z * ty) continue;

            var cand = new Candidate { Renderer = r, Model = model, Distance = c.z, Seq = i };
            if (r.IsTransparent)
            {
                cand.Layer = SortingValue(r.SortingLayerName); cand.Order = r.SortingOrder;
                Push(ref _transparent, ref _transparentCount, cand);
            }
            else Push(ref _opaque, ref _opaqueCount, cand);
        }

        // A camera that sees nothing adds no view, so the backend switches no state for it.
        if (_opaqueCount + _transparentCount == 0) return;
        // The list's target: the camera's own, or the picture its image effects start from.
        list.AddView(new WorldView(list.Target, cam.PixelRect, view, cam.ProjectionMatrix, _light));
        _opaque.AsSpan(0, _opaqueCount).Sort(s_nearFirst);
        _transparent.AsSpan(0, _transparentCount).Sort(s_backToFront);
        for (int i = 0; i < _opaqueCount; i++) _opaque[i].Renderer.Emit(list, _opaque[i].Model);
        for (int i = 0; i < _transparentCount; i++) _transparent[i].Renderer.Emit(list, _transparent[i].Model);
        // Keep no references to renderers past the frame.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
    }

    private static void Push(ref Candidate[] arr, ref int count, in Candidate c)
    {
        if (count == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[count++] = c;
    }
}
