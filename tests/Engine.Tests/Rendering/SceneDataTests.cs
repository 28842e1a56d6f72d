/*
 * Pins down the conventions of the data a renderer reads: camera projection and draw order,
 * material slots, light colour, image decoding and the winding of built-in meshes. Tests that
 * touch scene objects or textures first open a TestRuntime and dispose of it at the end, so what
 * they create does not carry over by way of their own variables. The image test makes its input
 * with the Png helper, which other tests in the assembly can call too. PrimitiveTests needs no
 * runtime, as it works on mesh arrays alone.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SceneDataTests
{
    [Fact]
    public void Camera_math_is_left_handed_with_y_up()
    {
        using var t = new TestRuntime();
        t.Rt.Screen.SetSize(800, 600);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -5);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        // The camera stands at z = -5 and looks along +Z, so a point 5 units ahead lands in the
        // middle of 800 x 600, and the returned Z is that distance.
        Assert.Equal(new Vector3(400, 300, 5), centre);
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.True(right.X > 400 && MathF.Abs(right.Y - 300) < 1e-3f);
        Assert.True(up.Y > 300);
        // vertical field of view: a point at the top edge of the frustum lands on the top row
        float top = 5f * MathF.Tan(30f * MathUtil.Deg2Rad);
        // Half the view angle is 30 degrees, so at distance 5 the upper edge lies 5 * tan(30°) =
        // 2.887 above the axis. It maps to Y = 600, which shows that screen Y grows upwards.
        Assert.Equal(600f, cam.WorldToScreenPoint(new Vector3(0, 1 + top, 0)).Y, 2);
        var back = cam.ViewportToWorldPoint(new Vector3(1, 1, 5));
        Assert.Equal(1 + top, back.Y, 4);
        // The horizontal extent follows from the aspect ratio: 2.887 * 800 / 600 = 3.849.
        Assert.Equal(top * 800f / 600f, back.X, 4);
    }

    [Fact]
    public void Cameras_draw_render_texture_targets_first_then_by_depth()
    {
        using var t = new TestRuntime();
        var a = new GameObject("a").AddComponent<Camera>(); a.Depth = 1;
        var b = new GameObject("b").AddComponent<Camera>(); b.Depth = -1;
        var c = new GameObject("c").AddComponent<Camera>(); c.Depth = 5; c.TargetTexture = new RenderTexture(8, 8);
        var d = new GameObject("d").AddComponent<Camera>(); d.Enabled = false;
        // Camera c comes first in spite of its depth of 5, because it has a target texture; b (-1)
        // and a (1) follow by depth, and the disabled d is left out.
        Assert.Equal(new[] { c, b, a }, Camera.InDrawOrder());
    }

    [Fact]
    public void Material_ignores_properties_its_shader_lacks_and_renderers_hand_out_copies_of_their_slots()
    {
        using var t = new TestRuntime();
        var m = new Material(Shader.StandardName);
        m.SetFloat("_NoSuchThing", 3f);
        Assert.False(m.HasProperty("_NoSuchThing"));
        Assert.Equal(0f, m.GetFloat("_NoSuchThing"));
        m.SetFloat("_Glossiness", 0.25f);
        Assert.Equal(0.25f, m.GetFloat("_Glossiness"));
        // A shader registered as open accepts a property it never declared, whereas the standard
        // shader above drops the write and reads back 0.
        var trim = Shader.RegisterOpen("Test/BodyTrim");
        var tm = new Material(trim);
        tm.SetFloat("_MaxDistBody", 0.3f);
        Assert.Equal(0.3f, tm.GetFloat("_MaxDistBody"));

        var r = new GameObject("r").AddComponent<MeshRenderer>();
        var gone = new Material(Shader.StandardName);
        r.SharedMaterials = new Material?[] { m, null, gone };
        EngineObject.Destroy(gone);
        var slots = r.SharedMaterials;
        Assert.Same(m, slots[0]);
        Assert.Null(slots[1]);
        // Destroying a material does not shorten the array or shift its slots; the reader has to
        // test each entry for null or destroyed.
        Assert.True(EngineObject.IsNullOrDestroyed(slots[2]));
        slots[0] = null;
        Assert.Same(m, r.SharedMaterials[0]);   // the copy does not write through
    }

    [Theory]
    [InlineData(6500f, false)]
    [InlineData(2000f, true)]
    [InlineData(12000f, false)]
    public void Colour_temperature_tints_a_light_warm_or_cool(float kelvin, bool warm)
    {
        using var t = new TestRuntime();
        var light = new GameObject("l").AddComponent<Light>();
        light.Color = Color.White;
        light.Intensity = 2f;
        light.ColorTemperature = kelvin;
        Assert.Equal(new Color(2, 2, 2, 1), light.FinalColor);   // temperature off
        light.UseColorTemperature = true;
        var c = light.FinalColor;
        // The limits are relative to an intensity of 2: warm light keeps red almost full and cuts
        // blue below a quarter, and 6500 K must leave all three channels nearly untouched.
        if (warm) Assert.True(c.R > 1.9f && c.B < 0.5f, c.ToString());
        else if (kelvin > 10000) Assert.True(c.B > c.R, c.ToString());
        else Assert.True(c.R > 1.9f && c.G > 1.8f && c.B > 1.8f, c.ToString());
    }

    [Fact]
    public void Textures_decode_png_and_refuse_other_bytes_with_an_error()
    {
        using var t = new TestRuntime();
        var png = Png(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 200), 7));
        var tex = Texture2D.Decode(png, "bg")!;
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        // Pixel (2, 1) was written as (2 * 100, 1 * 200, 7). Finding it under the same coordinates
        // shows that GetPixel32 counts rows from the top, as Png writes them.
        Assert.Equal(new Color32(200, 200, 7), tex.GetPixel32(2, 1));
        var sprite = Sprite.Decode(png)!;
        Assert.Equal(new RectangleF(0, 0, 3, 2), sprite.Rect);

        Assert.Null(Texture2D.Decode(new byte[] { 1, 2, 3 }, "junk"));
        Assert.True(t.Log.Contains("junk"));
    }

    /// <summary>
    /// Encodes w by h pixels as an RGBA PNG, calling pixel(x, y) row by row with y = 0 as the top
    /// row. At a width of 3, pixel (2, 1) starts at byte (1 * 3 + 2) * 4 = 20.
    /// </summary>
    internal static byte[] Png(int w, int h, Func<int, int, Color32> pixel)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                int i = (y * w + x) * 4;
                data[i] = c.R; data[i + 1] = c.G; data[i + 2] = c.B; data[i + 3] = c.A;
            }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(data, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}

public class PrimitiveTests
{
    public static TheoryData<string> Meshes => new() { "Quad", "Cube" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Built_in_meshes_wind_their_front_faces_clockwise_towards_their_normals(string name)
    {
        var mesh = name == "Quad" ? Primitives.Quad() : Primitives.Cube(2f);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // In left-handed space the cross product of a clockwise triangle's edges points at the
            // viewer. Seen from -Z, the corners (0,0), (0,1), (1,0) run clockwise and give (0, 0,
            // -1).
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(Vector3.Normalize(face), n[t[i]]) > 0.99f, $"{name} triangle {i / 3} faces away from its normal");
        }
        // Recalculates on a second mesh, so the normals come from the triangles and can be held
        // against the quad's known facing.
        var recomputed = new Mesh(mesh);
        recomputed.RecalculateNormals();
        if (name == "Quad") Assert.All(recomputed.Normals, x => Assert.Equal(-Vector3.UnitZ, x));
    }
}
