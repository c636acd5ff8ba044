using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;

/// <summary>
/// Slides <see cref="sceneCamera"/> sideways over a wide backdrop (<see cref="focusTrans"/>)
/// without ever showing its edges. While the pointer is held the camera steps by
/// <see cref="v3MoveSpeed"/> in the direction of the finger, as long as the backdrop still
/// reaches past that screen edge; every frame it then steps back by <see cref="v3ResetSpeed"/>
/// until the backdrop covers the screen with <see cref="boundaryOffsetX"/> pixels to spare on
/// both sides. The camera faces the backdrop's back, so the backdrop's −x edge is the one on the
/// right of the screen. Scripts set the fields and hear <see cref="OnMoved"/> after steps.
/// </summary>
public class Scene3dController : Behaviour
{
    /// <summary>Correction passes in one frame at most, whatever the set-up.</summary>
    public const int MaxCorrectionPasses = 10000;

    public Transform? focusTrans;
    public Camera? sceneCamera;
    public Vector3 v3MoveSpeed;
    public Vector3 v3ResetSpeed;
    public float boundaryOffsetX;

    [Transient] public Action? OnStart;
    [Transient] public Action? OnMoved;

    [Transient] public float focusMeshWidth;
    [Transient] public bool isDrag;
    [Transient] public Vector3 touchPosition;
    [Transient] public Vector3 v3BoundaryR, v3BoundaryL;
    [Transient] public Vector3 v3ScreenPosR, v3ScreenPosL;
    [Transient] public bool isContinue;

    // Whether the backdrop's width was measured; a backdrop without a mesh fails every frame until it has one.
    private bool _measured;

    protected override void Start()
    {
        isDrag = false;
        Measure();
        OnStart?.Invoke();
    }

    private void Measure()
    {
        focusMeshWidth = FocusMesh().Bounds.size.x * focusTrans!.LocalScale.x;
        _measured = true;
    }

    protected override void Update()
    {
        if (!_measured) Measure();
        if (PointerPressed())
        {
            isDrag = true;
            touchPosition = PointerPosition();
        }
        if (PointerReleased())
        {
            isDrag = false;
        }
        else if (isDrag)
        {
            ConvertFocusPositionToScreenBoundary();
            var pointer = PointerPosition();
            float d = pointer.x - touchPosition.x;
            touchPosition = pointer;
            int w = Screen.Width;
            if (d < 0 && v3ScreenPosR.x > w + boundaryOffsetX) Camera().Transform.Position -= v3MoveSpeed;
            else if (d > 0 && v3ScreenPosL.x < -boundaryOffsetX) Camera().Transform.Position += v3MoveSpeed;
            OnMoved?.Invoke();
        }
        Correct();
    }

    /// <summary>
    /// Steps the camera back until the backdrop covers the screen with the margin. A pass that
    /// moves nothing, undoes itself or undoes the pass before (a backdrop narrower than the
    /// screen plus margins, a zero step) ends the loop too, so the frame stays finite.
    /// </summary>
    private void Correct()
    {
        int w = Screen.Width;
        float m = boundaryOffsetX;
        int lastDirection = 0;
        isContinue = true;
        for (int pass = 0; isContinue && pass < MaxCorrectionPasses; pass++)
        {
            isContinue = false;
            ConvertFocusPositionToScreenBoundary();
            var cam = Camera().Transform;
            var before = cam.Position;
            int direction = 0;
            if (v3ScreenPosR.x < w + m)
            {
                cam.Position += v3ResetSpeed;
                OnMoved?.Invoke();
                direction++;
                isContinue = true;
            }
            if (v3ScreenPosL.x > -m)
            {
                cam.Position -= v3ResetSpeed;
                OnMoved?.Invoke();
                direction--;
                isContinue = true;
            }
            if (!isContinue) break;
            if (direction == 0 || direction == -lastDirection || cam.Position == before) break;
            lastDirection = direction;
        }
        isContinue = false;
    }

    /// <summary>The backdrop's two side edges in the world and on the screen.</summary>
    public void ConvertFocusPositionToScreenBoundary()
    {
        if (focusTrans == null || focusTrans.IsDestroyed) throw new InvalidOperationException("Scene3dController: focusTrans is not set");
        var p = focusTrans.Position;
        float h = focusMeshWidth / 2;
        v3BoundaryR = new Vector3(p.x - h, p.y, p.z);
        v3BoundaryL = new Vector3(p.x + h, p.y, p.z);
        var cam = Camera();
        v3ScreenPosR = cam.WorldToScreenPoint(v3BoundaryR);
        v3ScreenPosL = cam.WorldToScreenPoint(v3BoundaryL);
    }

    /// <summary>
    /// <paramref name="screenPoint"/> in <paramref name="parentRect"/>'s local plane, seen through
    /// the camera at <paramref name="uiCameraPath"/> (else the world camera of the canvas named
    /// "Canvas"); the zero vector without a camera.
    /// </summary>
    public Vector3 ConvertScreenPointToUILocalPosition(string uiCameraPath, RectTransform parentRect, Vector3 screenPoint) =>
        UIHelper.ConvertScreenPointToUILocalPosition(uiCameraPath, parentRect, new Vector2(screenPoint.x, screenPoint.y));

    private Mesh FocusMesh()
    {
        if (focusTrans == null || focusTrans.IsDestroyed) throw new InvalidOperationException("Scene3dController: focusTrans is not set");
        return focusTrans.GameObject.GetComponent<MeshRenderer>()?.Mesh
            ?? throw new InvalidOperationException("Scene3dController: " + focusTrans.GameObject.Name + " carries no mesh");
    }

    private Camera Camera() =>
        sceneCamera != null && !sceneCamera.IsDestroyed ? sceneCamera : throw new InvalidOperationException("Scene3dController: sceneCamera is not set");

    // The pointer is the first real touch when fingers are down, else the mouse's left button
    // (which also stands in for the first finger when the mouse plays touch).
    private static bool RealTouch => Input.TouchCount > 0 && !Input.TouchesFromMouse;

    private static bool PointerPressed() =>
        RealTouch ? Input.GetTouch(0).phase == TouchPhase.Began : Input.GetMouseButtonDown(0);

    private static bool PointerReleased() =>
        RealTouch ? Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled : Input.GetMouseButtonUp(0);

    private static Vector3 PointerPosition()
    {
        if (RealTouch) { var p = Input.GetTouch(0).position; return new Vector3(p.x, p.y, 0); }
        return Input.MousePosition;
    }
}
