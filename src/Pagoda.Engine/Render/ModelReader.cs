using System.Text.Json.Nodes;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;
using SharpGLTF.Schema2;
using N = System.Numerics;

namespace Pagoda.Engine.Render;

/// <summary>
/// Reads glTF 2.0 through SharpGLTF into a <see cref="Model"/>. glTF is right-handed with a
/// model's front facing +z; the engine's world is left-handed with +z forward, so positions
/// and normals have x negated and rotations (y, z) negated: the front still faces +z, the
/// model's right side lands on +x, and glTF's counter-clockwise front faces become the
/// clockwise ones of the engine. UVs get v flipped to
/// the engine's bottom-left origin. Skinned meshes keep their joints, weights and inverse bind
/// matrices (mirrored the same way) for a <see cref="SkinnedMeshRenderer"/>, and morph targets'
/// offsets with weight channels (the first four targets of a mesh are animated). Cubic-spline keys keep their values, joined linearly.
/// Animation extras may carry <c>"loop": false</c> and <c>"events": [{"time", "function",
/// "string", "float", "int"}]</c>.
/// </summary>
public static class ModelReader
{
    /// <summary>
    /// Reads an OBJ package (<see cref="ObjPackage"/>) into a model; set by the window backend,
    /// whose loader needs its GPU context. Called on the main thread. Null in headless runs.
    /// </summary>
    public static Func<byte[], string, Model>? ObjReader { get; set; }

    /// <summary>Glb bytes ("glTF" header) or an OBJ package to a model; a clear error for anything else.</summary>
    public static Model Read(byte[] glb, string name)
    {
        if (ObjPackage.IsPackage(glb))
            return (ObjReader ?? throw new InvalidDataException($"Model '{name}' is an OBJ model, which only the window backend reads; this run has no window."))(glb, name);
        if (glb.Length < 12 || glb[0] != 'g' || glb[1] != 'l' || glb[2] != 'T' || glb[3] != 'F')
            throw new InvalidDataException($"Model '{name}' is not a binary glTF (no glTF header); only glTF 2.0 models are read.");
        ModelRoot root;
        try { root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Model '{name}' is not a valid glTF 2.0 file: {e.Message}", e);
        }
        return FromRoot(root, name);
    }

