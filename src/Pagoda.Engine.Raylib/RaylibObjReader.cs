using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Raylib;

/// <summary>
/// Reads OBJ packages with raylib's model loader: the package's files go into a scratch folder
/// (the loader opens the .obj, its material library and texture maps by path), raylib loads and
/// uploads them, and the CPU copies of its meshes, material colours and diffuse textures (read
/// back from the GPU) become a <see cref="Model"/>; raylib's own copy is freed at once. One node
/// named after the model carries a part per raylib mesh (one per OBJ material). OBJ is
/// right-handed like glTF, so x is negated as <see cref="ModelReader"/> does; raylib already
/// flips v for GL, so v is flipped back to the engine's bottom-left origin. Main thread only.
/// </summary>
internal static unsafe class RaylibObjReader
{
    public static Model Read(byte[] package, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pagoda-obj-" + Guid.NewGuid().ToString("N"));
        try
        {
            var obj = ObjPackage.Extract(package, dir);
            // Quiet: raylib uploads the meshes twice on this path and warns about it.
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            Raylib_cs.Model loaded;
            try { loaded = RL.LoadModel(obj); }
            finally { RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); }
            try { return Convert(loaded, name); }
            finally { RL.UnloadModel(loaded); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static Model Convert(Raylib_cs.Model rl, string name)
    {
        var model = new Model(name);
        var node = new ModelNode { Name = name, Path = name };
        var textures = new Dictionary<uint, int>();
        uint defaultTexture = Rlgl.GetTextureIdDefault();
        for (int m = 0; m < rl.MeshCount; m++)
        {
            var mesh = rl.Meshes[m];
            int n = mesh.VertexCount;
            if (n == 0 || mesh.Vertices == null) continue;
            var g = new ModelGeometry { Positions = new Vector3[n] };
            for (int i = 0; i < n; i++) g.Positions[i] = new Vector3(-mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]);
            if (mesh.Normals != null)
            {
                g.Normals = new Vector3[n];
                for (int i = 0; i < n; i++) g.Normals[i] = new Vector3(-mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]);
            }
            if (mesh.TexCoords != null)
            {
                g.Uvs = new Vector2[n];
                for (int i = 0; i < n; i++) g.Uvs[i] = new Vector2(mesh.TexCoords[i * 2], 1f - mesh.TexCoords[i * 2 + 1]);
            }
            g.Indices = new int[mesh.TriangleCount * 3];
            for (int i = 0; i < g.Indices.Length; i++) g.Indices[i] = mesh.Indices != null ? mesh.Indices[i] : i;
            int mat = rl.MeshMaterial != null ? rl.MeshMaterial[m] : -1;
            if (mat >= 0 && mat < rl.MaterialCount && rl.Materials[mat].Maps != null)
            {
                var diffuse = rl.Materials[mat].Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
                g.BaseColor = new Color32(diffuse.Color.R, diffuse.Color.G, diffuse.Color.B, diffuse.Color.A);
                if (diffuse.Texture.Id != 0 && diffuse.Texture.Id != defaultTexture)
                {
                    if (!textures.TryGetValue(diffuse.Texture.Id, out var ti))
                    {
                        textures[diffuse.Texture.Id] = ti = model.Textures.Count;
                        model.Textures.Add(ReadBack(diffuse.Texture, $"{name}_{ti}"));
                    }
                    g.Texture = ti;
                }
            }
            g.Name = node.Geometry.Count == 0 ? name : $"{name}_{node.Geometry.Count}";
            node.Geometry.Add(g);
        }
        if (node.Geometry.Count == 0) throw new InvalidDataException($"Model '{name}': raylib's OBJ loader found no geometry in it.");
        model.Nodes.Add(node);
        return model;
    }

    // The texture as raylib uploaded it (top row first, as the file had it), in RGBA32.
    private static Texture2D ReadBack(Raylib_cs.Texture2D texture, string name)
    {
        var image = RL.LoadImageFromTexture(texture);
        try
        {
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var px = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new Texture2D(image.Width, image.Height, px) { Name = name };
        }
        finally { RL.UnloadImage(image); }
    }
}
