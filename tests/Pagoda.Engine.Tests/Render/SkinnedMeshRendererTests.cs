/*
 * Deforms a quad by morph targets and by one bone, and lets an animation clip set the morph
 * weights. Quad builds a renderer with two targets whose effects lie on different axes, so their
 * shares can be read apart. One test calls Skin() directly and compares the vertices in Mesh with
 * hand-computed ones; the other only steps frames and reads the weights the animator wrote.
 */
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Tests.Render;

/// <summary>CPU deformation by morph targets and bones, and a clip driving the morph weights.</summary>
public class SkinnedMeshRendererTests
{
    private static SkinnedMeshRenderer Quad(GameObject go)
    {
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = Mesh.CreatePrimitive(PrimitiveType.Quad);
        int n = r.SharedMesh.Vertices.Length;
        // Target 0 lifts every vertex by 1; target 1 pushes the right half (+x) out by 2.
        r.BlendShapes = [Enumerable.Repeat(Vector3.up, n).ToArray(), r.SharedMesh.Vertices.Select(v => v.x > 0 ? new Vector3(2, 0, 0) : Vector3.zero).ToArray()];
        // One weight for each target; at zero the quad keeps its bind pose.
        r.BlendShapeWeights = [0f, 0f];
        return r;
    }

    [Fact]
    public void Weighted_targets_add_up_over_the_bind_pose_and_bones_then_carry_the_result()
    {
        using var host = new EngineTestHost();
        var go = new GameObject("q");
        var r = Quad(go);
        var bind = r.SharedMesh!.Vertices;
        r.BlendShapeWeights = [0.5f, 0.25f];
        r.Skin();
        // The first target gives 0.5 × 1 = 0.5 upwards for all vertices, the second 0.25 × 2 = 0.5
        // to the right where x is positive.
        for (int i = 0; i < bind.Length; i++)
            Assert.Equal(bind[i] + new Vector3(bind[i].x > 0 ? 0.5f : 0f, 0.5f, 0), r.Mesh!.Vertices[i]);
        Assert.Equal(bind, r.SharedMesh.Vertices); // the shared bind pose is untouched

        // One bone, bound at the origin, then moved up by 3 and turned 90° about z: the morphed vertices follow it.
        var bone = new GameObject("bone").Transform;
        r.Bones = [bone];
        // The bone is bound at the origin without a turn, so its bind matrix is the identity and
        // only its later movement shows.
        r.BindPoses = [Matrix4x4.identity];
        // Each vertex has four bone slots. The new array is all zeros, so they point to bone 0.
        r.BoneIndices = new int[bind.Length * 4];
        // Weight 1 goes to the first slot of each four and 0 to the rest, so a vertex follows the
        // bone fully.
        r.BoneWeights = Enumerable.Range(0, bind.Length * 4).Select(i => i % 4 == 0 ? 1f : 0f).ToArray();
        bone.Position = new Vector3(0, 3, 0);
        bone.Rotation = Quaternion.Euler(0, 0, 90);
        r.Skin();
        for (int i = 0; i < bind.Length; i++)
        {
            // Morphing comes before the bone. The other order would push vertices along the
            // world's axes instead of the turned bone's.
            var morphed = bind[i] + new Vector3(bind[i].x > 0 ? 0.5f : 0f, 0.5f, 0);
            Assert.True(Vector3.Distance(bone.TransformPoint(morphed), r.Mesh!.Vertices[i]) < 1e-5f, $"vertex {i}");
        }
    }

    [Fact]
    public void A_weights_channel_drives_the_first_targets_of_its_node_s_renderer()
    {
        using var host = new EngineTestHost();
        var root = new GameObject("root");
        var face = new GameObject("Face");
        face.Transform.SetParent(root.Transform, false);
        var r = Quad(face);
        var animator = root.AddComponent<Animator>();
        // In a weights channel the key's x drives target 0 and y target 1. Here they run in
        // opposite directions, so swapped targets would show at the end.
        animator.AddClip(new AnimationClip("Smile")
        {
            Length = 1f,
            Loop = false,
            Channels = { new AnimationChannel { NodePath = "Face", Kind = AnimationCurveKind.Weights, Times = [0f, 1f], Values = [new Vector4(0, 1, 0, 0), new Vector4(1, 0, 0, 0)] } },
        });
        animator.Play("Smile");
        host.Step(1, 0.25f);
        host.Step(1, 0.25f);
        // After 0.5 s, x has risen from 0 to 0.5 and y has fallen from 1 to 0.5.
        Assert.Equal(0.5f, r.BlendShapeWeights[0], 3);
        Assert.Equal(0.5f, r.BlendShapeWeights[1], 3);
        // This brings the time to 1.5 s, beyond the clip's 1 s; without looping the last key's
        // weights stay.
        host.Step(4, 0.25f);
        Assert.Equal([1f, 0f], r.BlendShapeWeights.Select(w => MathF.Round(w, 3)));
    }
}
