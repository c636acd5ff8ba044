using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.Render;

namespace Pagoda.App.Gallery;

/// <summary>
/// A piece of a sample scene's world written in the scene file: a primitive (<see cref="Shape"/>
/// in <see cref="Color"/>) and/or a model from the packed bundles (<see cref="Model"/>, turned by
/// <see cref="ModelEuler"/>, playing <see cref="Clip"/>). A <see cref="Pickable"/> prop gets one
/// box collider on its own object around everything drawn beneath it, so a tap picks the prop
/// by its name, not one of its parts.
/// </summary>
public sealed class SceneProp : Behaviour
{
    public PrimitiveType? Shape;
    public Color Color = Color.white;
    public string Model = "";
    public Vector3 ModelEuler;
    public float ModelScale = 1f;
    public string Clip = "";
    public bool Pickable = true;
    /// <summary>A packed picture (a PNG's asset path) drawn on the shape as painted: the world light does not shade it.</summary>
    public string Picture = "";

    // Parts are made at wake, so that by the first Start every prop's renderers exist.
    protected override void Awake()
    {
        if (Shape is { } shape)
        {
            var r = GameObject.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreatePrimitive(shape);
            r.Material = new Material((Shader?)null) { Color = Color };
            if (Picture.Length > 0) Paint(r);
        }
        if (Model.Length == 0) return;
        var abm = LoadABManager.Instance;
        if (abm.m_assetBundleManifest == null) abm.InitSync();
        var model = abm.LoadModelSync(Model);
        if (model == null) { Log.Warning("SceneProp: " + Model + " is not in the packaged bundles (pack the sample game first)"); return; }
        var go = model.Instantiate(Transform);
        go.Transform.LocalEulerAngles = ModelEuler;
        go.Transform.LocalScale = new Vector3(ModelScale, ModelScale, ModelScale);
        if (Clip.Length == 0) return;
        go.GetComponent<Animator>()?.Play(Clip);
        go.AddComponent<StepCounter>(); // the walk's footstep events land here
    }

    private void Paint(MeshRenderer r)
    {
        var abm = LoadABManager.Instance;
        if (abm.m_assetBundleManifest == null) abm.InitSync();
        var sprite = abm.LoadAssetSync<Sprite>(Picture, "");
        if (sprite == null) { Log.Warning("SceneProp: " + Picture + " is not in the packaged bundles (pack the sample game first)"); return; }
        r.Material!.MainTexture = sprite.Texture;
        // Without normals the mesh is drawn unlit.
        r.Mesh!.Normals = [];
    }

    protected override void Start()
    {
        if (!Pickable || GameObject.GetComponent<BoxCollider>() != null) return;
        // The renderers' world boxes, seen from this object, make one local box.
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        bool any = false;
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>())
        {
            var b = r.Bounds;
            for (int i = 0; i < 8; i++)
                corners[i] = new Vector3((i & 1) == 0 ? b.min.x : b.max.x, (i & 2) == 0 ? b.min.y : b.max.y, (i & 4) == 0 ? b.min.z : b.max.z);
            foreach (var c in corners)
            {
                var p = Transform.InverseTransformPoint(c);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
            any = true;
        }
        if (!any) return;
        var box = GameObject.AddComponent<BoxCollider>();
        box.Center = (min + max) / 2f;
        box.Size = max - min;
    }
}
