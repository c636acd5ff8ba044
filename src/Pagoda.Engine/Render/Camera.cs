using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Render;

/// <summary>
/// A view of the world. With identity rotation it looks along +z with y up (left-handed
/// world). Screen points are pixels from the bottom-left of the camera's target (the screen
/// or <see cref="TargetTexture"/>); their z is the distance in front of the camera. Cameras
/// clear and draw in <see cref="Depth"/> order before the canvases. Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? _aspect;
    private float _depth;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The colour a solid-colour (or sky) clear fills with.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; RenderPipeline.Current.CamerasChanged(); }
    }

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw into this target instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The viewport as fractions of the target (x, y from the bottom-left, width, height).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Width over height: set explicitly, or from the viewport of the target.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value;
    }

    /// <summary>Goes back to the aspect of the viewport.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The viewport in target pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            var r = Rect;
            float x0 = Mathf.Clamp01(r.xMin) * w, y0 = Mathf.Clamp01(r.yMin) * h;
            float x1 = Mathf.Clamp01(r.xMax) * w, y1 = Mathf.Clamp01(r.yMax) * h;
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.width);
    public int PixelHeight => (int)MathF.Round(PixelRect.height);

    /// <summary>The camera with the tag "MainCamera" (else the first enabled camera), or null.</summary>
    public static Camera? Main => RenderPipeline.Current.MainCamera;

    /// <summary>Every enabled camera, in draw order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderPipeline.Current.Cameras;

    /// <summary>World to camera space (camera space keeps the world's handedness: +z in front).</summary>
    public Matrix4x4 WorldToCameraMatrix => CameraToWorldMatrix.inverse;

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.one);

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.Ortho(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>Screen pixels (bottom-left origin) and the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var pr = PixelRect;
        return new Vector3(pr.x + v.x * pr.width, pr.y + v.y * pr.height, v.z);
    }

    /// <summary>Viewport coordinates (0..1 across the view, bottom-left origin) and the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint(world);
        float x, y;
        if (Orthographic)
        {
            x = view.x / (OrthographicSize * Aspect); y = view.y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
            float z = MathF.Abs(view.z) < 1e-12f ? 1e-12f : view.z;
            x = view.x / (z * t * Aspect); y = view.y / (z * t);
        }
        return new Vector3((x + 1) * 0.5f, (y + 1) * 0.5f, view.z);
    }

    /// <summary>The world point at screen pixels (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.x - pr.x) / pr.width, (screen.y - pr.y) / pr.height, screen.z));
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.x * 2 - 1, ny = viewport.y * 2 - 1, z = viewport.z;
        Vector3 view;
        if (Orthographic) view = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        else
        {
            float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
            view = new Vector3(nx * z * t * Aspect, ny * z * t, z);
        }
        return CameraToWorldMatrix.MultiplyPoint(view);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pr = PixelRect;
        return new Vector3((screen.x - pr.x) / pr.width, (screen.y - pr.y) / pr.height, screen.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pr = PixelRect;
        return new Vector3(pr.x + viewport.x * pr.width, pr.y + viewport.y * pr.height, viewport.z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, bottom-left origin; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var pr = PixelRect;
        return ViewportPointToRay(new Vector3((screen.x - pr.x) / pr.width, (screen.y - pr.y) / pr.height, 0));
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    protected override void OnEnable() => RenderPipeline.Current.AddCamera(this);
    protected override void OnDisable() => RenderPipeline.Current.RemoveCamera(this);
    protected override void OnDestroy() => RenderPipeline.Current.RemoveCamera(this);
}
