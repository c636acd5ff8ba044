using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Tween;

/// <summary>
/// The drag camera of a map-like scene. One-finger drags and swipes pan the camera over the
/// ground (world x sideways, world z in depth) inside [<see cref="xMin"/>, <see cref="xMax"/>] ×
/// [<see cref="yMin"/>, <see cref="yMax"/>]; <see cref="removeDrag"/> glides to
/// <see cref="focusTarget"/> in 0.1 s and then follows it, <see cref="addDrag"/> hands the camera
/// back to the finger; a tap on a scene object tells the scripts
/// (GameMgr.EventBrocast("click_scene_obj", name)). <see cref="CameraTran"/> comes from the scene.
/// Zero stands for "no target" in <see cref="curPos"/> and "no home" in <see cref="backPos"/>.
/// Main thread.
/// </summary>
public class SceneMgr : Singleton<SceneMgr>
{
    /// <summary>How long the glide onto the focus object takes before following starts.</summary>
    public const float FOCUS_SECONDS = 0.1f;

    public Transform? CameraTran;
    public Transform? focusTarget;
    public Vector3 curPos;
    public Transform? tagTran;
    public Vector3 backPos;
    public Tween? tweener;
    public bool isFollow;
    public float xMin, xMax, yMin, yMax;
    public int SpeedSwipe = 100;

    private bool _dragSubscribed, _tapSubscribed;

    /// <summary>The camera's transform; an unset <see cref="CameraTran"/> is an error, there is no fallback camera.</summary>
    private Transform Cam => CameraTran != null && !CameraTran.IsDestroyed
        ? CameraTran
        : throw new InvalidOperationException("SceneMgr: CameraTran is not set; give the scene's camera transform before using the drag camera");

    protected override void Awake()
    {
        if (CameraTran == null) { Log.Error("SceneMgr: CameraTran is not set when the component wakes; the camera has no home"); return; }
        backPos = CameraTran.Position;
    }

    protected override void OnEnable()
    {
        ResetCamaraPos();
        SubscribeDrag();
        if (!_tapSubscribed) { Gestures.Current.Tap += OnTap; _tapSubscribed = true; }
    }

    protected override void OnDisable()
    {
        UnsubscribeDrag();
        if (_tapSubscribed) Gestures.Current.Tap -= OnTap;
        _tapSubscribed = false;
        KillGlide();
    }

    /// <summary>Free mode: the finger pans the camera again; a glide in progress stops where it is.</summary>
    public void addDrag()
    {
        SubscribeDrag();
        KillGlide();
        isFollow = false;
    }

    /// <summary>
    /// Follow mode: drags stop panning (taps still count), the camera glides to the focus point
    /// of <see cref="focusTarget"/> in <see cref="FOCUS_SECONDS"/> and follows it from then on.
    /// </summary>
    public void removeDrag()
    {
        UnsubscribeDrag();
        var cam = Cam;
        if (focusTarget == null || focusTarget.IsDestroyed)
            throw new InvalidOperationException("SceneMgr.removeDrag: focusTarget is not set; there is nothing to follow");
        var point = ScenePass.FocusPoint(cam, focusTarget);
        curPos = Vector3.zero;
        // A second call restarts the glide instead of running two against each other.
        KillGlide();
        tweener = cam.DoLocalMove(point, FOCUS_SECONDS).OnComplete(() => { isFollow = true; tweener = null; });
    }

    /// <summary>
    /// Re-homes the camera at local <paramref name="pos"/>; the bounds move with it by the
    /// camera's displacement from its old home, so scripts give them relative to the first home.
    /// </summary>
    public void SetInitPos(Vector3 pos)
    {
        var cam = Cam;
        cam.LocalPosition = pos;
        var p = cam.Position;
        float dx = p.x - backPos.x, dz = p.z - backPos.z;
        xMin += dx; xMax += dx;
        yMin += dz; yMax += dz;
        backPos = p;
    }

    /// <summary>See <see cref="ScenePass.IsInRectArea"/>.</summary>
    public bool IsInRectArea(IReadOnlyList<Vector3> rect, Vector3 pos) => ScenePass.IsInRectArea(rect, pos);

    /// <summary>Puts the camera at its home, if it has one, and drops any glide target.</summary>
    public void ResetCamaraPos()
    {
        if (backPos == Vector3.zero) return;
        Cam.Position = backPos;
        curPos = Vector3.zero;
    }

    protected override void LateUpdate()
    {
        if (isFollow)
        {
            var cam = Cam;
            if (focusTarget != null && !focusTarget.IsDestroyed) cam.LocalPosition = ScenePass.FocusPoint(cam, focusTarget);
            return;
        }
        if (curPos == Vector3.zero) return;
        var t = Cam;
        curPos = new Vector3(Mathf.Clamp(curPos.x, xMin, xMax), curPos.y, Mathf.Clamp(curPos.z, yMin, yMax));
        var at = t.Position;
        if (Vector3.Distance(at, curPos) > 0.01f)
            t.Position = Vector3.Lerp(at, curPos, MathF.Min(Time.DeltaTime * 10f, 1f));
        else
            curPos = Vector3.zero; // the glide ends where the camera is, without snapping onto the target
    }

    // Swipes and drags alike: one finger pans; both axes are scaled by the screen's width.
    private void OnDrag(GestureEvent e)
    {
        if (e.TouchCount > 1 || ScenePass.OverUI(e)) return;
        float w = Screen.Width;
        var offset = new Vector3(-e.Delta.x / w * SpeedSwipe, 0, -e.Delta.y / w * SpeedSwipe);
        curPos = Cam.Position + offset;
    }

    private void OnTap(GestureEvent e)
    {
        var hit = ScenePass.Tap(ScenePass.TappedObject(e));
        if (hit != null) tagTran = hit;
    }

    // Subscribing twice would pan twice as far per drag; the flag keeps it to once.
    private void SubscribeDrag()
    {
        if (_dragSubscribed) return;
        var g = Gestures.Current;
        g.Swipe += OnDrag;
        g.Drag += OnDrag;
        _dragSubscribed = true;
    }

    private void UnsubscribeDrag()
    {
        if (!_dragSubscribed) return;
        var g = Gestures.Current;
        g.Swipe -= OnDrag;
        g.Drag -= OnDrag;
        _dragSubscribed = false;
    }

    private void KillGlide()
    {
        tweener?.Kill();
        tweener = null;
    }
}
