using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>World meshes and sprites drawn through their material's GLSL in a window (Xvfb in CI).</summary>
public class WorldShaderTests : WindowTest
{
    private const int W = 480, H = 270;

    // Unlit: the texture times _Tint, ignoring the vertex colour (which carries the fixed light).
    private const string Flat = """
        #shader Test/Flat
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _Tint;
        #vertex
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() {
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #fragment
        in vec2 uv;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(texture(_MainTex, uv).rgb * _Tint.rgb, 1.0);
        }
        """;

    public WorldShaderTests() : base(W, H) { }

    [Fact]
    public void Meshes_and_sprites_draw_through_their_material_s_program_with_their_own_values()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -4.5f);
        cam.ClearColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        var shader = Shader.Parse(Flat, "Flat");
        Material Tinted(float r, float g, float b) { var m = new Material(shader); m.SetVector("_Tint", new Vector4(r, g, b, 1)); return m; }
        MeshRenderer Cube(float x, Material m)
        {
            var go = new GameObject("cube");
            go.Transform.Position = new Vector3(x, 0.6f, 0);
            go.Transform.Rotation = Quaternion.Euler(25, 40, 0); // three faces in view, lit differently by the plain program
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
            r.Material = m;
            return r;
        }
        Cube(-2f, Tinted(1f, 0.5f, 0f));
        Cube(0f, Tinted(0f, 0.5f, 1f));
        Cube(2f, new Material((Shader?)null) { Color = new Color(1f, 0.5f, 0f, 1f) });
        var tex = new Texture2D(4, 4);
        tex.Fill(new Color32(255, 255, 255, 255));
        tex.Apply();
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 4);
        sprite.Transform.Position = new Vector3(0, -1.4f, 0);
        sprite.Material = Tinted(1f, 0f, 1f);
        _host.Step(2);
        var rgba = _backend.ReadPixels(out var w, out var h);
        int Count(int x0, int x1, int y0, int y1, Func<Color32, bool> what)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { int o = (y * w + x) * 4; if (what(new Color32(rgba[o], rgba[o + 1], rgba[o + 2], 255))) n++; }
            return n;
        }
        static bool Near(Color32 p, int r, int g, int b) => System.Math.Abs(p.r - r) <= 2 && System.Math.Abs(p.g - g) <= 2 && System.Math.Abs(p.b - b) <= 2;
        int third = w * 2 / 5, upper = h * 2 / 3; // cube columns split at 188 and 292 px
        // Every face of the shader cubes is exactly their tint: no light, and each keeps its own value.
        Assert.True(Count(0, third - 4, 0, upper, p => Near(p, 255, 128, 0)) > 2000, "orange cube through the shader");
        Assert.True(Count(third - 4, w - third + 4, 0, upper, p => Near(p, 0, 128, 255)) > 2000, "blue cube through the shader");
        Assert.Equal(0, Count(third - 4, w - third + 4, 0, upper, p => Near(p, 255, 128, 0)));
        // The same colour without a shader is lit: its faces differ, and few pixels hit the flat tint.
        Assert.True(Count(w - third + 4, w, 0, upper, p => p.r > 80 && p.b < 20) > 2000, "the plain cube");
        Assert.True(Count(w - third + 4, w, 0, upper, p => Near(p, 255, 128, 0)) < 200, "the plain cube is shaded");
        Assert.True(Count(third - 4, w - third + 4, upper, h, p => Near(p, 255, 0, 255)) > 500, "the sprite through the shader");
    }
}
