/*
 * Keeps one GL texture or framebuffer per engine texture, keyed by object identity. TextureId and
 * Target both go through Get, which creates, refreshes or resizes the copy and stamps it with the
 * current frame number. EndFrame advances that number and periodically sweeps out entries. Callers
 * look ids up again for each draw, since a later Get or sweep may replace them. Freeing needs the
 * GL context, so Dispose has to run before the window closes.
 */
using Pagoda.Engine.Assets;
using PixelFormat = Raylib_cs.PixelFormat;
using RenderTexture2D = Raylib_cs.RenderTexture2D;

namespace Pagoda.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, refreshed when a texture's content
/// version changes, freed when the texture is destroyed or (pictures only) unused for a while.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>
    /// Counted in EndFrame calls and checked at each 60th: a picture last used in frame 10 survives
    /// the sweep at 600 (590 frames) and goes at 660 (650 frames).
    /// </summary>
    private const int UnusedFramesBeforeFree = 600;
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within one sweep; a field so that its storage is reused.
    /// </summary>
    private readonly List<Texture> _drop = new();
    private int _frame;

    private sealed class Entry
    {
        public uint Id;
        /// <summary>
        /// Version starts at int.MinValue so that a new entry differs from the texture's content
        /// version and gets its first upload.
        /// </summary>
        public int Version = int.MinValue, Width, Height, LastUsed;
        public RenderTexture2D Target;
        public bool IsTarget;
    }

    /// <summary>The GL texture to sample for <paramref name="texture"/>.</summary>
    public uint TextureId(Texture texture)
    {
        var e = Get(texture);
        return e.IsTarget ? e.Target.Texture.Id : e.Id;
    }

    /// <summary>The framebuffer of a render target, created on first use.</summary>
    public RenderTexture2D Target(Render.RenderTexture rt)
    {
        var e = Get(rt);
        return e.Target;
    }

    private Entry Get(Texture texture)
    {
        if (!_entries.TryGetValue(texture, out var e)) _entries[texture] = e = new Entry();
        e.LastUsed = _frame;
        if (texture is Render.RenderTexture rt)
        {
            // A new entry has IsTarget false and so lands here too. A size change replaces the
            // framebuffer, and what was drawn in it is lost.
            if (!e.IsTarget || e.Width != rt.Width || e.Height != rt.Height)
            {
                if (e.IsTarget) RL.UnloadRenderTexture(e.Target);
                e.Target = RL.LoadRenderTexture(rt.Width, rt.Height);
                e.IsTarget = true; e.Width = rt.Width; e.Height = rt.Height;
                ApplySampling(e.Target.Texture.Id, texture);
            }
            return e;
        }
        if (texture is Texture2D t2 && e.Version != t2.ContentVersion)
        {
            fixed (byte* px = t2.RawData)
            {
                // The same size overwrites the pixels in place and keeps the id; another size
                // needs new storage and gets a new id.
                if (e.Id != 0 && e.Width == t2.Width && e.Height == t2.Height)
                    Rlgl.UpdateTexture(e.Id, 0, 0, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, px);
                else
                {
                    if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
                    e.Id = Rlgl.LoadTexture(px, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    e.Width = t2.Width; e.Height = t2.Height;
                }
            }
            ApplySampling(e.Id, texture);
            e.Version = t2.ContentVersion;
        }
        return e;
    }

    private static void ApplySampling(uint id, Texture t)
    {
        int filter = t.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = t.WrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    /// <summary>Called once per frame: frees what is gone.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (tex, e) in _entries)
        {
            // Render targets are exempt: their pixels were drawn on the GPU and could not be
            // uploaded again.
            bool stale = !e.IsTarget && _frame - e.LastUsed > UnusedFramesBeforeFree;
            if (tex.IsDestroyed || stale) _drop.Add(tex);
        }
        foreach (var tex in _drop) { Free(_entries[tex]); _entries.Remove(tex); }
        _drop.Clear();
    }

    private static void Free(Entry e)
    {
        // A target's colour texture goes with its framebuffer. Id 0 means nothing was uploaded.
        if (e.IsTarget) RL.UnloadRenderTexture(e.Target);
        else if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}
