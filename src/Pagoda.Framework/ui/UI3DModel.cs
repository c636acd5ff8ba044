using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Pagoda.Engine.Services;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Events;

/// <summary>
/// Shows a 3D model inside a UI panel: a camera from the pool "CameraTo2D" renders the model
/// loaded from bundle <see cref="ModelABName"/> into a texture the size of the view's rect,
/// shown by the raw image on the same object; with <see cref="IsCanDray"/> a horizontal drag
/// spins the model about the world's up axis. Disabling hands the camera back to the pool and
/// frees the texture; enabling loads the model again. Main thread only.
/// </summary>
public class UI3DModel : Behaviour
{
    /// <summary>The name of the model shown (scripts set it through <see cref="ModelName"/>).</summary>
    public string modelname = "";

    /// <summary>The name last requested, so the same model is not loaded twice.</summary>
    [Transient] public string modelold = "";

    public string ModelABName = "";
    public Vector3 ModelPos = new(0, 0, 20);
    public Vector3 ModelRotation = Vector3.zero;
    public bool IsCanDray;
    public bool IsInitAnim;
    public bool IsUIEffect;
    public float CameraSize = 20f;

    [Transient] public Transform? modelTran;
    [Transient] public Transform? cameraTran;
    [Transient] public Camera? rtCamera;
    [Transient] public RenderTexture? renderTexture;
    [Transient] public RawImage? rawImage;

    /// <summary>The pool "CameraTo2D" shared by every view of the run (looked up once it exists).</summary>
    public static ObjectPool? PoolCamera => UI3DLogic.PoolCamera;

    /// <summary>
    /// Setting it loads the named model at once on an active view. An inactive view only keeps
    /// the name and loads it when it is enabled.
    /// </summary>
    [Transient]
    public string ModelName
    {
        get => modelname;
        set
        {
            modelname = value ?? "";
            if (!GameObject.ActiveInHierarchy) return;
            CreatByName();
            modelold = modelname;
        }
    }

    public RectTransform? rectTransform => Transform as RectTransform;

    public void SetModel(string abName, string model)
    {
        ModelABName = abName ?? "";
        ModelName = model;
    }

    public void SetPos(Vector3 vec)
    {
        ModelPos = vec;
        if (Alive(modelTran)) modelTran!.LocalPosition = vec;
    }

    /// <summary>Shows an existing object instead of a loaded one (no "show" trigger).</summary>
    public void SetModelObj(GameObject obj)
    {
        BuildCameraWithRawImage();
        if (cameraTran == null) return;
        GameObjectUtil.RemoveAllChildren(cameraTran.GameObject);
        DestroyModel();
        UI3DLogic.PlaceModel(obj.Transform, cameraTran, ModelPos, ModelRotation);
        modelTran = obj.Transform;
    }

    protected override void Awake()
    {
        _ = UI3DLogic.PoolCamera;
        rawImage = GameObject.GetComponent<RawImage>();
        if (rawImage != null) rawImage.Enabled = false; // nothing to show until a camera renders
        if (IsCanDray) CustomET.EventTrigger.Get(GameObject).onDrag = DragModel;
    }

    protected override void OnEnable() => CreatByName();

    protected override void OnDisable() => ResetUI();

    /// <summary>Spawns and wires the camera once, then sets its projection every time.</summary>
    public void BuildCameraWithRawImage()
    {
        if (rtCamera == null || rtCamera.IsDestroyed)
        {
            var rect = rectTransform;
            var pool = UI3DLogic.PoolCamera;
            if (rect == null || rawImage == null) return;
            if (pool == null) { Log.Warning($"UI3DModel on '{GameObject.Name}': no pool \"{UI3DLogic.CAM_TO_2D}\" in the scene."); return; }
            var texture = UI3DLogic.CreateRenderTexture(rect);
            if (texture == null) return;
            var spawned = pool.Spawn(UI3DLogic.CAM_2D);
            var cam = spawned?.GameObject.GetComponent<Camera>();
            if (spawned == null || cam == null)
            {
                EngineObject.Destroy(texture);
                if (spawned != null) pool.Despawn(spawned);
                return;
            }
            spawned.GameObject.Name = GameObject.Name + UI3DLogic.TO_CAM_2D;
            UI3DLogic.PlaceCamera(spawned);
            cameraTran = spawned;
            rtCamera = cam;
            renderTexture = texture;
            cam.TargetTexture = texture;
            rawImage.Enabled = true;
            rawImage.Texture = texture;
        }
        rtCamera.Orthographic = IsUIEffect;
        if (IsUIEffect) rtCamera.OrthographicSize = CameraSize;
    }

    /// <summary>The load step: on an active view with a raw image and a name, prepares the camera and asks for the model.</summary>
    public void CreatByName()
    {
        if (!GameObject.ActiveSelf || rawImage == null || string.IsNullOrEmpty(modelname)) return;
        BuildCameraWithRawImage();
        if (modelname == modelold) return;
        if (cameraTran == null) return; // no camera: the view stays empty (the pool said why)
        GameObjectUtil.RemoveAllChildren(cameraTran.GameObject);
        modelold = modelname;
        ResMgr.Instance?.Load(ModelABName, modelname, (Action<GameObject>)LoadCallBack);
    }

    /// <summary>Places the loaded instance (the facade already made a new one for this view).</summary>
    public void LoadCallBack(GameObject objRes)
    {
        if (IsDestroyed || cameraTran == null)
        {
            EngineObject.Destroy(objRes);
            return;
        }
        DestroyModel();
        UI3DLogic.PlaceModel(objRes.Transform, cameraTran, ModelPos, ModelRotation);
        modelTran = objRes.Transform;
        if (IsInitAnim) objRes.GetComponent<Animator>()?.SetTrigger("show");
    }

    /// <summary>Spins the model by the pointer's horizontal movement: -dx degrees about the world's up axis.</summary>
    public void DragModel(PointerEventData eventData)
    {
        if (!Alive(modelTran)) return;
        modelTran!.Rotate(new Vector3(0, -eventData.delta.x, 0), relativeToSelf: false);
    }

    /// <summary>Back to no camera: model gone, camera in its pool, texture freed, raw image off.</summary>
    public void ResetUI()
    {
        DestroyModel();
        if (rtCamera != null)
        {
            rtCamera.TargetTexture = null;
            if (cameraTran != null && !cameraTran.GameObject.IsDestroyed)
            {
                UI3DLogic.ReleaseCamera(cameraTran);
                UI3DLogic.PoolCamera?.Despawn(cameraTran);
            }
            rtCamera = null;
            cameraTran = null;
        }
        if (renderTexture != null)
        {
            if (rawImage != null && ReferenceEquals(rawImage.Texture, renderTexture)) rawImage.Texture = null;
            EngineObject.Destroy(renderTexture);
            renderTexture = null;
        }
        if (rawImage != null && !rawImage.IsDestroyed) rawImage.Enabled = false;
        modelold = "";
    }

    private void DestroyModel()
    {
        if (Alive(modelTran)) EngineObject.Destroy(modelTran!.GameObject);
        modelTran = null;
    }

    private static bool Alive(Transform? t) => t != null && !t.GameObject.IsDestroyed;
}
