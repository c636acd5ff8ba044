using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Pagoda.Engine.Assets;
using Material = SharpGLTF.Schema2.Material;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using N = System.Numerics;

namespace Pagoda.Tools.Art;

/// <summary>
/// Builds the sample game's models as binary glTF, in code, so they can always be made again:
/// <c>ModelArt.Write("game/content/Art/Models")</c>.
/// <list type="bullet">
/// <item>"hero": a figure of boxes on a skeleton of nodes (Hips → Spine → Head, arms and legs)
/// and a tunic skinned to the hips and legs (its morph target "flare" widens the hem),
/// with the clips "Idle" (breathing, looping), "Walk" (swinging limbs, looping, an event
/// "footstep_left" and "footstep_right", the tunic's hem flaring at each stride) and "Attack" (one swing of the right arm, not looping,
/// an event "hit"); the events call OnAnimationEvent, so script components hear them;</item>
/// <item>"sword": blade, guard and grip;</item>
/// <item>"house": walls with a brick texture and a roof.</item>
/// <item>"tree" (Wavefront OBJ, <see cref="ObjFiles"/>): a trunk in a plain colour and a crown of
/// two blocks with a leaf texture, in "tree.obj", "tree.mtl" and "leaves.png".</item>
/// </list>
/// Coordinates are glTF's and OBJ's (right-handed, y up, the figure facing +z).
/// </summary>
public static class ModelArt
{
    public static readonly string[] Names = ["hero", "sword", "house"];

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in Names) File.WriteAllBytes(Path.Combine(folder, name + ".glb"), Build(name));
        foreach (var (file, bytes) in ObjFiles()) File.WriteAllBytes(Path.Combine(folder, file), bytes);
    }

    /// <summary>The OBJ tree's files by name: the model, its material library and its texture.</summary>
    public static IReadOnlyList<(string File, byte[] Bytes)> ObjFiles()
    {
        var obj = new System.Text.StringBuilder("# Tree, written by ModelArt\nmtllib tree.mtl\n");
        int vertices = 0;
        void Block(string group, string material, N.Vector3 size, N.Vector3 center)
        {
            obj.Append("o ").Append(group).Append("\nusemtl ").Append(material).Append('\n');
            var h = size / 2;
            foreach (var n in new[] { N.Vector3.UnitX, -N.Vector3.UnitX, N.Vector3.UnitY, -N.Vector3.UnitY, N.Vector3.UnitZ, -N.Vector3.UnitZ })
            {
                var u = MathF.Abs(n.Y) > 0.5f ? N.Vector3.UnitX : N.Vector3.Cross(N.Vector3.UnitY, n);
                var v = N.Vector3.Cross(n, u);
                foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    var p = center + (n + u * su + v * sv) * h;
                    obj.Append(FormattableString.Invariant($"v {p.X:0.###} {p.Y:0.###} {p.Z:0.###}\nvt {(su + 1) / 2:0.###} {(sv + 1) / 2:0.###}\nvn {(int)n.X} {(int)n.Y} {(int)n.Z}\n"));
                }
                // One quad per face, counter-clockwise seen from outside; OBJ indices start at 1.
                int b = vertices + 1;
                obj.Append(FormattableString.Invariant($"f {b}/{b}/{b} {b + 1}/{b + 1}/{b + 1} {b + 2}/{b + 2}/{b + 2} {b + 3}/{b + 3}/{b + 3}\n"));
                vertices += 4;
            }
        }
        Block("Trunk", "bark", new N.Vector3(0.3f, 1.2f, 0.3f), new N.Vector3(0, 0.6f, 0));
        Block("Crown", "leaves", new N.Vector3(1.6f, 1.0f, 1.6f), new N.Vector3(0, 1.6f, 0));
        Block("Top", "leaves", new N.Vector3(1.0f, 0.7f, 1.0f), new N.Vector3(0, 2.45f, 0));
        const string mtl = "# Tree materials, written by ModelArt\nnewmtl bark\nKd 0.45 0.28 0.12\n\nnewmtl leaves\nKd 1 1 1\nmap_Kd leaves.png\n";
        var utf8 = System.Text.Encoding.UTF8;
        return [("tree.obj", utf8.GetBytes(obj.ToString())), ("tree.mtl", utf8.GetBytes(mtl)), ("leaves.png", PngCodec.Encode(Leaves(), 16, 16))];
    }

    /// <summary>The tree's leaf texture: greens in a speckled pattern, lighter in the top rows, 16 × 16 RGBA.</summary>
    public static byte[] Leaves()
    {
        var px = new byte[16 * 16 * 4];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                bool light = ((x * 7 + y * 13) % 5) == 0;
                int top = y < 8 ? 30 : 0; // file rows: the first rows are the texture's top
                int o = (y * 16 + x) * 4;
                px[o] = (byte)((light ? 90 : 40) + top); px[o + 1] = (byte)((light ? 190 : 140) + top); px[o + 2] = (byte)(light ? 60 : 30); px[o + 3] = 255;
            }
        return px;
    }

    /// <summary>The glb bytes of one of <see cref="Names"/>.</summary>
    public static byte[] Build(string name) => (name switch
    {
        "hero" => Hero(),
        "sword" => Sword(),
        "house" => House(),
        _ => throw new ArgumentException($"No model named '{name}'.", nameof(name)),
    }).WriteGLB().ToArray();

    private static ModelRoot Hero()
    {
        var m = ModelRoot.CreateModel();
        var scene = m.UseScene("hero");
        var skin = Material(m, "skin", new N.Vector4(0.95f, 0.78f, 0.62f, 1));
        var cloth = Material(m, "cloth", new N.Vector4(0.25f, 0.35f, 0.75f, 1));
        var root = scene.CreateNode("Hero");
        var hips = root.CreateNode("Hips").Place(new N.Vector3(0, 1.0f, 0));
        hips.Mesh = Box(m, "hips", new N.Vector3(0.36f, 0.16f, 0.2f), N.Vector3.Zero, cloth);
        var spine = hips.CreateNode("Spine").Place(new N.Vector3(0, 0.1f, 0));
        spine.Mesh = Box(m, "torso", new N.Vector3(0.4f, 0.5f, 0.22f), new N.Vector3(0, 0.25f, 0), cloth);
        var head = spine.CreateNode("Head").Place(new N.Vector3(0, 0.55f, 0));
        head.Mesh = Box(m, "head", new N.Vector3(0.24f, 0.26f, 0.24f), new N.Vector3(0, 0.13f, 0), skin);
        var limbs = new Dictionary<string, Node>();
        foreach (var (limb, parent, x, y, mat) in new[] { ("ArmL", spine, 0.26f, 0.48f, skin), ("ArmR", spine, -0.26f, 0.48f, skin), ("LegL", hips, 0.1f, -0.06f, cloth), ("LegR", hips, -0.1f, -0.06f, cloth) })
        {
            var n = parent.CreateNode(limb).Place(new N.Vector3(x, y, 0));
            float len = limb.StartsWith("Arm", StringComparison.Ordinal) ? 0.5f : 0.9f;
            n.Mesh = Box(m, limb.ToLowerInvariant(), new N.Vector3(0.12f, len, 0.12f), new N.Vector3(0, -len / 2, 0), mat);
            limbs[limb] = n;
        }
        // A tunic skinned to the hips and both legs: its waist rides the hips, its hem swings with the legs.
        var tunic = root.CreateNode("Tunic");
        tunic.Mesh = Box(m, "tunic", new N.Vector3(0.42f, 0.3f, 0.26f), new N.Vector3(0, 0.89f, 0), cloth);
        var heroSkin = m.CreateSkin("HeroSkin");
        heroSkin.BindJoints(N.Matrix4x4.Identity, hips, limbs["LegL"], limbs["LegR"]);
        Weigh(m, tunic.Mesh.Primitives[0], p => p.Y > 0.9f ? (0, 1f) : p.X > 0 ? (1, 0.35f) : (2, 0.35f));
        tunic.Skin = heroSkin;
        // A morph target "flare" widens the hem; the walk flares it at each stride.
        var tunicPrim = tunic.Mesh.Primitives[0];
        var hemOut = tunicPrim.GetVertexAccessor("POSITION").AsVector3Array()
            .Select(p => p.Y < 0.8f ? new N.Vector3(MathF.Sign(p.X) * 0.06f, 0, MathF.Sign(p.Z) * 0.04f) : N.Vector3.Zero).ToArray();
        tunicPrim.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = Accessor(m, hemOut, DimensionType.VEC3) });
        tunic.Mesh.SetMorphWeights([0f]);

        var idle = m.CreateAnimation("Idle");
        idle.CreateTranslationChannel(spine, Keys(2f, t => new N.Vector3(0, 0.1f + 0.02f * MathF.Sin(t * 2 * MathF.PI), 0)), true);
        idle.CreateRotationChannel(head, Keys(2f, t => N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitY, 0.15f * MathF.Sin(t * 2 * MathF.PI))), true);
        idle.Extras = new JsonObject { ["loop"] = true };

        var walk = m.CreateAnimation("Walk");
        N.Quaternion Swing(float t, float phase) => N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitX, 0.6f * MathF.Sin(t * 2 * MathF.PI + phase));
        walk.CreateRotationChannel(limbs["LegL"], Keys(1f, t => Swing(t, 0)), true);
        walk.CreateRotationChannel(limbs["LegR"], Keys(1f, t => Swing(t, MathF.PI)), true);
        walk.CreateRotationChannel(limbs["ArmL"], Keys(1f, t => Swing(t, MathF.PI)), true);
        walk.CreateRotationChannel(limbs["ArmR"], Keys(1f, t => Swing(t, 0)), true);
        walk.CreateTranslationChannel(hips, Keys(1f, t => new N.Vector3(0, 1.0f + 0.04f * MathF.Abs(MathF.Sin(t * 2 * MathF.PI)), 0)), true);
        walk.CreateMorphChannel(tunic, Keys(1f, t => new[] { MathF.Abs(MathF.Sin(t * 2 * MathF.PI)) }), 1, true);
        walk.Extras = new JsonObject
        {
            ["loop"] = true,
            ["events"] = new JsonArray(Event(0.25f, "footstep_left"), Event(0.75f, "footstep_right")),
        };

        var attack = m.CreateAnimation("Attack");
        attack.CreateRotationChannel(limbs["ArmR"], new Dictionary<float, N.Quaternion>
        {
            [0f] = N.Quaternion.Identity,
            [0.2f] = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitX, -2.4f),
            [0.5f] = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitX, 0.5f),
            [0.8f] = N.Quaternion.Identity,
        }, true);
        attack.Extras = new JsonObject { ["loop"] = false, ["events"] = new JsonArray(Event(0.4f, "hit")) };
        return m;
    }

    private static ModelRoot Sword()
    {
        var m = ModelRoot.CreateModel();
        var scene = m.UseScene("sword");
        var steel = Material(m, "steel", new N.Vector4(0.8f, 0.82f, 0.86f, 1));
        var leather = Material(m, "leather", new N.Vector4(0.4f, 0.22f, 0.1f, 1));
        var root = scene.CreateNode("Sword");
        root.CreateNode("Grip").Mesh = Box(m, "grip", new N.Vector3(0.04f, 0.18f, 0.04f), new N.Vector3(0, 0.09f, 0), leather);
        root.CreateNode("Guard").Place(new N.Vector3(0, 0.18f, 0)).Mesh = Box(m, "guard", new N.Vector3(0.22f, 0.04f, 0.05f), N.Vector3.Zero, steel);
        root.CreateNode("Blade").Place(new N.Vector3(0, 0.2f, 0)).Mesh = Box(m, "blade", new N.Vector3(0.06f, 0.8f, 0.015f), new N.Vector3(0, 0.4f, 0), steel);
        return m;
    }

    private static ModelRoot House()
    {
        var m = ModelRoot.CreateModel();
        var scene = m.UseScene("house");
        var bricks = Material(m, "bricks", N.Vector4.One);
        var image = m.UseImage(new MemoryImage(PngCodec.Encode(Bricks(), 32, 32)));
        bricks.FindChannel("BaseColor")!.Value.SetTexture(0, image);
        var roofMat = Material(m, "roof", new N.Vector4(0.55f, 0.12f, 0.1f, 1));
        var root = scene.CreateNode("House");
        root.CreateNode("Walls").Mesh = Box(m, "walls", new N.Vector3(3f, 2f, 2.5f), new N.Vector3(0, 1f, 0), bricks);
        var roof = root.CreateNode("Roof").Place(new N.Vector3(0, 2.4f, 0), N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitZ, MathF.PI / 4));
        roof.Mesh = Box(m, "roof", new N.Vector3(2.2f, 2.2f, 2.4f), N.Vector3.Zero, roofMat); // a gable: the walls hide its lower half
        return m;
    }

    /// <summary>The house's wall texture: rows of red bricks in pale mortar, 32 × 32 RGBA.</summary>
    public static byte[] Bricks()
    {
        var px = new byte[32 * 32 * 4];
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                int row = y / 8, bx = (x + (row % 2) * 8) % 16;
                bool mortar = y % 8 == 0 || bx == 0;
                var c = mortar ? (200, 196, 184) : (168, 64, 48);
                int o = (y * 32 + x) * 4;
                px[o] = (byte)c.Item1; px[o + 1] = (byte)c.Item2; px[o + 2] = (byte)c.Item3; px[o + 3] = 255;
            }
        return px;
    }

    private static Node Place(this Node n, N.Vector3 at, N.Quaternion? rotation = null)
    {
        n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, rotation, at);
        return n;
    }

    // Events call OnAnimationEvent, which script components hear, with the moment's name.
    private static JsonObject Event(float time, string what) =>
        new() { ["time"] = time, ["function"] = "OnAnimationEvent", ["string"] = what };

    // Nine keys over one period, given the fraction of the period; the last equals the first so the loop joins.
    private static Dictionary<float, T> Keys<T>(float period, Func<float, T> at)
    {
        var d = new Dictionary<float, T>();
        for (int i = 0; i <= 8; i++) d[period * i / 8f] = at(i == 8 ? 0f : i / 8f);
        return d;
    }

    private static Material Material(ModelRoot m, string name, N.Vector4 color)
    {
        var mat = m.CreateMaterial(name);
        mat.InitializePBRMetallicRoughness();
        var channel = mat.FindChannel("BaseColor")!.Value;
        channel.Color = color;
        return mat;
    }

    // A box of `size` centred on `center`: 24 vertices (flat normals, a UV square per face), 12 triangles counter-clockwise from outside.
    private static Mesh Box(ModelRoot m, string name, N.Vector3 size, N.Vector3 center, Material mat)
    {
        var h = size / 2;
        var pos = new List<N.Vector3>();
        var nrm = new List<N.Vector3>();
        var uv = new List<N.Vector2>();
        var idx = new List<uint>();
        foreach (var n in new[] { N.Vector3.UnitX, -N.Vector3.UnitX, N.Vector3.UnitY, -N.Vector3.UnitY, N.Vector3.UnitZ, -N.Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? N.Vector3.UnitX : N.Vector3.Cross(N.Vector3.UnitY, n);
            var v = N.Vector3.Cross(n, u);
            uint b = (uint)pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add(center + (n + u * su + v * sv) * h);
                nrm.Add(n);
                uv.Add(new N.Vector2((su + 1) / 2, (1 - sv) / 2));
            }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = m.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        prim.Material = mat;
        prim.SetVertexAccessor("POSITION", Accessor(m, pos.ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Accessor(m, nrm.ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Accessor(m, uv.ToArray(), DimensionType.VEC2));
        var view = m.UseBufferView(MemoryMarshal.AsBytes(idx.ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = m.CreateAccessor();
        ia.SetIndexData(view, 0, idx.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        return mesh;
    }

    // Skin weights per vertex from its position: (leg joint, share of the hips joint 0); the rest goes to the leg.
    private static void Weigh(ModelRoot m, MeshPrimitive prim, Func<N.Vector3, (int Leg, float Hips)> of)
    {
        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var joints = new ushort[pos.Count * 4];
        var weights = new N.Vector4[pos.Count];
        for (int i = 0; i < pos.Count; i++)
        {
            var (leg, hips) = of(pos[i]);
            joints[i * 4] = 0; joints[i * 4 + 1] = (ushort)leg;
            weights[i] = new N.Vector4(hips, 1 - hips, 0, 0);
        }
        var jv = m.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var ja = m.CreateAccessor();
        ja.SetVertexData(jv, 0, pos.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        prim.SetVertexAccessor("JOINTS_0", ja);
        var wv = m.UseBufferView(MemoryMarshal.AsBytes(weights.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var wa = m.CreateAccessor();
        wa.SetVertexData(wv, 0, pos.Count, AttributeFormat.Float4);
        prim.SetVertexAccessor("WEIGHTS_0", wa);
    }

    private static Accessor Accessor<T>(ModelRoot m, T[] items, DimensionType dim) where T : unmanaged
    {
        var view = m.UseBufferView(MemoryMarshal.AsBytes(items.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = m.CreateAccessor();
        a.SetVertexData(view, 0, items.Length, dim == DimensionType.VEC3 ? AttributeFormat.Float3 : AttributeFormat.Float2);
        return a;
    }
}
