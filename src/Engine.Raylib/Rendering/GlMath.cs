using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The one place where the world's left-handed axes meet OpenGL's right-handed ones. The GPU keeps
/// world coordinates as they are; the view matrix flips Z after the camera transform, so the camera
/// looks down -Z as OpenGL expects. Triangles that face the camera in the world (clockwise on
/// screen) stay clockwise, so the renderer culls OpenGL's counter-clockwise "front" faces.
/// </summary>
internal static class GlMath
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to OpenGL eye space, row vectors.</summary>
    public static Matrix4x4 View(Camera cam) => cam.WorldToCameraMatrix * FlipZ;

    /// <summary>OpenGL clip matrix (depth -1..1) for the camera at a target aspect, row vectors.</summary>
    public static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float n = Math.Max(1e-4f, cam.NearClipPlane), f = Math.Max(n + 1e-3f, cam.FarClipPlane);
        if (!float.IsFinite(aspect) || aspect <= 0) aspect = 1f;
        if (cam.Orthographic)
        {
            float h = Math.Max(1e-4f, cam.OrthographicSize), w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float fov = Math.Clamp(cam.FieldOfView, 0.01f, 179f);
        float y = 1f / MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    /// <summary>Raylib takes matrices for column vectors: the transpose of System.Numerics' row-vector form.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>A gamma-space colour as linear RGB for the shader.</summary>
    public static Vector3 Linear(Color c) => new(Color.ToLinear(c.R), Color.ToLinear(c.G), Color.ToLinear(c.B));
}
