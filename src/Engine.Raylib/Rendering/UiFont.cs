using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The TrueType font that UI text is drawn with, rasterised once at a large size and scaled with
/// bilinear filtering. It is looked up in the file named by the environment variable
/// <see cref="FontVariable"/>, then in the usual places of the DejaVu Sans font (Debian's
/// fonts-dejavu-core); without either, raylib's built-in font is used and a warning says so.
/// Drawing and measuring encode the text into a reused buffer, so they allocate nothing.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const string FontVariable = "VANTOR_UI_FONT";
    private const int BaseSize = 64;
    private const float Spacing = 0f;

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
    };

    private readonly Font _font;
    private readonly bool _owned;
    private byte[] _utf8 = new byte[256];

    private UiFont(Font font, bool owned, string? path)
    {
        _font = font;
        _owned = owned;
        Path = path;
    }

    /// <summary>The font file, or null for raylib's built-in font.</summary>
    public string? Path { get; }

    /// <summary>Loads the UI font; needs an open window.</summary>
    public static UiFont Load()
    {
        var path = Find();
        if (path != null)
        {
            var codepoints = Codepoints();
            var font = RL.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (RL.IsFontValid(font) && font.GlyphCount > 0)
            {
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new UiFont(font, owned: true, path);
            }
            EngineLog.LogWarning("UI font " + path + " could not be loaded; UI text uses the built-in font");
        }
        else
            EngineLog.LogWarning("No UI font found (install fonts-dejavu-core or set " + FontVariable + " to a TTF file); UI text uses the built-in font");
        return new UiFont(RL.GetFontDefault(), owned: false, null);
    }

    /// <summary>The first font file that exists: the environment variable's, then the known places.</summary>
    public static string? Find()
    {
        var own = Environment.GetEnvironmentVariable(FontVariable);
        if (!string.IsNullOrEmpty(own) && File.Exists(own)) return own;
        foreach (var p in KnownPaths) if (File.Exists(p)) return p;
        return null;
    }

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/> (window pixels, y down).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        if (text.Length == 0) return;
        fixed (byte* p = Encode(text)) RL.DrawTextEx(_font, (sbyte*)p, topLeft, size, Spacing, color);
    }

    /// <summary>Width and height of the text at a size, in pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        fixed (byte* p = Encode(text)) return RL.MeasureTextEx(_font, (sbyte*)p, size, Spacing);
    }

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    /// <summary>Printable ASCII, Latin-1 and the typographic marks that replies use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713 });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) RL.UnloadFont(_font);
    }
}
