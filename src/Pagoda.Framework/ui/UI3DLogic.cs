using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Pagoda.Engine.Services;

/// <summary>
/// The steps of the 3D model view: the render texture the size of the view's rect, the
/// placement of a pooled camera and of the model in front of it, and the gray material's load.
/// The pool reference is shared by every view of the run. Main thread.
/// </summary>
public static class UI3DLogic
{
    public const string CAM_TO_2D = "CameraTo2D";
    public const string CAM_2D = "Camera2D";
    public const string TO_CAM_2D = "To2DCamera";
    public const string GRAY_MATR = "art/other/materials/GrayMaterial.mat";
    public const string GRAY_NAME = "GrayMaterial";

    /// <summary>Where the pooled cameras stand: far below the world, one slot apart, so no camera sees another view's model.</summary>
    public static readonly Vector3 CAMERA_ORIGIN = new(0f, -10000f, 0f);
    public const float CAMERA_SPACING = 200f;

    private sealed class RunState
    {
        public ObjectPool? PoolCamera;
        public readonly List<Transform> Slots = new();
    }

    private static RunState State => EngineRuntime.Current.GetService<RunState>();

    /// <summary>The pool "CameraTo2D" of the run, looked up once it exists (null before).</summary>
    public static ObjectPool? PoolCamera
    {
        get
        {
            var s = State;
            return s.PoolCamera ??= PoolService.Current.GetPool(CAM_TO_2D);
        }
        set => State.PoolCamera = value;
    }

    /// <summary>
    /// A target the size of the rect (each side truncated toward zero) with a 24-bit depth buffer
    /// and 4x multisampling; null when a side is below one pixel.
    /// </summary>
    public static RenderTexture? CreateRenderTexture(RectTransform rect)
    {
        int w = (int)rect.SizeDelta.x, h = (int)rect.SizeDelta.y;
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"UI3DModel on '{rect.GameObject.Name}': a {rect.SizeDelta.x} x {rect.SizeDelta.y} rect has no pixels to render into.");
            return null;
        }
        return new RenderTexture(w, h, 24) { Name = rect.GameObject.Name + TO_CAM_2D, AntiAliasing = 4 };
    }

    /// <summary>Stands a freshly spawned camera in the first free slot.</summary>
    public static void PlaceCamera(Transform camera)
    {
        var slots = State.Slots;
        slots.RemoveAll(t => t.GameObject.IsDestroyed || !t.GameObject.ActiveInHierarchy);
        int slot = 0;
        while (slots.Exists(t => SlotOf(t) == slot)) slot++;
        camera.Position = CAMERA_ORIGIN + new Vector3(slot * CAMERA_SPACING, 0, 0);
        camera.Rotation = Quaternion.identity;
        slots.Add(camera);
    }

    /// <summary>Frees the slot of a camera going back to its pool.</summary>
    public static void ReleaseCamera(Transform camera) => State.Slots.Remove(camera);

    private static int SlotOf(Transform t) => (int)MathF.Round((t.Position.x - CAMERA_ORIGIN.x) / CAMERA_SPACING);

    /// <summary>
    /// Puts the model under the camera without keeping its world position, at the local position
    /// and Euler rotation given, on the camera's layer so the camera's culling decides who sees it.
    /// </summary>
    public static void PlaceModel(Transform model, Transform camera, Vector3 localPosition, Vector3 localEuler)
    {
        model.SetParent(camera, false);
        model.LocalPosition = localPosition;
        model.LocalEulerAngles = localEuler;
        GameObjectUtil.SetLayerRecursive(model, camera.GameObject.Layer);
    }

    /// <summary>Loads the gray material at <paramref name="matPath"/> (blank: the sample's default path); the completion gets only a material.</summary>
    public static void LoadGrayMaterial(string? matPath, Action<Material> done)
    {
        var path = string.IsNullOrWhiteSpace(matPath) ? GRAY_MATR : matPath;
        ResMgr.Instance?.Load<Material>(path, GRAY_NAME, done);
    }
}
