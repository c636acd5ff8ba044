using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Pagoda.Framework.Tests.Script;
using Pagoda.Lua;
using Pagoda.Tools.Art;
using SharpGLTF.Schema2;
using Xunit;
using Animator = Pagoda.Engine.Render.Animator;

namespace Pagoda.Framework.Tests.Assets;

/// <summary>
/// The sample hero packed from a content folder into a bundle, loaded through the resource
/// facade, and its clips played: the bones move, and clip events reach a script component.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class ModelBundleTests : IDisposable
{
    private const string Hero = "Art/Models/hero.glb";

    private const string Listener = """
        heard = {}
        Ears = {}
        Ears.__index = Ears
        function Ears:new() return setmetatable({}, self) end
        function Ears:OnAnimationEvent(e) heard[#heard + 1] = e.StringParameter .. "@" .. e.ClipName end
        function Main() end
        """;

    private readonly ScriptHostFixture _f = new();

    public ModelBundleTests()
    {
        _f.Pack.File(Hero, ModelArt.Build("hero"));
        // The house as .gltf with its buffer and picture beside it: packed as one glb.
        var house = ModelRoot.ParseGLB(ModelArt.Build("house"));
        Directory.CreateDirectory(Path.Combine(_f.Pack.Content, "Art/Town"));
        house.SaveGLTF(Path.Combine(_f.Pack.Content, "Art/Town/house.gltf"));
        _f.Script("Lua/FrameWork/Game.lua", Listener);
        _f.Start();
        LoadABManager.Instance.InitSync();
    }

    public void Dispose() => _f.Dispose();

    private GameObject LoadHero()
    {
        GameObject? hero = null;
        ResMgr.Instance!.Load(Hero, "", (Action<GameObject>)(go => hero = go));
        Assert.NotNull(hero);
        return hero!;
    }

    [Fact]
    public void A_packed_hero_loads_as_its_node_tree_with_a_state_per_clip()
    {
        var model = LoadABManager.Instance.LoadModelSync(Hero);
        Assert.True(model != null, string.Join("\n", _f.Host.Logs.TakeLast(8).Select(l => l.Message)));
        Assert.Equal(["Idle", "Walk", "Attack"], model!.Clips.Select(c => c.Name));
        Assert.False(model.FindClip("Attack")!.Loop);
        Assert.All(model.Nodes.Skip(1), n => Assert.NotEmpty(n.Geometry)); // every body part has its box; the root "Hero" has none
        var hero = LoadHero();
        var leg = hero.Transform.Find("Hero/Hips/LegL");
        Assert.NotNull(leg);
        Assert.Equal(1.0f, leg!.Parent!.LocalPosition.y, 4);          // hips at 1 m
        Assert.Equal(0.1f, hero.Transform.Find("Hero/Hips/LegR")!.LocalPosition.x, 4); // facing +z, the right side is +x
        Assert.Equal(["Idle", "Walk", "Attack"], hero.GetComponent<Animator>()!.States.Select(s => s.Name));
        // Each part draws through a mesh renderer: the leg's box in the cloth colour, shared by every instance.
        var legDraw = leg.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(24, legDraw.Mesh!.Vertices.Length);
        Assert.Equal(0.9f, legDraw.Mesh.Bounds.size.y, 3);
        Assert.Equal(0.25f, legDraw.Material!.Color.r, 3);
        Assert.Same(legDraw.Mesh, LoadHero().Transform.Find("Hero/Hips/LegL")!.GameObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Walk_moves_the_feet_between_frames_and_its_footsteps_reach_the_script_component()
    {
        var hero = LoadHero();
        _f.Lua["hero"] = hero;
        _f.Lua.DoString("LuaComponent.Add(hero, Ears)");
        var animator = hero.GetComponent<Animator>()!;
        var leg = hero.Transform.Find("Hero/Hips/LegL")!;
        Vector3 Foot() => leg.TransformPoint(new Vector3(0, -0.9f, 0));
        animator.Play("Walk");
        var feet = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            _f.Host.Step(1, 1f / 12);
            feet.Add(Foot());
        }
        for (int i = 1; i < feet.Count; i++) Assert.True(Vector3.Distance(feet[i], feet[i - 1]) > 0.01f, $"the foot stood still between frames {i - 1} and {i}");
        // At a quarter of the stride the left leg has swung fully back (the figure faces +z).
        Assert.True(feet[2].z < -0.3f, $"foot at {feet[2]}");
        _f.Host.Step(7, 1f / 12); // 1.08 s in: the second loop has begun
        var heard = ((LuaTable)_f.Eval("heard")!).ToDictionary().OrderBy(kv => (double)kv.Key).Select(kv => (string)kv.Value!).ToArray();
        Assert.Equal(["footstep_left@Walk", "footstep_right@Walk"], heard);
    }

    [Fact]
    public void Walk_deforms_the_skinned_tunic_its_waist_riding_the_hips_and_its_flaring_hem_the_legs()
    {
        var hero = LoadHero();
        new GameObject("cam").AddComponent<Pagoda.Engine.Render.Camera>().Transform.Position = new Vector3(0, 1, -4); // drawn frames skin the tunic
        var tunic = hero.Transform.Find("Hero/Tunic")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Null(tunic.GameObject.GetComponent<MeshRenderer>());
        Assert.Equal(["Hips", "LegL", "LegR"], tunic.Bones.Select(b => b.Name));
        var bind = tunic.SharedMesh!.Vertices;
        // At rest the bones stand where they were bound: the skinned tunic is the bind pose.
        tunic.Skin();
        for (int i = 0; i < bind.Length; i++) Assert.True(Vector3.Distance(bind[i], tunic.Mesh!.Vertices[i]) < 1e-4f, $"vertex {i} at rest");
        var world = tunic.Transform;
        var hips = tunic.Bones[0]; var legL = tunic.Bones[1];
        int waist = Array.FindIndex(bind, v => v.y > 1f);
        int hem = Array.FindIndex(bind, v => v.y < 0.8f && v.x < 0); // the left leg's side (glTF +x is the engine's -x)
        var waistOnHips = hips.InverseTransformPoint(world.TransformPoint(bind[waist]));
        Matrix4x4 hipsAtRest = hips.WorldToLocalMatrix, legAtRest = legL.WorldToLocalMatrix;
        Assert.Equal([0f], tunic.BlendShapeWeights);
        var flare = Assert.Single(tunic.BlendShapes)[hem];
        Assert.True(flare.magnitude > 0.05f && flare.x < 0, $"the hem's flare {flare}"); // outwards, to the left

        hero.GetComponent<Animator>()!.Play("Walk");
        var hems = new List<Vector3>();
        for (int i = 0; i < 3; i++)
        {
            _f.Host.Step(1, 1f / 12);
            hems.Add(world.TransformPoint(tunic.Mesh!.Vertices[hem]));
        }
        for (int i = 1; i < hems.Count; i++) Assert.True(Vector3.Distance(hems[i], hems[i - 1]) > 0.01f, $"the hem stood still between frames {i - 1} and {i}");
        // A quarter into the stride: the hem has flared fully; the waist is where the hips carry it,
        // the flared hem is 35 % hips and 65 % left leg, swung back.
        Assert.Equal(1f, tunic.BlendShapeWeights[0], 3);
        Assert.True(Vector3.Distance(hips.TransformPoint(waistOnHips), world.TransformPoint(tunic.Mesh!.Vertices[waist])) < 1e-4f);
        var flared = world.TransformPoint(bind[hem] + flare * tunic.BlendShapeWeights[0]);
        var expected = hips.TransformPoint(hipsAtRest.MultiplyPoint(flared)) * 0.35f + legL.TransformPoint(legAtRest.MultiplyPoint(flared)) * 0.65f;
        Assert.True(Vector3.Distance(expected, hems[^1]) < 1e-4f, $"hem at {hems[^1]}, expected {expected}");
        Assert.True(hems[^1].z < world.TransformPoint(bind[hem]).z - 0.05f, $"hem swung back: {hems[^1]}");
    }

    [Fact]
    public void Attack_swings_once_and_holds_while_a_trigger_crossfades_back()
    {
        var hero = LoadHero();
        var animator = hero.GetComponent<Animator>()!;
        var arm = hero.Transform.Find("Hero/Spine/ArmR") ?? hero.Transform.Find("Hero/Hips/Spine/ArmR")!;
        animator.FindState("Attack")!.Transitions["done"] = "Idle";
        animator.FindState("Attack")!.TransitionDuration = 0.25f;
        animator.Play("Attack");
        _f.Host.Step(1, 0.2f);
        Assert.True(Quaternion.Angle(Quaternion.identity, arm.LocalRotation) > 100f); // raised
        _f.Host.Step(10, 0.1f);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.identity, arm.LocalRotation), 1); // back down and held
        Assert.True(animator.SetTrigger("done"));
        Assert.True(animator.IsInTransition);
        _f.Host.Step(3, 0.1f);
        Assert.False(animator.IsInTransition);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void A_script_loads_the_model_through_ResMgr_and_crossfades_it_into_walking()
    {
        _f.Lua.DoString("""
            ResMgr.Instance:Load("Art/Models/hero.glb", "", function(m)
                hero = m:Instantiate()
                LuaComponent.Add(hero, Ears)
            end)
            """);
        var hero = (GameObject)_f.Eval("hero")!;
        var animator = hero.GetComponent<Animator>()!;
        _f.Host.Step(1, 0.1f); // the first clip, Idle, starts
        Assert.Equal("Idle", animator.CurrentState);
        _f.Lua.DoString("hero:GetComponent('Animator'):CrossFade('Walk', 0.2)");
        Assert.Equal("Walk", animator.CurrentState);
        Assert.True(animator.IsInTransition);
        _f.Host.Step(4, 0.1f);
        Assert.False(animator.IsInTransition);
        Assert.Equal("footstep_left@Walk", _f.Eval("heard[1]"));
    }

    [Fact]
    public void A_gltf_with_side_files_packs_into_the_same_model_as_its_glb()
    {
        var fromGltf = LoadABManager.Instance.LoadModelSync("Art/Town/house.gltf")!;
        Assert.NotNull(fromGltf);
        var glb = ModelReader.Read(ModelArt.Build("house"), "house");
        Assert.Equal(glb.Nodes.Select(n => n.Path), fromGltf.Nodes.Select(n => n.Path));
        Assert.Single(fromGltf.Textures);
        Assert.Equal(glb.Textures[0].RawData, fromGltf.Textures[0].RawData);
        var walls = fromGltf.Nodes.Single(n => n.Name == "Walls").Geometry.Single();
        Assert.Equal(0, walls.Texture);
        Assert.Equal(36, walls.Indices.Length);
        var roof = fromGltf.Nodes.Single(n => n.Name == "Roof").Geometry.Single();
        Assert.Equal(0.55f, roof.BaseColor.r, 3);
    }
}
