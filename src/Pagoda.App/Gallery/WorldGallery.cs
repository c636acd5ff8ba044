using Pagoda.Engine.Assets;
using Pagoda.Engine.Audio;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Events;

namespace Pagoda.App.Gallery;

/// <summary>
/// Builds the world gallery around the scene's camera and canvas: a lit ground with houses and
/// cubes, the walking hero turning on the spot, sprites sorted by their height, the house's
/// bricks through the sample gray material, a radial blur on the camera ("B" toggles it), a
/// drag/pinch camera, a tap that names the picked object, the click sound on the button and the
/// sword turning in a UI panel through a render texture, and a 2D swordsman whose attacks
/// (0.5 s after the start, then every 4 s, or at once on "A") throw a flying sword along a
/// curved path. Models, skeletons and sound come from the packaged bundles.
/// </summary>
public sealed class WorldGallery : Behaviour
{
    /// <summary>The object layer of the panel model: only the panel's camera sees it.</summary>
    public const int PanelLayer = 8;

    public string soundName = "btn_sound";
    public string soundAsset = "Sound/UI/click.wav";

    private readonly List<GameObject> _named = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private Transform? _hero, _sword, _rig;
    private RadialBlurEffect? _blur;
    private Text? _picked, _blurLabel, _stepsLabel;
    private StepCounter? _steps;
    private int _shownSteps = -1;
    private float _time;
    private TurnAnimMono? _attacks;
    private float _nextAttack = FirstAttack;
    private int _attack = 1;

    /// <summary>Game seconds to the swordsman's first attack; the later ones come every <see cref="AttackEvery"/>.</summary>
    public const float FirstAttack = 0.5f, AttackEvery = 4f;

    protected override void Start()
    {
        var abm = LoadABManager.Instance;
        abm.InitSync();
        var world = new GameObject("World").Transform;
        BuildGround(world);
        var house = abm.LoadModelSync("Art/Models/house.glb");
        if (house != null)
        {
            Place(Scaled(house.Instantiate(world), 0.7f), "House", new Vector3(-3f, 0, 5.5f), 20f);
            Place(Scaled(house.Instantiate(world), 0.7f), "House 2", new Vector3(3.2f, 0, 7f), -35f);
        }
        // The OBJ tree goes through the window's model loader; a headless run has none and goes without it.
        if (ModelReader.ObjReader != null && abm.LoadModelSync("Art/Models/tree.obj") is { } tree)
        {
            Place(Scaled(tree.Instantiate(world), 0.75f), "Tree", new Vector3(-4.2f, 0, 2.8f), 0);
            Place(Scaled(tree.Instantiate(world), 0.75f), "Tree 2", new Vector3(3.8f, 0, 0.8f), 45f);
        }
        Place(Cube(world, "Tower", new Color(0.55f, 0.6f, 0.7f, 1f), new Vector3(1, 3, 1)), "Tower", new Vector3(-0.5f, 1.5f, 9f), 0);
        Place(Cube(world, "Crate", new Color(0.75f, 0.55f, 0.3f, 1f), new Vector3(0.8f, 0.8f, 0.8f)), "Crate", new Vector3(1.6f, 0.4f, 1.5f), 30f);
        var hero = abm.LoadModelSync("Art/Models/hero.glb");
        if (hero != null)
        {
            var go = hero.Instantiate(world);
            Place(go, "Hero", new Vector3(0, 0, 3f), 0);
            go.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
            _steps = go.AddComponent<StepCounter>();
            go.GetComponent<Animator>()?.Play("Walk");
            _hero = go.Transform;
        }
        BuildSprites(world);
        SetUpCamera();
        BuildPanelModel(abm, house);
        EffectsCorner.Build(abm, world, house?.Textures.Count > 0 ? house.Textures[0] : null);
        AddClick(abm);
        _attacks = GameObject.Find("Canvas/Swordsman")?.GetComponent<TurnAnimMono>();
        var gestures = Gestures.Current;
        gestures.Tap += OnTap;
        gestures.Drag += OnMove;
        gestures.Swipe += OnMove;
        gestures.Pinch += OnPinch;
    }

