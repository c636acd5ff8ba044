using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;
using ConfigFlags = Raylib_cs.ConfigFlags;
using DrawMode = Raylib_cs.DrawMode;
using KeyboardKey = Raylib_cs.KeyboardKey;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Pagoda.Engine.Raylib;

/// <summary>
/// The window backend: a resizable raylib window (vsync, 60 frames per second by default)
/// that draws each frame's <see cref="DrawList"/> with rlgl: camera clears, then triangles
/// batched per texture with scissor clipping; textures upload on first use. It feeds keyboard,
/// character and mouse input to the engine, reports focus, minimising (pause) and the close
/// button (quit) to <see cref="Application"/>, and the window size to <see cref="Screen"/>.
/// Create it on the main thread and use it there only.
/// </summary>
public sealed unsafe partial class RaylibBackend : IRenderBackend, IDisposable
{
    // Triangles per rlgl begin/end run: well under raylib's default batch of 8192 quads.
    private const int TrianglesPerRun = 1024;
    private readonly GpuTextures _textures = new();
    private readonly GpuShaders _shaders;
    private readonly RaylibInput _input = new();
    private bool _focused = true, _minimised, _closeRequested, _disposed;
    private RenderTexture? _boundTarget;
    private bool _targetBound;
    // Inside a camera's world pass: its matrices and depth test are set until a 2D command or a target change.
    private bool _inView;
    private Vector3 _light;
    // Vertices per rlgl batch before a flush: under the default batch of 8192 quads (32768 vertices).
    private const int WorldVerticesPerBatch = 30000;
    private readonly Action<Texture, RenderTexture?, Material?, int> _copier;

    public RaylibBackend(int width = 1280, int height = 720, string title = "Pagoda", bool vsync = true, int targetFps = 60)
    {
        // Without a display the window library takes the process down; say why instead.
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException("No display found: " + problem + ".");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        DisplayProbe.Release();
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Graphics = GlDeviceInfo.Read();
        RL.SetTargetFPS(targetFps);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to raylib
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        _shaders = new GpuShaders(_textures);
        _copier = CopyNow;
        RenderTexture.Copier = _copier;
        ModelReader.ObjReader = s_objReader;
    }

    private static readonly Func<byte[], string, Model> s_objReader = RaylibObjReader.Read;

    public bool HasWindow => true;

    /// <summary>The GL renderer, vendor, video memory and version of the window's context, read when it opened.</summary>
    public GraphicsDeviceInfo Graphics { get; }

    /// <summary>True once the user asked to close the window (the close button or the window manager).</summary>
    public bool ShouldClose => _closeRequested;

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public void PollInput(InputState input)
    {
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        bool focused = RL.IsWindowFocused();
        if (focused != _focused) { _focused = focused; Application.NotifyFocus(focused); }
        bool minimised = RL.IsWindowMinimized();
        if (minimised != _minimised) { _minimised = minimised; Application.NotifyPause(minimised); }
        if (!_closeRequested && RL.WindowShouldClose())
        {
            _closeRequested = true;
            Application.Quit();
        }
        _input.Poll(input);
    }

    public void BeginFrame()
    {
        _ = RenderPipeline.Current;
        RL.BeginDrawing();
    }

    public void EndFrame()
    {
        Execute(RenderPipeline.Current.DrawList);
        RL.EndDrawing();
        _textures.EndFrame();
        _shaders.EndFrame();
    }