    /// <summary>The stored form of a model file: an OBJ package for .obj, glb bytes for glTF.</summary>
    public static byte[] StoredForm(string file)
    {
        if (!file.EndsWith(".obj", StringComparison.OrdinalIgnoreCase)) return ToGlb(file);
        try { return ObjPackage.Compose(file); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"'{Path.GetFileName(file)}' cannot be packed: {e.Message}", e);
        }
    }

    /// <summary>A glTF (.gltf with its side files, or .glb) on disk as glb bytes, for the packer to store.</summary>
    public static byte[] ToGlb(string file)
    {
        try { return ModelRoot.Load(file).WriteGLB().ToArray(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{Path.GetFileName(file)}' is not a valid glTF 2.0 file: {e.Message}", e);
        }
    }

    private static Model FromRoot(ModelRoot root, string name)
    {
        var model = new Model(name);
        var images = new Dictionary<int, int>();
        foreach (var image in root.LogicalImages)
        {
            var content = image.Content;
            if (!content.IsPng && !content.IsJpg) continue;
            images[image.LogicalIndex] = model.Textures.Count;
            model.Textures.Add(Texture2D.FromPng(content.Content.Span, image.Name ?? $"{name}_{image.LogicalIndex}"));
        }

        var index = new Dictionary<int, int>();
        var skinned = new List<(ModelGeometry, Skin)>();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        if (scene != null)
            foreach (var n in scene.VisualChildren) AddNode(model, n, -1, "", images, index, skinned);
        foreach (var (g, skin) in skinned) BindSkin(g, skin, index, name);

        foreach (var anim in root.LogicalAnimations)
            model.Clips.Add(ReadClip(anim, model, index));
        return model;
    }

    private static void AddNode(Model model, Node node, int parent, string parentPath, Dictionary<int, int> images, Dictionary<int, int> index,
        List<(ModelGeometry, Skin)> skinned)
    {
        var local = node.LocalTransform.GetDecomposed();
        var t = local.Translation;
        var r = local.Rotation;
        var s = local.Scale;
        var nodeName = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name;
        var me = new ModelNode
        {
            Name = nodeName,
            Parent = parent,
            Path = parentPath.Length == 0 ? nodeName : parentPath + "/" + nodeName,
            LocalPosition = Position(t),
            LocalRotation = Rotation(r),
            LocalScale = new Vector3(s.X, s.Y, s.Z),
        };
        if (node.Mesh != null)
            foreach (var prim in node.Mesh.Primitives)
                if (prim.DrawPrimitiveType == SharpGLTF.Schema2.PrimitiveType.TRIANGLES && ReadGeometry(prim, images) is { } g)
                {
                    g.Name = me.Geometry.Count == 0 ? nodeName : $"{nodeName}_{me.Geometry.Count}";
                    me.Geometry.Add(g);
                    if (node.Skin != null && ReadWeights(prim, g)) skinned.Add((g, node.Skin));
                    ReadMorphs(prim, node.Mesh, g);
                }
        int mine = model.Nodes.Count;
        index[node.LogicalIndex] = mine;
        model.Nodes.Add(me);
        foreach (var child in node.VisualChildren) AddNode(model, child, mine, me.Path, images, index, skinned);
    }

    private static ModelGeometry? ReadGeometry(MeshPrimitive prim, Dictionary<int, int> images)
    {
        var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
        if (pos == null || pos.Count == 0) return null;
        var g = new ModelGeometry { Positions = new Vector3[pos.Count] };
        for (int i = 0; i < pos.Count; i++) g.Positions[i] = Position(pos[i]);
        if (prim.GetVertexAccessor("NORMAL")?.AsVector3Array() is { } nrm && nrm.Count == pos.Count)
        {
            g.Normals = new Vector3[nrm.Count];
            for (int i = 0; i < nrm.Count; i++) g.Normals[i] = Position(nrm[i]);
        }
        if (prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array() is { } uv && uv.Count == pos.Count)
        {
            g.Uvs = new Vector2[uv.Count];
            for (int i = 0; i < uv.Count; i++) g.Uvs[i] = new Vector2(uv[i].X, 1f - uv[i].Y);
        }
        var idx = prim.GetIndices();
        g.Indices = new int[idx.Count];
        for (int i = 0; i < idx.Count; i++) g.Indices[i] = checked((int)idx[i]);
        if (prim.Material?.FindChannel("BaseColor") is { } baseColor)
        {
            var c = baseColor.Color;
            g.BaseColor = new Color(c.X, c.Y, c.Z, c.W);
            if (baseColor.Texture?.PrimaryImage is { } img && images.TryGetValue(img.LogicalIndex, out var ti)) g.Texture = ti;
        }
        return g;
    }

    // Morph targets' position and normal offsets (mirrored like positions), and the mesh's default weights.
    private static void ReadMorphs(MeshPrimitive prim, SharpGLTF.Schema2.Mesh mesh, ModelGeometry g)
    {
        int count = prim.MorphTargetsCount;
        if (count == 0) return;
        g.MorphPositions = new Vector3[count][];
        g.MorphNormals = new Vector3[count][];
        for (int t = 0; t < count; t++)
        {
            var acc = prim.GetMorphTargetAccessors(t);
            g.MorphPositions[t] = acc.TryGetValue("POSITION", out var p) ? Mirrored(p, g.Positions.Length) : new Vector3[g.Positions.Length];
            g.MorphNormals[t] = acc.TryGetValue("NORMAL", out var n) ? Mirrored(n, g.Positions.Length) : [];
        }
        var defaults = mesh.MorphWeights;
        g.MorphWeights = new float[count];
        for (int t = 0; t < count && defaults != null && t < defaults.Count; t++) g.MorphWeights[t] = defaults[t];
    }

    private static Vector3[] Mirrored(Accessor a, int count)
    {
        var v = a.AsVector3Array();
        var o = new Vector3[count];
        for (int i = 0; i < count && i < v.Count; i++) o[i] = Position(v[i]);
        return o;
    }

    // Four joints and weights per vertex; false (a rigid part) when the primitive has none.
    private static bool ReadWeights(MeshPrimitive prim, ModelGeometry g)
    {
        var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
        var weights = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
        if (joints == null || weights == null || joints.Count != g.Positions.Length || weights.Count != g.Positions.Length) return false;
        g.BoneIndices = new int[joints.Count * 4];
        g.BoneWeights = new float[joints.Count * 4];
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i]; var w = weights[i];
            float sum = w.X + w.Y + w.Z + w.W;
            if (sum <= 0) { w = new N.Vector4(1, 0, 0, 0); sum = 1; }
            g.BoneIndices[i * 4] = (int)j.X; g.BoneIndices[i * 4 + 1] = (int)j.Y; g.BoneIndices[i * 4 + 2] = (int)j.Z; g.BoneIndices[i * 4 + 3] = (int)j.W;
            g.BoneWeights[i * 4] = w.X / sum; g.BoneWeights[i * 4 + 1] = w.Y / sum; g.BoneWeights[i * 4 + 2] = w.Z / sum; g.BoneWeights[i * 4 + 3] = w.W / sum;
        }
        return true;
    }

    // The skin's joints as model nodes, and their inverse bind matrices mirrored into the engine's space.
    private static void BindSkin(ModelGeometry g, Skin skin, Dictionary<int, int> index, string name)
    {
        int count = skin.JointsCount;
        var skinJoints = skin.Joints;
        var ibms = skin.InverseBindMatrices;
        var joints = new int[count];
        var poses = new Math.Matrix4x4[count];
        var mirror = N.Matrix4x4.CreateScale(-1, 1, 1);
        for (int i = 0; i < count; i++)
        {
            var joint = skinJoints[i];
            var ibm = i < ibms.Count ? ibms[i] : N.Matrix4x4.Identity;
            if (!index.TryGetValue(joint.LogicalIndex, out joints[i]))
                throw new InvalidDataException($"Model '{name}': skin joint '{joint.Name}' is not in the scene.");
            poses[i] = new Math.Matrix4x4(mirror * ibm * mirror);
        }
        foreach (var b in g.BoneIndices)
            if ((uint)b >= (uint)count) throw new InvalidDataException($"Model '{name}': part '{g.Name}' names bone {b} of a skin with {count}.");
        g.SkinJoints = joints;
        g.BindPoses = poses;
    }

    private static AnimationClip ReadClip(SharpGLTF.Schema2.Animation anim, Model model, Dictionary<int, int> index)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(anim.Name) ? $"clip{anim.LogicalIndex}" : anim.Name);
        foreach (var ch in anim.Channels)
        {
            if (ch.TargetNode == null || !index.TryGetValue(ch.TargetNode.LogicalIndex, out var ni)) continue;
            var path = model.Nodes[ni].Path;
            AnimationChannel? c = ch.TargetNodePath switch
            {
                PropertyPath.translation => Keys(ch.GetTranslationSampler(), AnimationCurveKind.Position, path, v => { var p = Position(v); return new Vector4(p.x, p.y, p.z, 0); }),
                PropertyPath.scale => Keys(ch.GetScaleSampler(), AnimationCurveKind.Scale, path, v => new Vector4(v.X, v.Y, v.Z, 0)),
                PropertyPath.rotation => Keys(ch.GetRotationSampler(), AnimationCurveKind.Rotation, path, q => { var r = Rotation(q); return new Vector4(r.x, r.y, r.z, r.w); }),
                // The first four morph targets' weights.
                PropertyPath.weights => Keys(ch.GetMorphSampler(), AnimationCurveKind.Weights, path, w => new Vector4(W(w, 0), W(w, 1), W(w, 2), W(w, 3))),
                _ => null,
            };
            if (c == null || c.Times.Length == 0) continue;
            clip.Channels.Add(c);
            clip.Length = MathF.Max(clip.Length, c.Times[^1]);
        }
        ReadExtras(anim.Extras, clip);
        return clip;
    }

    private static AnimationChannel? Keys<T>(IAnimationSampler<T>? sampler, AnimationCurveKind kind, string path, Func<T, Vector4> convert)
    {
        if (sampler == null) return null;
        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList()
            : sampler.GetLinearKeys().ToList();
        return new AnimationChannel
        {
            NodePath = path,
            Kind = kind,
            Step = sampler.InterpolationMode == AnimationInterpolationMode.STEP,
            Times = keys.Select(k => k.Item1).ToArray(),
            Values = keys.Select(k => convert(k.Item2)).ToArray(),
        };
    }

    private static void ReadExtras(JsonNode? extras, AnimationClip clip)
    {
        if (extras is not JsonObject o) return;
        if (o["loop"] is JsonValue loop && loop.TryGetValue<bool>(out var l)) clip.Loop = l;
        if (o["events"] is not JsonArray events) return;
        foreach (var e in events)
        {
            if (e is not JsonObject ev || ev["function"]?.GetValue<string>() is not { Length: > 0 } fn) continue;
            clip.Events.Add(new AnimationEvent
            {
                Time = ev["time"]?.GetValue<float>() ?? 0f,
                FunctionName = fn,
                StringParameter = ev["string"]?.GetValue<string>() ?? "",
                FloatParameter = ev["float"]?.GetValue<float>() ?? 0f,
                IntParameter = ev["int"]?.GetValue<int>() ?? 0,
                ClipName = clip.Name,
            });
        }
        clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    private static float W(float[] w, int i) => i < w.Length ? w[i] : 0f;

    private static Vector3 Position(N.Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion Rotation(N.Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
