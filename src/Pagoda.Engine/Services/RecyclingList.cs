using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI.Controls;

namespace Pagoda.Engine.Services;

/// <summary>
/// A list view over the scroll view on the same object that keeps only the visible cells alive:
/// cells scrolled out go back to a pool per template and are reused for the rows scrolled in.
/// The <see cref="Delegate"/> says how many rows there are, how large each is and fills a cell.
/// The content rect is sized to all rows; rows are laid out from the top (or the left) with
/// <see cref="spacing"/> and <see cref="padding"/>. Animated jumps follow a curve the caller
/// gives. Once warm, a scroll frame allocates nothing. Main thread only.
/// </summary>
public class RecyclingList : Behaviour
{
    public IRecyclingListDelegate? Delegate;
    public float spacing;
    public float padding;

    private ScrollRect? _scroll;
    private float[] _offsets = new float[1];
    private float[] _sizes = new float[0];
    private int _count;
    private readonly Dictionary<int, RecyclingCell> _active = new();
    private readonly Dictionary<RecyclingCell, Stack<RecyclingCell>> _pools = new();
    private readonly List<int> _scratch = new();
    private int _first = -1, _last = -2;
    private float _lastPosition = float.NaN;
    private bool _reloadPending;
    private bool _parking;

    // The running jump: from, to, elapsed, duration and the curve.
    private float _jumpFrom, _jumpTo, _jumpElapsed, _jumpDuration;
    private Func<float, float, float, float>? _jumpCurve;

    public ScrollRect ScrollRect => _scroll ??= GetComponent<ScrollRect>() ?? throw new InvalidOperationException($"RecyclingList on '{Name}' needs a ScrollRect");

    /// <summary>Vertical lists stack rows downward; otherwise rows run to the right.</summary>
    public bool IsVertical => ScrollRect.Vertical || !ScrollRect.Horizontal;

    public int NumberOfCells => _count;

    /// <summary>The cells alive now (the visible rows), by row.</summary>
    public IReadOnlyDictionary<int, RecyclingCell> ActiveCells => _active;

    /// <summary>Cells made so far, alive or pooled.</summary>
    public int CreatedCells { get; private set; }

    /// <summary>How far the content is scrolled from its start, in canvas units.</summary>
    public float ScrollPosition
    {
        get
        {
            var c = ScrollRect.Content;
            if (c == null) return 0;
            return IsVertical ? c.AnchoredPosition.y : -c.AnchoredPosition.x;
        }
        set
        {
            var c = ScrollRect.Content;
            if (c == null) return;
            float max = MaxScroll;
            value = System.Math.Clamp(value, 0, max);
            var p = c.AnchoredPosition;
            if (IsVertical) p.y = value; else p.x = -value;
            c.AnchoredPosition = p;
        }
    }

    private float ViewSize
    {
        get
        {
            var r = (ScrollRect.Viewport ?? (RectTransform)Transform).Rect;
            return IsVertical ? r.height : r.width;
        }
    }

    private float MaxScroll => System.Math.Max(0, _offsets[_count] + padding - ViewSize);

    /// <summary>Asks the delegate everything again: row count, sizes, and the visible cells.</summary>
    public void ReloadData()
    {
        _reloadPending = false;
        foreach (var cell in _active.Values) Recycle(cell);
        _active.Clear();
        _count = Delegate?.GetNumberOfCells(this) ?? 0;
        if (_sizes.Length < _count) _sizes = new float[_count];
        if (_offsets.Length < _count + 1) _offsets = new float[_count + 1];
        float at = padding;
        for (int i = 0; i < _count; i++)
        {
            _offsets[i] = at;
            _sizes[i] = Delegate!.GetCellViewSize(this, i);
            at += _sizes[i] + (i + 1 < _count ? spacing : 0);
        }
        _offsets[_count] = at;
        SizeContent(at + padding);
        _first = -1; _last = -2;
        _lastPosition = float.NaN;
        Refresh();
    }

