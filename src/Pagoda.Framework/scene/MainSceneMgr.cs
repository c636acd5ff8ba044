using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;

/// <summary>
/// The main city's camera. One-finger drags and swipes pan it over the ground inside the
/// four-cornered <see cref="CameraRect"/> (a pan that leaves the area is pulled back to the last
/// position inside), a pinch zooms by the field of view between 30 and 80 degrees, and a tap on
/// a building opens its game system through the scripts (MainMenu.IntoMain.OpenSystem(name)).
/// <see cref="CameraTran"/>, <see cref="CameraRect"/> and <see cref="IsOpenDray"/> come from the
/// scene. Zero stands for "none" in <see cref="CurPos"/> and <see cref="BackPos"/>. Main thread.
/// </summary>
public class MainSceneMgr : Singleton<MainSceneMgr>
{
    /// <summary>How far from its target the glide counts as arrived.</summary>
    public const float ARRIVED = 0.001f;

    public Transform? CameraTran;
    public Transform? TargetTran;
    public Vector3 CurPos;
    public Vector3 BackPos;
    public Vector3 LastInPos;
    public Vector3 GapVec;
    public bool IsOpenDray;
    public List<Vector3> CameraRect = new(4);
    public int SpeedSwipe = 75;
    public int SpeedPinch = 2;

    private bool _subscribed;

    private Transform Cam => CameraTran != null && !CameraTran.IsDestroyed
        ? CameraTran
        : throw new InvalidOperationException("MainSceneMgr: CameraTran is not set; give the scene's camera transform");

    /// <summary>The zoomed camera, on <see cref="CameraTran"/>'s object.</summary>
    public Camera ZoomCamera => Cam.GameObject.GetComponent<Camera>()
        ?? throw new InvalidOperationException("MainSceneMgr: CameraTran '" + Cam.Name + "' carries no camera to zoom");

    protected override void Start() => BackPos = Cam.Position;

    protected override void OnEnable()
    {
        if (BackPos != Vector3.zero)
        {
            Cam.Position = BackPos;
            CurPos = Vector3.zero;
        }
        if (_subscribed) return;
        var g = Gestures.Current;
        g.Swipe += OnPan;
        g.Drag += OnPan;
        g.Tap += OnTap;
        g.Pinch += OnPinch;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        var g = Gestures.Current;
        g.Swipe -= OnPan;
        g.Drag -= OnPan;
        g.Tap -= OnTap;
        g.Pinch -= OnPinch;
        _subscribed = false;
    }

    /// <summary>See <see cref="ScenePass.IsInRectArea"/>.</summary>
    public bool IsInRectArea(IReadOnlyList<Vector3> rect, Vector3 pos) => MainLogic.IsInRectArea(rect, pos);

    protected override void FixedUpdate()
    {
        if (CurPos == Vector3.zero) return;
        var cam = Cam;
        var at = cam.Position;
        if (Vector3.Distance(at, CurPos) > ARRIVED)
        {
            float rate;
            if (IsOpenDray || MainLogic.IsInRectArea(CameraRect, at)) { LastInPos = at; rate = 16f; }
            else { CurPos = LastInPos; rate = 20f; }
            cam.Position = Vector3.Lerp(at, CurPos, MathF.Min(Time.DeltaTime * rate, 1f));
        }
        else CurPos = Vector3.zero;
    }

    private void OnPan(GestureEvent e)
    {
        if (e.TouchCount > 1 || ScenePass.OverUI(e)) return;
        CurPos = MainLogic.PanTarget(Cam.Position, e.Delta, Screen.Width, SpeedSwipe, CameraRect, ref GapVec);
    }

    private void OnPinch(GestureEvent e)
    {
        var cam = ZoomCamera;
        cam.FieldOfView = MainLogic.PinchFieldOfView(cam.FieldOfView, e.PinchDelta, Time.DeltaTime, SpeedPinch);
    }

    private void OnTap(GestureEvent e)
    {
        var hit = MainLogic.Tap(ScenePass.TappedObject(e));
        if (hit != null) TargetTran = hit;
    }
}
