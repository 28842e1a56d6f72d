using System.Numerics;
using StbImageSharp;

namespace Engine.Rendering;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }
public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7, DefaultHDR = 9 }

/// <summary>An image the renderer can sample.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
}

/// <summary>
/// A CPU-side RGBA image (8 bits a channel, rows from the top). <see cref="Version"/> rises on every
/// change of the pixels so the renderer uploads only when needed.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width, _height;
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Name = "Texture2D";
    }

    public override int Width => _width;
    public override int Height => _height;
    public int Version { get; private set; }

    /// <summary>RGBA bytes, row 0 at the top. Call <see cref="Apply()"/> after writing into it. Empty once not readable.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>False once the CPU copy of the pixels was given up (see <see cref="Apply(bool)"/>).</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Whether the renderer gives up the CPU copy once it has the pixels on the GPU.</summary>
    public bool ReleasesCpuCopyOnUpload { get; private set; }

    /// <summary>
    /// Marks the pixels changed; with <paramref name="makeNoLongerReadable"/> the CPU copy is given up
    /// as soon as the renderer has uploaded it (content images nobody reads back: the memory goes).
    /// Without a renderer the copy stays.
    /// </summary>
    public void Apply(bool makeNoLongerReadable)
    {
        Version++;
        if (makeNoLongerReadable) ReleasesCpuCopyOnUpload = true;
    }

    /// <summary>The renderer's call once the pixels are on the GPU: the CPU copy goes when asked for.</summary>
    public void OnUploaded()
    {
        if (!ReleasesCpuCopyOnUpload || !IsReadable) return;
        _pixels = Array.Empty<byte>();
        IsReadable = false;
    }

    private void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture {Name} is not readable: its pixels live on the GPU only");
    }

    /// <summary>Replaces the image by a PNG or JPEG file's contents; false (and the old image kept) when it cannot be decoded.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            _width = img.Width;
            _height = img.Height;
            _pixels = img.Data;
            IsReadable = true;
            Version++;
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogError($"Texture {Name}: image could not be decoded ({e.Message})");
            return false;
        }
    }

    /// <summary>A texture decoded from PNG or JPEG bytes, or null (with an error logged) when they are not an image.</summary>
    public static Texture2D? Decode(byte[] data, string name = "Texture2D")
    {
        var t = new Texture2D(1, 1) { Name = name };
        return t.LoadImage(data) ? t : null;
    }

    public Color32 GetPixel32(int x, int y)
    {
        CheckReadable();
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        int i = (y * _width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        CheckReadable();
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        int i = (y * _width + x) * 4;
        _pixels[i] = c.R; _pixels[i + 1] = c.G; _pixels[i + 2] = c.B; _pixels[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        CheckReadable();
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = c.R; _pixels[i + 1] = c.G; _pixels[i + 2] = c.B; _pixels[i + 3] = c.A;
        }
        Version++;
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;
}

/// <summary>
/// A texture a camera draws into. The GPU side is made by the renderer on first use and freed when
/// the texture is released or destroyed; <see cref="Release"/> keeps the object usable (it is made
/// again on next use).
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int _width, _height;

    /// <summary>
    /// A render texture of a size in pixels. A size of 0 (a minimised window's screen size) gives a
    /// texture that nothing is drawn into; negative sizes count as 0.
    /// </summary>
    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        _width = Math.Max(0, width);
        _height = Math.Max(0, height);
        Depth = depth is 0 or 16 or 24 or 32 ? depth : 24;
        Format = format;
        Name = "RenderTexture";
    }

    public override int Width => _width;
    public override int Height => _height;
    /// <summary>Bits of the depth buffer: 0 (none), 16, 24 or 32.</summary>
    public int Depth { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>Bumped by each release; the renderer drops its GPU copy when it sees a change.</summary>
    public int ReleaseCount { get; private set; }
    public bool IsCreated { get; internal set; }

    public bool Create() { IsCreated = true; return true; }

    /// <summary>Frees the GPU copy; the texture is made again (empty) when drawn into or shown next.</summary>
    public void Release()
    {
        ReleaseCount++;
        IsCreated = false;
    }

    /// <summary>
    /// A CPU image whose pixels the renderer copies into this texture whenever they change (a video
    /// player's frames); null when cameras draw into it.
    /// </summary>
    public Texture2D? Feed { get; set; }

    /// <summary>True when the texture has pixels to draw into.</summary>
    public bool HasArea => _width > 0 && _height > 0;

    public float Aspect => HasArea ? (float)_width / _height : 1f;
}

/// <summary>A rectangle of a texture with a pivot, as UI and content records use it.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, RectangleF rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle within the texture.</summary>
    public RectangleF Rect { get; }
    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>A sprite covering a whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture) =>
        new(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>Decodes a PNG or JPEG into a whole-texture sprite; null when the bytes are not an image.</summary>
    public static Sprite? Decode(byte[] data, string name = "Sprite")
    {
        var t = Texture2D.Decode(data, name);
        return t == null ? null : Create(t);
    }
}

/// <summary>An axis-aligned rectangle in floats; (X, Y) is the minimum corner.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
