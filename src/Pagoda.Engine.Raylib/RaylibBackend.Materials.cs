using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;
using DrawMode = Raylib_cs.DrawMode;

namespace Pagoda.Engine.Raylib;

// Materials and texture copies: drawing through an engine shader's pass.
public sealed unsafe partial class RaylibBackend
{
    /// <summary>The program a draw's material asks for, or null for raylib's default one.</summary>
    private GpuShaders.Program? MaterialProgram(object? drawMaterial, out Material? material)
    {
        material = drawMaterial as Material;
        if (material?.Shader is not { } shader) return null;
        return _shaders.Get(shader, System.Math.Clamp(material.Pass, 0, System.Math.Max(0, shader.PassCount - 1)));
    }

    /// <summary>A copy asked for outside a frame's drawing: done at once, then the screen is bound again.</summary>
    private void CopyNow(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        DrawCopy(source, destination, material, pass);
        BindTarget(null);
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the
    /// screen) without blending, plainly or through one pass (-1: each pass in turn) of the material.
    /// </summary>
    private void DrawCopy(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        // Reading and writing one target at once is undefined in GL: copy through a scratch target.
        if (ReferenceEquals(source, destination))
        {
            var scratch = RenderTexture.GetTemporary(destination!.Width, destination.Height, 0);
            DrawCopy(source, scratch, null, -1);
            DrawCopy(scratch, destination, material, pass);
            RenderTexture.ReleaseTemporary(scratch);
            return;
        }
        BindTarget(destination);
        // Outside a frame the GL state is not the frame's: the quad's winding and depth must not matter.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        var shader = material?.Shader;
        if (shader == null || shader.PassCount == 0) Quad(source, destination, null, material);
        else if (pass >= 0) Quad(source, destination, _shaders.Get(shader, pass), material);
        else for (int p = 0; p < shader.PassCount; p++) Quad(source, destination, _shaders.Get(shader, p), material);
        Rlgl.EnableColorBlend();
    }

    private void Quad(Texture source, RenderTexture? destination, GpuShaders.Program? program, Material? material)
    {
        int w = destination?.Width ?? RL.GetScreenWidth(), h = destination?.Height ?? RL.GetScreenHeight();
        bool flip = !source.BottomRowFirst;
        float v0 = flip ? 1 : 0, v1 = flip ? 0 : 1;
        Rlgl.DrawRenderBatchActive();
        if (program != null) _shaders.Apply(program, material!, source);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(_textures.TextureId(source));
        ReadOnlySpan<(float X, float Y, float U, float V)> quad = stackalloc (float, float, float, float)[]
        {
            (0, 0, 0, v0), (0, h, 0, v1), (w, h, 1, v1), (w, h, 1, v1), (w, 0, 1, v0), (0, 0, 0, v0),
        };
        foreach (var q in quad)
        {
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(q.U, q.V);
            Rlgl.Vertex2f(q.X, q.Y);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (program != null) GpuShaders.Reset();
    }
}
