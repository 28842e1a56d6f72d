using Engine.Rendering;

namespace Engine.UI;

/// <summary>Shows a texture (an image, a render texture, a video frame) over its rectangle.</summary>
public sealed class RawImage : Component
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>The part of the texture shown, in 0..1 texture coordinates (y up).</summary>
    public RectangleF UvRect { get; set; } = new(0, 0, 1, 1);
}
