/*
 * Describes rooms by a palette and a set of light values, writes the light values out as JSON and
 * paints the palette into a softly blurred backdrop. Paint runs PaintPixels, which works out each
 * pixel on its own by blending one shape after another over a wall gradient, and passes the RGB
 * bytes to Png for encoding. Shapes are placed in units of the frame height, so a layout holds at
 * any resolution of similar aspect. The palette never reaches the JSON and the light values never
 * reach the painting, so either side can change alone.
 */
using System.Numerics;
using System.Text.Json;
using StbImageWriteSharp;
using static ContentBuilder.MathX;

namespace ContentBuilder;

/// <summary>A lesson environment: painted backdrops and light settings.</summary>
public sealed record EnvironmentDef(
    string Name, Vector3 WallTop, Vector3 WallBottom, Vector3 Floor, Vector3 Accent, Vector3 Window, Vector3 Plant,
    Vector3 LightRotation, Vector4 LightColor, int LightTemperature, float LightIntensity,
    Vector3 SpotPosition, Vector3 SpotRotation, Vector4 SpotColor, int SpotTemperature, float SpotIntensity,
    float SpotInner, float SpotOuter)
{
    /// <summary>
    /// The arguments are positional and many share a type, so two swapped colours still compile.
    /// The colours run wall top, wall bottom, floor, accent, window, plant; the last two numbers
    /// are the spot's inner and outer angles.
    /// </summary>
    public static EnvironmentDef LessonRoom { get; } = new(
        "lesson_room", Hex(0xDCE9E4), Hex(0xB9D3CC), Hex(0x9DB8B0), Hex(0xF4D9B0), Hex(0xFFF7E6), Hex(0x6E9E7A),
        new Vector3(28, 22, 0), new Vector4(1f, 0.97f, 0.93f, 1), 5600, 0.8f,
        new Vector3(-0.9f, 2.4f, -1.6f), new Vector3(30, 28, 0), new Vector4(1f, 0.95f, 0.9f, 1), 4800, 0.9f, 22, 42);

    public static EnvironmentDef StudyNook { get; } = new(
        "study_nook", Hex(0xF3E1CC), Hex(0xE2C3A4), Hex(0xC49E7F), Hex(0x8FB3C9), Hex(0xFFF1D6), Hex(0x7FA46C),
        new Vector3(32, -24, 0), new Vector4(1f, 0.95f, 0.88f, 1), 4700, 0.75f,
        new Vector3(0.8f, 2.3f, -1.5f), new Vector3(32, -26, 0), new Vector4(1f, 0.93f, 0.86f, 1), 4200, 0.85f, 24, 45);

    /// <summary>
    /// Static initialisers run in textual order, so this list must stay below both entries; placed
    /// above them it would capture nulls.
    /// </summary>
    public static IReadOnlyList<EnvironmentDef> All { get; } = new[] { LessonRoom, StudyNook };

    /// <summary>True for the environment whose background also plays as a short looping video.</summary>
    public bool HasVideo => Name == StudyNook.Name;

    /// <summary>
    /// Direction the directional light travels, in the scene's left-handed space (rotation applied to +Z),
    /// and the same direction in the asset's right-handed space (Z mirrored).
    /// </summary>
    public Vector3 LightDirectionAsset()
    {
        // The rotation turns the +Z axis, so a zero rotation gives (0, 0, 1) here and Z = -1 after
        // the mirroring.
        var d = Vector3.Transform(Vector3.UnitZ, Euler(LightRotation));
        return new Vector3(d.X, d.Y, -d.Z);
    }

    public byte[] Json(string landscapeFile, string portraitFile, string? videoFile = null)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner block has to end, and flush it, before
        // ToArray reads the stream.
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("Name", Name);
            j.WriteString("Background", landscapeFile);
            j.WriteString("BackgroundPortrait", portraitFile);
            // Without a video the key is still written, as an explicit null, so the object has the
            // same keys for every environment.
            if (videoFile != null) j.WriteString("VideoBackground", videoFile);
            else j.WriteNull("VideoBackground");
            Vec(j, "LightRotation", LightRotation);
            Vec4(j, "LightColor", LightColor);
            j.WriteNumber("LightTemperature", LightTemperature);
            j.WriteNumber("LightIntensity", LightIntensity);
            j.WriteBoolean("UseSpotLight", true);
            Vec(j, "SpotLightPosition", SpotPosition);
            Vec(j, "SpotLightRotation", SpotRotation);
            Vec4(j, "SpotLightColor", SpotColor);
            j.WriteNumber("SpotLightTemperature", SpotTemperature);
            j.WriteNumber("SpotLightIntensity", SpotIntensity);
            j.WriteNumber("SpotLightInnerSpotAngle", SpotInner);
            j.WriteNumber("SpotLightOuterSpotAngle", SpotOuter);
            j.WriteEndObject();
        }

        return ms.ToArray();
    }

    /// <summary>
    /// Writes a named array, so the writer must be inside an open object when this is called.
    /// </summary>
    internal static void Vec(Utf8JsonWriter j, string name, Vector3 v)
    {
        j.WriteStartArray(name);
        j.WriteNumberValue(v.X);
        j.WriteNumberValue(v.Y);
        j.WriteNumberValue(v.Z);
        j.WriteEndArray();
    }

    private static void Vec4(Utf8JsonWriter j, string name, Vector4 v)
    {
        j.WriteStartArray(name);
        j.WriteNumberValue(v.X);
        j.WriteNumberValue(v.Y);
        j.WriteNumberValue(v.Z);
        j.WriteNumberValue(v.W);
        j.WriteEndArray();
    }

    /// <summary>Paints a calm, softly blurred room: wall gradient, a bright window, shelves, a plant and bokeh; as a PNG.</summary>
    public byte[] Paint(int w, int h) => Png(PaintPixels(w, h), w, h);

    /// <summary>The painted room as RGB bytes, rows from the top.</summary>
    public byte[] PaintPixels(int w, int h)
    {
        var px = new byte[w * h * 3];
        bool portrait = h > w;
        float aspect = w / (float)h;
        // Element layout in a frame whose height is 1 and width is the aspect ratio.
        var window = portrait ? new Vector4(0.08f, 0.10f, 0.40f, 0.36f) : new Vector4(0.10f, 0.14f, 0.52f, 0.55f);
        // Rectangles hold left, top, right and bottom in X, Y, Z and W. At 1920 by 1080 the
        // landscape shelf covers columns 1350 to 1836, so a frame needs an aspect of at least 1.70
        // to show all of it.
        var shelf = portrait ? new Vector4(0.30f, 0.50f, 0.52f, 0.62f) : new Vector4(1.25f, 0.26f, 1.70f, 0.62f);
        var plant = portrait ? new Vector2(0.12f, 0.70f) : new Vector2(0.42f, 0.70f);
        float floorY = portrait ? 0.80f : 0.74f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Both coordinates are divided by the height, which keeps shapes undistorted: v stays
            // below 1 and u below the aspect ratio.
            float u = x / (float)h, v = y / (float)h;
            var c = Vector3.Lerp(WallTop, WallBottom, Smooth(0f, floorY, v));
            // Soft vignette-light from the window side.
            float glow = MathF.Exp(-Vector2.DistanceSquared(new Vector2(u, v), new Vector2((window.X + window.Z) / 2, (window.Y + window.W) / 2)) * 3f);
            c = Vector3.Lerp(c, Window, 0.35f * glow);
            // Window: bright pane with a soft frame and a cross bar.
            float win = RoundRect(u, v, window, 0.02f, 0.012f);
            var pane = Vector3.Lerp(Window, Accent, 0.15f * Smooth(window.Y, window.W, v));
            c = Vector3.Lerp(c, pane, win);
            // Multiplying by win keeps both bars inside the pane. Where they cross the sum reaches
            // 2, so it is clamped before it serves as a blend factor.
            float bar = Smooth(0.006f, 0.002f, MathF.Abs(u - (window.X + window.Z) / 2)) * win + Smooth(0.006f, 0.002f, MathF.Abs(v - (window.Y + window.W) / 2)) * win;
            c = Vector3.Lerp(c, WallTop * 0.96f, Clamp01(bar) * 0.8f);
            // Shelf with soft book blocks.
            float sh = RoundRect(u, v, shelf, 0.012f, 0.01f);
            c = Vector3.Lerp(c, WallBottom * 0.82f, sh * 0.8f);
            for (int row = 0; row < 3; row++)
            {
                // Each row takes a third of the shelf, with books between 12% and 92% of that
                // third; in landscape row 0 spans about 0.274 to 0.370.
                float y0 = shelf.Y + (shelf.W - shelf.Y) * (row + 0.12f) / 3, y1 = shelf.Y + (shelf.W - shelf.Y) * (row + 0.92f) / 3;
                float xpos = shelf.X + 0.02f;
                for (int b = 0; xpos < shelf.Z - 0.03f; b++)
                {
                    // Sizes and colours hash the book and row numbers, not the pixel, so every
                    // pixel rebuilds the same books. Mixing x or y into these hashes would break
                    // the books up into noise.
                    float bw = 0.02f + 0.025f * Hash(b, row, 7);
                    float top = y0 + (y1 - y0) * 0.35f * Hash(b, row, 11);
                    float book = RoundRect(u, v, new Vector4(xpos, top, xpos + bw, y1), 0.004f, 0.003f);
                    var bc = Vector3.Lerp(Accent, Plant, Hash(b, row, 3)) * (0.75f + 0.3f * Hash(b, row, 5));
                    c = Vector3.Lerp(c, Vector3.Lerp(bc, WallBottom, 0.35f), book * 0.85f);
                    xpos += bw + 0.006f;
                }

                // Blended after the books so that it covers their soft lower edges, which spill
                // slightly past y1.
                float board = RoundRect(u, v, new Vector4(shelf.X, y1, shelf.Z, y1 + 0.012f), 0.003f, 0.003f);
                c = Vector3.Lerp(c, Floor * 0.9f, board);
            }

            // Floor band.
            c = Vector3.Lerp(c, Vector3.Lerp(Floor, Floor * 0.85f, Smooth(floorY, 1f, v)), Smooth(floorY - 0.004f, floorY + 0.004f, v));
            // Plant: pot and a cluster of soft leaves.
            float pot = RoundRect(u, v, new Vector4(plant.X - 0.05f, plant.Y - 0.02f, plant.X + 0.05f, plant.Y + 0.10f), 0.02f, 0.006f);
            // In landscape the pot spans 0.68 to 0.80, across the floor line at 0.74, so it has to
            // be blended after the floor.
            c = Vector3.Lerp(c, Accent * 0.85f, pot);
            for (int k = 0; k < 9; k++)
            {
                // The angles fan from -2.6 to -0.4 radians. Since v grows downwards, their
                // negative sines place the leaves upwards.
                float ang = -2.6f + 2.2f * k / 8f;
                var lc = plant + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (0.08f + 0.03f * Hash(k, 1, 9)) + new Vector2(0, -0.03f);
                // The factor lengthens the measured distance by up to 60% at diagonal angles,
                // which makes those leaves smaller.
                float leaf = Smooth(0.045f, 0.035f, Vector2.Distance(new Vector2(u, v), lc) * (1 + 0.6f * MathF.Abs(MathF.Sin(ang * 2))));
                c = Vector3.Lerp(c, Plant * (0.8f + 0.3f * Hash(k, 2, 9)), leaf * 0.95f);
            }

            // Bokeh: faint light discs.
            for (int k = 0; k < 10; k++)
            {
                var bc = new Vector2(aspect * Hash(k, 3, 21), 0.7f * Hash(k, 4, 21));
                float r = 0.03f + 0.05f * Hash(k, 5, 21);
                float disc = Smooth(r, r * 0.8f, Vector2.Distance(new Vector2(u, v), bc));
                c = Vector3.Lerp(c, Window, disc * 0.12f);
            }

            // Gentle dither against banding.
            float n = (Hash(x, y, 1) - 0.5f) / 255f;
            int o = (y * w + x) * 3;
            // Scaled to bytes, the noise shifts which way a value rounds: 0.5 with a hash of 0.2
            // gives 127.7 and is stored as 127, with 0.7 it gives 128.2 and is stored as 128. The
            // clamp comes before the cast because a byte cast would wrap.
            px[o] = (byte)Math.Clamp((int)((c.X + n) * 255 + 0.5f), 0, 255);
            px[o + 1] = (byte)Math.Clamp((int)((c.Y + n) * 255 + 0.5f), 0, 255);
            px[o + 2] = (byte)Math.Clamp((int)((c.Z + n) * 255 + 0.5f), 0, 255);
        }

        return px;
    }

    private static float RoundRect(float u, float v, Vector4 r, float radius, float soft)
    {
        float cx = (r.X + r.Z) / 2, cy = (r.Y + r.W) / 2;
        // The half sizes shrink by the radius, and the distance to that inner box less the radius
        // is the distance to the rounded outline. Inside the inner box d is exactly -radius, so
        // soft must not exceed radius or the middle never reaches full coverage. The radius must
        // also fit within half of the shorter side.
        float hx = (r.Z - r.X) / 2 - radius, hy = (r.W - r.Y) / 2 - radius;
        float dx = MathF.Max(MathF.Abs(u - cx) - hx, 0), dy = MathF.Max(MathF.Abs(v - cy) - hy, 0);
        float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
        return Smooth(soft, -soft, d);
    }

    public static byte[] Png(byte[] rgb, int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgb, w, h, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }
}