    /// <summary>Redraws the visible cells without asking for new ones.</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var cell in _active.Values) cell.RefreshCellView();
    }

    /// <summary>A cell from <paramref name="template"/>: a pooled one when there is one, else a new copy under the content.</summary>
    public RecyclingCell GetCellView(RecyclingCell template)
    {
        if (_pools.TryGetValue(template, out var pool) && pool.Count > 0)
        {
            var reused = pool.Pop();
            // A cell recycled in this same refresh is still active: it moves over without a switch.
            if (!reused.GameObject.ActiveSelf) reused.GameObject.SetActive(true);
            return reused;
        }
        var copy = EngineObject.Instantiate(template.GameObject, ScrollRect.Content ?? Transform);
        copy.SetActive(true);
        var cell = copy.GetComponent<RecyclingCell>() ?? throw new InvalidOperationException($"template '{template.Name}' has no cell component");
        cell.Template = template;
        CreatedCells++;
        return cell;
    }

    /// <summary>Scrolls so that row <paramref name="dataIndex"/> starts at the top (left) over <paramref name="duration"/> seconds along <paramref name="curve"/>; no curve or no time jumps at once.</summary>
    public void JumpToDataIndex(int dataIndex, float duration = 0, Func<float, float, float, float>? curve = null)
    {
        if (_count == 0) return;
        dataIndex = System.Math.Clamp(dataIndex, 0, _count - 1);
        float target = System.Math.Clamp(_offsets[dataIndex] - padding, 0, MaxScroll);
        if (curve == null || duration <= 0)
        {
            _jumpCurve = null;
            ScrollPosition = target;
            Refresh();
            return;
        }
        ScrollRect.StopMovement();
        _jumpFrom = ScrollPosition;
        _jumpTo = target;
        _jumpElapsed = 0;
        _jumpDuration = duration;
        _jumpCurve = curve;
    }

    public bool IsJumping => _jumpCurve != null;

    protected override void OnEnable() => _reloadPending |= _count == 0 && Delegate != null;

    protected override void LateUpdate()
    {
        if (_reloadPending) ReloadData();
        if (_jumpCurve != null)
        {
            _jumpElapsed += Time.DeltaTime;
            float t = System.Math.Min(1f, _jumpElapsed / _jumpDuration);
            ScrollPosition = _jumpCurve(_jumpFrom, _jumpTo, t);
            if (t >= 1f) _jumpCurve = null;
        }
        Refresh();
    }

    private void SizeContent(float length)
    {
        var c = ScrollRect.Content;
        if (c == null) return;
        if (IsVertical)
        {
            c.AnchorMin = new Vector2(0, 1); c.AnchorMax = new Vector2(1, 1); c.Pivot = new Vector2(0.5f, 1);
            c.SizeDelta = new Vector2(0, length);
        }
        else
        {
            c.AnchorMin = new Vector2(0, 0); c.AnchorMax = new Vector2(0, 1); c.Pivot = new Vector2(0, 0.5f);
            c.SizeDelta = new Vector2(length, 0);
        }
    }

    // Brings the alive cells to the rows in view: recycles those scrolled out, fills those scrolled in.
    private void Refresh()
    {
        if (Delegate == null || _count == 0) return;
        float pos = ScrollPosition;
        if (pos == _lastPosition) return;
        _lastPosition = pos;
        float end = pos + ViewSize;
        int first = Find(pos), last = System.Math.Max(first, FindBefore(end));
        if (first == _first && last == _last) return;

        _scratch.Clear();
        foreach (var row in _active.Keys) if (row < first || row > last) _scratch.Add(row);
        _parking = true;
        foreach (var row in _scratch) { Recycle(_active[row]); _active.Remove(row); }
        for (int row = first; row <= last; row++)
        {
            if (_active.ContainsKey(row)) continue;
            var cell = Delegate.GetCellView(this, row, row);
            if (cell == null) continue;
            cell.dataIndex = row;
            cell.cellIndex = row;
            Place(cell, row);
            _active[row] = cell;
        }
        _parking = false;
        // Cells not taken again in this refresh go out of sight now.
        foreach (var pool in _pools.Values)
            foreach (var c in pool)
                if (c.GameObject.ActiveSelf) c.GameObject.SetActive(false);
        _first = first; _last = last;
    }

    // The row whose span holds position p (clamped to the rows).
    private int Find(float p)
    {
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_offsets[mid] <= p) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    // The last row that starts before position p: a row starting exactly at the view's end is not in view.
    private int FindBefore(float p)
    {
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_offsets[mid] < p) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private void Place(RecyclingCell cell, int row)
    {
        if (cell.Transform is not RectTransform rt) return;
        if (rt.Parent != ScrollRect.Content && ScrollRect.Content != null) rt.SetParent(ScrollRect.Content, false);
        if (IsVertical)
        {
            rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, _sizes[row]);
            rt.AnchoredPosition = new Vector2(0, -_offsets[row]);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(_sizes[row], 0);
            rt.AnchoredPosition = new Vector2(_offsets[row], 0);
        }
    }

    private void Recycle(RecyclingCell cell)
    {
        cell.dataIndex = -1;
        // While a refresh runs the cell stays active, so a row coming in can take it without a switch.
        if (!_parking) cell.GameObject.SetActive(false);
        if (cell.Template == null) return;
        if (!_pools.TryGetValue(cell.Template, out var pool)) _pools[cell.Template] = pool = new Stack<RecyclingCell>();
        pool.Push(cell);
    }
}
