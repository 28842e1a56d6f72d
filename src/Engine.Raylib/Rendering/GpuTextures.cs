using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of textures and render textures. A texture is uploaded again when its pixels change;
/// a render texture is made again when released or resized. Copies that nothing drew into or
/// sampled for a while, or whose texture was destroyed or released, are freed: replacing a camera's
/// target texture frees the old one's GPU memory a few frames later. A texture that gives up its CPU
/// copy on upload does so here, and its GPU copy then stays until the texture is destroyed.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const int RenderTextureIdleFrames = 3;
    private const int TextureIdleFrames = 600;

    private sealed class TexEntry { public Raylib_cs.Texture2D Tex; public int Version; public int LastUsed; }
    private sealed class RtEntry { public RenderTexture2D Rt; public int Releases; public int W, H; public int LastUsed; public int FeedVersion = -1; public Engine.Rendering.Texture2D? Feed; }

    private readonly Dictionary<Engine.Rendering.Texture2D, TexEntry> _textures = new();
    private readonly Dictionary<RenderTexture, RtEntry> _targets = new();
    private readonly List<Engine.Rendering.Texture2D> _dropTex = new();
    private readonly List<RenderTexture> _dropRt = new();
    private Raylib_cs.Texture2D _white;
    private int _frame;

    public int RenderTextureCount => _targets.Count;

    public void BeginFrame(int frame) => _frame = frame;

    /// <summary>A 1×1 white texture for untextured surfaces.</summary>
    public Raylib_cs.Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                uint px = 0xFFFFFFFF;
                _white = new Raylib_cs.Texture2D { Id = Rlgl.LoadTexture(&px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            return _white;
        }
    }

    /// <summary>The GPU texture to sample for an engine texture, and whether its rows run bottom-up (render targets).</summary>
    public (Raylib_cs.Texture2D Tex, bool BottomUp) Sample(Texture? texture)
    {
        switch (texture)
        {
            case Engine.Rendering.Texture2D t when !t.IsDestroyed: return (Upload(t), false);
            case RenderTexture rt when !rt.IsDestroyed && rt.HasArea: return (Target(rt).Texture, true);
            default: return (White, false);
        }
    }

    private Raylib_cs.Texture2D Upload(Engine.Rendering.Texture2D t)
    {
        if (_textures.TryGetValue(t, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == t.Version && e.Tex.Width == t.Width && e.Tex.Height == t.Height) return e.Tex;
            if (!t.IsReadable) return e.Tex;   // nothing to upload again: the GPU copy is the only one
            Rlgl.UnloadTexture(e.Tex.Id);
        }
        else
        {
            if (!t.IsReadable) return White;   // given up by another renderer's upload: nothing left to show
            e = new TexEntry { LastUsed = _frame };
            _textures[t] = e;
        }
        fixed (byte* p = t.Pixels)
        {
            e.Tex = new Raylib_cs.Texture2D
            {
                Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        e.Version = t.Version;
        ApplySampling(e.Tex, t);
        t.OnUploaded();
        return e.Tex;
    }

    private static void ApplySampling(Raylib_cs.Texture2D tex, Texture t)
    {
        RL.SetTextureFilter(tex, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, t.WrapMode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
    }

    /// <summary>The GPU render target of an engine render texture, made on first use.</summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var e))
        {
            e.LastUsed = _frame;
            if (e.Releases == rt.ReleaseCount && e.W == rt.Width && e.H == rt.Height) return e.Rt;
            RL.UnloadRenderTexture(e.Rt);
        }
        else
        {
            e = new RtEntry();
            _targets[rt] = e;
        }
        e.Rt = RL.LoadRenderTexture(rt.Width, rt.Height);
        e.FeedVersion = -1;
        e.Releases = rt.ReleaseCount;
        e.W = rt.Width;
        e.H = rt.Height;
        e.LastUsed = _frame;
        rt.Create();
        ApplySampling(e.Rt.Texture, rt);
        return e.Rt;
    }

    /// <summary>
    /// Draws a render texture's feed (a video frame) into it when the feed's pixels changed since the
    /// last copy. Call outside any other drawing into a texture.
    /// </summary>
    public void CopyFeed(RenderTexture rt, Engine.Rendering.Texture2D feed)
    {
        var target = Target(rt);
        var e = _targets[rt];
        if (ReferenceEquals(e.Feed, feed) && e.FeedVersion == feed.Version) return;
        e.Feed = feed;
        e.FeedVersion = feed.Version;
        var tex = Upload(feed);
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, rt.Width, rt.Height),
            System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        RL.EndTextureMode();
    }

    /// <summary>Frees copies of destroyed, released or long-unused textures.</summary>
    public void EndFrame()
    {
        foreach (var (rt, e) in _targets)
            if (rt.IsDestroyed || e.Releases != rt.ReleaseCount || _frame - e.LastUsed >= RenderTextureIdleFrames) _dropRt.Add(rt);
        foreach (var rt in _dropRt)
        {
            RL.UnloadRenderTexture(_targets[rt].Rt);
            _targets.Remove(rt);
            if (!rt.IsDestroyed) rt.Release();   // its GPU copy is gone: made again (empty) when next drawn into
        }
        _dropRt.Clear();
        // A texture whose CPU copy is gone keeps its GPU copy until it is destroyed: it could not come back.
        foreach (var (t, e) in _textures)
            if (t.IsDestroyed || (t.IsReadable && _frame - e.LastUsed >= TextureIdleFrames)) _dropTex.Add(t);
        foreach (var t in _dropTex)
        {
            Rlgl.UnloadTexture(_textures[t].Tex.Id);
            _textures.Remove(t);
        }
        _dropTex.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _targets.Values) RL.UnloadRenderTexture(e.Rt);
        foreach (var e in _textures.Values) Rlgl.UnloadTexture(e.Tex.Id);
        _targets.Clear();
        _textures.Clear();
        if (_white.Id != 0) Rlgl.UnloadTexture(_white.Id);
        _white = default;
    }
}
