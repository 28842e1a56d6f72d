using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Built-in meshes. Front faces are wound clockwise as seen from outside, the world's convention
/// (left-handed): the normal of a triangle (a, b, c) is (b − a) × (c − a).
/// </summary>
public static class Primitives
{
    /// <summary>A 1×1 square in the XY plane, centred, facing −Z (towards a camera in front of it), UV (0, 0) at the lower left.</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
        mesh.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mesh.UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        mesh.Triangles = new[] { 0, 3, 2, 0, 2, 1 };
        return mesh;
    }

    /// <summary>A cube of the given edge length centred on the origin, with flat faces and a UV square per face.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size / 2;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(axis, u);
            int b = v.Count;
            foreach (var (su, sw) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                v.Add((axis + u * su + w * sw) * h);
                n.Add(axis);
                uv.Add(new Vector2((su + 1) / 2, (sw + 1) / 2));
            }
            var f = Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]);
            if (Vector3.Dot(f, axis) > 0) tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var mesh = new Mesh { Name = "Cube" };
        mesh.Vertices = v.ToArray();
        mesh.Normals = n.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Triangles = tris.ToArray();
        return mesh;
    }
}