    private static void BuildGround(Transform world)
    {
        var go = new GameObject("Ground");
        go.Transform.SetParent(world, false);
        go.Transform.LocalScale = new Vector3(3f, 1f, 3f); // the plane is 10 x 10 units
        go.Transform.LocalPosition = new Vector3(0, 0, 6f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePrimitive(PrimitiveType.Plane);
        r.Material = new Material((Shader?)null) { Color = new Color(0.35f, 0.55f, 0.3f, 1f) };
    }

    private static GameObject Scaled(GameObject go, float s)
    {
        go.Transform.LocalScale = new Vector3(s, s, s);
        return go;
    }

    private static GameObject Cube(Transform world, string name, Color color, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(world, false);
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        r.Material = new Material((Shader?)null) { Color = color };
        return go;
    }

    /// <summary>Names and places an object, and gives each drawn part a collider that answers for it.</summary>
    private void Place(GameObject go, string name, Vector3 position, float yaw)
    {
        go.Name = name;
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        foreach (var r in go.GetComponentsInChildren<Renderer>())
            if (r.GameObject.GetComponent<BoxCollider>() == null) r.GameObject.AddComponent<BoxCollider>();
        _named.Add(go);
    }

    /// <summary>Coloured discs on poles of different heights: the lower one draws over the higher one.</summary>
    private void BuildSprites(Transform world)
    {
        var colours = new[] { new Color32(240, 80, 80, 255), new Color32(250, 200, 60, 255), new Color32(90, 160, 255, 255), new Color32(230, 110, 230, 255) };
        for (int i = 0; i < colours.Length; i++)
        {
            var go = new GameObject("Sprite " + (i + 1));
            go.Transform.SetParent(world, false);
            go.Transform.LocalPosition = new Vector3(-2.2f + i * 0.45f, 0.6f + i * 0.35f, 1.2f);
            var s = go.AddComponent<SpriteRenderer>();
            s.Sprite = Disc(colours[i]);
            _sprites.Add(s);
        }
        SortSprites();
    }

    private static Sprite Disc(Color32 c)
    {
        const int n = 32;
        var tex = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2 + 0.5f, dy = y - n / 2 + 0.5f;
                bool inside = dx * dx + dy * dy < (n / 2 - 1) * (n / 2 - 1);
                bool rim = dx * dx + dy * dy > (n / 2 - 4) * (n / 2 - 4);
                tex.SetPixel(x, y, !inside ? new Color32(0, 0, 0, 0) : rim ? new Color32(30, 30, 30, 255) : c);
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), pixelsPerUnit: 40);
    }

    private void SortSprites()
    {
        foreach (var s in _sprites) s.SortingOrder = -(int)MathF.Round(s.Transform.Position.y * 100f);
    }

    private void SetUpCamera()
    {
        var cam = Camera.Main;
        if (cam == null) { Log.Warning("WorldGallery: no camera in the scene"); return; }
        // The camera hangs under a rig on the ground: drags move the rig, pinches the camera along its view.
        _rig = new GameObject("Camera Rig").Transform;
        _rig.Position = new Vector3(0, 0, 0);
        cam.Transform.SetParent(_rig, false);
        cam.Transform.LocalPosition = new Vector3(0, 4.5f, -4f);
        cam.Transform.LocalEulerAngles = new Vector3(30f, 0, 0);
        cam.CullingMask = ~(1 << PanelLayer);
        _blur = cam.GameObject.AddComponent<RadialBlurEffect>();
        _blur.shader = LoadABManager.Instance.LoadAssetSync<Shader>("Art/Other/Shaders/RadialBlur.shader", "");
        // Stronger than the defaults, on a half-size picture, so the toggle reads at a glance.
        _blur.blurFactor = 0.08f;
        _blur.lerpFactor = 4f;
        _blur.downSampleFactor = 1;
        _blur.Enabled = false;
        _picked = GameObject.Find("Canvas/Picked")?.GetComponent<Text>();
        _blurLabel = GameObject.Find("Canvas/BlurLabel")?.GetComponent<Text>();
        _stepsLabel = GameObject.Find("Canvas/Steps")?.GetComponent<Text>();
    }

    /// <summary>The gray image and the panel model: a second camera draws the sword into a render texture.</summary>
    private void BuildPanelModel(LoadABManager abm, Model? house)
    {
        var brick = house?.Textures.Count > 0 ? house.Textures[0] : null;
        if (brick != null)
        {
            var sprite = Sprite.Create(brick);
            if (GameObject.Find("Canvas/Images/Plain")?.GetComponent<Image>() is { } plain) plain.Sprite = sprite;
            if (GameObject.Find("Canvas/Images/Gray")?.GetComponent<Image>() is { } gray)
            {
                gray.Sprite = sprite;
                gray.Material = abm.LoadMaterialSync("Art/Other/Materials/GrayMaterial.mat");
            }
        }
        var sword = abm.LoadModelSync("Art/Models/sword.glb");
        var slot = GameObject.Find("Canvas/Panel/View")?.GetComponent<RawImage>();
        if (sword == null || slot == null) return;
        var stage = new GameObject("Panel Stage").Transform;
        stage.Position = new Vector3(100f, 0, 0);
        var go = sword.Instantiate(stage);
        go.Name = "Sword";
        foreach (var t in go.GetComponentsInChildren<Transform>()) t.GameObject.Layer = PanelLayer;
        _sword = go.Transform;
        var rt = new RenderTexture(256, 256, 16);
        var cam = new GameObject("Panel Camera").AddComponent<Camera>();
        cam.Transform.SetParent(stage, false);
        cam.Transform.LocalPosition = new Vector3(0, 0.45f, -1.1f);
        cam.CullingMask = 1 << PanelLayer;
        cam.ClearColor = new Color(0.16f, 0.19f, 0.25f, 1f);
        cam.TargetTexture = rt;
        cam.Depth = -10;
        slot.Texture = rt;
    }

    private void AddClick(LoadABManager abm)
    {
        var desk = SoundController.Instance;
        if (desk == null) { Log.Warning("WorldGallery: no SoundController in the scene"); return; }
        var clip = abm.LoadAudioClipSync(soundAsset);
        if (clip == null) { Log.Warning("WorldGallery: " + soundAsset + " is not in the packaged bundles (pack the sample game first)"); return; }
        desk.AddItem(soundName, clip);
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (_hero != null) _hero.LocalEulerAngles = new Vector3(0, _time * 60f, 0);
        if (_sword != null) _sword.LocalEulerAngles = new Vector3(0, _time * 90f, 0);
        for (int i = 0; i < _sprites.Count; i++)
        {
            var p = _sprites[i].Transform.LocalPosition;
            _sprites[i].Transform.LocalPosition = new Vector3(p.x, 1.1f + 0.6f * MathF.Sin(_time * 1.5f + i * 1.3f), p.z);
        }
        SortSprites();
        if (_steps != null && _stepsLabel != null && _steps.Steps != _shownSteps)
        {
            _shownSteps = _steps.Steps;
            _stepsLabel.Value = "Hero steps: " + _shownSteps;
        }
        if (_attacks != null && (_time >= _nextAttack || Input.GetKeyDown(KeyCode.A)))
        {
            // Attack 1 first (a screenshot test waits for its held cut), then both in turn.
            _attacks.TurnAnim(_attack);
            Log.Info("World attack: " + _attack);
            _attack = 3 - _attack;
            _nextAttack = _time + AttackEvery;
        }
        if (Input.GetKeyDown(KeyCode.B) && _blur != null)
        {
            _blur.Enabled = !_blur.Enabled;
            Log.Info("World radial blur: " + (_blur.Enabled ? "on" : "off"));
            if (_blurLabel != null) _blurLabel.Value = _blur.Enabled ? "Radial blur: on (B)" : "Radial blur: off (B)";
        }
    }

    // Gestures see every touch; a tap or drag that lands on the UI (the button, the panels) is the UI's.
    private static bool OverUi(Vector2 p) => EventSystem.Current.Raycast(p).isValid;

    private void OnTap(GestureEvent e)
    {
        if (OverUi(e.Position)) return;
        var hit = Physics.ObjectAt(e.Position);
        var name = hit == null ? "nothing" : NameOf(hit);
        Log.Info("World picked: " + name);
        if (_picked != null) _picked.Value = "Picked: " + name;
    }

    private string NameOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (_named.Contains(t.GameObject)) return t.GameObject.Name;
        return go.Name;
    }

    private void OnMove(GestureEvent e)
    {
        if (_rig == null || e.TouchCount != 1 || OverUi(e.Position - e.Delta)) return;
        // Drag the ground: the world follows the finger (pixels, y up).
        const float unitsPerPixel = 0.02f;
        _rig.Position += new Vector3(-e.Delta.x * unitsPerPixel, 0, -e.Delta.y * unitsPerPixel);
    }

    private void OnPinch(GestureEvent e)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var forward = cam.Transform.Rotation * new Vector3(0, 0, 1);
        var p = cam.Transform.Position + forward * (e.PinchDelta * 0.02f);
        if (p.y > 0.8f && p.y < 15f) cam.Transform.Position = p;
    }

    protected override void OnDestroy()
    {
        if (EngineRuntime.Current.GetService<Gestures>() is { } g)
        {
            g.Tap -= OnTap; g.Drag -= OnMove; g.Swipe -= OnMove; g.Pinch -= OnPinch;
        }
    }
}
