using Engine.Rendering;

namespace Engine.Content;

/// <summary>
/// A decoded image as the content cache keeps it beside the bundle's PNG or JPEG: its name, size and
/// RGBA pixels, ready to upload without decoding.
/// </summary>
public static class ImageFile
{
    public const string Kind = "rgba-image";
    public const int LayoutVersion = 1;

    public static void Write(Texture2D texture, string path) => DerivedForm.Write(path, Kind, LayoutVersion, w =>
    {
        w.Write(texture.Name);
        w.Write(texture.Width);
        w.Write(texture.Height);
        w.Write(texture.Pixels);
    });

    public static Texture2D? TryRead(string path, out string? problem) => DerivedForm.TryRead(path, Kind, LayoutVersion, r =>
    {
        var name = r.ReadString();
        int width = r.ReadInt32(), height = r.ReadInt32();
        if (width <= 0 || height <= 0 || (long)width * height * 4 != r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException($"the image size {width}x{height} does not match its pixels");
        var t = new Texture2D(width, height) { Name = name };
        if (r.Read(t.Pixels) != t.Pixels.Length) throw new EndOfStreamException();
        return t;
    }, out problem);
}
