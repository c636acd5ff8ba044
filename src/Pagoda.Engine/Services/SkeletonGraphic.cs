using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Services;

/// <summary>
/// A skeleton drawn on a canvas: the parts of a <see cref="Services.SkeletonData"/> posed by the
/// clip on track 0 of its <see cref="AnimationState"/>, each part a filled outline in its
/// colour (times the graphic's), the skeleton's origin at the rect's pivot. The clip advances
/// in Update by game time; <see cref="StartingAnimation"/> plays from Start unless a clip was
/// set before. Buffers are sized once per skeleton, so posing a frame allocates nothing.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    private SkeletonData? _data;
    private SkeletonAnimationState? _state;
    // Per bone: the local pose of this frame and its matrix in skeleton space (a b tx / c d ty).
    private float[] _rotate = [], _x = [], _y = [], _scaleX = [], _scaleY = [];
    private float[] _a = [], _b = [], _c = [], _d = [], _tx = [], _ty = [];
    private int[] _frame = [];
    private float[] _alpha = [];
    private bool _posed;

    /// <summary>The skeleton drawn; setting it starts a fresh animation state (no clip).</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            _data = value;
            _state = value == null ? null : new SkeletonAnimationState(value) { TimeScale = _timeScale };
            int n = value?.BoneCount ?? 0, m = value?.PartCount ?? 0;
            _rotate = new float[n]; _x = new float[n]; _y = new float[n]; _scaleX = new float[n]; _scaleY = new float[n];
            _a = new float[n]; _b = new float[n]; _c = new float[n]; _d = new float[n]; _tx = new float[n]; _ty = new float[n];
            _frame = new int[m]; _alpha = new float[m];
            _posed = false;
            SetVerticesDirty();
        }
    }

    /// <summary>The clip played from Start when no other was set, e.g. "idle".</summary>
    public string StartingAnimation { get; set; } = "";

    public bool StartingLoop { get; set; } = true;

    private float _timeScale = 1f;

    /// <summary>Multiplies game time for the clips.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set { _timeScale = value; if (_state != null) _state.TimeScale = value; }
    }

    /// <summary>While true the skeleton keeps its pose and the clip's time stands still.</summary>
    public bool Freeze { get; set; }

    /// <summary>The clips on the skeleton's track; null until <see cref="SkeletonData"/> is set.</summary>
    public SkeletonAnimationState? AnimationState => _state;

    protected override void Start()
    {
        base.Start();
        if (_state != null && _state.GetCurrent(0) == null && !string.IsNullOrEmpty(StartingAnimation))
            _state.SetAnimation(0, StartingAnimation, StartingLoop);
    }

    protected override void Update()
    {
        base.Update();
        if (_state == null || Freeze) return;
        _state.Update(Time.DeltaTime);
        Pose();
    }

    /// <summary>Poses the skeleton at the current clip time now (Update does this every frame).</summary>
    public void Pose()
    {
        var data = _data;
        if (data == null) return;
        var entry = _state?.GetCurrent(0);
        for (int i = 0; i < data.BoneCount; i++)
        {
            var b = data.Bones[i];
            _rotate[i] = b.Rotation; _x[i] = b.X; _y[i] = b.Y; _scaleX[i] = b.ScaleX; _scaleY[i] = b.ScaleY;
        }
        for (int i = 0; i < data.PartCount; i++) { _frame[i] = 0; _alpha[i] = 1f; }
        if (entry != null)
        {
            float t = entry.ClipTime;
            foreach (var tl in entry.Clip.Timelines)
            {
                int k = tl.Target;
                switch (tl.Channel)
                {
                    case SkeletonData.Channel.Rotate: _rotate[k] += tl.Curve.Sample(t, false); break;
                    case SkeletonData.Channel.X: _x[k] += tl.Curve.Sample(t, false); break;
                    case SkeletonData.Channel.Y: _y[k] += tl.Curve.Sample(t, false); break;
                    case SkeletonData.Channel.ScaleX: _scaleX[k] *= tl.Curve.Sample(t, false); break;
                    case SkeletonData.Channel.ScaleY: _scaleY[k] *= tl.Curve.Sample(t, false); break;
                    case SkeletonData.Channel.Frame: _frame[k] = (int)tl.Curve.Sample(t, true); break;
                    case SkeletonData.Channel.Alpha: _alpha[k] = Mathf.Clamp01(tl.Curve.Sample(t, false)); break;
                }
            }
        }
        // Parents come before their children in the file, so one pass composes the matrices.
        for (int i = 0; i < data.BoneCount; i++)
        {
            float r = _rotate[i] * (MathF.PI / 180f), cos = MathF.Cos(r), sin = MathF.Sin(r);
            float la = cos * _scaleX[i], lb = -sin * _scaleY[i], lc = sin * _scaleX[i], ld = cos * _scaleY[i];
            int p = data.Bones[i].Parent;
            if (p < 0)
            {
                _a[i] = la; _b[i] = lb; _c[i] = lc; _d[i] = ld; _tx[i] = _x[i]; _ty[i] = _y[i];
            }
            else
            {
                _a[i] = _a[p] * la + _b[p] * lc; _b[i] = _a[p] * lb + _b[p] * ld;
                _c[i] = _c[p] * la + _d[p] * lc; _d[i] = _c[p] * lb + _d[p] * ld;
                _tx[i] = _a[p] * _x[i] + _b[p] * _y[i] + _tx[p];
                _ty[i] = _c[p] * _x[i] + _d[p] * _y[i] + _ty[p];
            }
        }
        _posed = true;
        SetVerticesDirty();
    }

    /// <summary>Where a bone's origin is in the graphic's local space (after the last pose); for attaching things to a hand.</summary>
    public Vector2 BonePosition(string boneName)
    {
        if (!_posed) Pose();
        int i = _data?.BoneIndex(boneName) ?? -1;
        if (i < 0) throw new ArgumentException($"no bone named '{boneName}'", nameof(boneName));
        return new Vector2(_tx[i], _ty[i]);
    }

    /// <summary>A bone's angle in degrees in the graphic's local space (after the last pose).</summary>
    public float BoneRotation(string boneName)
    {
        if (!_posed) Pose();
        int i = _data?.BoneIndex(boneName) ?? -1;
        if (i < 0) throw new ArgumentException($"no bone named '{boneName}'", nameof(boneName));
        return MathF.Atan2(_c[i], _a[i]) * (180f / MathF.PI);
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var data = _data;
        if (data == null) return;
        if (!_posed) Pose();
        var tint = Color;
        for (int i = 0; i < data.PartCount; i++)
        {
            var part = data.Parts[i];
            var shape = part.Frames[System.Math.Clamp(_frame[i], 0, part.Frames.Length - 1)];
            Color32 c = shape.Color;
            c = new Color32((byte)(c.r * tint.r), (byte)(c.g * tint.g), (byte)(c.b * tint.b), (byte)(c.a * tint.a * _alpha[i]));
            if (c.a == 0) continue;
            int bone = part.Bone;
            float r = part.Rotation * (MathF.PI / 180f), cos = MathF.Cos(r), sin = MathF.Sin(r);
            int first = mesh.VertexCount;
            foreach (var p in shape.Outline)
            {
                // The part's own placement in its bone, then the bone's into the skeleton.
                float px = cos * p.x - sin * p.y + part.X, py = sin * p.x + cos * p.y + part.Y;
                float x = _a[bone] * px + _b[bone] * py + _tx[bone], y = _c[bone] * px + _d[bone] * py + _ty[bone];
                mesh.AddVertex(new Vector3(x, y, 0f), c, Vector2.zero);
            }
            for (int k = 2; k < shape.Outline.Length; k++) mesh.AddTriangle(first, first + k - 1, first + k);
        }
    }
}
