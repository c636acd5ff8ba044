using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Render;

/// <summary>
/// A model asset (glTF 2.0, stored as GLB): its node tree with geometry, its textures and its
/// animation clips. <see cref="Instantiate"/> builds the node tree as objects; a model with
/// clips gets an <see cref="Animator"/> on its root with one looping or one-shot state per clip.
/// </summary>
public sealed class Model : EngineObject
{
    /// <summary>Nodes with every parent before its children.</summary>
    public List<ModelNode> Nodes = new();
    public List<Texture2D> Textures = new();
    public List<AnimationClip> Clips = new();

    public Model(string name) { Name = name; }

    public AnimationClip? FindClip(string name) => Clips.Find(c => c.Name == name);

    /// <summary>
    /// Creates the model's objects: a root named after the model (under <paramref name="parent"/>
    /// when given) with one child object per node, each with the node's local transform and a
    /// <see cref="MeshRenderer"/> for its geometry (a <see cref="SkinnedMeshRenderer"/> on its bones
    /// for skinned geometry). Meshes and materials are shared between instances.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Model '{Name}' has been destroyed.");
        var root = new GameObject(Name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var made = new Transform[Nodes.Count];
        for (int i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            var go = new GameObject(n.Name);
            var t = go.Transform;
            t.SetParent(n.Parent < 0 ? root.Transform : made[n.Parent], false);
            t.LocalPosition = n.LocalPosition;
            t.LocalRotation = n.LocalRotation;
            t.LocalScale = n.LocalScale;
            made[i] = t;
            // The first part draws on the node's object, further parts (one per glTF primitive) on children.
            for (int k = 0; k < n.Geometry.Count; k++)
            {
                var g = n.Geometry[k];
                var holder = go;
                if (k > 0)
                {
                    holder = new GameObject(g.Name);
                    holder.Transform.SetParent(t, false);
                }
                if (g.IsDeformed) continue; // after every node exists: its bones may come later
                var r = holder.AddComponent<MeshRenderer>();
                r.Mesh = g.Mesh;
                r.Material = g.MaterialOf(this);
            }
        }
        for (int i = 0; i < Nodes.Count; i++)
            for (int k = 0; k < Nodes[i].Geometry.Count; k++)
            {
                var g = Nodes[i].Geometry[k];
                if (!g.IsDeformed) continue;
                var holder = k == 0 ? made[i].GameObject : made[i].Find(g.Name)!.GameObject;
                var s = holder.AddComponent<SkinnedMeshRenderer>();
                s.SharedMesh = g.Mesh;
                s.Material = g.MaterialOf(this);
                if (g.IsSkinned)
                {
                    s.Bones = Array.ConvertAll(g.SkinJoints, j => made[j]);
                    s.BindPoses = g.BindPoses;
                    s.BoneIndices = g.BoneIndices;
                    s.BoneWeights = g.BoneWeights;
                }
                s.BlendShapes = g.MorphPositions;
                s.BlendShapeNormals = g.MorphNormals;
                s.BlendShapeWeights = (float[])g.MorphWeights.Clone();
            }
        if (Clips.Count > 0)
        {
            var animator = root.AddComponent<Animator>();
            foreach (var clip in Clips) animator.AddClip(clip);
        }
        return root;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
