/*
 * Follows a camera's picture through its image effects by recording what they receive and reading
 * the copy commands the frame leaves behind. Effect notes its source and destination and asks for
 * a copy, with a material if it has one. The first effect reads the picture the camera drew, a
 * later one reads its predecessor's destination, and the last writes the camera's own target,
 * where null means the screen. The remaining tests cover a camera without effects, a pass out of
 * range and copying material properties.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Tests.Render;

/// <summary>Image effects on cameras and copies in the frame's draw list (the window tests check the pixels).</summary>
public class ImageEffectTests
{
    private sealed class Effect : Behaviour, IImageEffect
    {
        public readonly List<(RenderTexture Source, RenderTexture? Destination)> Calls = new();
        public Material? Material;

        public void OnImageRendered(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((source, destination));
            // The value 1 is set before the copy and 2 after it, so a copy command that merely
            // pointed to this live material would show 2.
            Material?.SetFloat("_K", 1);
            RenderTexture.Copy(source, destination, Material, 0);
            // Changed after the copy was asked for: the copy keeps the value it was given.
            Material?.SetFloat("_K", 2);
        }
    }

    /// <summary>
    /// The passes have the indices 0 and 1, which makes 2 the first index out of range.
    /// </summary>
    private static readonly Shader TwoPasses = Shader.Parse("#pass A\n#vertex\na\n#fragment\nb\n#pass B\n#vertex\nc\n#fragment\nd\n", "Two");

    [Fact]
    public void Effects_run_in_component_order_after_the_camera_drew_and_the_last_writes_the_cameras_target()
    {
        using var host = new EngineTestHost(320, 200);
        var cam = new GameObject("cam").AddComponent<Camera>();
        var drawnInto = new List<RenderTexture?>();
        // Notes where the world is drawn, to compare with the source the first effect gets.
        RenderPipeline.Current.DrawingWorld += (_, list) => drawnInto.Add(list.Target);
        var first = cam.GameObject.AddComponent<Effect>();
        var second = cam.GameObject.AddComponent<Effect>();
        second.Material = new Material(TwoPasses);
        var off = cam.GameObject.AddComponent<Effect>();
        // A disabled effect at the end of the chain must not count as the last one; the second
        // still has to write to the screen.
        off.Enabled = false;

        host.Step();
        var picture = Assert.Single(first.Calls).Source;
        // With effects present the camera draws into a temporary picture of the screen's size, not
        // into the screen itself.
        Assert.Same(picture, drawnInto.Single());
        Assert.Equal((320, 200), (picture.Width, picture.Height));
        var (midSource, last) = Assert.Single(second.Calls);
        Assert.NotNull(first.Calls[0].Destination);
        Assert.Same(first.Calls[0].Destination, midSource);
        Assert.Null(last); // the screen
        Assert.Empty(off.Calls);

        var copies = RenderPipeline.Current.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Copy).ToArray();
        Assert.Equal(2, copies.Length);
        Assert.Same(picture, copies[0].Texture);
        // The first effect has no material, so its step is a plain copy.
        Assert.Null(copies[0].Material);
        Assert.Null(copies[1].Target);
        var snapshot = Assert.IsType<Material>(copies[1].Material);
        // The command holds the value from the moment of the call, while the effect's own material
        // has moved on to 2.
        Assert.Equal(1f, snapshot.GetFloat("_K"));
        Assert.Equal(2f, second.Material.GetFloat("_K"));
        // The camera's clear went into its picture, before the copies.
        var clear = RenderPipeline.Current.DrawList.Commands.ToArray().First(c => c.Kind == DrawCommandKind.Clear && c.Target != null);
        Assert.Same(picture, clear.Target);

        // The temporary pictures go back to the pool: the next frame reuses them.
        host.Step();
        // Calls[1] belongs to the second frame. Getting the same object again shows that the
        // picture was returned after the first.
        Assert.Same(picture, first.Calls[1].Source);
    }

    [Fact]
    public void A_camera_without_effects_draws_into_its_own_target_and_a_bad_pass_is_refused()
    {
        using var host = new EngineTestHost();
        var rt = new RenderTexture(16, 16);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        RenderTexture? target = null;
        RenderPipeline.Current.DrawingWorld += (_, list) => target = list.Target;
        host.Step();
        // Without an effect there is no picture in between: the world goes straight into the
        // camera's texture.
        Assert.Same(rt, target);
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderTexture.Copy(rt, null, new Material(TwoPasses), 2));
    }

    [Fact]
    public void A_material_copies_every_property_and_its_pass_from_another()
    {
        using var host = new EngineTestHost();
        var src = Material.Parse("""{"floats":{"_A":1},"vectors":{"_V":[1,2,3,4]},"colors":{"_C":[0,1,0]},"mainTextureOffset":[0.5,0],"pass":1}"""u8, "m");
        Assert.Equal(1, src.Pass);
        var dst = new Material(TwoPasses);
        // A property the source lacks, to show that copying replaces the whole set and does not
        // merge into it.
        dst.SetFloat("_Old", 3);
        dst.CopyPropertiesFrom(src);
        Assert.False(dst.HasProperty("_Old"));
        Assert.Equal((1f, new Vector4(1, 2, 3, 4), Color.green, new Vector2(0.5f, 0), 1),
            (dst.GetFloat("_A"), dst.GetVector("_V"), dst.GetColor("_C"), dst.MainTextureOffset, dst.Pass));
        // The shader is copied too: the parsed source names none, so TwoPasses is gone from the
        // destination.
        Assert.Null(dst.Shader);
    }
}