    /// <summary>
    /// Saves the last frame as a PNG file: the frame's draw list is drawn again into the back
    /// buffer and read before any swap, so the pixels are exactly what was presented.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        Execute(RenderPipeline.Current.DrawList);
        Rlgl.DrawRenderBatchActive();
        byte* px = Rlgl.ReadScreenPixels(w, h);
        if (px == null) return false;
        byte[] png;
        try { png = PngCodec.Encode(new ReadOnlySpan<byte>(px, w * h * 4), w, h); }
        finally { RL.MemFree(px); }
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, png);
        File.Move(tmp, full, true);
        return true;
    }

    /// <summary>Reads the pixels of the last frame (RGBA, top row first), drawn again as for <see cref="SaveScreenshot"/>.</summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        width = RL.GetScreenWidth(); height = RL.GetScreenHeight();
        Execute(RenderPipeline.Current.DrawList);
        Rlgl.DrawRenderBatchActive();
        byte* px = Rlgl.ReadScreenPixels(width, height);
        try { return new ReadOnlySpan<byte>(px, width * height * 4).ToArray(); }
        finally { RL.MemFree(px); }
    }

    private void Execute(DrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        _targetBound = false;
        BindTarget(null);
        var vertices = list.Vertices;
        var indices = list.Indices;
        Rect? scissor = null;
        bool scissorOn = false;
        foreach (ref readonly var cmd in list.Commands)
        {
            if (cmd.Kind == DrawCommandKind.View)
            {
                BeginView(list.Views[cmd.IndexStart]);
                continue;
            }
            if (cmd.Kind == DrawCommandKind.World)
            {
                if (_inView) DrawWorld(list.WorldDraws.Slice(cmd.IndexStart, cmd.IndexCount));
                continue;
            }
            if (_inView) EndView();
            if (!_targetBound || !ReferenceEquals(cmd.Target, _boundTarget)) BindTarget(cmd.Target);
            if (cmd.Kind == DrawCommandKind.Clear)
            {
                if (cmd.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
                {
                    Rlgl.DrawRenderBatchActive();
                    SetScissor(cmd.Viewport);
                    Color32 c = cmd.ClearColor;
                    Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.DisableScissorTest();
                    scissorOn = false; scissor = null;
                }
                else if (cmd.ClearFlags == CameraClearFlags.Depth)
                {
                    // Depth only: the colour stays as the cameras before drew it.
                    Rlgl.DrawRenderBatchActive();
                    SetScissor(cmd.Viewport);
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                    Rlgl.DisableScissorTest();
                    scissorOn = false; scissor = null;
                }
                continue;
            }
            if (cmd.Kind == DrawCommandKind.Copy)
            {
                if (scissorOn) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); scissorOn = false; scissor = null; }
                DrawCopy(cmd.Texture!, cmd.Target, cmd.Material as Material, cmd.Pass);
                continue;
            }
            if (scissorOn != cmd.Scissor.HasValue || (cmd.Scissor.HasValue && !Nullable.Equals(scissor, cmd.Scissor)))
            {
                Rlgl.DrawRenderBatchActive();
                if (cmd.Scissor is { } s) { SetScissor(s); scissorOn = true; }
                else { Rlgl.DisableScissorTest(); scissorOn = false; }
                scissor = cmd.Scissor;
            }
            var tex = cmd.Texture ?? Texture2D.WhiteTexture;
            uint id = _textures.TextureId(tex);
            bool flip = !tex.BottomRowFirst;
            var program = MaterialProgram(cmd.Material, out var material);
            var (uvScale, uvOffset) = material != null ? (material.MainTextureScale, material.MainTextureOffset) : (new Vector2(1, 1), default);
            int end = cmd.IndexStart + cmd.IndexCount;
            for (int run = cmd.IndexStart; run < end; run += TrianglesPerRun * 3)
            {
                int runEnd = System.Math.Min(end, run + TrianglesPerRun * 3);
                // One rlgl draw per run: rlgl pads between draws of one batch, and a triangle draw that
                // follows another in the same batch was seen to read misaligned vertices.
                Rlgl.DrawRenderBatchActive();
                // Uniforms go in after the flush: the batch draws with the values current when it flushes.
                if (program != null) _shaders.Apply(program, material!, tex);
                // Begin resets the texture when the draw mode changes, so the texture is set after it.
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(id);
                for (int i = run; i < runEnd; i++)
                {
                    ref readonly var v = ref vertices[indices[i]];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    float tv = v.v * uvScale.y + uvOffset.y;
                    Rlgl.TexCoord2f(v.u * uvScale.x + uvOffset.x, flip ? 1f - tv : tv);
                    Rlgl.Vertex2f(v.x, v.y);
                }
                Rlgl.End();
            }
            if (program != null) { Rlgl.DrawRenderBatchActive(); GpuShaders.Reset(); }
        }
        if (_inView) EndView();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (scissorOn) Rlgl.DisableScissorTest();
        BindTarget(null);
    }

    /// <summary>Sets a camera's target, viewport and matrices, with depth test, for the world draws after it.</summary>
    private void BeginView(in WorldView view)
    {
        if (_inView) EndView();
        if (!_targetBound || !ReferenceEquals(view.Target, _boundTarget)) BindTarget(view.Target);
        Rlgl.DrawRenderBatchActive();
        var r = view.Viewport;
        int x = (int)MathF.Round(r.xMin), y = (int)MathF.Round(r.yMin);
        Rlgl.Viewport(x, y, System.Math.Max(1, (int)MathF.Round(r.xMax) - x), System.Math.Max(1, (int)MathF.Round(r.yMax) - y));
        Span<float> m = stackalloc float[16];
        fixed (float* p = m)
        {
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
            Rlgl.LoadIdentity();
            view.Projection.CopyColumnMajor(m);
            Rlgl.MultMatrixf(p);
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            view.View.CopyColumnMajor(m);
            Rlgl.MultMatrixf(p);
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        _light = view.LightDirection;
        _inView = true;
    }

    private void EndView()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        _inView = false;
        // Back to the target's 2D pixel space.
        BindTarget(_boundTarget);
    }

    /// <summary>
    /// Draws world meshes with the current view: each mesh's vertices go through its model
    /// matrix (rlgl's transform), lit meshes get a diffuse term from the view's light per vertex,
    /// transparent ones blend without writing depth.
    /// </summary>
    private void DrawWorld(ReadOnlySpan<WorldDraw> draws)
    {
        Span<float> m = stackalloc float[16];
        uint boundTexture = uint.MaxValue;
        bool flip = false, begun = false, depthWrite = true;
        int batched = 0;
        var toLight = -_light;
        GpuShaders.Program? program = null;
        Material? material = null;
        Texture mainTexture = Texture2D.WhiteTexture;
        for (int d = 0; d < draws.Length; d++)
        {
            ref readonly var draw = ref draws[d];
            var mesh = draw.Mesh;
            var tex = draw.Texture ?? Texture2D.WhiteTexture;
            uint id = _textures.TextureId(tex);
            bool wantDepthWrite = !draw.Transparent;
            if (id != boundTexture || wantDepthWrite != depthWrite || !ReferenceEquals(draw.Material, material))
            {
                if (begun) { Rlgl.End(); begun = false; }
                Rlgl.DrawRenderBatchActive();
                batched = 0;
                if (wantDepthWrite != depthWrite)
                {
                    if (wantDepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                    depthWrite = wantDepthWrite;
                }
                boundTexture = id;
                flip = !tex.BottomRowFirst;
                mainTexture = tex;
                var next = MaterialProgram(draw.Material, out material);
                if (program != null && next == null) GpuShaders.Reset();
                program = next;
                // Uniforms go in after the flush: the batch draws with the values current when it flushes.
                if (program != null) _shaders.Apply(program, material!, tex);
            }
            var verts = mesh.Vertices; var normals = mesh.Normals; var uvs = mesh.Uv; var tris = mesh.Triangles;
            bool hasNormals = normals.Length == verts.Length, hasUv = uvs.Length == verts.Length;
            var st = draw.UvScaleOffset;
            Color32 c = draw.Color;
            var model = draw.Model;
            Rlgl.PushMatrix();
            draw.Model.CopyColumnMajor(m);
            fixed (float* p = m) Rlgl.MultMatrixf(p);
            int n = tris.Length - tris.Length % 3;
            for (int i = 0; i < n; i += 3)
            {
                if (!begun || batched + 3 > WorldVerticesPerBatch)
                {
                    if (begun)
                    {
                        Rlgl.End(); Rlgl.DrawRenderBatchActive(); batched = 0;
                        if (program != null) _shaders.Apply(program, material!, mainTexture); // extra samplers last one batch
                    }
                    // Begin resets the texture when the draw mode changes, so the texture is set after it.
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(boundTexture);
                    begun = true;
                }
                if ((uint)tris[i] >= (uint)verts.Length || (uint)tris[i + 1] >= (uint)verts.Length || (uint)tris[i + 2] >= (uint)verts.Length) continue;
                for (int k = 0; k < 3; k++)
                {
                    int ix = tris[i + k];
                    float shade = 1f;
                    if (draw.Lit && hasNormals)
                    {
                        var wn = model.MultiplyVector(normals[ix]).normalized;
                        shade = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(wn, toLight));
                    }
                    Rlgl.Color4ub((byte)(c.r * shade), (byte)(c.g * shade), (byte)(c.b * shade), c.a);
                    var uv = hasUv ? uvs[ix] : default;
                    float u = uv.x * st.x + st.z, v = uv.y * st.y + st.w;
                    Rlgl.TexCoord2f(u, flip ? 1f - v : v);
                    var pos = verts[ix];
                    Rlgl.Vertex3f(pos.x, pos.y, pos.z);
                }
                batched += 3;
            }
            Rlgl.PopMatrix();
        }
        if (begun) Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (program != null) GpuShaders.Reset();
        if (!depthWrite) Rlgl.EnableDepthMask();
    }

    private void BindTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        int w, h;
        if (target == null)
        {
            Rlgl.DisableFramebuffer();
            w = RL.GetScreenWidth(); h = RL.GetScreenHeight();
        }
        else
        {
            var fb = _textures.Target(target);
            Rlgl.EnableFramebuffer(fb.Id);
            w = target.Width; h = target.Height;
        }
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // y up with the origin at the bottom-left, as the engine's screen space is.
        Rlgl.Ortho(0, w, 0, h, -1, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _boundTarget = target;
        _targetBound = true;
    }

    private static void SetScissor(Rect r)
    {
        int x = (int)MathF.Floor(r.xMin), y = (int)MathF.Floor(r.yMin);
        int w = System.Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), h = System.Math.Max(0, (int)MathF.Ceiling(r.yMax) - y);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(RenderTexture.Copier, _copier)) RenderTexture.Copier = null;
        if (ReferenceEquals(ModelReader.ObjReader, s_objReader)) ModelReader.ObjReader = null;
        _shaders.Dispose();
        _textures.Dispose();
        RL.CloseWindow();
    }
}
